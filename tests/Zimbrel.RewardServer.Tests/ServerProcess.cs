using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The standalone reward server as a child process, started under <c>prlimit</c> with an
/// open-file limit of its own, on a free 127.0.0.1 port with a temporary data folder. Its output
/// is kept; disposing kills it and deletes the folder.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;
    private readonly ConcurrentQueue<string> _output = new();

    private ServerProcess(Process process, string folder, Uri baseAddress)
    {
        _process = process;
        _folder = folder;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public bool HasExited => _process.HasExited;

    public IReadOnlyCollection<string> Output => _output;

    /// <summary>The data folder (the database is reward-server.db in it).</summary>
    public string DataFolder => _folder;

    /// <param name="environment">Further environment variables of the server (e.g. <c>RewardServer__OperatorToken</c>).</param>
    public static async Task<ServerProcess> StartAsync(int openFiles, IReadOnlyDictionary<string, string> settings,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var folder = Directory.CreateTempSubdirectory("zimbrel-server-process-").FullName;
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
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        var process = new Process { StartInfo = start };
        var server = new ServerProcess(process, folder, new Uri($"http://127.0.0.1:{port}/"));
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

    /// <summary>
    /// Sends SIGTERM, or <paramref name="signal"/> (prlimit has become the server), and returns the
    /// exit code, or null if it did not exit within <paramref name="within"/>.
    /// </summary>
    public async Task<int?> TerminateAsync(TimeSpan within, int signal = SigTerm)
    {
        Assert.Equal(0, kill(_process.Id, signal));
        using var wait = new CancellationTokenSource(within);
        try
        {
            await _process.WaitForExitAsync(wait.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        return _process.ExitCode;
    }

    public const int SigTerm = 15;

    /// <summary>What Ctrl+C sends.</summary>
    public const int SigInt = 2;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public async ValueTask DisposeAsync()
    {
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
