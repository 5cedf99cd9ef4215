/*
 * Covers the command line of the game: PlayOptions.TryParse turns the arguments into options or a
 * one-line error, and GameApp.Run answers a refused line with exit code 2. The parsing tests feed
 * in argument arrays and read the options on success or the error on failure.
 */
namespace Zimbrel.Tests.Game;

public class PlayOptionsTests
{
    [Fact]
    public void All_options_are_read()
    {
        // The seed may be negative, so -7 is taken as a value and not as an option; the path with
        // a space arrives as one argument.
        Assert.True(PlayOptions.TryParse(
            ["--drops", "8", "--screenshot", "/tmp/a b.png", "--quit-after", "2.5", "--seed", "-7", "--scene", "Menu",
                "--script", "j.zscript", "--shots", "out"],
            out var options,
            out _));

        Assert.Equal(8, options.Drops);
        Assert.Equal("/tmp/a b.png", options.ScreenshotPath);
        Assert.Equal(2.5, options.QuitAfterSeconds);
        Assert.Equal(-7, options.Seed);
        Assert.Equal("Menu", options.Scene);
        Assert.Equal("j.zscript", options.ScriptPath);
        Assert.Equal("out", options.ShotsFolder);
    }

    [Fact]
    public void No_options_is_a_normal_game()
    {
        Assert.True(PlayOptions.TryParse([], out var options, out _));

        // Compares by value with a default instance, so an option that parsing sets unasked fails
        // here.
        Assert.Equal(new PlayOptions(), options);
    }

    /// <summary>
    /// Option names do not pass as values: --drops after --screenshot is refused. NaN is neither
    /// above nor below 0, so it is not a positive number, and 99999999999 is beyond a 32-bit int.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--fullscreen"], "unknown option '--fullscreen'" },
        { ["play"], "unknown option 'play'" },
        { ["--drops"], "--drops needs a value" },
        { ["--drops", "-3"], "--drops needs a whole number" },
        { ["--drops", "many"], "--drops needs a whole number" },
        { ["--quit-after", "0"], "--quit-after needs a positive number" },
        { ["--quit-after", "NaN"], "--quit-after needs a positive number" },
        { ["--screenshot", "--drops"], "--screenshot needs a file name" },
        { ["--seed", "1.5"], "--seed needs a whole number" },
        { ["--seed", "99999999999"], "--seed needs a whole number" },
        { ["--scene", ""], "--scene needs a scene name" },
        { ["--script"], "--script needs a value" },
        { ["--shots", "--seed"], "--shots needs a folder" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_options_are_refused_with_a_one_line_usage_message(string[] args, string expected)
    {
        Assert.False(PlayOptions.TryParse(args, out _, out var error));

        Assert.Contains(expected, error);
        Assert.Contains(PlayOptions.USAGE, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void Game_refuses_an_unknown_option_with_exit_code_2_before_opening_a_window()
    {
        Assert.Equal(2, GameApp.Run(["--windowed"]));
    }
}
