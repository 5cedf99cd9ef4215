#if !POSTGRES
using System.Diagnostics;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The operator's command as the installed service's wrapper runs it: <c>operator COMMAND
/// --settings FILE --env-file FILE</c>, the server found from the settings' <c>urls</c> and the
/// token from the secrets file, against the real server process.
/// </summary>
public sealed class OperatorCommandLineTests : IAsyncLifetime
{
    private const string Token = "cli-token-4d2a";
    private ServerProcess _server = null!;
    private string _folder = null!;
    private string _settings = null!;

    public async Task InitializeAsync()
    {
        _server = await ServerProcess.StartAsync(4096, new Dictionary<string, string>(),
            new Dictionary<string, string> { ["RewardServer__OperatorToken"] = Token });
        _folder = Directory.CreateTempSubdirectory("zimbrel-cli-").FullName;
        // A server behind a load balancer listens on every address; its operator asks it on loopback.
        _settings = Write("appsettings.json", $$"""
            // as installed, with comments
            { "urls": "http://0.0.0.0:{{_server.BaseAddress.Port}}", "RewardServer": { "ShutdownSeconds": 5 } }
            """);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string, string, int, string> Cases => new()
    {
        // environment file, command, exit code, what it prints
        { $"# secrets\nRewardServer__OperatorToken=\"{Token}\"\n", "push --title Hello --body World", 0, "sent message " },
        { $"export RewardServer__OperatorToken={Token}\n", "withdrawals", 0, "none" },
        { "RewardServer__OperatorToken=not-the-token\n", "queries", 1, "refused (401)" },
        { "# no token here\n", "withdrawals", 1, "No operator token" },
        { $"RewardServer__OperatorToken={Token}\n", "frobnicate", 1, "Unknown command \"frobnicate\"" },
        { $"RewardServer__OperatorToken={Token}\n", "help", 0, "usage:" },
        { $"RewardServer__OperatorToken={Token}\n", "", 1, "usage:" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_installed_command_reads_the_services_settings_and_secrets(string secrets, string command, int exit, string printed)
    {
        var envFile = Write("environment", secrets);
        var (code, output) = await RunAsync(["operator", .. command.Split(' ', StringSplitOptions.RemoveEmptyEntries),
            "--settings", _settings, "--env-file", envFile]);
        Assert.True(exit == code, $"exit {code}: {output}");
        Assert.Contains(printed, output);
    }

    [Fact]
    public async Task A_settings_file_that_is_not_there_is_named()
    {
        var missing = Path.Combine(_folder, "missing.json");
        var (code, output) = await RunAsync(["operator", "withdrawals", "--settings", missing]);
        Assert.Equal(1, code);
        Assert.Contains($"The settings file {missing} does not exist.", output);
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static async Task<(int Code, string Output)> RunAsync(string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Zimbrel.RewardServer"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("RewardServer__", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await stdout + await stderr);
    }
}
#endif
