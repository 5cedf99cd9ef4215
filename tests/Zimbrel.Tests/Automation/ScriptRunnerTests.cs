/*
 * Runs short scripts through ScriptRunner against headless scenes and checks where each run stops
 * and what it leaves behind. Runner parses the text, and HeadlessScriptDriver then steps the
 * scene's host and hands each frame to the runner until the script ends or a line fails. RunToEnd
 * only tells that the run ended, so a test checks Failure separately: null means that no line
 * failed. The scenes are a small form, the real game and, for operator lines, a form beside a
 * running reward server.
 */
using Zimbrel.Automation;
using Zimbrel.Game;
using Zimbrel.RewardServer;
using Zimbrel.Scenes;
using Zimbrel.Tests.Game;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Automation;

public sealed class ScriptRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own
    /// folder, removed by Dispose.
    /// </summary>
    private readonly TempFolder _folder = new("zimbrel-script-");

    /// <summary>
    /// The name j.zscript given to the parser is the prefix that failure messages carry, as in
    /// "j.zscript:2: ".
    /// </summary>
    private static ScriptRunner Runner(string text, ScriptRunnerOptions? options = null) =>
        new(ScriptParser.Parse(text, "j.zscript", _ => null), options);

    [Fact]
    public void Clicks_by_text_and_by_name_type_into_the_focused_field_and_end_the_run_at_the_end()
    {
        using var form = new FormScene();
        var driver = new HeadlessScriptDriver(form.Host);
        var runner = Runner("""
            click Name
            type "Ada"
            key Backspace
            type "x"
            click Show
            wait-for "Shown at last" 3
            click GoButton
            wait-scene Second
            assert-text "Second scene"
            assert-absent Go
            """);

        // The message names the line on which the run got stuck, since Failure may still be null
        // when time runs out.
        Assert.True(driver.RunToEnd(runner), "the script did not end: " + runner.Current?.Source);

        Assert.True(runner.Failure is null, runner.Failure);
        // "Ada" loses its last letter to Backspace and gains an x: Ada, Ad, Adx.
        Assert.Equal("Adx", form.Name.Text);
        Assert.Equal(1, form.ShowClicks);
        Assert.Equal("Second", form.Host.Runtime.Scenes.ActiveScene.Name);
    }

    public static TheoryData<string, int, string> Failures => new()
    {
        // script, failing line, part of the message
        { "wait 0.2\nwait-for Nowhere 1", 2, "timed out after 1 s: 'Nowhere' is not shown" },
        { "click Nowhere 0.5", 1, "timed out after 0.5 s: 'Nowhere' is not shown" },
        { "click Buried 0.5", 1, "'Buried' is covered by something else" },
        { "click \"A form\" 0.5", 1, "'A form' is shown but is not a control" },
        { "type \"Ada\"", 1, "no text field has the focus" },
        { "assert-text \"Shown at last\"", 1, "'Shown at last' is not shown (scene 'Form')" },
        { "assert-absent Go", 1, "'Go' is shown" },
        { "assert-focus Go", 1, "'Go' does not have the focus (nothing has)" },
        { "key Tab\nkey Tab\nassert-focus Go", 3, "'Go' does not have the focus ('Name' has)" },
        { "wait-scene Third", 1, "there is no scene 'Third' (scenes: Form, Second)" },
        { "wait-scene Second 0.5", 1, "the scene is 'Form'" },
        { "wait-gone Go 0.5", 1, "'Go' is still shown" },
        { "operator GET operator/queries", 1, "no reward server to call in this run" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_line_ends_the_run_with_a_message_naming_it(string text, int line, string message)
    {
        using var form = new FormScene();
        var driver = new HeadlessScriptDriver(form.Host);
        // The extra line gives the run somewhere to go: if the failing line were let through, the
        // script would carry on and finish without a failure.
        var runner = Runner(text + "\necho never");

        // Five seconds leave room for the longest limit written in the table, 1 s after a wait of
        // 0.2 s.
        Assert.True(driver.RunToEnd(runner, seconds: 5), "the run did not end");

        Assert.True(runner.Failure is not null, "no failure at " + runner.Current?.Source);
        Assert.StartsWith($"j.zscript:{line}: ", runner.Failure);
        Assert.Contains(message, runner.Failure);
    }

    [Fact]
    public void A_wait_for_text_holds_the_script_until_the_text_shows()
    {
        using var form = new FormScene();
        var driver = new HeadlessScriptDriver(form.Host);
        var runner = Runner("click Show\nwait-for \"Shown at last\" 3\nclick Go");

        // The label appears one second after the click; the click on Go must not come before.
        for (var i = 0; i < 40; i++)
        {
            // The frame is stepped first, so the runner judges the scene as that frame left it.
            form.Host.Step();
            runner.AfterFrame(driver);
        }

        // After 40 frames the script must still stand on its second line; had the click on Go come
        // early, Current would have moved on.
        Assert.Equal(ScriptVerb.WaitFor, runner.Current?.Verb);
        Assert.True(driver.RunToEnd(runner, seconds: 3));
        Assert.True(runner.Failure is null, runner.Failure);
        Assert.Equal("Second", form.Host.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Screenshots_go_into_the_shots_folder_and_its_list_with_check_picture_and_scene()
    {
        using var form = new FormScene();
        var driver = new HeadlessScriptDriver(form.Host);
        var runner = Runner(
            "screenshot a.png\nclick Go\nwait-scene Second\nscreenshot deeper/b.png check=tower picture=second.png",
            new ScriptRunnerOptions { ShotsFolder = _folder.Path });

        Assert.True(driver.RunToEnd(runner));

        Assert.True(runner.Failure is null, runner.Failure);
        Assert.True(File.Exists(Path.Combine(_folder.Path, "deeper", "b.png")));
        // Each list line holds file, check, picture and scene, separated by tabs. Without options
        // the check is "screen" and the picture "-". The script writes deeper/b.png with a slash,
        // but the list uses the platform's own separator.
        Assert.Equal(
            ["a.png\tscreen\t-\tForm", $"deeper{Path.DirectorySeparatorChar}b.png\ttower\tsecond.png\tSecond"],
            File.ReadAllLines(_folder.File(ScriptRunnerOptions.SHOT_LIST)));
    }

    [Fact]
    public void Drops_pauses_and_resumes_the_real_game()
    {
        using var scene = new GameScene();
        var driver = new HeadlessScriptDriver(scene.Host);
        // Escape opens the pause, and the script waits for Resume to show before clicking it and
        // to vanish before ending, so the asserts below see the game running again.
        var runner = Runner("drops 3\nkey Escape\nwait-for Resume\nclick Resume\nwait-gone Resume");

        Assert.True(driver.RunToEnd(runner, seconds: 30));

        Assert.True(runner.Failure is null, runner.Failure);
        Assert.Equal(3, scene.Stack.score);
        Assert.False(scene.Stack.endPanel.ActiveSelf);
        Assert.Equal(1f, scene.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Drops_stop_with_a_message_when_the_round_ends_before_they_are_made()
    {
        // The round is over before the first frame, which is why the message counts 0 of 2 drops.
        using var scene = new GameScene(s => s.gameOver = true);
        var driver = new HeadlessScriptDriver(scene.Host);
        var runner = Runner("drops 2");

        Assert.True(driver.RunToEnd(runner, seconds: 5));

        Assert.Contains("the round ended after 0 of 2 drops", runner.Failure);
    }

    [Fact]
    public async Task Operator_lines_reach_the_running_server_with_its_token_and_a_refusal_fails_the_line()
    {
        await using var server = await RewardServerHost.StartAsync(new RewardServerOptions
        {
            DataFolder = _folder.File("server"),
            OperatorToken = "t0ken",
        });
        // Both clients call the same server and differ only in the token, so the refusal can come
        // from nothing else.
        using var withToken = new OperatorClient(server.BaseAddress, "t0ken");
        using var wrongToken = new OperatorClient(server.BaseAddress, "guess");
        using var form = new FormScene();
        // Quotes are escaped twice, once for C# and once for the script, whose argument reads
        // "{\"topic\":...}" and reaches the server as plain JSON.
        var push = "operator POST operator/push \"{\\\"topic\\\":\\\"stacknotification\\\",\\\"title\\\":\\\"Hi\\\",\\\"body\\\":\\\"Coins\\\"}\"";

        var accepted = Runner(push + "\noperator GET operator/queries", new ScriptRunnerOptions { Operator = withToken });
        var refused = Runner(push, new ScriptRunnerOptions { Operator = wrongToken });

        // The server answers in real time while the scene's time is simulated, so each frame is
        // given 5 real milliseconds for the reply to arrive.
        Assert.True(new HeadlessScriptDriver(form.Host).RunToEnd(accepted, seconds: 20, realMillisecondsPerFrame: 5));
        Assert.True(accepted.Failure is null, accepted.Failure);
        Assert.True(new HeadlessScriptDriver(form.Host).RunToEnd(refused, seconds: 20, realMillisecondsPerFrame: 5));
        Assert.Contains("j.zscript:1: ", refused.Failure);
        Assert.Contains("401", refused.Failure);
        // The message also names the variable for the token, so that whoever reads it knows what
        // to set.
        Assert.Contains(OperatorClient.TOKEN_VARIABLE, refused.Failure);
    }

    public void Dispose() => _folder.Dispose();
}
