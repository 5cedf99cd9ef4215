using Zimbrel.Ads;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Server;
using Zimbrel.Ui;

namespace Zimbrel.Hub;

// The help panel: the send-query page (text, send, info line, native advert on child 1) and the
// query-history page (QueryHistoryPanel: child 0 the list frame whose child 0 is the row container,
// child 1 the no-query label, child 2 the banner). A row's child 0 holds the id, query, status and
// date lines. Every switch to the history fetches it again.
public sealed partial class GameController
{
    public const string QUERY_ID = "ID : ";
    public const string QUERY_TEXT = "Query : ";
    public const string QUERY_STATUS = "Status : ";
    public const string QUERY_DATE = "Date : ";
    public const string WRITE_QUERY = "Please write your query...";
    public const string QUERY_FAILED = "Please try agian after some time.!";
    public const string QUERY_SENT = "Your query has been submited.!";

    /// <summary>The longest query the server takes by default; the field stops there.</summary>
    public const int QUERY_MAX_LENGTH = 1000;

    public GameObject SendQueryPanel = null!;
    public TextInput txtQuery = null!;
    public Label lblInfoQuery = null!;
    public GameObject QueryHistoryElement = null!;
    public List<QueryHistoryResult> lstOfQuery = [];

    // The query of a send not answered yet: the field empties at once, and a failure dialog closed
    // without its retry gives the text back instead of losing it.
    private string? _unanswered;

    /// <summary>The container the query rows are copied into.</summary>
    public GameObject QueryRows => RequiredHistoryPage.GetChild(0).GetChild(0);

    /// <summary>The label that says there is no query yet.</summary>
    public GameObject NoQueryLabel => RequiredHistoryPage.GetChild(1);

    private GameObject RequiredHistoryPage => QueryHistoryPanel ?? throw new InvalidOperationException("GameController: no QueryHistoryPanel linked.");

    public void OpenHelpPanel()
    {
        OpenPanel(HelpPanel);
        lblInfoQuery.GameObject.SetActive(false);
        RequiredHistoryPage.SetActive(false);
        SendQueryPanel.SetActive(true);
    }

    public void OpenHelpSendQuery()
    {
        AdStep(() =>
        {
            Control<GoogleBannerAd>(RequiredHistoryPage.GetChild(2)).HideBanner();
            Control<NativeAdCustom>(SendQueryPanel.GetChild(1)).LoadAd();
        });
        SendQueryPanel.SetActive(true);
        RequiredHistoryPage.SetActive(false);
    }

    public void OpenHelpQueryHistory()
    {
        GetQueryHistory();
        AdStep(() =>
        {
            Control<NativeAdCustom>(SendQueryPanel.GetChild(1)).DisposeAd();
            Control<GoogleBannerAd>(RequiredHistoryPage.GetChild(2)).ShowBanner();
        });
        SendQueryPanel.SetActive(false);
        RequiredHistoryPage.SetActive(true);
    }

    public void GetQueryHistory()
    {
        ShowLoader();
        var form = ApiParams.ForAccount(user?.emailid, user?.gooleuserid);
        StartTask(MakeApiCall(ServerConstants.ENDPOINT_GET_QUERY_HISTORY, form, "GetQueryHistory"));
    }

    private void OnGetQueryHistory(QueryHistoryResponce reply)
    {
        if (!IsSuccess(reply.errorResult))
        {
            return;
        }

        lstOfQuery = reply.result ?? throw new InvalidDataException("The GetQueryHistory reply holds no query list.");
        FillQueryData();
    }

    /// <summary>Rebuilds the query rows from the last history, in reply order.</summary>
    public void FillQueryData()
    {
        ShowLoader();
        try
        {
            var container = QueryRows;
            Clear(container);
            NoQueryLabel.SetActive(lstOfQuery.Count == 0);
            foreach (var query in lstOfQuery)
            {
                var row = Runtime.Instantiate(QueryHistoryElement, container);
                row.Transform.LocalScale = System.Numerics.Vector3.One;
                var texts = row.GetChild(0);
                Control<Label>(texts.GetChild(0)).Text = QUERY_ID + query.queryId;
                Control<Label>(texts.GetChild(1)).Text = QUERY_TEXT + query.msg;
                Control<Label>(texts.GetChild(2)).Text = QUERY_STATUS + query.status;
                Control<Label>(texts.GetChild(3)).Text = QUERY_DATE + query.requestdate;
                row.SetActive(true);
            }

            container.GetComponent<RowContainer>()?.ScrollToTop();
        }
        catch (Exception e)
        {
            DebugLog.LogError(e.Message);
        }
        finally
        {
            HideLoader();
        }
    }

    /// <summary>The send button: a blank query is refused here; any other goes to the server and the field empties at once.</summary>
    public void SendQuery()
    {
        ShowLoader();
        var text = txtQuery.Text;
        if (string.IsNullOrWhiteSpace(text))
        {
            ShowQueryInfo(WRITE_QUERY, ok: false);
            HideLoader();
            return;
        }

        var form = ApiParams.ForAccount(user?.emailid, user?.gooleuserid)
            .Text(ServerConstants.FIELD_QUERY, text);
        StartTask(MakeApiCall(ServerConstants.ENDPOINT_SEND_QUERY, form, "SendQuery"));
        _unanswered = text;
        txtQuery.Text = string.Empty;
    }

    private void OnSendQuery(SendQueryResponce? reply)
    {
        _unanswered = null;
        Handled(reply, OnQueryReply);
    }

    private void QueryAbandoned()
    {
        if (_unanswered is { } text && txtQuery.Text.Length == 0)
        {
            txtQuery.Text = text;
        }

        _unanswered = null;
    }

    private void OnQueryReply(SendQueryResponce reply)
    {
        if (IsSuccess(reply.errorResult))
        {
            ShowQueryInfo(QUERY_SENT, ok: true);
            txtQuery.Text = string.Empty;
        }
        else
        {
            // A refusal with a reason (too long, too many this hour) says it; anything else asks for later.
            var reason = reply.errorResult![0].errormsg;
            ShowQueryInfo(string.IsNullOrWhiteSpace(reason) ? QUERY_FAILED : reason, ok: false);
        }
    }

    // A sent query says so in green; a refusal, ours or the server's, in red.
    private void ShowQueryInfo(string text, bool ok)
    {
        lblInfoQuery.Text = text;
        lblInfoQuery.Color = ok ? Theme.Success : Theme.Danger;
        lblInfoQuery.GameObject.SetActive(true);
    }

    // Advert steps of the help pages never stop the page change.
    private static void AdStep(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            DebugLog.Log("Found an error : " + e.Message);
        }
    }
}
