namespace Zimbrel.RewardServer;

/// <summary>
/// A started embedded server. Owns the web host and the database; stop or dispose it once.
/// Safe to stop from any thread.
/// </summary>
public sealed class RunningRewardServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal RunningRewardServer(WebApplication app, Uri baseAddress, string databasePath)
    {
        _app = app;
        BaseAddress = baseAddress;
        DatabasePath = databasePath;
    }

    /// <summary>The bound address with a trailing slash, e.g. http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The server's store, for tests that reach into it.</summary>
    internal Data.Database Database => _app.Services.GetRequiredService<Api.ServerContext>().Database;

    /// <summary>Full path of the SQLite file; empty when the server runs on PostgreSQL.</summary>
    public string DatabasePath { get; }

    /// <summary>Stops listening, ends open push feeds and closes the database.</summary>
    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        await _app.StopAsync(cancel);
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
