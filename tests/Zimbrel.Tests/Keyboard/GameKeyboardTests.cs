/*
 * Checks who receives a key during a round: the tower, a focused HUD control or the pause panel.
 * KeyWalk's Press, FocusByTab and Walk send the keys to the headless host, and the score, the mute
 * switch and the panel show where they went. Each test builds its own scene, so its score counts
 * from 0.
 */
using Zimbrel.Engine.Input;
using Zimbrel.Engine.UI;
using Zimbrel.Tests.Game;
using static Zimbrel.Tests.Keyboard.KeyWalk;

namespace Zimbrel.Tests.Keyboard;

public sealed class GameKeyboardTests
{
    private static Button ButtonNamed(GameScene scene, string name) =>
        scene.Runtime.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button '{name}'.");

    [Fact]
    public void Space_drops_a_tile_until_the_keyboard_focuses_a_hud_control_then_it_presses_that_control_instead()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;

        Press(scene.Host, Key.Space);
        Assert.Equal(1, stack.scoreCount);

        var sound = ButtonNamed(scene, "sound");
        FocusByTab(scene.Host, sound);
        var muted = stack.audio.Mute;
        Press(scene.Host, Key.Space);
        Assert.NotEqual(muted, stack.audio.Mute);
        Assert.Equal(1, stack.scoreCount);

        // A touch on the playfield ends the keyboard focus: Space is the tower's again.
        scene.Host.TapAt(new System.Numerics.Vector2(360f, 800f));
        scene.Host.StepFrames(3);
        Assert.False(scene.Runtime.Ui.FocusVisible);
        Press(scene.Host, Key.Space);
        // The sound is still switched from before, so this Space did not press the control.
        Assert.Equal(muted, !stack.audio.Mute);
        // 1 from the first Space, 2 from the tap on the playfield, 3 from this Space.
        Assert.Equal(3, stack.scoreCount);
    }

    [Fact]
    public void A_stray_arrow_in_a_running_round_leaves_space_to_the_tower_but_arrows_walk_the_pause_panel()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        scene.Host.StepFrames(2);

        Press(scene.Host, Key.Down);
        Press(scene.Host, Key.Right);
        Assert.False(scene.Runtime.Ui.FocusVisible);
        Press(scene.Host, Key.Space);
        // The score of 1 shows that the arrows gave no control the focus that Space would then
        // have pressed.
        Assert.Equal(1, stack.scoreCount);
        Assert.False(stack.endPanel.ActiveSelf);

        Press(scene.Host, Key.Escape);
        scene.Host.StepFrames(2);
        Press(scene.Host, Key.Down);
        Assert.True(scene.Runtime.Ui.FocusVisible);
    }

    [Fact]
    public void The_pause_panel_walks_the_hud_row_then_resume_and_enter_on_the_focused_resume_plays_on()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        Press(scene.Host, Key.Escape);
        Assert.True(stack.endPanel.ActiveSelf);

        var walked = Walk(scene.Host);
        // The HUD's top row stays pressable over the pause panel, as it is for the pointer; the tower is no control.
        Assert.Equal(["toMenu", "sound", "play"], Names(walked));

        // Walk ends on the control it met first, toMenu, so the focus has to be moved on to play.
        FocusByTab(scene.Host, ButtonNamed(scene, "play"));
        Press(scene.Host, Key.Enter);
        Assert.False(stack.endPanel.ActiveSelf);
        Assert.Equal(1f, scene.Runtime.Time.TimeScale);
        // Enter resumed the round without also dropping a tile.
        Assert.Equal(0, stack.scoreCount);
    }
}
