using System.Globalization;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;
using Zimbrel.Server;
using Zimbrel.Store;

namespace Zimbrel.Hub;

// The offers panel: apps the player can install for coins. The rows come from the store each
// time the panel opens; the rewarded set is TblUserApps. Offer's child 1 is the list frame whose
// child 0 is the row container; a row's child 1 is the name, child 2 the mark image, child 3
// (where the row has one) the coins the install pays.
public sealed partial class GameController : IInstalledAppReceiver
{
    public GameObject DownloadElement = null!;
    public GameObject lblNoTextForDownload = null!;

    /// <summary>The mark of a rewarded app.</summary>
    public Sprite downloaded = null!;

    /// <summary>The mark of an app still to install.</summary>
    public Sprite downloade = null!;

    /// <summary>What an offer row says the install pays; {0} is the coins.</summary>
    public const string OFFER_COINS = "+{0} coins";

    /// <summary>The reward server's code for an install report of an app it has credited before.</summary>
    public const int ALREADY_REWARDED = 6;

    // The install report sent last: a refusal as already rewarded carries no app of its own.
    private MyUserApp? _lastInstallReport;

    /// <summary>The container the offer rows are copied into.</summary>
    public GameObject OfferRows => Offer.GetChild(1).GetChild(0);

    public void OfferPanel()
    {
        OpenPanel(Offer);
        var apps = ReadStore(dataService.GetApps, []);
        Clear(OfferRows);
        if (apps.Count == 0)
        {
            lblNoTextForDownload.SetActive(true);
            return;
        }

        lblNoTextForDownload.SetActive(false);
        foreach (var app in apps)
        {
            var row = Runtime.Instantiate(DownloadElement, OfferRows);
            row.Transform.LocalScale = System.Numerics.Vector3.One;
            Control<Label>(row.GetChild(1)).Text = app.aname ?? string.Empty;
            Control<UiImage>(row.GetChild(2)).Sprite = Mark(app.aid);
            if (row.ChildCount > 3)
            {
                Control<Label>(row.GetChild(3)).Text = Format(OFFER_COINS, app.coin);
            }

            var chosen = app;
            Control<Button>(row).OnClick.AddListener(() => DownloadApp(chosen));
            row.SetActive(true);
        }

        OfferRows.GetComponent<RowContainer>()?.ScrollToTop();
    }

    /// <summary>Hands an app not yet rewarded to the device helper plugin, which leads the player to it.</summary>
    public void DownloadApp(TblApps app)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (dataService.CheckMyApp(app.aid))
        {
            return;
        }

        activityContext = PluginActivity.currentActivity(Runtime);
        var plugin = _pluginInstance;
        string[] offer = [app.aid.ToString(CultureInfo.InvariantCulture), app.aname ?? string.Empty, app.packagee ?? string.Empty, app.url ?? string.Empty];
        activityContext.runOnUiThread(() => plugin?.startbroadcast(offer));
    }

    /// <summary>The plugin's report of an installed offer: sent to the reward server, which credits it once.</summary>
    public void saveuserapp(string json)
    {
        if (ApiService.ConvertToObject<MyUserApp>(json) is not { } report)
        {
            DebugLog.LogError("saveuserapp: the install report could not be read: " + json);
            return;
        }

        ShowLoader();
        _lastInstallReport = report;
        GetSaveUserParams(report.aname ?? string.Empty, report.packagee ?? string.Empty, report.url ?? string.Empty);
    }

    public void GetSaveUserParams(string aname, string apackage, string aurl)
    {
        var form = new ApiParams()
            .Number(ServerConstants.FIELD_USER_ID, user?.userid ?? 0)
            .Text(ServerConstants.FIELD_GOOGLE_USER_ID, user?.gooleuserid ?? string.Empty)
            .Text(ServerConstants.FIELD_PACKAGE, apackage)
            .Text(ServerConstants.FIELD_APP_NAME, aname)
            .Text(ServerConstants.FIELD_APP_LINK, aurl);
        StartTask(MakeApiCall(ServerConstants.ENDPOINT_SAVE_USER_APP, form, "SaveUserApp"));
    }

    private void OnSaveUserApp(SaveUserAppResponce reply)
    {
        if (!IsSuccess(reply.errorResult))
        {
            if (reply.errorResult![0].errorcode == ALREADY_REWARDED)
            {
                AlreadyRewarded();
            }

            return;
        }

        // The server's record is stored, not the plugin's report.
        var app = reply.result is { Count: > 0 } apps ? apps[0] : throw new InvalidDataException("The SaveUserApp reply holds no app.");
        var wallet = reply.walletEntity is { Count: > 0 } wallets ? wallets[0] : throw new InvalidDataException("The SaveUserApp reply holds no wallet.");
        dataService.RunInTransaction(() =>
        {
            dataService.InsertUserApps(new TblUserApps { aid = app.aid, packagee = app.package, aname = app.aname, url = app.url });
            dataService.UpdateCoin(wallet.walletamount);
        });
        user = dataService.GetUser();
        ShowCoins();
        checkOffers();
    }

    // The server credited this install before: most likely its reply was lost and this is the retry.
    // Unless the store already knows, the app is marked done (from the offer the server sent at
    // sign-in) and the balance asked for afresh, since the credit never reached the screen.
    private void AlreadyRewarded()
    {
        var report = _lastInstallReport;
        if (report is null)
        {
            return;
        }

        var offered = dataService.GetApps().FirstOrDefault(a => a.packagee == report.packagee);
        var aid = offered?.aid ?? report.aid;
        if (dataService.CheckMyApp(aid))
        {
            return;
        }

        DebugLog.Log($"SaveUserApp: {report.packagee} was rewarded before; marked done and the balance asked for again.");
        dataService.InsertUserApps(new TblUserApps
        {
            aid = aid,
            packagee = offered?.packagee ?? report.packagee,
            aname = offered?.aname ?? report.aname,
            url = offered?.url ?? report.url,
        });
        checkOffers();

        // Next frame: this reply's end hides the loader, which the refresh should keep.
        Invoke(UpdateCoin, 0f);
    }

    /// <summary>Refreshes the marks of the rows on screen; rows and apps are matched by position, both in table order.</summary>
    public void checkOffers()
    {
        var apps = dataService.GetApps();
        var rows = OfferRows;
        for (var i = 0; i < rows.ChildCount && i < apps.Count; i++)
        {
            Control<UiImage>(rows.GetChild(i).GetChild(2)).Sprite = Mark(apps[i].aid);
        }
    }

    private Sprite Mark(int aid) => dataService.CheckMyApp(aid) ? downloaded : downloade;
}
