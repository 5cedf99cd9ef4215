using System.Diagnostics;
using System.Text;
using Npgsql;
using Zimbrel.PostgresHarness;

namespace Zimbrel.Bench.Scale;

/// <summary>
/// Two instances on PostgreSQL under a light claim load while the database restarts as a crash or
/// a failover would (pg_ctl stop -m immediate, a pause, start). Reports how long after the
/// database was back the first claim was paid (<c>failover_recovery_s</c>) and each instance had
/// paid one again, what the claims were answered meanwhile, and whether the ledger holds exactly
/// the claims that were acknowledged. A server of its own (durable commits), stopped on dispose.
/// </summary>
internal static class FailoverPhase
{
    private const int Instances = 2;

    /// <summary>Claims in flight at once: a light load, as players keep sending while the database is away.</summary>
    private const int Workers = 8;

    private static readonly TimeSpan Before = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan Away = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan After = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(60);

    public static async Task<bool> RunAsync(BenchOptions options, ClaimForms forms, string folder,
        Dictionary<string, object?> figures, IReadOnlyDictionary<string, string> serverSettings)
    {
        if (!TempPostgres.Available(out var reason))
        {
            figures["failover_note"] = reason;
            Console.WriteLine($"failover: skipped, {reason}");
            return true;
        }
        await using var postgres = await TempPostgres.StartAsync(new TempPostgresOptions { Fsync = true });
        ExitCleanup.Register(postgres.Dispose);
        var database = await postgres.CreateDatabaseAsync("bench_failover");
        var settings = new Dictionary<string, string>(serverSettings)
        {
            ["Store"] = "postgresql",
            ["PostgresConnectionString"] = database,
        };
        await using var fleet = await ServerFleet.StartAsync(options.Server, folder, Instances, settings);
        using (var registration = new ClaimLoad(forms, options.Connections))
            await registration.RegisterAsync(fleet.Addresses, onEveryInstance: false);

        var load = new Load(forms, fleet.Addresses);
        var running = load.RunAsync();
        await Task.Delay(Before);
        postgres.StopServer("immediate");
        var stopped = Stopwatch.GetTimestamp();
        await Task.Delay(Away);
        // Back is when the database takes connections again (pg_ctl notices that only at its next poll).
        using var probing = new CancellationTokenSource(GiveUp);
        var probe = FirstConnectionAsync(database, probing.Token);
        await Task.Run(postgres.StartServer);
        var back = await probe;
        var down = Stopwatch.GetElapsedTime(stopped, back).TotalSeconds;
        var clock = Stopwatch.StartNew();
        while (!load.EachPaidSince(back) && clock.Elapsed < GiveUp)
            await Task.Delay(10);
        await Task.Delay(After);
        load.Stop();
        await running;

        var first = load.FirstPaidAfter(back);
        var each = load.EachPaidSince(back) ? load.LastFirstPaidAfter(back) : null;
        var alive = await AllHealthyAsync(fleet.Addresses);
        var mismatches = await LedgerMismatchesAsync(database, forms, load.Granted);
        Console.WriteLine($"failover, {Instances} instances: database away {down:0.00} s; first claim paid {Seconds(first)} after it was back, " +
            $"every instance {Seconds(each)}; {load.Paid} paid, {load.Unavailable} answered 503, {load.Other} other" +
            (load.FirstOther is null ? "" : $" (first: {load.FirstOther})") + $"; instances alive: {alive}; ledger mismatches: {mismatches}");
        figures["failover_recovery_s"] = first is null ? null : Math.Round(first.Value, 3);
        figures["failover_recovery_all_instances_s"] = each is null ? null : Math.Round(each.Value, 3);
        figures["failover_database_away_s"] = Math.Round(down, 3);
        figures["failover_paid"] = load.Paid;
        figures["failover_503"] = load.Unavailable;
        figures["failover_other_replies"] = load.Other;
        figures["failover_instances_alive"] = alive;
        figures["failover_ledger_mismatches"] = mismatches;
        return first is not null && each is not null && load.Other == 0 && alive && mismatches == 0;
    }

    /// <summary>
    /// When the first connection to the database that opened was begun (the database took it from
    /// then on at the latest), tried every few milliseconds.
    /// </summary>
    private static async Task<long> FirstConnectionAsync(string database, CancellationToken cancel)
    {
        var unpooled = new NpgsqlConnectionStringBuilder(database) { Pooling = false, Timeout = 1 }.ConnectionString;
        while (true)
        {
            var begun = Stopwatch.GetTimestamp();
            try
            {
                await using var connection = new NpgsqlConnection(unpooled);
                await connection.OpenAsync(cancel);
                return begun;
            }
            catch (Exception ex) when (ex is NpgsqlException or TimeoutException && !cancel.IsCancellationRequested)
            {
                await Task.Delay(5, cancel);
            }
        }
    }

    /// <summary>Whether every instance still answers its health address.</summary>
    private static async Task<bool> AllHealthyAsync(IReadOnlyList<Uri> instances)
    {
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(5) };
        foreach (var instance in instances)
        {
            try
            {
                using var reply = await http.GetAsync(new Uri(instance, "health"));
                if ((int)reply.StatusCode != 200)
                    return false;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                return false;
            }
        }
        return true;
    }

    private static string Seconds(double? seconds) => seconds is { } s ? $"{s:0.000} s" : "never";

    /// <summary>Accounts whose claim ledger rows do not add up to the coins of their acknowledged claims.</summary>
    private static async Task<int> LedgerMismatchesAsync(string database, ClaimForms forms, long[] granted)
    {
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(database) { Pooling = false }.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(
            """
            SELECT u.google_user_id, SUM(l.amount) FROM ledger l JOIN users u ON u.id = l.user_id
            WHERE l.kind = 'claim' GROUP BY u.google_user_id
            """, connection);
        var paid = new Dictionary<string, long>(StringComparer.Ordinal);
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                paid[reader.GetString(0)] = (long)reader.GetDecimal(1);
        }
        return Enumerable.Range(0, forms.Accounts).Count(a => paid.GetValueOrDefault(forms.GoogleUserId(a)) != granted[a]);
    }

    /// <summary>
    /// Claims from a few workers, handed to the instances by turns; every reply counted by kind and
    /// the time each instance last paid a claim kept.
    /// </summary>
    private sealed class Load(ClaimForms forms, IReadOnlyList<Uri> instances)
    {
        private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(30) };
        private readonly List<long>[] _paidAt = instances.Select(_ => new List<long>()).ToArray();
        private readonly CancellationTokenSource _stop = new();
        private long _claims;
        private int _paid;
        private int _unavailable;
        private int _other;
        private string? _firstOther;

        public long[] Granted { get; } = new long[forms.Accounts];

        public int Paid => _paid;

        public int Unavailable => _unavailable;

        public int Other => _other;

        public string? FirstOther => _firstOther;

        public void Stop() => _stop.Cancel();

        public async Task RunAsync()
        {
            await Task.WhenAll(Enumerable.Range(0, Workers).Select(_ => Task.Run(WorkAsync)));
            _http.Dispose();
        }

        /// <summary>Seconds from <paramref name="since"/> to the first claim paid that was sent after it, on any instance.</summary>
        public double? FirstPaidAfter(long since) =>
            Enumerable.Range(0, instances.Count).Select(i => FirstPaid(i, since)).Where(t => t is not null).Min();

        /// <summary>Seconds from <paramref name="since"/> until every instance had paid a claim sent after it.</summary>
        public double? LastFirstPaidAfter(long since) =>
            Enumerable.Range(0, instances.Count).Select(i => FirstPaid(i, since)).Max();

        public bool EachPaidSince(long since) => Enumerable.Range(0, instances.Count).All(i => FirstPaid(i, since) is not null);

        private double? FirstPaid(int instance, long since)
        {
            lock (_paidAt[instance])
            {
                var at = _paidAt[instance].FirstOrDefault(t => t > since);
                return at == 0 ? null : Stopwatch.GetElapsedTime(since, at).TotalSeconds;
            }
        }

        private async Task WorkAsync()
        {
            var claimUris = instances.Select(i => new Uri(i, forms.ClaimPath)).ToArray();
            while (!_stop.IsCancellationRequested)
            {
                var n = Interlocked.Increment(ref _claims);
                var which = (int)(n % instances.Count);
                try
                {
                    using var content = new StringContent(forms.Claim(n), Encoding.ASCII, "application/x-www-form-urlencoded");
                    using var response = await _http.PostAsync(claimUris[which], content);
                    var body = await response.Content.ReadAsStringAsync();
                    if ((int)response.StatusCode == 200 && body.Contains("\"errorcode\":0", StringComparison.Ordinal))
                    {
                        Interlocked.Increment(ref _paid);
                        Interlocked.Add(ref Granted[forms.Account(n)], forms.Coins(n));
                        var answered = Stopwatch.GetTimestamp();
                        lock (_paidAt[which])
                            _paidAt[which].Add(answered);
                    }
                    else if ((int)response.StatusCode == 503 && body.Contains("\"errorcode\":9", StringComparison.Ordinal))
                    {
                        Interlocked.Increment(ref _unavailable);
                        // As the app does: a short wait before the retry, rather than a spin.
                        await Task.Delay(50);
                    }
                    else
                        NoteOther($"HTTP {(int)response.StatusCode}: {(body.Length > 200 ? body[..200] : body)}");
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                {
                    NoteOther($"{ex.GetType().Name}: {ex.Message}");
                    await Task.Delay(50);
                }
            }
        }

        private void NoteOther(string what)
        {
            Interlocked.Increment(ref _other);
            Interlocked.CompareExchange(ref _firstOther, what, null);
        }
    }
}
