/*
 * Checks the script's fullscreen command against a driver that records the window state, both when
 * the window obeys and when it refuses.
 */
using Zimbrel.Automation;

namespace Zimbrel.Tests.Automation;

public class FullScreenScriptTests
{
    [Theory]
    [InlineData("fullscreen on", true)]
    [InlineData("fullscreen on\nfullscreen on", true)]
    [InlineData("fullscreen on\nfullscreen off", false)]
    [InlineData("fullscreen off", false)]
    public void Fullscreen_lines_leave_the_window_as_the_last_one_asked(string text, bool fullScreen)
    {
        using var form = new FormScene();
        var driver = new HeadlessScriptDriver(form.Host);
        // The added line must run after the switches, which shows that repeating a state already
        // reached does not hold the script up.
        var runner = new ScriptRunner(ScriptParser.Parse(text + "\nassert-text Go", "j.zscript", _ => null));

        Assert.True(driver.RunToEnd(runner, seconds: 5), "the script did not end");

        Assert.True(runner.Failure is null, runner.Failure);
        Assert.Equal(fullScreen, driver.IsFullScreen);
    }

    [Fact]
    public void A_window_that_will_not_switch_fails_the_line_once_its_time_is_up()
    {
        using var form = new FormScene();
        var driver = new HeadlessScriptDriver(form.Host) { RefusesFullScreen = true };
        var runner = new ScriptRunner(ScriptParser.Parse("fullscreen on\necho never", "j.zscript", _ => null));

        Assert.True(driver.RunToEnd(runner, seconds: 60), "the run did not end");

        Assert.Equal("j.zscript:1: fullscreen on: timed out after 10 s: the window did not go full screen", runner.Failure);
    }
}
