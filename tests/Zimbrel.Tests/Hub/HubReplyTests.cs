/*
 * Runs the hub against an HttpStandIn with fixed answers and checks what the wallet does when a
 * reply is incomplete, unreadable or a server error. The withdrawal tests share WithdrawPeer,
 * which picks its answer by request path, and WalletWithAccount, which finishes the plan call
 * before a withdrawal is clicked. Where the withdrawal gets status 500, the tests wait for the
 * error dialog instead of using AwaitCall. A log capture, where used, opens before the scene so
 * that it also covers the scene's start.
 */
using Zimbrel.Engine.Logging;
using Zimbrel.Tests.Server;

namespace Zimbrel.Tests.Hub;

/// <summary>
/// Replies the reward server never sends but a broken proxy or deployment can: the hub must stay
/// usable with its loader hidden, keep what it had, and say what went wrong in the log.
/// </summary>
public sealed class HubReplyTests
{
    private const string Plans = """{"errorResult":[{"errorcode":0,"errormsg":""}],"result":[{"planid":"1","plancoin":"1000","rupess":"10","paymenttype":"paytm"}]}""";

    /// <summary>
    /// Each row holds a label for the failure message, the body sent and the log line expected. The
    /// bodies go out with status 200, so it is their content that fails and not the transport.
    /// </summary>
    public static TheoryData<string, string, string> BrokenPlans => new()
    {
        { "no plan", """{"errorResult":[{"errorcode":0,"errormsg":""}],"result":[]}""", "The GetPlans reply holds no plan." },
        { "no error list", """{"result":[{"planid":"1","plancoin":"1000","rupess":"10","paymenttype":"paytm"}]}""", "The reply has no error list." },
        { "not JSON", "<html>portal</html>", "The GetPlansResponce reply could not be read." },
    };

    [Theory]
    [MemberData(nameof(BrokenPlans))]
    public void A_plan_reply_lacking_what_the_wallet_reads_leaves_it_usable_with_the_loader_hidden(string why, string body, string logged)
    {
        using var peer = new HttpStandIn(_ => (200, body));
        using var log = DebugLog.Capture();
        using var scene = new MenuScene(baseUrl: peer.BaseUrl);
        var hub = scene.Hub;

        scene.Click(scene.Button("btnWallet"));
        scene.AwaitCall();

        Assert.Contains(logged, log.Texts);
        // This holds for the "no error list" row too: its plan is complete, yet it must not reach
        // the dropdown.
        Assert.Empty(hub.PlanDropdown.Options);
        Assert.False(hub.ErrorDialog.ActiveSelf, why);
        scene.Back();
        Assert.True(hub.MainScreen.ActiveSelf);
    }

    [Fact]
    public void An_accepted_withdrawal_without_the_new_balance_keeps_the_stored_one_and_the_page_usable()
    {
        using var peer = WithdrawPeer(200, """{"errorResult":[{"errorcode":0,"errormsg":""}],"result":[]}""");
        using var log = DebugLog.Capture();
        using var scene = WalletWithAccount(peer);
        var hub = scene.Hub;

        scene.Click(hub.WithdrawButton);
        scene.AwaitCall();

        Assert.Contains("The WithdrawCoins reply holds no wallet.", log.Texts);
        // The 1500 comes from WalletWithAccount. Both the store and the label must keep it,
        // because an empty result list brings no balance to replace it with.
        Assert.Equal(1500, scene.Store.GetCoins());
        Assert.Equal("1500", hub.txtCoin.Text);
        Assert.True(hub.WithdrawButton.Interactable);
    }

    [Fact]
    public void A_withdrawal_that_fails_on_the_network_keeps_the_submit_disabled_while_its_retry_is_offered()
    {
        using var peer = WithdrawPeer(500, "proxy error");
        using var scene = WalletWithAccount(peer);
        var hub = scene.Hub;

        scene.Click(hub.WithdrawButton);
        Assert.True(scene.RunUntil(() => hub.ErrorDialog.ActiveSelf));
        // Two more frames run after the dialog appears, so a button enabled again just after it
        // would be noticed.
        scene.Host.StepFrames(2);
        Assert.False(hub.WithdrawButton.Interactable);

        // Calling the handler directly goes round the disabled button, so the handler itself has
        // to turn the second request down. RunUntil is expected to give false here: 3.5 seconds
        // pass without another withdrawal reaching the peer.
        hub.WithdrawCoins();
        Assert.False(scene.RunUntil(() => Withdrawals(peer) > 1, seconds: 3.5));
        Assert.Equal(1, Withdrawals(peer));
        Assert.True(hub.ErrorDialog.ActiveSelf);
    }

    // Plans as the server gives them; the withdrawal answered with the test's status and body.
    private static HttpStandIn WithdrawPeer(int status, string body) =>
        new(path => path.Contains("withdraw", StringComparison.Ordinal) ? (status, body) : (200, Plans));

    // The wallet open on its plans with a balance of 1500 and a Paytm account typed.
    private static MenuScene WalletWithAccount(HttpStandIn peer)
    {
        var scene = new MenuScene(MenuScene.Player(balance: 1500), baseUrl: peer.BaseUrl);
        scene.Click(scene.Button("btnWallet"));
        // The plans must have arrived before the account is typed and a withdrawal is clicked. The
        // scene is returned open, and the caller disposes it.
        scene.AwaitCall();
        scene.Hub.KycField.Text = "9123456780";
        return scene;
    }

    /// <summary>
    /// Uses the same path test as WithdrawPeer, so the plan request made on opening the wallet is
    /// not counted.
    /// </summary>
    private static int Withdrawals(HttpStandIn peer) => peer.Requests.Count(r => r.Path.Contains("withdraw", StringComparison.Ordinal));

    [Fact]
    public void Escape_closes_an_open_plan_list_or_the_error_dialog_before_it_leaves_the_wallet()
    {
        using var peer = WithdrawPeer(500, "proxy error");
        using var scene = WalletWithAccount(peer);
        var hub = scene.Hub;

        scene.Host.TapAt(hub.PlanDropdown.GameObject.GetComponent<Zimbrel.Engine.UI.UiRect>()!.ScreenRect.Center);
        scene.Host.StepFrames(3);
        Assert.True(hub.PlanDropdown.IsExpanded);
        // Each Escape takes away one layer: first the open list, later the error dialog, and last
        // the wallet itself.
        scene.Back();
        Assert.False(hub.PlanDropdown.IsExpanded);
        Assert.True(hub.Wallet.ActiveSelf);

        scene.Click(hub.WithdrawButton);
        Assert.True(scene.RunUntil(() => hub.ErrorDialog.ActiveSelf));
        scene.Back();
        Assert.False(hub.ErrorDialog.ActiveSelf);
        Assert.True(hub.Wallet.ActiveSelf);

        scene.Back();
        Assert.True(hub.MainScreen.ActiveSelf);
    }
}
