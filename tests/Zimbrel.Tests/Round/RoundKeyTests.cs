/*
 * Plays rounds in a game scene against a reward server over HTTP and checks which claims arrive,
 * under which keys and what they pay. Each test registers a player, builds its scene through
 * Scene, which ties the server's clock to that scene's host, and ends rounds with Declines or with
 * its own drops. Where keys must be read or a reply lost, a LostReplyProxy sits between the two.
 * Results are read from the proxy's keys, the pending claims in the local store and the server's
 * balance. The server and its clock are shared by the tests of the class, so each new scene has to
 * be followed afresh.
 */
using Zimbrel.Engine.Input;
using Zimbrel.Game;
using Zimbrel.RewardServer;
using Zimbrel.Store;
using Zimbrel.Tests.Contract;
using Zimbrel.Tests.Server;
using Zimbrel.Tests.Store;

namespace Zimbrel.Tests.Round;

/// <summary>The real reward server with its default claim pacing, on a clock that follows the game's time.</summary>
public sealed class PacedContractServer : ContractServer
{
    /// <summary>
    /// A derived class's initializers run before the base constructor, so the clock exists even if
    /// Configure is called from there.
    /// </summary>
    internal HostClock Clock { get; } = new();

    protected override void Configure(RewardServerOptions options)
    {
        // Stepped frames can run quicker than real time; measured on the wall clock, honestly
        // played rounds could look too fast to the pacing.
        options.Time = Clock;
        // Taking the entry out, instead of setting a number, leaves the server on its own default
        // pace.
        options.Settings.Remove("RewardServer:MinSecondsPerPoint");
    }
}

/// <summary>
/// A round's claim as the app sends it to the real server through a hop that can lose replies:
/// one Idempotency-Key per round, the same on every retry of it, also after a restart of the app,
/// and rounds played with the game's own fastest drops all paid under the server's pacing.
/// </summary>
public sealed class RoundKeyTests(PacedContractServer server) : IClassFixture<PacedContractServer>
{
    /// <summary>
    /// The clock can follow only once the scene has built its host, and must do so before a claim
    /// is sent. A null player inserts no user, so the scene runs with whatever user the folder
    /// already holds.
    /// </summary>
    private RoundScene Scene(string baseUrl, ContractPlayer? player, Action<Engine.GameRuntime>? prepare = null, StoreFolder? folder = null)
    {
        var scene = new RoundScene(baseUrl, player, prepare: prepare, folder: folder);
        server.Clock.Follow(scene.Game.Host);
        return scene;
    }

    /// <summary>
    /// Ends a round after the given number of exact drops and closes the offer, which starts the
    /// claim. The answer is not awaited here: callers go on with RunClaim or RunUntil.
    /// </summary>
    private static void Declines(RoundScene scene, int placed)
    {
        scene.PlayRound(placed);
        scene.Click(scene.Stack.close);
    }

    /// <summary>
    /// Reads through the test's own database handle, so it shows what is stored and not what the
    /// scene holds in memory.
    /// </summary>
    private static List<TblPendingClaim> Pending(RoundScene scene, ContractPlayer player) => scene.Store.PendingClaims(player.GoogleUserId);

    [Fact]
    public async Task Each_round_sends_a_fresh_key_and_the_dialogs_retry_sends_the_same_one_paid_once()
    {
        var player = await server.RegisteredAsync("keys");
        var before = await server.BalanceAsync(player);
        using var proxy = new LostReplyProxy(server.Server.BaseAddress);
        using var scene = Scene(proxy.BaseUrl, player);
        proxy.LoseNext(1);

        Declines(scene, 3);
        Assert.True(scene.RunUntil(() => scene.Stack.ErrorDialog.ActiveSelf));
        // The claim stays stored while its answer is missing, which is what lets a later attempt
        // reuse the key.
        Assert.Single(Pending(scene, player));
        scene.Game.Host.Click(scene.RetryButton);
        Assert.True(scene.RunClaim());
        var afterFirst = await server.BalanceAsync(player);
        Assert.Empty(Pending(scene, player));

        // The next round, of the same score, in a new game scene.
        scene.Stack.OnButtonClick(Stack.GAME_SCENE);
        // The new scene needs a few frames to come up before it can take drops.
        scene.Game.Host.StepFrames(3);
        Declines(scene, 3);
        Assert.True(scene.RunClaim());
        Assert.True(scene.Stack.ScorePanel.ActiveSelf);

        var keys = proxy.Keys;
        // Three requests: the one whose reply was lost, its retry, and the second round's claim.
        Assert.Equal(3, keys.Count);
        Assert.All(keys, k => Assert.Matches("^[0-9a-f]{32}$", k));
        Assert.Equal(keys[0], keys[1]);
        Assert.NotEqual(keys[0], keys[2]);
        var paid = afterFirst - before;
        Assert.True(paid > 0);
        // Equal scores earn equal coins, so this also exposes a double payment. If a round is
        // worth p and the retry were paid again, paid would be 2p and the expected total 4p above
        // the start, while the server would stand at 3p.
        Assert.Equal(afterFirst + paid, await server.BalanceAsync(player));
        Assert.Equal($"Coin : {afterFirst + paid}", scene.CoinText);
    }

    [Fact]
    public async Task A_claim_whose_reply_was_lost_before_a_restart_is_sent_again_with_its_key_at_the_next_start_and_paid_once()
    {
        var player = await server.RegisteredAsync("restart");
        var before = await server.BalanceAsync(player);
        using var folder = new StoreFolder();
        using var proxy = new LostReplyProxy(server.Server.BaseAddress);
        proxy.LoseNext(1);
        // Disposing this scene leaves the folder alone because the test owns it, so the pending
        // claim and the user outlive the "app".
        using (var first = Scene(proxy.BaseUrl, player, folder: folder))
        {
            Declines(first, 6);
            Assert.True(first.RunUntil(() => first.Stack.ErrorDialog.ActiveSelf));
            // The app is closed with the dialog open.
        }

        // The balance has risen although the app saw no answer: the reply was lost, not the
        // request.
        var paid = await server.BalanceAsync(player);
        Assert.True(paid > before, "the lost claim never reached the server");
        // No player is passed, since the first scene's user row is still in the folder.
        using var second = Scene(proxy.BaseUrl, null, folder: folder);
        // Nothing is tapped: starting the scene is enough to send the stored claim, and its row
        // goes once that is settled.
        Assert.True(second.RunUntil(() => Pending(second, player).Count == 0));
        Assert.False(second.Stack.ErrorDialog.ActiveSelf);
        Assert.False(second.Stack.Loader.ActiveSelf);

        // The next round is claimed as usual, and the balance comes with its answer.
        Declines(second, 2);
        Assert.True(second.RunClaim());
        var keys = proxy.Keys;
        Assert.Equal(3, keys.Count);
        Assert.Equal(keys[0], keys[1]);
        Assert.NotEqual(keys[0], keys[2]);
        var now = await server.BalanceAsync(player);
        Assert.True(now > paid);
        Assert.Equal($"Coin : {now}", second.CoinText);
    }

    [Fact]
    public async Task An_unanswered_claim_older_than_the_server_keeps_keys_is_dropped_unsent()
    {
        var player = await server.RegisteredAsync("stale");
        using var folder = new StoreFolder();
        using var proxy = new LostReplyProxy(server.Server.BaseAddress);
        var store = folder.Open();
        var endedAt = DateTimeOffset.UtcNow.AddHours(-Stack.PENDING_CLAIM_HOURS);
        store.CreateDB();
        // One minute past the limit, so this claim must go without being sent.
        store.SavePendingClaim(new TblPendingClaim { ClaimKey = "a".PadRight(32, '0'), Email = player.Email, GoogleUserId = player.GoogleUserId, Score = 5, EndedAt = endedAt.AddMinutes(-1).ToUnixTimeSeconds() });
        // Five minutes inside the limit, a margin that keeps it valid while the test itself takes
        // time.
        store.SavePendingClaim(new TblPendingClaim { ClaimKey = "b".PadRight(32, '0'), Email = player.Email, GoogleUserId = player.GoogleUserId, Score = 5, EndedAt = endedAt.AddMinutes(5).ToUnixTimeSeconds() });

        using var scene = Scene(proxy.BaseUrl, player, folder: folder);
        Assert.True(scene.RunUntil(() => Pending(scene, player).Count == 0));

        // Both rows vanish from the store, so only the proxy's keys tell the sent claim from the
        // dropped one.
        Assert.Equal(["b".PadRight(32, '0')], proxy.Keys);
    }

    [Fact]
    public async Task Rounds_of_the_games_own_fastest_drops_are_all_paid_and_a_score_faster_than_play_is_refused_with_when()
    {
        var player = await server.RegisteredAsync("pace");
        using var scene = Scene(server.Server.BaseAddress.ToString(), player);
        var paid = new List<int>();
        // Long and short rounds alternate, and the counts differ so that each has its own score.
        foreach (var drops in new[] { 2, 12, 1, 25, 4 })
        {
            var round = new ScriptedDrops(scene.Game.Runtime, drops);
            var stack = scene.Stack;
            // Space is pressed when the script calls for a drop. The limit of 240 frames per drop,
            // 6000 for 25 drops, turns a stuck round into a failure instead of an endless loop.
            Assert.True(scene.Game.Host.StepUntil(() =>
            {
                round.AfterFrame(() => scene.Game.Host.PressKey(Key.Space));
                return round.Remaining == 0;
            }, maxFrames: 60 * 4 * drops));
            scene.Game.Host.StepFrames(2);
            Assert.Equal(drops, stack.score);
            scene.Game.DropAt(Stack.BOUNDS_SIZE);
            scene.Click(stack.close);
            Assert.True(scene.RunClaim());
            Assert.True(stack.ScorePanel.ActiveSelf, $"a round of {drops} was not paid: {stack.claimMessage.Text}");
            paid.Add(await server.BalanceAsync(player));
            stack.OnButtonClick(Stack.GAME_SCENE);
            scene.Game.Host.StepFrames(3);
        }

        // A script's claim: a score of 100 straight after the last paid round.
        scene.Stack.Prefs.SetInt(Stack.TEMP_RESTART, 1);
        // A carried score of 99 plus one real drop makes 100, claimed after the playing time of a
        // single drop. Both preferences must be set before the scene changes, as the new scene
        // starts from them.
        scene.Stack.Prefs.SetInt(Stack.TEMP_SCORE, 99);
        scene.Stack.OnButtonClick(Stack.GAME_SCENE);
        scene.Game.Host.StepFrames(3);
        scene.PlayRound(1);
        Assert.True(scene.RunClaim());

        // Fetched again because the scene change has replaced the earlier Stack.
        var ended = scene.Stack;
        Assert.False(ended.ScorePanel.ActiveSelf);
        Assert.Matches(@"^This score came in sooner than a round can be played since your last paid claim, so it is not paid\. Please try again in \d+ s\.$", ended.claimMessage.Text);
        Assert.True(ended.again.ActiveSelf);
        Assert.Equal(paid[^1], await server.BalanceAsync(player));
        // These are balances, not amounts, so two equal ones would mean a round that added
        // nothing.
        Assert.Equal(paid.Distinct().Count(), paid.Count);
    }
}
