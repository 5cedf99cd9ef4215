using Zimbrel.Engine.Input;
using Zimbrel.Game;
using Zimbrel.Tests.Contract;
using Zimbrel.Tests.Server;

namespace Zimbrel.Tests.Round;

/// <summary>
/// The end panel after a claim's answer that cannot be read, and the end panel's state across a
/// pause and across the rewarded video's callbacks in the orders a network delivers them.
/// </summary>
public sealed class RoundEndAnswerTests
{
    /// <summary>
    /// A readable success needs more than error code 0: the same errorResult without the wallet and
    /// coins is one of the unreadable answers below.
    /// </summary>
    private const string Granted = """{"errorResult":[{"errorcode":0,"errormsg":"ok"}],"walletEntity":[{"walletamount":5}],"result":[{"coins":5}]}""";

    /// <summary>
    /// Makes the coming round a continued one that starts from the carried score: 6 carried and 2
    /// tiles placed end at 8. It only works from prepare, before the Stack reads the preferences.
    /// </summary>
    private static void Continued(Engine.Prefs.Preferences prefs, int carried)
    {
        prefs.SetInt(Stack.TEMP_RESTART, 1);
        prefs.SetInt(Stack.TEMP_SCORE, carried);
    }

    /// <summary>
    /// These range from an empty body to a well-formed success that lacks the wallet and coins.
    /// They are sent with status 200, so it is the body that makes the claim unreadable.
    /// </summary>
    public static TheoryData<string> Unreadable => new()
    {
        "",
        "{}",
        """{"errorResult":[]}""",
        "not json",
        """{"errorResult":[{"errorcode":0,"errormsg":"ok"}]}""",
    };

    /// <summary>
    /// After such an answer the game cannot know whether the server has paid. The claim of 4
    /// therefore has to stay in the store, while the player can go on to a new round and the shown
    /// balance keeps its old value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_answer_says_so_offers_play_again_and_keeps_the_claim_to_send_again(string body)
    {
        using var standIn = new HttpStandIn(_ => (200, body));
        var player = new ContractPlayer("unreadable");
        using var scene = new RoundScene(standIn.BaseUrl, player, storedBalance: 12);
        var ended = scene.Stack;

        scene.PlayRound(4);
        scene.Click(ended.close);
        Assert.True(scene.RunClaim());
        scene.Game.Host.StepFrames(2);

        Assert.False(ended.ScorePanel.ActiveSelf);
        Assert.True(ended.endPanel.ActiveSelf);
        Assert.Equal(Stack.CLAIM_UNREADABLE, ended.claimMessage.Text);
        Assert.True(ended.claimMessage.GameObject.ActiveInHierarchy);
        Assert.True(ended.again.ActiveSelf);
        Assert.Equal("Coin : 12", scene.CoinText);
        var pending = Assert.Single(scene.Store.PendingClaims(player.GoogleUserId));
        Assert.Equal(4, pending.Score);

        scene.Click(ended.again);
        scene.Game.Host.StepFrames(2);
        scene.Game.AssertNewRoundAfter(ended);
    }

    /// <summary>
    /// A blank or null message would leave the panel without a reason, so both fall back to the
    /// general refusal text. A message with visible text is shown as it was sent.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // the refusal's message field as sent, and what the end panel says
        { "\"errormsg\":\"Please try again in 3 s.\"", "Please try again in 3 s." },
        { "\"errormsg\":\" \"", Stack.CLAIM_REFUSED },
        { "\"errormsg\":null", Stack.CLAIM_REFUSED },
    };

    /// <summary>
    /// Unlike an unreadable answer, a refusal settles the claim: nothing stays pending, and the new
    /// round must not send it again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_is_an_answer_said_on_the_panel_and_its_claim_is_not_sent_again(string message, string shown)
    {
        // The message is put in as a raw JSON member, which lets a row send null without quotes.
        var refusal = "{\"errorResult\":[{\"errorcode\":11," + message + "}]}";
        using var standIn = new HttpStandIn(_ => (200, refusal));
        var player = new ContractPlayer("refusal");
        using var scene = new RoundScene(standIn.BaseUrl, player);

        scene.PlayRound(4);
        scene.Click(scene.Stack.close);
        Assert.True(scene.RunClaim());
        Assert.Equal(shown, scene.Stack.claimMessage.Text);
        Assert.True(scene.Stack.again.ActiveSelf);
        Assert.Empty(scene.Store.PendingClaims(player.GoogleUserId));

        scene.Click(scene.Stack.again);
        // Three seconds of the new round give a wrongly kept claim time to be sent. The one
        // request counted below is the refused claim itself.
        scene.Game.Host.StepSeconds(3f);
        Assert.Single(standIn.Requests);
    }

    /// <summary>
    /// The ways in which the offer can be gone before the pause. The value decides whether
    /// preferences are seeded, whether close is pressed and whether an interstitial has to be
    /// closed before the claim can start.
    /// </summary>
    public enum Before
    {
        // A continued round: the claim starts as soon as it ends.
        ContinuedRound,

        // Collect coins without an interstitial loaded: the claim starts at once.
        DeclinedWithoutAdvert,

        // Collect coins while the interstitial shows: the claim follows its close.
        DeclinedDuringAdvert,
    }

    /// <summary>
    /// Resuming from a pause must bring back only what was there before it. If the offer came back
    /// here, the player could continue a round that is already being claimed.
    /// </summary>
    [Theory]
    [InlineData(Before.ContinuedRound)]
    [InlineData(Before.DeclinedWithoutAdvert)]
    [InlineData(Before.DeclinedDuringAdvert)]
    public void A_pause_and_resume_once_the_offer_is_gone_does_not_bring_the_offer_back(Before before)
    {
        using var standIn = new HttpStandIn(_ => (200, Granted));
        using var scene = new RoundScene(standIn.BaseUrl, new ContractPlayer("pause"),
            prepare: rt => { if (before == Before.ContinuedRound) Continued(rt.Prefs, 6); });
        var stack = scene.Stack;
        if (before == Before.DeclinedDuringAdvert)
        {
            // The load takes effect on the next step. Without it the interstitial would not be
            // ready when close is pressed, and the claim would start at once as in the other
            // declined case.
            scene.Game.Ads.LastInterstitial!.CompleteLoad();
            scene.Game.Host.Step();
        }

        scene.PlayRound(2);
        // A continued round has no offer, so there is nothing to press and its claim is already
        // under way.
        if (before != Before.ContinuedRound)
        {
            scene.Click(stack.close);
        }

        // The choice is made: neither control of the offer stays to be pressed during the claim.
        Assert.False(stack.close.ActiveSelf);
        Assert.False(stack.restartBtn.ActiveSelf);

        scene.Game.Host.PressKey(Key.Escape);
        scene.Game.Host.StepFrames(2);
        Assert.True(stack.play.ActiveSelf);
        scene.Click(stack.play);

        Assert.False(stack.close.ActiveSelf);
        Assert.False(stack.restartBtn.ActiveSelf);
        // The interstitial stays open through the whole pause. Closing it only now is what lets
        // the claim start in this case.
        if (before == Before.DeclinedDuringAdvert)
        {
            scene.Game.Ads.LastInterstitial!.Close();
            scene.Game.Host.StepFrames(3);
        }

        Assert.True(scene.RunClaim());
        Assert.True(stack.ScorePanel.ActiveSelf);
        Assert.False(stack.close.ActiveSelf);
        Assert.False(stack.restartBtn.ActiveSelf);
        // The pause must neither drop the claim nor start it a second time.
        Assert.Single(standIn.Requests);
    }

    // A loaded video, a round of placed tiles and Continue pressed: the video is on show.
    private static (Zimbrel.Platform.Scripted.ScriptedRewardedVideoAd Video, Stack Ended) VideoShownAfter(RoundScene scene, int placed)
    {
        // The video is taken before anything reloads the game, so the caller goes on driving the
        // one that was shown.
        var video = scene.Game.Ads.LastRewardedVideo!;
        video.CompleteLoad();
        scene.Game.Host.Step();
        var ended = scene.Stack;
        scene.PlayRound(placed);
        scene.Click(ended.restartBtn);
        Assert.Equal(1, video.ShowCount);
        return (video, ended);
    }

    /// <summary>
    /// Every order contains a close, and that alone has to secure the continue: a rejected reward
    /// before it takes nothing away, and a teardown after it does not undo it. A teardown without a
    /// close has its own test below.
    /// </summary>
    public static TheoryData<string[]> VideoOrders => new()
    {
        // the video's callbacks after the continue was pressed, in the order they arrive
        { ["close"] },
        { ["close", "destroyed"] },
        { ["reject", "close", "destroyed"] },
        { ["reject", "load", "close", "destroyed"] },
        { ["validate", "close", "destroyed"] },
    };

    [Theory]
    [MemberData(nameof(VideoOrders))]
    public void A_closed_video_keeps_the_continue_whatever_comes_around_the_close(string[] order)
    {
        using var standIn = new HttpStandIn(_ => (200, Granted));
        using var scene = new RoundScene(standIn.BaseUrl, new ContractPlayer("video"));
        var (video, ended) = VideoShownAfter(scene, 4);

        foreach (var step in order)
        {
            switch (step)
            {
                case "reject": video.RejectReward(); break;
                case "validate": video.ValidateReward(); break;
                // The load goes to the video created last, which need not be the one on show.
                case "load": scene.Game.Ads.LastRewardedVideo!.CompleteLoad(); break;
                case "close": video.Close(); break;
                case "destroyed": video.DestroyActivity(); break;
            }

            // The network posts a close and the teardown that follows it into the same frame.
            if (step != "close")
            {
                scene.Game.Host.StepFrames(3);
            }
        }

        // When the order is a close alone, the loop steps no frames, so these are the ones that
        // bring the new round.
        scene.Game.Host.StepFrames(3);
        var continued = scene.Stack;
        Assert.NotSame(ended, continued);
        Assert.Equal(4, continued.score);
        Assert.Equal(1, continued.Prefs.GetInt(Stack.TEMP_RESTART));

        // The continued round ends without a second offer and is claimed with the carried score.
        scene.PlayRound(1);
        Assert.False(continued.restartBtn.ActiveSelf);
        Assert.True(scene.RunClaim());
        var claim = Assert.Single(standIn.Requests);
        // 4 carried and 1 placed make 5, and the claim holds the score as the hex form of its
        // decimal text.
        Assert.Contains(Zimbrel.Server.ApiService.StringToHex("5"), claim.Body);
        Assert.True(continued.ScorePanel.ActiveSelf);
    }

    /// <summary>
    /// Without a close the video grants nothing, so the round stays and the offer returns. The
    /// player is still not stuck, since the third press continues with the score of 3.
    /// </summary>
    [Fact]
    public void After_a_video_torn_down_without_a_close_the_continue_is_asked_for_again_and_the_third_press_continues()
    {
        using var standIn = new HttpStandIn(_ => (200, Granted));
        using var scene = new RoundScene(standIn.BaseUrl, new ContractPlayer("torn"));
        var (video, ended) = VideoShownAfter(scene, 3);
        video.DestroyActivity();
        scene.Game.Host.StepFrames(3);
        Assert.True(ended.restartBtn.ActiveSelf);

        // The shown video is spent: each press says to wait, and the third continues without one.
        scene.Click(ended.restartBtn);
        scene.Click(ended.restartBtn);
        Assert.True(ended.IsAlive);
        scene.Click(ended.restartBtn);
        scene.Game.Host.StepFrames(2);

        Assert.Equal(1, video.ShowCount);
        // The third press also gives the waiting message before it continues, hence three messages
        // and not two.
        Assert.Equal(Enumerable.Repeat(Stack.AD_LOADING, 3), scene.Game.Platform.Plugin.Messages);
        Assert.False(ended.IsAlive);
        Assert.Equal(3, scene.Stack.score);
        Assert.Equal(1, scene.Stack.Prefs.GetInt(Stack.TEMP_RESTART));
    }

    /// <summary>
    /// The folder is used without creating a store in it, so the tables themselves are missing and
    /// not just the advert row. The game must still start and make its adverts, with empty ids.
    /// </summary>
    [Fact]
    public void A_store_without_tables_gives_the_adverts_empty_unit_ids()
    {
        var folder = new Store.StoreFolder();
        using (folder)
        {
            using var scene = new Game.GameScene(folders: folder.Folders);

            Assert.Equal("", Assert.Single(scene.Ads.Interstitials).UnitId);
            Assert.Equal("", Assert.Single(scene.Ads.RewardedVideos).PlacementId);
        }
    }

    /// <summary>
    /// A better score replaces the stored best (2 becomes 6), a lower one leaves it (9 stays), and
    /// a score of 120 is shown as 100 because the best score is capped.
    /// </summary>
    [Theory]
    [InlineData(2, 6, 6)]
    [InlineData(9, 6, 9)]
    [InlineData(0, 120, 100)]
    public void The_best_score_in_view_shows_a_new_best_as_soon_as_the_round_ends(int storedBest, int score, int shownBest)
    {
        using var standIn = new HttpStandIn(_ => (200, Granted));
        using var scene = new RoundScene(standIn.BaseUrl, new ContractPlayer("best"), prepare: rt =>
        {
            rt.Prefs.SetInt(MenuStack.SCORE, storedBest);
            // The round places just one tile, so the rest of the score is carried in: for 120 it
            // starts at 119.
            if (score > 1)
            {
                Continued(rt.Prefs, score - 1);
            }
        });

        scene.PlayRound(1);

        // This is checked before the claim is run, so the new best does not depend on the server's
        // answer. The same text must still be there once the result card is up.
        Assert.Equal($"High Score : {shownBest}", scene.Stack.highScoreText.Text);
        Assert.True(scene.RunClaim());
        Assert.True(scene.Stack.ScorePanel.ActiveSelf);
        Assert.True(scene.Stack.Hscore.ActiveInHierarchy);
        Assert.Equal($"High Score : {shownBest}", scene.Stack.highScoreText.Text);
    }
}
