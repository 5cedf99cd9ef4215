using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zimbrel.Bench.Scale;

/// <summary>
/// One instance on SQLite with the standalone server's default limits and a connection limit of
/// <see cref="MaxConnections"/> (below the flood, as a flood at scale always is), flooded from one address
/// (127.0.0.2): idle connections and push streams that are never read, each reopened a second
/// after the server closes or refuses it, as an attacker's script would. Meanwhile players on
/// four other addresses (127.0.0.3 to .6) claim; <c>flood_served_share</c> is the share of their
/// claims answered with success within 1 s (a refusal or a failed connection counts as not served).
/// </summary>
internal static class FloodPhase
{
    public const int MaxConnections = 4096;

    private static readonly TimeSpan _reopenAfter = TimeSpan.FromSeconds(1);

    public static async Task<bool> RunAsync(BenchOptions options, ClaimForms forms, string folder,
        IReadOnlyDictionary<string, string> settings, Dictionary<string, object?> figures)
    {
        await using var fleet = await ServerFleet.StartAsync(options.Server, folder, 1,
            new Dictionary<string, string>(settings) { ["MaxConnections"] = $"{MaxConnections}" });
        var server = fleet.Addresses[0];
        using (var load = new ClaimLoad(forms, options.Connections))
            await load.RegisterAsync(fleet.Addresses, onEveryInstance: false);
        var players = Enumerable.Range(3, 4).Select(i => IPAddress.Parse($"127.0.0.{i}")).ToArray();
        using var claims = new AddressedClaims(forms, server, players, options.Connections);
        await claims.RunAsync(TimeSpan.FromSeconds(options.WarmupSeconds));

        using var flood = new Flood(server, IPAddress.Parse("127.0.0.2"));
        flood.Start(options.IdleConnections, options.FloodStreams);
        await flood.WaitAllTriedAsync(TimeSpan.FromSeconds(60));
        var (served, total, first) = await claims.RunAsync(TimeSpan.FromSeconds(options.Seconds));
        var share = total == 0 ? 0 : served / (double)total;
        Console.WriteLine($"sqlite, 1 instance, flood of {options.IdleConnections} idle connections and {options.FloodStreams} unread push streams from one address: " +
            $"{served} of {total} claims from {players.Length} other addresses answered within 1 s ({share:P2}); " +
            $"at the end the flooder saw {flood.IdleOpen} idle connections and {flood.StreamsOpen} streams open, {flood.StreamsRefused} stream requests refused with 503, {flood.Reopened} connections reopened" +
            (first is null ? "" : $" (first failure: {first})"));
        figures["flood_served_share"] = Math.Round(share, 4);
        figures["flood_claims"] = total;
        figures["flood_idle_open"] = flood.IdleOpen;
        figures["flood_streams_open"] = flood.StreamsOpen;
        figures["flood_streams_refused_503"] = flood.StreamsRefused;
        figures["flood_reopened"] = flood.Reopened;
        flood.Stop();
        await Task.Delay(TimeSpan.FromSeconds(2));
        var alive = await claims.RunAsync(TimeSpan.FromSeconds(1));
        figures["flood_server_serves_after"] = alive.Total > 0 && alive.Served == alive.Total;
        figures["flood_server_error_lines"] = fleet.ErrorLines;
        return share > 0 && alive.Served == alive.Total;
    }

    /// <summary>Claim workers spread over several client addresses, one claim in flight each.</summary>
    private sealed class AddressedClaims : IDisposable
    {
        private readonly ClaimForms _forms;
        private readonly Uri _claim;
        private readonly HttpClient[] _clients;
        private readonly int _workers;
        private long _next;

        public AddressedClaims(ClaimForms forms, Uri server, IPAddress[] addresses, int workers)
        {
            _forms = forms;
            _claim = new Uri(server, forms.ClaimPath);
            _workers = workers;
            _clients = addresses.Select(a => Bound(a, workers / addresses.Length + 1)).ToArray();
        }

        public async Task<(long Served, long Total, string? First)> RunAsync(TimeSpan length)
        {
            long served = 0;
            long total = 0;
            string? first = null;
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, _workers).Select(worker => Task.Run(async () =>
            {
                var http = _clients[worker % _clients.Length];
                while (clock.Elapsed < length)
                {
                    var n = Interlocked.Increment(ref _next);
                    var start = Stopwatch.GetTimestamp();
                    string? failure;
                    try
                    {
                        using var content = new StringContent(_forms.Claim(n), Encoding.ASCII, "application/x-www-form-urlencoded");
                        using var reply = await http.PostAsync(_claim, content);
                        var text = await reply.Content.ReadAsStringAsync();
                        failure = text.Contains("\"errorcode\":0", StringComparison.Ordinal) ? null : $"HTTP {(int)reply.StatusCode}: {text}";
                    }
                    catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
                    {
                        failure = ex.GetType().Name + ": " + ex.Message;
                    }
                    Interlocked.Increment(ref total);
                    if (failure is null && Stopwatch.GetElapsedTime(start) <= TimeSpan.FromSeconds(1))
                        Interlocked.Increment(ref served);
                    else if (failure is not null)
                        Interlocked.CompareExchange(ref first, failure.Length > 200 ? failure[..200] : failure, null);
                }
            })));
            return (served, total, first);
        }

        private static HttpClient Bound(IPAddress local, int connections) =>
            new(new SocketsHttpHandler
            {
                UseProxy = false,
                MaxConnectionsPerServer = connections,
                // Players keep arriving: connections are made anew during the flood, not only kept from before it.
                PooledConnectionLifetime = TimeSpan.FromSeconds(1),
                ConnectCallback = async (context, cancel) =>
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        socket.Bind(new IPEndPoint(local, 0));
                        await socket.ConnectAsync(context.DnsEndPoint, cancel);
                        return new NetworkStream(socket, ownsSocket: true);
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                },
            })
            { Timeout = TimeSpan.FromSeconds(10) };

        public void Dispose()
        {
            foreach (var client in _clients)
                client.Dispose();
        }
    }

    /// <summary>The flooding machine: each of its connections reopened a second after it is closed or refused.</summary>
    private sealed class Flood(Uri server, IPAddress local) : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly List<Task> _loops = [];
        private readonly byte[] _request = Encoding.ASCII.GetBytes("GET /push/stacknotification HTTP/1.1\r\nHost: x\r\n\r\n");
        private int _tried;
        private int _idleOpen;
        private int _streamsOpen;
        private long _streamsRefused;
        private long _reopened;

        public int IdleOpen => Volatile.Read(ref _idleOpen);

        public int StreamsOpen => Volatile.Read(ref _streamsOpen);

        public long StreamsRefused => Interlocked.Read(ref _streamsRefused);

        public long Reopened => Interlocked.Read(ref _reopened);

        public void Start(int idle, int streams)
        {
            // Streams first, so they are not all refused at the connection for the idle ones.
            for (var i = 0; i < streams; i++)
                _loops.Add(Task.Run(() => LoopAsync(stream: true)));
            for (var i = 0; i < idle; i++)
                _loops.Add(Task.Run(() => LoopAsync(stream: false)));
        }

        /// <summary>Waits until every connection of the flood has been tried once.</summary>
        public async Task WaitAllTriedAsync(TimeSpan limit)
        {
            for (var clock = Stopwatch.StartNew(); Volatile.Read(ref _tried) < _loops.Count && clock.Elapsed < limit;)
                await Task.Delay(100);
        }

        private async Task LoopAsync(bool stream)
        {
            for (var attempt = 0; !_stop.IsCancellationRequested; attempt++)
            {
                if (attempt > 0)
                    Interlocked.Increment(ref _reopened);
                try
                {
                    using var client = new TcpClient(new IPEndPoint(local, 0));
                    await client.ConnectAsync(server.Host, server.Port, _stop.Token);
                    if (stream)
                        await HoldStreamAsync(client.GetStream(), attempt);
                    else
                        await HoldIdleAsync(client.GetStream(), attempt);
                }
                catch (Exception ex) when (ex is SocketException or IOException or OperationCanceledException)
                {
                    Tried(attempt);
                }
                try
                {
                    await Task.Delay(_reopenAfter, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }

        /// <summary>Counts a loop's first connection once it is open, refused or failed.</summary>
        private void Tried(int attempt)
        {
            if (attempt == 0)
                Interlocked.Increment(ref _tried);
        }

        private async Task HoldIdleAsync(NetworkStream network, int attempt)
        {
            Interlocked.Increment(ref _idleOpen);
            Tried(attempt);
            try
            {
                while (await network.ReadAsync(new byte[64], _stop.Token) > 0)
                {
                }
            }
            finally
            {
                Interlocked.Decrement(ref _idleOpen);
            }
        }

        private async Task HoldStreamAsync(NetworkStream network, int attempt)
        {
            await network.WriteAsync(_request, _stop.Token);
            var head = new byte[12];
            var read = await network.ReadAtLeastAsync(head, head.Length, throwOnEndOfStream: false, _stop.Token);
            Tried(attempt);
            if (read < head.Length || Encoding.ASCII.GetString(head, 9, 3) != "200")
            {
                if (read == head.Length)
                    Interlocked.Increment(ref _streamsRefused);
                return;
            }
            // Open and never read again, until the flood stops.
            Interlocked.Increment(ref _streamsOpen);
            try
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
            }
            finally
            {
                Interlocked.Decrement(ref _streamsOpen);
            }
        }

        public void Stop()
        {
            _stop.Cancel();
            try
            {
                Task.WaitAll([.. _loops], TimeSpan.FromSeconds(10));
            }
            catch (AggregateException)
            {
            }
        }

        public void Dispose()
        {
            Stop();
            _stop.Dispose();
        }
    }
}
