using Zimbrel.Game;
using Zimbrel.Tests.Contract;
using Zimbrel.Tests.Server;

namespace Zimbrel.Tests.Round;

/// <summary>
/// The coin claim of a finished round against the real reward server on 127.0.0.1 with a fresh
/// database: what is paid, what the player is shown, and what a failure or a lost reply does.
/// </summary>
public sealed class CoinClaimTests(ContractServer server) : IClassFixture<ContractServer>
{
    private string ServerUrl => server.Server.BaseAddress.ToString();

    /// <summary>
    /// Pressing close turns down the continue, and as no test here loads an interstitial, the claim
    /// starts at once. It is not finished on return: the caller still has to run the scene with
    /// RunClaim or RunUntil.
    /// </summary>
    private static void Declines(RoundScene scene, int placed)
    {
        scene.PlayRound(placed);
        scene.Click(scene.Stack.close);
    }

    /// <summary>
    /// Expects coins to be this claim's payment and balance the total after it: a player who had 30
    /// and is paid 4 needs coins 4 and balance 34. The last check reads the stored user, because a
    /// label alone would not prove that the new balance was saved.
    /// </summary>
    private static void AssertResultShown(RoundScene scene, int score, int coins, int balance)
    {
        var stack = scene.Stack;
        Assert.True(stack.ScorePanel.ActiveSelf);
        // The top row and the best score stay; the big score digits give way to the card.
        Assert.True(stack.leftCoin.ActiveInHierarchy);
        Assert.True(stack.Hscore.ActiveInHierarchy);
        Assert.False(stack.scoreText.GameObject.ActiveInHierarchy);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), scene.ResultScore);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), scene.ResultCoins);
        Assert.Equal($"Coin : {balance}", scene.CoinText);
        Assert.Equal(balance, scene.Store.GetUser()!.finalbalace);
    }

    [Fact]
    public async Task Declined_round_is_paid_and_shows_the_servers_balance_then_leads_to_the_hub()
    {
        var player = await server.RegisteredAsync("paid");
        var before = await server.BalanceAsync(player);
        // The stored 999 differs from the server's balance on purpose. Adding the payment to the
        // local number would give more than 999, so only a balance taken from the answer can pass.
        using var scene = new RoundScene(ServerUrl, player, storedBalance: 999);
        Assert.Equal("Coin : 999", scene.CoinText);

        Declines(scene, 4);
        Assert.True(scene.RunClaim());

        var after = await server.BalanceAsync(player);
        Assert.True(after > before, "the round paid nothing");
        AssertResultShown(scene, 4, after - before, after);

        var stack = scene.Stack;
        scene.Game.Host.Click(scene.Stack.ScorePanel.GetComponentInChildren<Engine.UI.Button>()!);
        // The press is followed by a few frames so that the hub has replaced the round before it
        // is looked for.
        scene.Game.Host.StepFrames(4);
        scene.Game.AssertInHub(stack);
    }

    [Fact]
    public async Task Score_above_100_is_claimed_as_100_and_shown_whole()
    {
        var player = await server.RegisteredAsync("high");
        var hundred = await server.RegisteredAsync("hundred");
        var before = await server.BalanceAsync(player);
        var hundredBefore = await server.BalanceAsync(hundred);
        // A second player claims exactly 100 directly, which gives the reference payment without
        // touching the balance measured below.
        await server.CallAsync<Zimbrel.Server.CoinResult>(AppCall.GetCoins(hundred, 100));
        var forHundred = await server.BalanceAsync(hundred) - hundredBefore;
        using var scene = new RoundScene(ServerUrl, player, prepare: rt =>
        {
            // These must be set before the scene starts: the round then begins at 139 as a
            // continued one, and one tile makes 140. A continued round claims by itself when it
            // ends, so close is not pressed here.
            rt.Prefs.SetInt(Stack.TEMP_RESTART, 1);
            rt.Prefs.SetInt(Stack.TEMP_SCORE, 139);
        });

        scene.PlayRound(1);
        Assert.True(scene.RunClaim());

        var paid = await server.BalanceAsync(player) - before;
        // The same payment as for 100 shows that the claim was capped, while the card below still
        // has to show 140.
        Assert.Equal(forHundred, paid);
        AssertResultShown(scene, 140, paid, before + paid);
    }

    [Fact]
    public async Task Lost_reply_is_retried_from_the_error_dialog_and_paid_once()
    {
        var player = await server.RegisteredAsync("lost");
        var before = await server.BalanceAsync(player);
        using var proxy = new LostReplyProxy(server.Server.BaseAddress);
        using var scene = new RoundScene(proxy.BaseUrl, player);
        // Only the first reply is dropped, so the retry gets its answer. It has to be set before
        // the claim is sent.
        proxy.LoseNext(1);

        Declines(scene, 3);
        Assert.True(scene.RunUntil(() => scene.Stack.ErrorDialog.ActiveSelf));
        // The server is asked directly, not through the proxy, so this read neither uses up a lost
        // reply nor adds to Forwarded.
        var committed = await server.BalanceAsync(player);
        Assert.True(committed > before, "the lost claim never reached the server");
        Assert.False(scene.Stack.ScorePanel.ActiveSelf);

        scene.Game.Host.Click(scene.RetryButton);
        Assert.True(scene.RunClaim());

        // Both attempts reached the server, yet the balance is still the one after the first, so
        // the second was answered without a second payment. The card shows what the first one
        // paid.
        Assert.Equal(2, proxy.Forwarded);
        Assert.Equal(committed, await server.BalanceAsync(player));
        AssertResultShown(scene, 3, committed - before, committed);
    }

    [Fact]
    public async Task Server_out_of_reach_shows_the_dialog_whose_button_retries_once_per_press()
    {
        var player = await server.RegisteredAsync("down");
        var before = await server.BalanceAsync(player);
        var offline = CallScene.Offline;
        using var scene = new RoundScene(offline, player);

        Declines(scene, 2);
        Assert.True(scene.RunUntil(() => scene.Stack.ErrorDialog.ActiveSelf));
        Assert.False(string.IsNullOrEmpty(scene.DialogText));
        Assert.False(scene.Stack.Loader.ActiveSelf);

        // Still out of reach: one press, one more attempt, the dialog again.
        scene.Game.Host.Click(scene.RetryButton);
        // Two frames are enough for the press to swap the dialog for the loader, but the failure
        // of the new attempt is only waited for afterwards.
        scene.Game.Host.StepFrames(2);
        Assert.False(scene.Stack.ErrorDialog.ActiveSelf);
        Assert.True(scene.Stack.Loader.ActiveSelf);
        Assert.True(scene.RunUntil(() => scene.Stack.ErrorDialog.ActiveSelf, 20));

        // The server is back (the address is read anew on every attempt).
        CallScene.PointAt(scene.Store, ServerUrl);
        scene.Game.Host.Click(scene.RetryButton);
        Assert.True(scene.RunClaim());

        var after = await server.BalanceAsync(player);
        AssertResultShown(scene, 2, after - before, after);
        // A listener left behind from an earlier dialog would make one later press start more than
        // one attempt.
        Assert.Equal(0, scene.RetryButton.OnClick.ListenerCount);
    }

    [Fact]
    public async Task Refused_claim_says_why_on_the_end_panel_and_keeps_the_stored_balance()
    {
        var player = await server.RegisteredAsync("refused");
        // The refusal travels with HTTP status 200, so the game can only recognise it from the
        // error code in the body.
        const string Refusal = """{"errorResult":[{"errorcode":3,"errormsg":"Too many coin claims; please play a little longer and try again."}]}""";
        using var standIn = new HttpStandIn(_ => (200, Refusal));
        using var scene = new RoundScene(standIn.BaseUrl, player, storedBalance: 40);

        Declines(scene, 5);
        // RunClaim also returns true for a refusal: it tells that the claim came to an end, not
        // that it was paid.
        Assert.True(scene.RunClaim());

        var stack = scene.Stack;
        Assert.False(stack.ScorePanel.ActiveSelf);
        Assert.True(stack.endPanel.ActiveSelf);
        Assert.Equal("Too many coin claims; please play a little longer and try again.", stack.claimMessage.Text);
        Assert.True(stack.again.ActiveSelf);
        Assert.Equal("Coin : 40", scene.CoinText);
        Assert.False(stack.Loader.ActiveSelf);
    }
}
