using Zimbrel.Engine.Input;
using Zimbrel.Engine.UI;
using Zimbrel.Game;

namespace Zimbrel.Tests.Game;

/// <summary>A round left for another window (or minimised) pauses and waits for the player.</summary>
public class WindowAwayPauseTests
{
    private static void AssertPaused(GameScene scene, Stack stack)
    {
        Assert.True(stack.endPanel.ActiveSelf);
        Assert.True(stack.play.ActiveSelf);
        Assert.False(stack.restartBtn.ActiveSelf);
        Assert.False(stack.close.ActiveSelf);
        Assert.Equal(0f, scene.Runtime.Time.TimeScale);
    }

    [Fact]
    public void A_running_round_pauses_when_the_window_goes_away_and_stays_paused_after_it_is_back_until_resumed()
    {
        using var scene = new GameScene();
        scene.DropPerfect();
        var stack = scene.Stack;
        Assert.False(stack.endPanel.ActiveSelf);

        scene.Host.SetWindowFocused(false);
        scene.Host.StepFrames(2);
        AssertPaused(scene, stack);
        var standing = scene.MovingPosition;

        // The click that brings the window back, and a long look away, change nothing.
        scene.Host.SetWindowFocused(true);
        scene.Host.Tap();
        scene.Host.StepSeconds(3f);
        AssertPaused(scene, stack);
        Assert.Equal(standing, scene.MovingPosition);
        Assert.Equal(1, stack.scoreCount);
        Assert.False(stack.gameOver);

        scene.Host.Click(stack.play.GetComponent<Button>()!);
        scene.Host.StepFrames(3);
        Assert.False(stack.endPanel.ActiveSelf);
        Assert.Equal(1f, scene.Runtime.Time.TimeScale);
        Assert.NotEqual(standing, scene.MovingPosition);

        scene.DropPerfect();
        Assert.Equal(2, stack.scoreCount);
    }

    [Fact]
    public void A_tap_made_while_the_window_is_away_drops_nothing()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        scene.Host.SetWindowFocused(false);
        scene.Host.Step(GameScene.Frame);
        scene.Host.PressKey(Key.Space);
        scene.Host.StepFrames(3);

        AssertPaused(scene, stack);
        Assert.Equal(0, stack.scoreCount);
        Assert.False(stack.gameOver);
    }

    [Fact]
    public void A_round_that_starts_while_the_window_is_away_starts_paused()
    {
        using var scene = new GameScene();
        scene.Host.SetWindowFocused(false);
        scene.Host.Step(GameScene.Frame);
        var first = scene.Stack;

        // A new round is a reload of the scene, made here while the window is still away.
        scene.Runtime.Scenes.ReloadActive();
        scene.Host.StepFrames(3);

        var fresh = scene.Stack;
        Assert.NotSame(first, fresh);
        AssertPaused(scene, fresh);
    }

    // Whether the ended round's end panel is in view (the offer) or already out of it, as after
    // an advert: either way no pause panel may come over a round that is over.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_ended_round_is_left_as_it_is_when_the_window_goes_away(bool panelShown)
    {
        using var scene = new GameScene();
        scene.DropAt(Stack.BOUNDS_SIZE);
        var stack = scene.Stack;
        Assert.True(stack.gameOver);
        scene.Host.StepFrames(3);
        stack.endPanel.SetActive(panelShown);
        var panel = stack.endPanel.ActiveSelf;
        var restart = stack.restartBtn.ActiveSelf;
        var close = stack.close.ActiveSelf;
        var play = stack.play.ActiveSelf;
        var scale = scene.Runtime.Time.TimeScale;

        scene.Host.SetWindowFocused(false);
        scene.Host.StepFrames(3);

        Assert.Equal((panel, restart, close, play, scale),
            (stack.endPanel.ActiveSelf, stack.restartBtn.ActiveSelf, stack.close.ActiveSelf, stack.play.ActiveSelf, scene.Runtime.Time.TimeScale));
    }
}
