using Zimbrel.RewardServer.Cli;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer;

/// <summary>
/// Standalone entry point: <c>--urls http://127.0.0.1:PORT --data DIR</c> runs the server; the
/// first argument push, withdrawals, queries, settle or answer runs an operator command against
/// a running server instead.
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
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.UseUtcTimestamp = true;
            console.TimestampFormat = "yyyy-MM-ddTHH:mm:ssZ ";
        });
        ServerApp.QuietFramework(builder.Logging);
        var deployPath = builder.Configuration[$"{RewardServerSettings.SectionName}:DeployFile"];
        var deploy = DeploySettings.Load(string.IsNullOrWhiteSpace(deployPath) ? DeploySettings.DefaultPath : deployPath);
        var app = ServerApp.Build(builder, ServerApp.UrlsFromBaseUrl(deploy.BaseUrl));
        await app.RunAsync();
    }
}
