using System.Diagnostics;
using System.Net;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The standalone reward server as a child process, started under <c>prlimit</c> with an
/// open-file limit of its own, on a free 127.0.0.1 port with a temporary data folder. Its output
/// is kept; disposing kills it (SIGKILL, as kill -9) and deletes the folder it made.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly ChildProcess _process;

    private ServerProcess(ChildProcess process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public bool HasExited => _process.HasExited;

    public IReadOnlyCollection<string> Output => _process.Output;

    /// <summary>The data folder (the database is reward-server.db in it).</summary>
    public string DataFolder => _process.Folder;

    /// <param name="environment">Further environment variables of the server (e.g. <c>RewardServer__OperatorToken</c>).</param>
    public static Task<ServerProcess> StartAsync(int openFiles, IReadOnlyDictionary<string, string> settings,
        IReadOnlyDictionary<string, string>? environment = null) =>
        StartAsync(openFiles, settings, environment, dataFolder: null);

    /// <param name="dataFolder">A data folder the caller keeps (and deletes), for a server started again on it.</param>
    public static Task<ServerProcess> StartAsync(int openFiles, IReadOnlyDictionary<string, string> settings, string dataFolder) =>
        StartAsync(openFiles, settings, environment: null, dataFolder);

    private static async Task<ServerProcess> StartAsync(int openFiles, IReadOnlyDictionary<string, string> settings,
        IReadOnlyDictionary<string, string>? environment, string? dataFolder)
    {
        // A port free when probed can be taken before the server binds it (another test's
        // listener, an outgoing connection's local port): then the start is tried on another.
        for (var attempt = 1; ; attempt++)
        {
            var folder = dataFolder ?? Directory.CreateTempSubdirectory("zimbrel-server-process-").FullName;
            var port = ChildProcess.FreePort();
            var args = new[] { $"--nofile={openFiles}", Path.Combine(AppContext.BaseDirectory, "Zimbrel.RewardServer"),
                    "--urls", $"http://127.0.0.1:{port}", "--data", folder, "--RewardServer:RequireIdToken=false" }
                .Concat(settings.Select(s => $"--RewardServer:{s.Key}={s.Value}"));
            var process = ChildProcess.Start("prlimit", args, folder, start =>
            {
                foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("RewardServer__", StringComparison.Ordinal)).ToList())
                    start.Environment.Remove(name);
                foreach (var (name, value) in environment ?? new Dictionary<string, string>())
                    start.Environment[name] = value;
            }, ownsFolder: dataFolder is null);
            var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}/"));
            try
            {
                await server.WaitHealthyAsync();
                return server;
            }
            catch (PortTakenException) when (attempt < 5)
            {
                await server.DisposeAsync();
            }
            catch
            {
                await server.DisposeAsync();
                throw;
            }
        }
    }

    private sealed class PortTakenException(string message) : InvalidOperationException(message);

    private async Task WaitHealthyAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(60);)
        {
            if (_process.HasExited)
            {
                // Its last lines may still be on their way from the pipe.
                await _process.WaitForExitAsync();
                var output = "The server exited: " + string.Join("\n", Output);
                throw output.Contains("address already in use", StringComparison.Ordinal)
                    ? new PortTakenException(output)
                    : new InvalidOperationException(output);
            }
            try
            {
                using var reply = await http.GetAsync(new Uri(BaseAddress, "health"));
                if (reply.StatusCode == HttpStatusCode.OK)
                    return;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("The server did not answer /health: " + string.Join("\n", Output));
    }

    /// <inheritdoc cref="ChildProcess.TerminateAsync"/>
    public Task<int?> TerminateAsync(TimeSpan within, int signal = SigTerm) => _process.TerminateAsync(within, signal);

    public const int SigTerm = ChildProcess.SigTerm;

    /// <summary>What Ctrl+C sends.</summary>
    public const int SigInt = 2;

    /// <inheritdoc cref="ChildProcess.KillAsync"/>
    public Task KillAsync() => _process.KillAsync();

    public ValueTask DisposeAsync() => _process.DisposeAsync();
}
