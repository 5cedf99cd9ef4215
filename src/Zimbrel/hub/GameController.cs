using System.Globalization;
using Zimbrel.Ads;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Game;
using Zimbrel.Store;
using Zimbrel.Support;

namespace Zimbrel.Hub;

/// <summary>
/// The controller of the hub scene "Menu": the main screen with balance and best score, the six
/// panels that lie over it one at a time, the back key and the exit dialog, the loader, and the
/// hub's server calls with their replies routed by label. Split by concern: this file holds the
/// fields and the scene start; the other parts hold panels, calls, wallet and history. It is the
/// scene's one <see cref="Singleton{T}"/> and lives exactly as long as the hub scene. Frame loop
/// thread only; the scene links are set by the scene builder and owned by the scene.
/// </summary>
public sealed partial class GameController : Singleton<GameController>
{
    public const string pluginName = "com.corvane.stack.AndroidPlugin";

    /// <summary>The app's database file, shared by every store handle.</summary>
    public const string DATABASE_NAME = "StackDB.s3db";

    public const string EMAIL_TEXT = "Email : {0}";
    public const string REFERRAL_TEXT = "Referral Code : {0}";
    public const string MOBILE_TEXT = "Mobile Number : {0}";

    // State.
    public DataService dataService = null!;
    public TblUser? user;
    public string adUnitIdInterstitial = string.Empty;

    // Scene links: the main screen, the six panels, the overlays.
    public GameObject MainScreen = null!;
    public GameObject Profile = null!;
    public GameObject Offer = null!;
    public GameObject Wallet = null!;
    public GameObject ScorePanel = null!;
    public GameObject NotificationPanel = null!;
    public GameObject HelpPanel = null!;
    public GameObject DialogExit = null!;
    public GameObject Loader = null!;
    public GameObject ErrorDialog = null!;
    public GameObject btnBack = null!;

    // Scene links: texts.
    public Label emailid = null!;
    public Label referral = null!;
    public Label mobileNumber = null!;
    public Label txtCoin = null!;
    public Label txtHighScore = null!;

    /// <summary>The creation step: opens the store. It replaces the singleton's, so the controller is not kept across loads.</summary>
    public override void Awake()
    {
        dataService = new DataService(DATABASE_NAME, Runtime.Folders);
        _interstitial = new HubInterstitial(this);
    }

    public override void Start()
    {
        RequireLinks();
        CreateCalls();
        Guarded(ReadInterstitialUnit);
        Guarded(BindPlugin);

        user = ReadStore(dataService.GetUser, null);
        emailid.Text = Format(EMAIL_TEXT, user?.emailid);
        referral.Text = Format(REFERRAL_TEXT, user?.refalcode);
        mobileNumber.Text = Format(MOBILE_TEXT, user?.mobilenumber);
        ShowPlayerName();
        ShowCoins();
        MainScreenPanel();
        txtHighScore.Text = Format(MenuStack.HIGH_SCORE_TEXT, Prefs.GetInt(MenuStack.SCORE));
        InvokeRepeating(UpdateNotificaionCount, NOTIFICATION_FIRST_DELAY, NOTIFICATION_PERIOD);
        UpdateNotificaionCount();
        RequestInterstitial();
    }

    public override void Update()
    {
        // Escape (and the mouse's back button) is this build's back key.
        if (Input.IsKeyUp(Key.Escape) && !CloseTopmost())
        {
            if (MainScreen.ActiveSelf)
            {
                DisplayExitDialog();
            }
            else
            {
                MainScreenPanel();
            }
        }

        IsAnyPanelDisplaying();
        if (Wallet.ActiveSelf)
        {
            UpdateWithdrawButton();
        }
    }

    // Escape closes what lies over the page first, as on a desktop: the plan list, then the error dialog.
    private bool CloseTopmost()
    {
        if (CloseSignOutQuestion())
        {
            return true;
        }

        if (Wallet.ActiveSelf && PlanDropdown.IsExpanded)
        {
            PlanDropdown.Hide();
            return true;
        }

        if (ErrorDialog.ActiveSelf)
        {
            ErrorDialogClosed();
            return true;
        }

        return false;
    }

    public override void OnDestroy()
    {
        _interstitial?.Destroy();
        dataService?.Dispose();
    }

    // A store that cannot be read (no tables before a first sign-in) leaves the hub usable with
    // empty texts; the reason goes to the log.
    private static T ReadStore<T>(Func<T> read, T fallback)
    {
        try
        {
            return read();
        }
        catch (Exception e)
        {
            DebugLog.LogError("GameController: the store could not be read: " + e.Message);
            return fallback;
        }
    }

    /// <summary>The main screen's coin text from the user row read last.</summary>
    private void ShowCoins() => txtCoin.Text = Coins(user);

    private static string Coins(TblUser? of) => (of?.finalbalace ?? 0).ToString(CultureInfo.InvariantCulture);

    private static string Format(string text, object? value) => string.Format(CultureInfo.InvariantCulture, text, value);

    // A scene built without one of these is a fault of the builder: say which, at once.
    private void RequireLinks()
    {
        Require(MainScreen, nameof(MainScreen));
        Require(Profile, nameof(Profile));
        Require(Offer, nameof(Offer));
        Require(Wallet, nameof(Wallet));
        Require(ScorePanel, nameof(ScorePanel));
        Require(ScoreElement, nameof(ScoreElement));
        Require(NotificationPanel, nameof(NotificationPanel));
        Require(HelpPanel, nameof(HelpPanel));
        Require(DialogExit, nameof(DialogExit));
        Require(Loader, nameof(Loader));
        Require(ErrorDialog, nameof(ErrorDialog));
        Require(btnBack, nameof(btnBack));
        Require(emailid, nameof(emailid));
        Require(referral, nameof(referral));
        Require(mobileNumber, nameof(mobileNumber));
        Require(txtCoin, nameof(txtCoin));
        Require(txtHighScore, nameof(txtHighScore));
        Require(select, nameof(select));
        Require(noselect, nameof(noselect));
        Require(HistoryElement, nameof(HistoryElement));
        Require(btnNext, nameof(btnNext));
        Require(btnPrev, nameof(btnPrev));
        Require(btnLast, nameof(btnLast));
        Require(btnFirst, nameof(btnFirst));
        Require(lblWalletHistory, nameof(lblWalletHistory));
        Require(pageButtonPanel, nameof(pageButtonPanel));
        Require(NotificationElement, nameof(NotificationElement));
        Require(lblNotifcationNoData, nameof(lblNotifcationNoData));
        Require(RedPortionForCount, nameof(RedPortionForCount));
        Require(txtNotificaionCount, nameof(txtNotificaionCount));
    }

    private static void Require(object? link, string name)
    {
        if (link is null)
        {
            throw new InvalidOperationException($"GameController: the scene link '{name}' is not set.");
        }
    }
}
