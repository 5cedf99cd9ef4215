/*
 * Follows a failing server call through its error dialog: what the retry button holds afterwards,
 * what a press sends, and how a call scope wraps or silences a call. The peer reads _status for
 * each request, so a test mends it by setting 200 before the next press. Start puts a login on the
 * controller, RunCall runs it, and the counts at the peer, on the button and in Handled show the
 * outcome.
 */
using System.Collections;
using Zimbrel.Server;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Server;

/// <summary>
/// The error dialog's retry and the scope a call belongs to, on the headless host against a real
/// HTTP peer on 127.0.0.1 that answers every request with an HTTP error until told otherwise.
/// </summary>
public sealed class ServerCallRetryTests : IDisposable
{
    /// <summary>
    /// The same body goes out with 503 and with 200, so the status alone decides between dialog and
    /// handler; errorcode 1 does not keep a 200 reply from being handled.
    /// </summary>
    private const string Refused = """{"errorResult":[{"errorcode":1,"errormsg":"no such player"}]}""";

    private readonly HttpStandIn _peer;
    private readonly CallScene _call;
    /// <summary>
    /// Volatile because the test changes it while the peer's responder may read it on another
    /// thread.
    /// </summary>
    private volatile int _status = 503;

    public ServerCallRetryTests()
    {
        _peer = new HttpStandIn(_ => (_status, Refused));
        _call = new CallScene(ServerCallSettings.SignIn, _peer.BaseUrl);
    }

    private void Start(ICallScope? scope = null) =>
        _call.Controller.StartTask(_call.Controller.Calls.MakeApiCall(
            ServerConstants.ENDPOINT_LOGIN, CallScene.LoginParams(new ContractPlayer("retry")), "Login", scope));

    private void PressRetry()
    {
        _call.Host.Click(_call.RetryButton);
        _call.Host.StepFrames(2);
    }

    [Fact]
    public void Two_failures_before_a_press_leave_one_retry_and_one_press_sends_one_call()
    {
        Start();
        Start();
        Assert.True(_call.RunCall());
        Assert.Equal(2, _peer.Requests.Count);
        // The second failure must not add a second listener. With two, the press below would send
        // two calls and the peer would count 4 requests instead of 3.
        Assert.Equal(1, _call.RetryButton.OnClick.ListenerCount);

        _status = 200;
        PressRetry();
        Assert.True(_call.RunCall());

        Assert.Equal(3, _peer.Requests.Count);
        Assert.Single(_call.Controller.Handled);
        Assert.Equal(0, _call.RetryButton.OnClick.ListenerCount);
    }

    [Fact]
    public void Every_run_of_a_scoped_call_the_first_and_each_retry_passes_through_its_scope()
    {
        var scope = new CountingScope(() => _call.Controller.Handled.Count);
        Start(scope);
        Assert.True(_call.RunCall());
        PressRetry();
        Assert.True(_call.RunCall());
        _status = 200;
        PressRetry();
        Assert.True(_call.RunCall());

        Assert.Equal(3, scope.Runs);
        Assert.Equal(3, _peer.Requests.Count);

        // The handler ran inside the scope's wrapping, as a sign-in chain needs to know whose reply it is.
        Assert.Equal(1, scope.HandledInside);
    }

    [Fact]
    public void A_failure_of_a_call_whose_scope_is_over_shows_no_dialog_and_binds_no_retry()
    {
        var scope = new CountingScope(() => _call.Controller.Handled.Count);
        // Holding the answer opens a gap in which the request has arrived but the scope can still
        // end before the failure comes back.
        _peer.Hold();
        Start(scope);
        Assert.True(_call.RunUntil(() => _peer.Requests.Count == 1));

        scope.IsOver = true;
        using var log = Zimbrel.Engine.Logging.DebugLog.Capture();
        _peer.Release();
        Assert.True(_call.RunCall());

        Assert.Contains(log.Texts, t => t.StartsWith("Login: ", StringComparison.Ordinal) && t.EndsWith("(no longer wanted, dropped)", StringComparison.Ordinal));
        Assert.False(_call.ErrorDialog.ActiveSelf);
        Assert.Equal(0, _call.RetryButton.OnClick.ListenerCount);
        Assert.Empty(_call.Controller.Handled);
    }

    [Fact]
    public void A_closed_dialog_s_dropped_retry_starts_nothing_when_pressed()
    {
        Start();
        Assert.True(_call.RunCall());

        _call.Controller.Calls.DropRetry();
        // Invoke raises the event directly, so a listener left behind would run. The half second
        // that follows is longer than the sign-in wait of 0.2 seconds, so a call started here
        // would have left.
        _call.RetryButton.OnClick.Invoke();
        _call.Host.StepSeconds(0.5f);

        Assert.Single(_peer.Requests);
        Assert.Equal(0, _call.RetryButton.OnClick.ListenerCount);
    }

    [Fact]
    public void Destroying_the_controller_while_it_sends_cancels_the_request_at_the_peer()
    {
        _peer.Hold();
        Start();
        Assert.True(_call.RunUntil(() => _peer.Requests.Count == 1));

        _call.Host.Runtime.Destroy(_call.Controller);
        _call.Host.Step();

        Assert.True(_call.RunUntil(() => _peer.Aborted == 1, 5), "the request was left running");
    }

    public void Dispose()
    {
        _call.Dispose();
        _peer.Dispose();
    }

    /// <summary>Counts the runs it wraps, and the replies handled while one of them was stepping.</summary>
    private sealed class CountingScope(Func<int> handled) : ICallScope
    {
        public int Runs { get; private set; }

        public int HandledInside { get; private set; }

        public bool IsOver { get; set; }

        /// <summary>
        /// A plain method, not an iterator, so Runs goes up when the run is wrapped and not at its
        /// first step.
        /// </summary>
        public IEnumerator Around(IEnumerator run)
        {
            Runs++;
            return Wrap(run);
        }

        private IEnumerator Wrap(IEnumerator run)
        {
            // If the wrapper is disposed midway, the run inside it is disposed too, so the call's
            // own cleanup still happens.
            using var owned = run as IDisposable;
            while (true)
            {
                // Comparing the count around a single step catches a handler that ran within it.
                // In the three-run test the two 503 runs add 0 and the last adds 1.
                var before = handled();
                var more = run.MoveNext();
                HandledInside += handled() - before;
                if (!more)
                {
                    yield break;
                }

                yield return run.Current;
            }
        }
    }
}
