#if !POSTGRES
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The standalone reward server as a child process, started under <c>prlimit</c> with an
/// open-file limit of its own, on a free 127.0.0.1 port with a temporary data folder. Its output
/// is kept; disposing kills it (SIGKILL, as kill -9) and deletes the folder it made.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;
    private readonly ConcurrentQueue<string> _output = new();

    private readonly bool _ownsFolder;

    private ServerProcess(Process process, string folder, bool ownsFolder, Uri baseAddress)
    {
        _process = process;
        _folder = folder;
        _ownsFolder = ownsFolder;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public bool HasExited => _process.HasExited;

    public IReadOnlyCollection<string> Output => _output;

    /// <param name="dataFolder">A data folder the caller keeps (and deletes), for a server started again on it; else a new one.</param>
    public static async Task<ServerProcess> StartAsync(int openFiles, IReadOnlyDictionary<string, string> settings, string? dataFolder = null)
    {
        var folder = dataFolder ?? Directory.CreateTempSubdirectory("zimbrel-server-process-").FullName;
        var port = FreePort();
        var start = new ProcessStartInfo("prlimit")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var arg in new[] { $"--nofile={openFiles}", Path.Combine(AppContext.BaseDirectory, "Zimbrel.RewardServer"),
                     "--urls", $"http://127.0.0.1:{port}", "--data", folder, "--RewardServer:RequireIdToken=false" })
            start.ArgumentList.Add(arg);
        foreach (var (key, value) in settings)
            start.ArgumentList.Add($"--RewardServer:{key}={value}");
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("RewardServer__", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        var process = new Process { StartInfo = start };
        var server = new ServerProcess(process, folder, dataFolder is null, new Uri($"http://127.0.0.1:{port}/"));
        process.OutputDataReceived += (_, e) => server.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => server.Keep(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await server.WaitHealthyAsync();
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    private void Keep(string? line)
    {
        if (line is not null)
            _output.Enqueue(line);
    }

    private async Task WaitHealthyAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(60);)
        {
            if (_process.HasExited)
                throw new InvalidOperationException("The server exited: " + string.Join("\n", _output));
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
        throw new TimeoutException("The server did not answer /health: " + string.Join("\n", _output));
    }

    private bool _disposed;

    /// <summary>Kills the server; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
        _process.Dispose();
        try
        {
            if (_ownsFolder)
                Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
#endif
