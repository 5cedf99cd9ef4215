/*
 * Launches the built app with dotnet as a child process and judges it by exit code, standard
 * output and standard error. Start is the common path: it passes the arguments, points the data
 * folder variable at a test folder and waits for the end. The tests use a blocked data folder,
 * commands that need none, and bad options, which all have to end without a window.
 */
using System.Diagnostics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Startup;

/// <summary>The real executable, started as a player or a deployer would, up to the point where it would open its window.</summary>
public sealed class AppStartTests : IDisposable
{
    private readonly TempFolder _folder = new("zimbrel-start-");

    internal static (int Code, string Output, string Error) Start(string dataFolder, params string[] args)
    {
        // Redirecting the streams and setting the child's environment both require UseShellExecute
        // to be false.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zimbrel.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment[AppFolders.DataFolderVariable] = dataFolder;

        // Whatever slips past the checks must not open a window here.
        start.Environment["DISPLAY"] = string.Empty;
        using var process = Process.Start(start)!;
        // Both streams are read while the child runs. If one were left unread, a full pipe would
        // block the child and it would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            // The whole process tree is killed so that no child outlives the failed test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not end: " + string.Join(' ', args));
        }

        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// A regular file where a folder is expected makes folder creation fail whatever rights the
    /// test runs with.
    /// </summary>
    private string FileInTheWay()
    {
        var file = _folder.File("a-file");
        File.WriteAllText(file, "not a folder");
        return file;
    }

    [Theory]
    [InlineData("")]
    [InlineData("inside")]
    public void A_data_folder_that_cannot_be_made_gets_one_line_naming_it_and_the_setting_and_exit_code_1(string below)
    {
        // With empty text Combine returns the file's own path, and with "inside" a path beneath
        // it, so both the folder and its parent are tried as the obstacle.
        var folder = Path.Combine(FileInTheWay(), below);

        var (code, _, error) = Start(folder, "--scene", "Game");

        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(folder.TrimEnd('/'), line);
        Assert.Contains(AppFolders.DataFolderVariable, line);
    }

    [Theory]
    [InlineData("encrypt", "api/user/login")]
    [InlineData("hex", "abc")]
    public void Commands_that_need_no_data_folder_run_without_making_it(string verb, string text)
    {
        var folder = Path.Combine(_folder.Path, "never", "made");

        var (code, output, error) = Start(folder, verb, text);

        Assert.Equal((0, ""), (code, error));
        Assert.NotEmpty(output.Trim());
        // The upper of the two missing folders is checked, so even a half-made path would be
        // noticed.
        Assert.False(Directory.Exists(_folder.File("never")));
    }

    [Fact]
    public void Commands_run_even_where_the_data_folder_cannot_be_made()
    {
        var (code, output, _) = Start(Path.Combine(FileInTheWay(), "inside"), "hex", "abc");

        // The letters a, b and c are the bytes 61, 62 and 63 in hexadecimal, followed by one
        // newline.
        Assert.Equal((0, "616263\n"), (code, output));
    }

    /// <summary>
    /// Rows hold the arguments, the exit code and a piece of the error text. Unusable options give
    /// 2; a script that is found but has a bad command gives 1, with its line number, here 2 for
    /// "jump".
    /// </summary>
    public static TheoryData<string[], int, string> BadStarts => new()
    {
        { ["--scene", "Nowhere"], 2, "there is no scene 'Nowhere' (scenes: " },
        { ["--seed", "x"], 2, "--seed needs a whole number" },
        { ["--script", "missing.zscript"], 2, "there is no file 'missing.zscript'" },
        { ["--script", "{script}"], 1, ":2: jump: unknown command 'jump'" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void Bad_options_end_before_the_window_with_a_clear_line(string[] args, int expectedCode, string expected)
    {
        var script = _folder.File("bad.zscript");
        File.WriteAllText(script, "wait 1\njump\n");
        // The script's path is known only per test instance, so the static rows carry a marker
        // that is replaced here.
        args = args.Select(a => a.Replace("{script}", script, StringComparison.Ordinal)).ToArray();

        var (code, _, error) = Start(_folder.File("data"), args);

        Assert.Equal(expectedCode, code);
        Assert.Contains(expected, error);
        if (expectedCode == 2)
        {
            Assert.Contains(PlayOptions.USAGE, error);
        }
    }

    public void Dispose() => _folder.Dispose();
}
