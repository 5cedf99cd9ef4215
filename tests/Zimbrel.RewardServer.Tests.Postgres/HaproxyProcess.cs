using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// A real haproxy started in the foreground from the repository's configuration
/// (deploy/haproxy), with its ports filled in: its front on a free 127.0.0.1 port, one server line
/// per instance given, its stats page on another free port. The lines that belong to a system
/// install (chroot, the haproxy user, the admin socket under /run) are left out. Disposing stops it.
/// </summary>
public sealed partial class HaproxyProcess : IAsyncDisposable
{
    private readonly ChildProcess _process;

    private HaproxyProcess(ChildProcess process, Uri address, Uri stats)
    {
        _process = process;
        Address = address;
        Stats = stats;
    }

    /// <summary>Where players connect.</summary>
    public Uri Address { get; }

    private Uri Stats { get; }

    public IReadOnlyCollection<string> Output => _process.Output;

    /// <summary>The haproxy program, or null when it is not installed.</summary>
    public static string? Executable() =>
        new[] { "/usr/sbin/haproxy", "/usr/local/sbin/haproxy" }.FirstOrDefault(File.Exists);

    [GeneratedRegex(@"^\s*server\s+\S+\s+\S+.*$", RegexOptions.Multiline)]
    private static partial Regex ServerLine();

    [GeneratedRegex(@"^\s*(chroot|user|group|stats socket)\s.*$", RegexOptions.Multiline)]
    private static partial Regex SystemLine();

    /// <summary>The repository's configuration with these ports and instances.</summary>
    public static string Configuration(int port, int statsPort, IReadOnlyList<Uri> instances)
    {
        var text = File.ReadAllText(RepositoryFiles.PathOf("deploy/haproxy/zimbrel-reward-server.cfg"));
        var servers = ServerLine().Matches(text);
        Assert.True(servers.Count > 0, "no server lines in the configuration");
        var lines = string.Join("\n", instances.Select((uri, i) => $"    server reward{i + 1} {uri.Host}:{uri.Port}"));
        text = text[..servers[0].Index] + lines + text[(servers[^1].Index + servers[^1].Length)..];
        text = SystemLine().Replace(text, "");
        return Replace(Replace(text, "bind 0.0.0.0:80", $"bind 127.0.0.1:{port}"), "bind 127.0.0.1:8404", $"bind 127.0.0.1:{statsPort}");
    }

    private static string Replace(string text, string from, string to)
    {
        Assert.Contains(from, text);
        return text.Replace(from, to, StringComparison.Ordinal);
    }

    public static async Task<HaproxyProcess> StartAsync(IReadOnlyList<Uri> instances)
    {
        // Ports free when probed can be taken before haproxy binds them: then it is started again on others.
        for (var attempt = 1; ; attempt++)
        {
            var folder = Directory.CreateTempSubdirectory("zimbrel-haproxy-").FullName;
            var (port, statsPort) = (ChildProcess.FreePort(), ChildProcess.FreePort());
            var config = Path.Combine(folder, "haproxy.cfg");
            await File.WriteAllTextAsync(config, Configuration(port, statsPort, instances));
            var haproxy = new HaproxyProcess(ChildProcess.Start(Executable()!, ["-db", "-f", config], folder),
                new Uri($"http://127.0.0.1:{port}/"), new Uri($"http://127.0.0.1:{statsPort}/stats;csv"));
            try
            {
                // Up once every instance passed its first check.
                await haproxy.WaitForAsync(states => states.Count == instances.Count && states.Values.All(s => s == "UP"), TimeSpan.FromSeconds(30));
                return haproxy;
            }
            catch (InvalidOperationException) when (attempt < 3 && haproxy._process.HasExited
                && haproxy.Output.Any(line => line.Contains("cannot bind socket", StringComparison.OrdinalIgnoreCase)))
            {
                await haproxy.DisposeAsync();
            }
            catch
            {
                await haproxy.DisposeAsync();
                throw;
            }
        }
    }

    /// <summary>Each instance's state as haproxy's stats page tells it (UP, DOWN, ...), by server name.</summary>
    public async Task<Dictionary<string, string>> StatesAsync()
    {
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(5) };
        var csv = (await http.GetStringAsync(Stats)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var header = csv[0].TrimStart('#', ' ').Split(',');
        var (proxy, server, status) = (Array.IndexOf(header, "pxname"), Array.IndexOf(header, "svname"), Array.IndexOf(header, "status"));
        return csv.Skip(1).Select(line => line.Split(','))
            .Where(f => f[proxy] == "reward_servers" && f[server] is not ("FRONTEND" or "BACKEND"))
            .ToDictionary(f => f[server], f => f[status].Split(' ')[0]);
    }

    /// <summary>Waits until the states satisfy <paramref name="done"/>; throws with the last states after <paramref name="limit"/>.</summary>
    public async Task<Dictionary<string, string>> WaitForAsync(Func<Dictionary<string, string>, bool> done, TimeSpan limit)
    {
        var last = new Dictionary<string, string>();
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < limit; await Task.Delay(100))
        {
            if (_process.HasExited)
            {
                await _process.WaitForExitAsync();
                throw new InvalidOperationException("haproxy exited: " + string.Join("\n", Output));
            }
            try
            {
                last = await StatesAsync();
                if (done(last))
                    return last;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
        }
        throw new TimeoutException($"haproxy's states: {string.Join(", ", last.Select(s => $"{s.Key}={s.Value}"))}\n{string.Join("\n", Output)}");
    }

    public ValueTask DisposeAsync() => _process.DisposeAsync();
}
