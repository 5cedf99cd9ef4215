using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Npgsql;
using Zimbrel.PostgresHarness;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// Two instances under a steady claim load while their database goes away: restarted as a crash
/// or a failover would (immediate stop, then start), and its sessions ended by an operator. A
/// cluster of its own, with durable commits, so that the restart cannot lose what it acknowledged.
/// </summary>
public sealed class DatabaseRestartTests
{
    private static readonly TimeSpan ServedAgainWithin = TimeSpan.FromSeconds(10);

    // Every player's claim in flight may sit in a batch whose COMMIT was cut off: its writer asks
    // for up to 30 s whether it took effect before answering 503, and only then is the next claim
    // sent. So the first 503 of an outage may take that long to come.
    private static readonly TimeSpan RefusedWithin = TimeSpan.FromSeconds(40);

    [Fact]
    public async Task Instances_under_claims_outlive_a_restart_and_ended_sessions_answering_only_200_or_503_and_pay_exactly_what_they_acknowledged()
    {
        await using var postgres = await TempPostgres.StartAsync(new TempPostgresOptions { Fsync = true, MaxConnections = 100 });
        var database = await postgres.CreateDatabaseAsync("restart");
        await using var first = await ServerGroup.StartInstanceAsync(database);
        await using var second = await ServerGroup.StartInstanceAsync(database);
        Instance[] instances = [first, second];
        var players = new List<Player>();
        for (var i = 0; i < 6; i++)
        {
            var p = Player.New("Restart");
            await instances[i % 2].App.RegisteredAsync(p);
            players.Add(p);
        }
        // A subscriber held open through it all: the listening connections must come back too.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        using var feed = await PushStream.OpenAsync(second.App.Http, "restart", null, guard.Token);
        var load = new ClaimLoad(instances, players);
        List<(string Call, HttpStatusCode Status, int? Code)> reads;
        load.Start();
        try
        {
            await load.AnsweredByEachSinceAsync(Stopwatch.GetTimestamp(), ServedAgainWithin);

            postgres.StopServer("immediate");
            var away = Stopwatch.GetTimestamp();
            await load.RefusedSinceAsync(away, RefusedWithin);
            reads = [];
            foreach (var instance in instances)
            {
                var (status, reply) = await instance.App.SendAsync("GetHistory", ("email", players[0].Email), ("googleUserId", players[0].GoogleUserId));
                reads.Add(("GetHistory", status, Reply.Code(reply)));
                (status, var body) = await instance.Operator.GetAsync("operator/withdrawals");
                reads.Add(("operator/withdrawals", status, body?["errorResult"]?[0]?["errorcode"]?.GetValue<int>()));
                using var subscribe = new HttpRequestMessage(HttpMethod.Get, "push/restart");
                subscribe.Headers.Add("Last-Event-ID", "0");
                using var replay = await instance.App.Http.SendAsync(subscribe, HttpCompletionOption.ResponseHeadersRead);
                reads.Add(("push replay", replay.StatusCode, null));
            }
            postgres.StartServer();
            await load.AnsweredByEachSinceAsync(Stopwatch.GetTimestamp(), ServedAgainWithin);

            var ended = await ServerGroup.Scalar<long>(postgres.ConnectionString,
                "SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = 'restart' AND pid <> pg_backend_pid()");
            Assert.True(ended >= 4, $"only {ended} sessions were ended");
            await load.AnsweredByEachSinceAsync(Stopwatch.GetTimestamp(), ServedAgainWithin);
        }
        finally
        {
            await load.StopAsync();
        }

        // Reads meet the database away as the writes do: "try again", never an internal error.
        Assert.All(reads, r => Assert.Equal(HttpStatusCode.ServiceUnavailable, r.Item2));
        Assert.All(reads.Where(r => r.Item3 is not null), r => Assert.Equal(9, r.Item3));
        Assert.Empty(load.Unexpected);
        Assert.True(load.Refused > 0, "no claim met the database away");
        foreach (var instance in instances)
        {
            using var health = await instance.App.Http.GetAsync("health");
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            var late = Player.New("Late");
            await instance.App.RegisteredAsync(late);
            Assert.Equal(0, Reply.Code(await instance.App.ClaimAsync(late, "50")));
        }
        var (posted, message) = await first.Operator.PostAsync("operator/push", new { topic = "restart", title = "after", body = "b" });
        Assert.Equal(HttpStatusCode.OK, posted);
        Assert.Equal(message!["id"]!.GetValue<long>(), (await feed.NextAsync(guard.Token)).Id);
        var paid = await ServerGroup.Query(database,
            """
            SELECT u.google_user_id, COUNT(*), SUM(l.amount) FROM ledger l JOIN users u ON u.id = l.user_id
            WHERE l.kind = 'claim' AND u.google_user_id = ANY($1) GROUP BY u.google_user_id ORDER BY u.google_user_id
            """,
            r => (r.GetString(0), r.GetInt64(1), (long)r.GetDecimal(2)), (object)players.Select(p => p.GoogleUserId).ToArray());
        Assert.Equal(load.Acknowledged().OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => (a.Key, a.Value.Count, a.Value.Coins)),
            paid.OrderBy(p => p.Item1, StringComparer.Ordinal));
    }

    /// <summary>
    /// One worker per player, each with one claim in flight at a time, sent to the instances by
    /// turns; consecutive claims of a player differ in score, so none is taken for a retry.
    /// </summary>
    private sealed class ClaimLoad(Instance[] instances, List<Player> players)
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly ConcurrentQueue<string> _unexpected = new();
        private readonly ConcurrentDictionary<string, (long Count, long Coins)> _paid = new();
        private readonly long[] _lastAnswered = new long[instances.Length];
        private long _lastRefused;
        private int _refused;
        private Task[] _workers = [];

        public IReadOnlyCollection<string> Unexpected => _unexpected;

        public int Refused => Volatile.Read(ref _refused);

        public Dictionary<string, (long Count, long Coins)> Acknowledged() =>
            players.ToDictionary(p => p.GoogleUserId, p => _paid.GetValueOrDefault(p.GoogleUserId));

        public void Start() => _workers = players.Select((p, i) => Task.Run(() => WorkAsync(p, i))).ToArray();

        public async Task StopAsync()
        {
            await _stop.CancelAsync();
            await Task.WhenAll(_workers);
        }

        /// <summary>Waits until every instance has paid a claim sent after <paramref name="since"/>.</summary>
        public Task AnsweredByEachSinceAsync(long since, TimeSpan limit) =>
            WaitAsync(() => Enumerable.Range(0, instances.Length).All(i => Volatile.Read(ref _lastAnswered[i]) > since), limit, "every instance to pay a claim again");

        /// <summary>Waits until a claim sent after <paramref name="since"/> was answered 503.</summary>
        public Task RefusedSinceAsync(long since, TimeSpan limit) =>
            WaitAsync(() => Volatile.Read(ref _lastRefused) > since, limit, "a claim to meet the database away");

        private async Task WaitAsync(Func<bool> done, TimeSpan limit, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                if (clock.Elapsed > limit)
                    Assert.Fail($"waited {limit.TotalSeconds} s for {what}; unexpected replies: {string.Join("; ", _unexpected.Take(3))}");
                await Task.Delay(20);
            }
        }

        private async Task WorkAsync(Player p, int worker)
        {
            for (var n = worker; !_stop.IsCancellationRequested; n++)
            {
                var which = n % instances.Length;
                var sent = Stopwatch.GetTimestamp();
                try
                {
                    var (status, reply) = await instances[which].App.SendAsync("GetCoins",
                        ("email", p.Email), ("googleUserId", p.GoogleUserId), ("score", $"{1 + n % 99}"));
                    var code = Reply.Code(reply);
                    if ((status, code) == (HttpStatusCode.OK, 0))
                    {
                        var coins = reply["result"]![0]!["coins"]!.GetValue<int>();
                        _paid.AddOrUpdate(p.GoogleUserId, (1, coins), (_, was) => (was.Count + 1, was.Coins + coins));
                        Raise(ref _lastAnswered[which], sent);
                    }
                    else if ((status, code) == (HttpStatusCode.ServiceUnavailable, 9))
                    {
                        Interlocked.Increment(ref _refused);
                        Raise(ref _lastRefused, sent);
                        await Task.Delay(20);
                    }
                    else
                        _unexpected.Enqueue($"{(int)status} {reply.ToJsonString()}");
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
                {
                    _unexpected.Enqueue($"{instances[which].Server.BaseAddress}: {ex.GetType().Name}: {ex.Message}");
                    await Task.Delay(100);
                }
            }
        }

        private static void Raise(ref long field, long value)
        {
            var seen = Volatile.Read(ref field);
            while (value > seen && Interlocked.CompareExchange(ref field, value, seen) is var was && was != seen)
                seen = was;
        }
    }
}
