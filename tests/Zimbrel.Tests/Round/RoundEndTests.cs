using Zimbrel.Engine.Input;
using Zimbrel.Engine.Logging;
using Zimbrel.Game;
using Zimbrel.Platform;
using Zimbrel.Store;
using Zimbrel.Tests.Contract;
using Zimbrel.Tests.Server;

namespace Zimbrel.Tests.Round;

/// <summary>
/// The end of a round without the reward server's answers mattering: the offer, the continue and
/// its adverts, the preferences, the pause. The store points at a recording stand-in, so a test
/// can tell whether a claim was sent at all.
/// </summary>
public sealed class RoundEndTests : IDisposable
{
    private const string Granted = """{"errorResult":[{"errorcode":0,"errormsg":"ok"}],"walletEntity":[{"walletamount":5}],"result":[{"coins":5}]}""";

    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so the recorded requests start
    /// empty and can be counted without a reset.
    /// </summary>
    private readonly HttpStandIn _server = new(_ => (200, Granted));

    /// <summary>
    /// Runs after the test method, whose using has by then disposed the scene, so the server
    /// outlives the game that calls it.
    /// </summary>
    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The prefs callback runs while the scene is being prepared, before the Stack reads them.
    /// Without a sign-in the scene gets no player, which leaves nobody to claim for.
    /// </summary>
    private RoundScene Scene(Action<Engine.Prefs.Preferences>? prefs = null, bool signedIn = true) =>
        new(_server.BaseUrl, signedIn ? new ContractPlayer("round") : null, prepare: rt => prefs?.Invoke(rt.Prefs));

    /// <summary>
    /// Writes what a continue leaves for the next load. The Stack takes the score over and sets it
    /// back to 0 at the start, but keeps the flag at 1 until the round ends.
    /// </summary>
    private static void Continued(Engine.Prefs.Preferences prefs, int carried)
    {
        prefs.SetInt(Stack.TEMP_RESTART, 1);
        prefs.SetInt(Stack.TEMP_SCORE, carried);
    }

    /// <summary>
    /// The load is only taken in on the next step, so it has to come before the press that is to
    /// show the video. It also has to come before a reload, which disposes this video.
    /// </summary>
    private static Zimbrel.Platform.Scripted.ScriptedRewardedVideoAd LoadedVideo(RoundScene scene)
    {
        var video = scene.Game.Ads.LastRewardedVideo!;
        video.CompleteLoad();
        scene.Game.Host.Step();
        return video;
    }

    /// <summary>
    /// One tile is placed on top of the carried score: 0 + 1 beats a best of 0 but not one of 5,
    /// and 139 + 1 = 140 is stored as 100.
    /// </summary>
    public static TheoryData<int, int, int> BestScores => new()
    {
        // score carried into the round (a continue), best stored before, best stored after one tile
        { 0, 0, 1 },
        { 0, 5, 5 },
        { 139, 50, 100 },
        { 139, 100, 100 },
    };

    [Theory]
    [MemberData(nameof(BestScores))]
    public void Best_score_is_kept_and_never_stored_above_100(int carried, int storedBest, int expectedBest)
    {
        using var scene = Scene(p =>
        {
            p.SetInt(MenuStack.SCORE, storedBest);
            if (carried > 0)
            {
                Continued(p, carried);
            }
        });
        // At the start the label shows the stored best as it is, before the round can change it.
        Assert.Equal($"High Score : {storedBest}", scene.Stack.highScoreText.Text);

        scene.PlayRound(1);

        Assert.Equal(expectedBest, scene.Stack.Prefs.GetInt(MenuStack.SCORE));
    }

    [Fact]
    public void First_round_offers_the_continue_and_counts_the_round()
    {
        using var scene = Scene(p => p.SetInt(Stack.AD_COUNTER, 4));

        scene.PlayRound(12);

        var stack = scene.Stack;
        Assert.True(stack.endPanel.ActiveSelf);
        Assert.True(stack.close.ActiveSelf);
        Assert.True(stack.restartBtn.ActiveSelf);
        Assert.False(stack.play.ActiveSelf);
        Assert.Equal(5, stack.Prefs.GetInt(Stack.AD_COUNTER));
        // A claim starts with a wait, so time has to pass before the empty request list proves
        // that the open offer does not claim by itself.
        scene.Game.Host.StepSeconds(3f);
        Assert.False(stack.Loader.ActiveSelf);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// A round can be continued only once: the second end brings no offer and goes straight to the
    /// claim, here for 7 + 2 = 9.
    /// </summary>
    [Fact]
    public void Continued_round_starts_from_the_carried_score_and_claims_at_once_when_it_ends()
    {
        using var scene = Scene(p => Continued(p, 7));
        var stack = scene.Stack;

        Assert.Equal(7, stack.score);
        Assert.Equal("7", stack.scoreText.Text);
        Assert.Equal(0, stack.Prefs.GetInt(Stack.TEMP_SCORE));
        // The flag outlives the start, because the end of the round still has to know that it was
        // a continued one.
        Assert.Equal(1, stack.Prefs.GetInt(Stack.TEMP_RESTART));

        scene.PlayRound(2);

        Assert.False(stack.close.ActiveSelf);
        Assert.False(stack.restartBtn.ActiveSelf);
        Assert.True(stack.Loader.ActiveSelf);
        // The flag is cleared when the round ends. Left at 1, it would make the next round a
        // continued one too, without an offer.
        Assert.Equal(0, stack.Prefs.GetInt(Stack.TEMP_RESTART));
        Assert.Equal(1, stack.Prefs.GetInt(Stack.AD_COUNTER));
        Assert.True(scene.RunClaim());
        var claim = Assert.Single(_server.Requests);
        Assert.Contains(Zimbrel.Server.ApiService.StringToHex("9"), claim.Body);
    }

    [Fact]
    public void Claim_carries_the_id_token_of_the_silently_signed_in_player()
    {
        using var scene = Scene();
        scene.Game.Platform.SignIn.Complete("Ada", "ada@example.org");
        Thread.Sleep(100);
        scene.PlayRound(2);

        scene.Click(scene.Stack.close);
        Assert.True(scene.RunClaim());

        var claim = Assert.Single(_server.Requests);
        // An id token is a JWT, and its encoded header starts with "ey" because it opens with a
        // JSON object.
        Assert.StartsWith("Bearer ey", claim.Authorization, StringComparison.Ordinal);
    }

    /// <summary>
    /// A score of 0 leaves nothing to claim, so close goes straight to a new round. The offer
    /// itself is still shown, as after any other first round.
    /// </summary>
    [Fact]
    public void Declined_round_of_score_zero_starts_a_new_round_without_a_call()
    {
        using var scene = Scene();
        var ended = scene.Stack;
        scene.PlayRound(0);
        Assert.True(ended.restartBtn.ActiveSelf);

        scene.Click(ended.close);
        scene.Game.Host.StepFrames(2);

        scene.Game.AssertNewRoundAfter(ended);
        // The old round is gone by now. The extra seconds would let a claim that was started by
        // mistake reach the server.
        scene.Game.Host.StepSeconds(3f);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// With an interstitial loaded, close first shows it and the claim waits for its end; without
    /// one the loader appears at once. Both ways lead to a single request and the result card.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Close_claims_after_the_interstitial_is_closed_or_at_once_without_one(bool loaded)
    {
        using var scene = Scene();
        var interstitial = scene.Game.Ads.LastInterstitial!;
        if (loaded)
        {
            interstitial.CompleteLoad();
            scene.Game.Host.Step();
        }

        scene.PlayRound(3);
        scene.Click(scene.Stack.close);

        Assert.False(scene.Stack.close.ActiveSelf);
        Assert.Equal(loaded ? 1 : 0, interstitial.ShowCount);
        Assert.Equal(!loaded, scene.Stack.Loader.ActiveSelf);
        if (loaded)
        {
            // Time alone must not start the claim while the advert is on show; only its Close
            // does.
            scene.Game.Host.StepSeconds(1f);
            Assert.False(scene.Stack.Loader.ActiveSelf);
            interstitial.Close();
            scene.Game.Host.StepFrames(3);
            Assert.True(scene.Stack.Loader.ActiveSelf);
        }

        Assert.True(scene.RunClaim());
        Assert.Single(_server.Requests);
        Assert.True(scene.Stack.ScorePanel.ActiveSelf);
    }

    [Fact]
    public void Interstitial_that_fails_to_load_is_asked_for_again()
    {
        using var scene = Scene();
        var interstitial = scene.Game.Ads.LastInterstitial!;
        Assert.Equal(1, interstitial.LoadCount);

        interstitial.FailLoad();
        scene.Game.Host.StepFrames(2);

        // The second load is asked of the same interstitial, one on starting and one after the
        // failure.
        Assert.Equal(2, interstitial.LoadCount);
    }

    /// <summary>
    /// The reward is not validated anywhere in this test: the Close alone is what carries the 3
    /// points into the new round.
    /// </summary>
    [Fact]
    public void Closing_the_video_reloads_the_game_with_the_score_carried_even_unvalidated()
    {
        using var scene = Scene();
        var video = LoadedVideo(scene);
        var ended = scene.Stack;
        scene.PlayRound(3);

        scene.Click(ended.restartBtn);
        Assert.Equal(1, video.ShowCount);
        // Showing the video leaves the ended round in place. It is replaced only after the close,
        // so the score is still there to be carried.
        Assert.True(ended.IsAlive);
        video.Close();
        scene.Game.Host.StepFrames(3);

        var continued = scene.Stack;
        Assert.NotSame(ended, continued);
        Assert.Equal(3, continued.score);
        Assert.Equal("3", continued.scoreText.Text);
        // Only score takes over the carried 3; scoreCount starts again from 0.
        Assert.Equal(0, continued.scoreCount);
        Assert.Equal(1, continued.Prefs.GetInt(Stack.TEMP_RESTART));
        Assert.Equal(0, continued.Prefs.GetInt(Stack.TEMP_SCORE));
        // The reload must dispose the old round's video, or its late callbacks could still act on
        // a round that is gone.
        Assert.True(video.IsDisposed);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// A player without a video is not held up for good: the first two presses only say that the
    /// advert is loading, and the third says so too and then continues with the score of 4.
    /// </summary>
    [Fact]
    public void Third_press_without_a_video_continues_anyway()
    {
        using var scene = Scene();
        var ended = scene.Stack;
        scene.PlayRound(4);

        scene.Click(ended.restartBtn);
        scene.Click(ended.restartBtn);
        Assert.True(ended.IsAlive);
        scene.Click(ended.restartBtn);
        scene.Game.Host.StepFrames(2);

        Assert.Equal(Enumerable.Repeat(Stack.AD_LOADING, 3), scene.Game.Platform.Plugin.Messages);
        Assert.False(ended.IsAlive);
        Assert.Equal(4, scene.Stack.score);
        Assert.Equal(1, scene.Stack.Prefs.GetInt(Stack.TEMP_RESTART));
    }

    /// <summary>
    /// Tearing the video down without a close runs the end of the round again: the same Stack
    /// stays, the offer is back and no continue is noted for the next load.
    /// </summary>
    [Fact]
    public void Video_torn_down_before_a_close_ends_the_round_again_without_a_continue()
    {
        using var log = DebugLog.Capture();
        using var scene = Scene();
        var video = LoadedVideo(scene);
        var ended = scene.Stack;
        scene.PlayRound(2);
        scene.Click(ended.restartBtn);

        video.DestroyActivity();
        scene.Game.Host.StepFrames(3);

        Assert.Same(ended, scene.Stack);
        // The round is counted when it ends and once more when the teardown ends it again, which
        // takes the counter from 0 to 2.
        Assert.Equal(2, ended.Prefs.GetInt(Stack.AD_COUNTER));
        Assert.True(ended.restartBtn.ActiveSelf);
        Assert.Equal(0, ended.Prefs.GetInt(Stack.TEMP_RESTART));
        Assert.Contains(log.Lines, l => l.Text == "Game should resume. User should not get a reward.");
    }

    /// <summary>
    /// The continue button is not pressed here, so the result reported by the third network decides
    /// alone: a finished video reloads the game with the flag set, a skipped one leaves the round
    /// as it was.
    /// </summary>
    [Theory]
    [InlineData(VideoResult.Finished, true)]
    [InlineData(VideoResult.Skipped, false)]
    public void Third_network_video_watched_to_the_end_grants_the_continue(VideoResult result, bool continues)
    {
        using var scene = Scene();
        var ended = scene.Stack;
        scene.PlayRound(5);

        // The result is reported under the Stack's own rewardedVideoId.
        scene.Game.Ads.ThirdNetwork.Finish(ended.rewardedVideoId, result);
        scene.Game.Host.StepFrames(4);

        Assert.Equal(!continues, ended.IsAlive);
        Assert.Equal(continues ? 1 : 0, ended.Prefs.GetInt(Stack.TEMP_RESTART));
    }

    /// <summary>
    /// In the second row the tables exist but hold no advert row, and the ids then have to come out
    /// empty, not null.
    /// </summary>
    public static TheoryData<string?, string?, string, string> AdvertIds => new()
    {
        // stored interstitial id and video id (none: no row); the ids the adverts are made for
        { "inter-7", "video-9", "inter-7", "video-9" },
        { null, null, "", "" },
    };

    [Theory]
    [MemberData(nameof(AdvertIds))]
    public void Adverts_are_requested_with_the_stored_unit_ids(string? interstitialId, string? videoId, string expectedInterstitial, string expectedVideo)
    {
        // The ids are logged while the scene starts, so the capture has to be open before the
        // scene is made.
        using var log = DebugLog.Capture();
        var folder = new Store.StoreFolder();
        using (folder)
        {
            var store = folder.OpenCreated();
            if (interstitialId is not null)
            {
                // The row is written before the scene exists because the adverts are made, and
                // their first load asked for, during its start.
                store.InsertAds(new TblAds { interstilid = interstitialId, videoid = videoId });
            }

            using var scene = new Game.GameScene(folders: folder.Folders);

            var interstitial = Assert.Single(scene.Ads.Interstitials);
            var video = Assert.Single(scene.Ads.RewardedVideos);
            Assert.Equal(expectedInterstitial, interstitial.UnitId);
            Assert.Equal(expectedVideo, video.PlacementId);
            Assert.Equal(1, interstitial.LoadCount);
            Assert.Equal(1, video.LoadCount);
            Assert.Same(scene.Stack.GameObject, video.Owner);
            Assert.Contains(log.Lines, l => l.Text == "myPlacementId id is " + expectedVideo);
            Assert.Contains(log.Lines, l => l.Text == "Interstial id is " + expectedInterstitial);
        }
    }

    /// <summary>
    /// Here the player has not chosen yet, so the pause may only hide the two offer buttons and
    /// play has to bring both back.
    /// </summary>
    [Fact]
    public void Back_key_over_the_offer_pauses_it_and_play_brings_the_offer_back()
    {
        using var scene = Scene();
        var stack = scene.Stack;
        scene.PlayRound(3);

        scene.Game.Host.PressKey(Key.Escape);
        scene.Game.Host.StepFrames(2);
        Assert.True(stack.play.ActiveSelf);
        Assert.False(stack.close.ActiveSelf);
        Assert.False(stack.restartBtn.ActiveSelf);

        scene.Click(stack.play);

        // The time scale has to be back at 1, or timed steps such as the wait before a claim would
        // not run on.
        Assert.Equal(1f, scene.Game.Runtime.Time.TimeScale);
        Assert.True(stack.endPanel.ActiveSelf);
        Assert.False(stack.play.ActiveSelf);
        Assert.True(stack.close.ActiveSelf);
        Assert.True(stack.restartBtn.ActiveSelf);
    }

    /// <summary>
    /// The wait before the claim runs on the game's time, which the pause stops: five seconds pass
    /// here without a request, and the claim is sent only after play.
    /// </summary>
    [Fact]
    public void Back_key_during_the_claim_holds_its_wait_until_play_and_shows_play_over_the_loader()
    {
        using var scene = Scene();
        var stack = scene.Stack;
        scene.PlayRound(3);
        scene.Click(stack.close);
        Assert.True(stack.Loader.ActiveSelf);

        scene.Game.Host.PressKey(Key.Escape);
        scene.Game.Host.StepFrames(2);
        scene.Game.Host.StepSeconds(5f);

        Assert.Empty(_server.Requests);
        Assert.True(stack.play.ActiveSelf);
        // Being active is not enough for play, since the loader is up as well. The hit test at its
        // centre proves that a press there reaches play and not something drawn over it.
        var playCentre = stack.play.GetComponent<Engine.UI.UiRect>()!.ScreenRect.Center;
        Assert.Same(stack.play, scene.Game.Runtime.Ui.HitTest(playCentre)?.GameObject);

        scene.Click(stack.play);
        Assert.True(scene.RunClaim());
        Assert.Single(_server.Requests);
        Assert.True(stack.ScorePanel.ActiveSelf);
    }

    /// <summary>
    /// Without a player the round's 6 points cannot be claimed, so the panel gives the reason and a
    /// way on instead of calling the server.
    /// </summary>
    [Fact]
    public void Round_without_a_signed_in_player_says_so_and_offers_a_new_round()
    {
        using var log = DebugLog.Capture();
        using var scene = Scene(signedIn: false);
        var ended = scene.Stack;
        Assert.Equal("Coin : 0", scene.CoinText);
        scene.PlayRound(6);

        scene.Click(ended.close);
        scene.Game.Host.StepSeconds(3f);

        Assert.Empty(_server.Requests);
        Assert.Equal(Stack.NOBODY_TO_PAY, ended.claimMessage.Text);
        Assert.True(ended.claimMessage.GameObject.ActiveInHierarchy);
        Assert.True(ended.again.ActiveSelf);
        // Playing without signing in is an ordinary case, so it must not be logged as an error.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);

        scene.Click(ended.again);
        scene.Game.Host.StepFrames(2);
        scene.Game.AssertNewRoundAfter(ended);
    }
}
