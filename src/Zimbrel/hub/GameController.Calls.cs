using System.Collections;
using Zimbrel.Account;
using Zimbrel.Server;

namespace Zimbrel.Hub;

// The hub's server calls: one server call task with the hub's loader and error dialog, and the
// routing table from label to reply record and handler.
public sealed partial class GameController
{
    private ServerCallTask _calls = null!;
    private SilentIdToken? _idToken;

    /// <summary>The hub's server call task (made at scene start).</summary>
    public ServerCallTask Calls => _calls;

    /// <summary>Runs one server call as a routine for <see cref="Engine.Components.Component.StartTask"/>.</summary>
    public IEnumerator MakeApiCall(string endPoint, IEnumerable<KeyValuePair<string, string>> param, string apiName) =>
        _calls.MakeApiCall(endPoint, param, apiName);

    // Every handler's reply ends with the loader hidden, whatever happened in it.
    private void CreateCalls()
    {
        // The sign-in's token proves who calls; asked for silently, it is ready long before a call goes out.
        _idToken = new SilentIdToken(Runtime);
        _calls = new ServerCallTask(this, ServerCallSettings.Hub with { BearerToken = () => _idToken.Current }, () => dataService)
        {
            Loader = Loader,
            ErrorDialog = ErrorDialog,
        }
            .Route<GetPlansResponce>("GetPlans", OnGetPlans)
            .Route<WithdrawResponce>("WithdrawCoins", r => Handled(r, OnWithdrawCoins))
            .Route<GetHistoryResponce>("GetHistory", OnGetHistory)
            .Route<GetUserTaskResponce>("UpdateCoinValue", r => Handled(r, OnUpdateCoinValue))
            .Route<SaveUserAppResponce>("SaveUserApp", r => Handled(r, OnSaveUserApp))
            .Route<SendQueryResponce>("SendQuery", OnSendQuery)
            .Route<QueryHistoryResponce>("GetQueryHistory", r => Handled(r, OnGetQueryHistory));
    }

    /// <summary>
    /// The error dialog went without its retry (its close mark, Escape): a page fetch it offered to
    /// repeat counts as not made, so the same action asks again, and a query it offered to send
    /// again is back in its field.
    /// </summary>
    public void ErrorDialogClosed()
    {
        ErrorDialog.SetActive(false);
        PlansAbandoned();
        HistoryAbandoned();
        QueryAbandoned();
    }

    private void Handled<T>(T? reply, Action<T> handler)
        where T : class
    {
        try
        {
            handler(reply ?? throw new InvalidDataException($"The {typeof(T).Name} reply could not be read."));
        }
        finally
        {
            HideLoader();
        }
    }

    /// <summary>A reply succeeded when the first entry of its error list has code 0; a reply without one is unreadable.</summary>
    private static bool IsSuccess(List<ErrorResult>? errors) =>
        errors is { Count: > 0 }
            ? errors[0].errorcode == 0
            : throw new InvalidDataException("The reply has no error list.");
}
