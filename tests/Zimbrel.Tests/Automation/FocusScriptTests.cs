/*
 * Plays a focus script against a running round and then inspects the game itself, since the script
 * sees only texts and not the time scale or the window state.
 */
using Zimbrel.Automation;
using Zimbrel.Tests.Game;

namespace Zimbrel.Tests.Automation;

/// <summary>The script's focus switch drives the game as switching windows would.</summary>
public class FocusScriptTests
{
    [Fact]
    public void Focus_off_pauses_the_round_and_after_focus_on_the_pause_waits_for_resume()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        // The one-second wait gives the game time to resume by itself; assert-text then fails if
        // Resume has gone, and only the click may end the pause.
        var runner = new ScriptRunner(ScriptParser.Parse("""
            focus off
            wait-for Resume
            focus on
            wait 1
            assert-text Resume
            click Resume
            wait-gone Resume
            """, "j.zscript", _ => null));

        Assert.True(new HeadlessScriptDriver(scene.Host).RunToEnd(runner, seconds: 20f), "the script did not end: " + runner.Current?.Source);

        Assert.True(runner.Failure is null, runner.Failure);
        Assert.False(stack.endPanel.ActiveSelf);
        Assert.Equal(1f, scene.Runtime.Time.TimeScale);
        Assert.True(scene.Runtime.Input.WindowFocused);
    }
}
