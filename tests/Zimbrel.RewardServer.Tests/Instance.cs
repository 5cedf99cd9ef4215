namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// A started reward server with the app's and the operator's clients. Disposing it stops the
/// server and deletes its data folder.
/// </summary>
public sealed class Instance : IAsyncDisposable
{
    private readonly string _folder;

    private Instance(RunningRewardServer server, string folder)
    {
        Server = server;
        _folder = folder;
        App = new AppClient(server.BaseAddress);
        Operator = new OperatorClient(App.Http, ServerFixture.Token);
    }

    public RunningRewardServer Server { get; }
    public AppClient App { get; }
    public OperatorClient Operator { get; }

    /// <summary>Starts a server; its data folder is deleted also when the start fails.</summary>
    public static async Task<Instance> StartAsync(RewardServerOptions options)
    {
        try
        {
            return new Instance(await RewardServerHost.StartAsync(options), options.DataFolder);
        }
        catch
        {
            DeleteFolder(options.DataFolder);
            throw;
        }
    }

    /// <summary>
    /// The options every suite's servers start with: the operator token, and a claim limit and no
    /// claim pacing, which no test meets by accident (the tests of those set them).
    /// </summary>
    public static RewardServerOptions Options(string folder)
    {
        var options = new RewardServerOptions { DataFolder = folder, OperatorToken = ServerFixture.Token };
        options.Settings["RewardServer:ClaimLimit"] = "100000";
        options.Settings["RewardServer:MinSecondsPerPoint"] = "0";
        return options;
    }

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        await Server.DisposeAsync();
        DeleteFolder(_folder);
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
