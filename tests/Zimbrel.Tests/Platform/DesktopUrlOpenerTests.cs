using Zimbrel.Engine.Logging;
using Zimbrel.Platform;

namespace Zimbrel.Tests.Platform;

/// <summary>
/// The desktop opener with small shell programs in place of xdg-open and its peers: one that fails
/// at once (as a browser that cannot start does), one that hands the address on, one that stays in
/// the foreground, and one that is not installed.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DesktopUrlOpenerTests : IDisposable
{
    private const string ADDRESS = "https://accounts.example.test/authorize?client_id=zimbrel&state=a b;$(id)";
    private readonly string _folder = Directory.CreateTempSubdirectory("zimbrel-opener-").FullName;

    private string Program(string name, string body)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private string Received => Path.Combine(_folder, "received");

    public static TheoryData<string[], bool, string?> Chains => new()
    {
        // the openers in turn, whether the address counts as opened, which one got it
        { ["fails", "hands-on"], true, "hands-on" },
        { ["missing", "stays"], true, "stays" },
        { ["missing", "fails"], false, null },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public async Task An_opener_that_fails_at_once_is_not_taken_for_an_opened_browser(string[] chain, bool opened, string? taker)
    {
        var programs = new Dictionary<string, string>
        {
            ["fails"] = Program("fails", "echo \"$1\" > '" + Received + ".fails'; exit 3"),
            ["hands-on"] = Program("hands-on", "printf '%s' \"$1\" > '" + Received + ".hands-on'; exit 0"),
            ["stays"] = Program("stays", "printf '%s' \"$1\" > '" + Received + ".stays'; sleep 30"),
            ["missing"] = Path.Combine(_folder, "not-installed"),
        };
        using var log = DebugLog.Capture();
        var opener = new DesktopUrlOpener(chain.Select(name => new[] { programs[name] }).ToArray());

        Assert.Equal(opened, await opener.OpenAndConfirmAsync(ADDRESS));

        if (taker is not null)
        {
            Assert.Equal(ADDRESS, File.ReadAllText(Received + "." + taker));
        }

        Assert.Equal(chain.Contains("fails"), log.Lines.Any(l => l.Text.Contains("could not open the address (exit code 3)", StringComparison.Ordinal)));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
