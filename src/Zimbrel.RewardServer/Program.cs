using Zimbrel.RewardServer.Cli;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer;

/// <summary>
/// Standalone entry point: <c>--urls http://127.0.0.1:PORT --data DIR</c> runs the server
/// (<c>--settings FILE</c> adds a settings file above appsettings.json); the first argument push,
/// withdrawals, queries, settle or answer (or <c>operator</c> before one of them) runs an operator
/// command against a running server instead. SIGTERM or Ctrl+C stops the server gracefully and
/// the process exits 0.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && OperatorCommands.IsCommand(args[0]))
            return await OperatorCommands.RunAsync(args);
        try
        {
            await RunServerAsync(args);
            return 0;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
            await Console.Error.WriteLineAsync($"reward server: {ex.Message}");
            return 2;
        }
    }

    private static async Task RunServerAsync(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--data"] = $"{RewardServerSettings.SectionName}:DataFolder",
            ["--deploy"] = $"{RewardServerSettings.SectionName}:DeployFile",
        });
        SettingsFile.Add(builder.Configuration, args);
        ConsoleLog.Configure(builder.Logging);
        ServerApp.QuietFramework(builder.Logging);
        var deployPath = builder.Configuration[$"{RewardServerSettings.SectionName}:DeployFile"];
        var deploy = DeploySettings.Load(string.IsNullOrWhiteSpace(deployPath) ? DeploySettings.DefaultPath : deployPath);
        var app = ServerApp.Build(builder, ServerApp.UrlsFromBaseUrl(deploy.BaseUrl));
        await app.RunAsync();
    }
}
