/*
 * Plays a keyboard-only script on the small form, so that focus order, focus checks and Enter are
 * tested together through the real parser and runner.
 */
using Zimbrel.Automation;

namespace Zimbrel.Tests.Automation;

public sealed class AssertFocusScriptTests
{
    [Fact]
    public void A_script_walks_the_form_with_tab_and_the_arrows_checks_the_focus_by_caption_and_by_name_and_presses_with_enter()
    {
        using var form = new FormScene();
        var driver = new HeadlessScriptDriver(form.Host);
        // Tab visits Go, Name and Show. Up returns from Show to Name, and two more Tabs pass Show
        // and wrap to Go, so the covered Buried button is not a stop.
        var runner = new ScriptRunner(ScriptParser.Parse("""
            key Tab
            assert-focus Go
            key Tab
            assert-focus Name
            type "Ada"
            key Tab
            assert-focus ShowButton
            key Up
            assert-focus Name
            key Tab Tab
            assert-focus GoButton
            key Enter
            wait-scene Second
            """, "keys.zscript", _ => null));

        Assert.True(driver.RunToEnd(runner), "the script did not end: " + runner.Current?.Source);

        Assert.True(runner.Failure is null, runner.Failure);
        Assert.Equal("Ada", form.Name.Text);
        Assert.Equal(0, form.ShowClicks);
    }
}
