using System.Globalization;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Server;

namespace Zimbrel.Hub;

// The wallet's history page: past withdrawals fetched when the page is entered afresh, ten a
// page, with First, Previous, Next and Last. History page child 0's child 0 is the row container;
// the row template's child 0 holds the mobile, amount, message, status and date texts.
//
// The page counter: 0 and 1 both show page 0, and from there counter c shows page c - 1, so that
// Last can set it to the page count and Previous and Next move one page from wherever they are.
// A Next pressed on counter 0 steps it twice (page 1 is counter 2).
public sealed partial class GameController
{
    public const int HISTORY_PAGE_SIZE = 10;
    public const string HISTORY_MOBILE = "Mobile   : {0}";
    public const string HISTORY_AMOUNT = "Amount : {0}";
    public const string HISTORY_MESSAGE = "Message : {0}";
    public const string HISTORY_STATUS = "Status : {0}";

    public List<GetHistoryResult> historyData = [];
    public Dictionary<int, List<GetHistoryResult>> dictHistoryResultSorted = [];
    public int totalPageForHistory;
    public int currentPageNumberHistory;

    public GameObject HistoryElement = null!;
    public Button btnNext = null!;
    public Button btnPrev = null!;
    public Button btnLast = null!;
    public Button btnFirst = null!;
    public GameObject lblWalletHistory = null!;
    public GameObject pageButtonPanel = null!;

    // The wallet page before a history fetch not answered yet: a failure dialog closed without its
    // retry puts it back, so the history tab asks again.
    private int? _historyAwaitedFrom;

    /// <summary>The container the history rows are copied into.</summary>
    public GameObject HistoryRows => HistoryPage.GetChild(0).GetChild(0);

    /// <summary>The page shown for the counter.</summary>
    public int HistoryPageShown => Math.Max(currentPageNumberHistory - 1, 0);

    public void OpenHistoryPanel()
    {
        Guarded(DisposeWalletNativeAd);
        Guarded(ShowWalletBanner);
        WithdrawPage.SetActive(false);
        HistoryPage.SetActive(true);
        if (WalletPage != 2)
        {
            _historyAwaitedFrom = WalletPage;
            WalletPage = 2;
            ShowLoader();
            GetHistoryParams();
        }
    }

    public void GetHistoryParams()
    {
        var form = ApiParams.ForAccount(user?.emailid, user?.gooleuserid);
        StartTask(MakeApiCall(ServerConstants.ENDPOINT_GET_HISTORY, form, "GetHistory"));
    }

    private void OnGetHistory(GetHistoryResponce? reply)
    {
        _historyAwaitedFrom = null;
        Handled(reply, OnHistory);
    }

    private void HistoryAbandoned()
    {
        if (_historyAwaitedFrom is { } before && WalletPage == 2)
        {
            WalletPage = before;
        }

        _historyAwaitedFrom = null;
    }

    private void OnHistory(GetHistoryResponce reply)
    {
        if (!IsSuccess(reply.errorResult))
        {
            return;
        }

        var rows = reply.result ?? throw new InvalidDataException("The GetHistory reply holds no row list.");
        EnableAllPageButton();
        ClearHistoryRows();
        currentPageNumberHistory = 0;
        historyData = rows;
        lblWalletHistory.SetActive(rows.Count == 0);
        pageButtonPanel.SetActive(rows.Count != 0);

        totalPageForHistory = (rows.Count + HISTORY_PAGE_SIZE - 1) / HISTORY_PAGE_SIZE;
        dictHistoryResultSorted = [];
        for (var k = 0; k < totalPageForHistory; k++)
        {
            var first = k * HISTORY_PAGE_SIZE;
            dictHistoryResultSorted[k] = rows.GetRange(first, Math.Min(HISTORY_PAGE_SIZE, rows.Count - first));
        }

        if (totalPageForHistory == 0 || rows.Count < HISTORY_PAGE_SIZE)
        {
            DisablePagingButton();
        }

        UpdateHistoryData(false);
        HideLoader();
    }

    /// <summary>Rebuilds the rows of the page the counter names.</summary>
    public void UpdateHistoryData(bool isZeroindex)
    {
        ShowLoader();
        try
        {
            if (isZeroindex)
            {
                currentPageNumberHistory++;
            }

            if (totalPageForHistory != 0 && historyData.Count > HISTORY_PAGE_SIZE - 1)
            {
                CheckProperConditions();
            }

            if (historyData.Count == HISTORY_PAGE_SIZE)
            {
                DisablePagingButton();
            }

            ClearHistoryRows();
            if (!dictHistoryResultSorted.TryGetValue(HistoryPageShown, out var page))
            {
                lblWalletHistory.SetActive(true);
                return;
            }

            var container = HistoryRows;
            foreach (var row in page)
            {
                var copy = Runtime.Instantiate(HistoryElement, container);
                copy.Transform.LocalScale = System.Numerics.Vector3.One;
                var texts = copy.GetChild(0);
                Control<Label>(texts.GetChild(0)).Text = Format(HISTORY_MOBILE, row.mobilenumber);
                Control<Label>(texts.GetChild(1)).Text = Format(HISTORY_AMOUNT, row.planTableEntity?.rupess);
                Control<Label>(texts.GetChild(2)).Text = Format(HISTORY_MESSAGE, row.withdrawmessage);
                Control<Label>(texts.GetChild(3)).Text = Format(HISTORY_STATUS, row.withdrawstatus);
                Control<Label>(texts.GetChild(4)).Text = row.withdrawDate ?? string.Empty;
                copy.SetActive(true);
            }

            container.GetComponent<RowContainer>()?.ScrollToTop();
        }
        catch (Exception e)
        {
            DebugLog.LogError(e.Message);
            throw;
        }
        finally
        {
            HideLoader();
        }
    }

    /// <summary>First and Previous off on the first page, Next and Last off on the last.</summary>
    public void CheckProperConditions()
    {
        var page = HistoryPageShown;
        var last = totalPageForHistory - 1;
        btnFirst.Interactable = page > 0;
        btnPrev.Interactable = page > 0;
        btnNext.Interactable = page < last;
        btnLast.Interactable = page < last;
        if (currentPageNumberHistory == 0)
        {
            Runtime.Ui.Selected = btnFirst;
        }
        else if (currentPageNumberHistory == totalPageForHistory)
        {
            Runtime.Ui.Selected = btnLast;
        }
    }

    public void DisablePagingButton() => SetPagingButtons(false);

    public void EnableAllPageButton() => SetPagingButtons(true);

    public void JumtoFirstClick()
    {
        currentPageNumberHistory = 0;
        UpdateHistoryData(false);
    }

    public void PreviousClick()
    {
        currentPageNumberHistory--;
        UpdateHistoryData(false);
    }

    public void NextClick()
    {
        var fromZero = currentPageNumberHistory == 0;
        currentPageNumberHistory++;
        UpdateHistoryData(fromZero);
    }

    public void JumpToLastClick()
    {
        currentPageNumberHistory = totalPageForHistory;
        UpdateHistoryData(false);
    }

    private void SetPagingButtons(bool on)
    {
        btnPrev.Interactable = on;
        btnNext.Interactable = on;
        btnLast.Interactable = on;
        btnFirst.Interactable = on;
    }

    private void ClearHistoryRows() => Clear(HistoryRows);
}
