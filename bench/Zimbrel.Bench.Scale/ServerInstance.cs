using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zimbrel.Bench.Scale;

/// <summary>
/// One reward server as its own process of the built executable, on a free loopback port, with
/// its output in a log file. Every live instance is killed when this process exits or is
/// interrupted (<see cref="ExitCleanup"/>), so a failed run leaves no server behind;
/// <see cref="DisposeAsync"/> kills it earlier. The log is read on the thread pool; <see cref="ErrorLines"/> may be read at any time.
/// </summary>
internal sealed class ServerInstance : IAsyncDisposable
{
    private const int MostKeptErrors = 5;

    private static readonly ConcurrentDictionary<Process, byte> _live = new();

    private readonly Process _process;
    private readonly StreamWriter _log;
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly List<string> _tail = [];
    private int _errorLines;

    static ServerInstance() => ExitCleanup.Register(KillAll);

    private ServerInstance(Process process, StreamWriter log, Uri baseAddress)
    {
        _process = process;
        _log = log;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>Lines the server logged at error level or above (fail, crit) or that name an exception.</summary>
    public int ErrorLines => Volatile.Read(ref _errorLines);

    /// <summary>The first few of those lines.</summary>
    public IReadOnlyCollection<string> FirstErrors => _errors;

    /// <summary>
    /// Starts the server with <paramref name="settings"/> (keys below <c>RewardServer:</c>) and
    /// returns once GET /health answers. A port taken between choosing and binding it is retried
    /// on another one; any other early exit throws with the end of the server's log.
    /// </summary>
    public static async Task<ServerInstance> StartAsync(string executable, string dataFolder,
        IReadOnlyDictionary<string, string> settings, CancellationToken cancel = default)
    {
        Directory.CreateDirectory(dataFolder);
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            var instance = Launch(executable, dataFolder, port, settings);
            try
            {
                await instance.WaitHealthyAsync(TimeSpan.FromSeconds(60), cancel);
                return instance;
            }
            catch (ServerExitedException) when (attempt < 3 && instance.LogMentions("address already in use"))
            {
                await instance.DisposeAsync();
            }
            catch
            {
                await instance.DisposeAsync();
                throw;
            }
        }
    }

    private static ServerInstance Launch(string executable, string dataFolder, int port, IReadOnlyDictionary<string, string> settings)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataFolder,
        };
        foreach (var arg in new[] { "--urls", $"http://127.0.0.1:{port}", "--data", dataFolder })
            start.ArgumentList.Add(arg);
        foreach (var (key, value) in settings)
            start.ArgumentList.Add($"--RewardServer:{key}={value}");
        // The bench's own configuration must not leak into the instances.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("RewardServer__", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);

        var log = new StreamWriter(Path.Combine(dataFolder, $"server-{port}.log")) { AutoFlush = true };
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var instance = new ServerInstance(process, log, new Uri($"http://127.0.0.1:{port}/"));
        process.OutputDataReceived += (_, e) => instance.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => instance.OnLine(e.Data);
        process.Start();
        _live.TryAdd(process, 0);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return instance;
    }

    private async Task WaitHealthyAsync(TimeSpan limit, CancellationToken cancel)
    {
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (_process.HasExited)
            {
                await _process.WaitForExitAsync(cancel); // drains the log
                throw new ServerExitedException($"the reward server on {BaseAddress} exited with code {_process.ExitCode}: {LogTail()}");
            }
            try
            {
                using var reply = await http.GetAsync(new Uri(BaseAddress, "health"), cancel);
                if (reply.StatusCode == HttpStatusCode.OK)
                    return;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
            {
            }
            await Task.Delay(50, cancel);
        }
        throw new TimeoutException($"the reward server on {BaseAddress} did not answer /health within {limit.TotalSeconds:0} s: {LogTail()}");
    }

    private void OnLine(string? line)
    {
        if (line is null)
            return;
        lock (_tail)
        {
            _log.WriteLine(line);
            _tail.Add(line);
            if (_tail.Count > 20)
                _tail.RemoveAt(0);
        }
        if (line.Contains("fail:", StringComparison.Ordinal) || line.Contains("crit:", StringComparison.Ordinal) ||
            line.Contains("Exception", StringComparison.Ordinal))
        {
            if (Interlocked.Increment(ref _errorLines) <= MostKeptErrors)
                _errors.Enqueue(line.Trim());
        }
    }

    private string LogTail()
    {
        lock (_tail)
            return _tail.Count == 0 ? "(no output)" : string.Join(" | ", _tail.TakeLast(6));
    }

    private bool LogMentions(string text)
    {
        lock (_tail)
            return _tail.Any(l => l.Contains(text, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Processor time the server process has used so far.</summary>
    public TimeSpan ProcessorTime()
    {
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    public async ValueTask DisposeAsync()
    {
        Kill(_process);
        try
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await _process.WaitForExitAsync(wait.Token);
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine($"bench: the reward server {_process.Id} did not exit within 10 s of being killed");
        }
        _live.TryRemove(_process, out _);
        lock (_tail)
            _log.Dispose();
        _process.Dispose();
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Never started or already reaped.
        }
    }

    private static void KillAll()
    {
        foreach (var process in _live.Keys)
            Kill(process);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class ServerExitedException(string message) : InvalidOperationException(message);
}
