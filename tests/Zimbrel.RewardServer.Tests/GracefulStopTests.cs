using System.Collections.Concurrent;
using System.Data.Common;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The standalone server stopped with SIGTERM (or Ctrl+C's SIGINT) while players claim coins: every call is answered
/// 200 or 503 or finds the port closed, every claim it acknowledged is in the ledger and none it
/// did not acknowledge, push streams end, and the process exits 0 with its data in place. On
/// SQLite its file; built with POSTGRES, a database of the throwaway cluster.
/// </summary>
public sealed class GracefulStopTests
{
    private const int Players = 16;

    [Theory]
    [InlineData(ServerProcess.SigTerm)]
    [InlineData(ServerProcess.SigInt)]
    public async Task A_stop_signal_under_claim_load_answers_every_call_keeps_every_acknowledged_claim_and_exits_0(int signal)
    {
        var store = OnTestStore();
        await using var server = await ServerProcess.StartAsync(4096, new Dictionary<string, string>(store)
        {
            ["ClaimLimit"] = "1000000",
            ["MinSecondsPerPoint"] = "0",
            ["ClaimRepeatSeconds"] = "0",
            ["AccountsPerDevice"] = "0",
            ["AccountsPerMobile"] = "0",
            ["RegistrationsPerAddress"] = "0",
            ["MaxConnectionsPerAddress"] = "0",
            ["RequestLog"] = "false",
            ["ShutdownSeconds"] = "10",
        });
        var players = new List<Player>();
        using (var app = new AppClient(server.BaseAddress))
        {
            for (var i = 0; i < Players; i++)
            {
                var p = Player.New($"Stopper{i}");
                await app.RegisteredAsync(p);
                players.Add(p);
            }
        }
        using var feedHttp = new HttpClient { BaseAddress = server.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };
        using var feed = await PushStream.OpenAsync(feedHttp, "stacknotification", null, CancellationToken.None);

        var acknowledged = new ConcurrentDictionary<string, long>();
        var statuses = new ConcurrentBag<HttpStatusCode>();
        var unanswered = new ConcurrentBag<string>();
        var terminated = new TaskCompletionSource();
        var loops = players.Select(p => Task.Run(async () =>
        {
            using var app = new AppClient(server.BaseAddress);
            for (var n = 0; n < 100_000; n++)
            {
                try
                {
                    var (status, reply) = await app.SendAsync("GetCoins",
                        ("email", p.Email), ("googleUserId", p.GoogleUserId), ("score", (20 + n % 60).ToString()));
                    statuses.Add(status);
                    if (status == HttpStatusCode.OK && Reply.Code(reply) == 0)
                        acknowledged.AddOrUpdate(p.Email, Coins(reply), (_, c) => c + Coins(reply));
                }
                catch (HttpRequestException ex) when (terminated.Task.IsCompleted)
                {
                    // After the stop: the port is closed, or a kept-alive connection was closed
                    // before the server read this call (the ledger check tells those apart).
                    unanswered.Add(ex.HttpRequestError.ToString());
                    return;
                }
            }
        })).ToList();

        await Task.Delay(TimeSpan.FromSeconds(1.5));
        var before = statuses.Count;
        terminated.SetResult();
        var exit = server.TerminateAsync(TimeSpan.FromSeconds(40), signal);
        Assert.Equal(0, await exit);
        var stopped = Task.WhenAll(loops);
        Assert.Same(stopped, await Task.WhenAny(stopped, Task.Delay(TimeSpan.FromSeconds(20))));
        await stopped;

        Assert.True(before > Players, $"only {before} claims were answered before the stop");
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, $"HTTP {(int)s}"));
        Assert.Equal(Players, unanswered.Count);
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await Assert.ThrowsAnyAsync<Exception>(() => feed.NextAsync(cancel.Token));
        Assert.False(cancel.IsCancellationRequested, "the push stream was still open after the stop");

        var ledger = LedgerClaims(store.GetValueOrDefault("PostgresConnectionString") ?? Path.Combine(server.DataFolder, "reward-server.db"));
        foreach (var p in players)
            Assert.Equal(acknowledged.GetValueOrDefault(p.Email), ledger.GetValueOrDefault(p.Email));
        Assert.Contains(server.Output, l => l.Contains("Application is shutting down", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_call_still_open_at_the_end_of_ShutdownSeconds_is_cut_and_the_server_exits_0()
    {
        var store = OnTestStore();
        await using var server = await ServerProcess.StartAsync(4096, new Dictionary<string, string>(store)
        {
            ["ShutdownSeconds"] = "2",
            ["MinRequestBytesPerSecond"] = "0",
        });
        string path;
        using (var app = new AppClient(server.BaseAddress))
            path = app.PathOf("GetCoins");
        // A claim whose body never arrives in full: the call stays open until the server gives up on it.
        using var slow = await LoopbackPeer.ConnectAsync(server.BaseAddress, IPAddress.Loopback);
        await slow.GetStream().WriteAsync(System.Text.Encoding.ASCII.GetBytes(
            $"POST /{path.TrimStart('/')} HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 1000\r\n\r\nemail=61"));
        await Task.Delay(TimeSpan.FromMilliseconds(500));

        // Well below the host's own default of 30 s, well above the 2 s asked for.
        Assert.Equal(0, await server.TerminateAsync(TimeSpan.FromSeconds(15)));
        Assert.True(await LoopbackPeer.ClosedWithinAsync(slow, TimeSpan.FromSeconds(5)), "the open call's connection was left open");
    }

    /// <summary>The settings of this build's store: none for SQLite (the file in the data folder), else a new PostgreSQL database.</summary>
    private static Dictionary<string, string> OnTestStore()
    {
        var store = new Dictionary<string, string>();
#if POSTGRES
        store["Store"] = "postgresql";
        store["PostgresConnectionString"] = Zimbrel.PostgresHarness.TempPostgres.Shared.CreateDatabase("stop_" + Guid.NewGuid().ToString("N"));
#endif
        return store;
    }

    private static long Coins(JsonNode reply) => reply["result"]![0]!["coins"]!.GetValue<long>();

    /// <summary>Each player's claimed coins by the ledger the stopped server left: its SQLite file, or its PostgreSQL database.</summary>
    private static Dictionary<string, long> LedgerClaims(string store)
    {
#if POSTGRES
        using DbConnection connection = new Npgsql.NpgsqlConnection(store);
#else
        using DbConnection connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
#endif
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT u.email, CAST(SUM(l.amount) AS BIGINT) FROM ledger l JOIN users u ON u.id = l.user_id WHERE l.kind = 'claim' GROUP BY u.email";
        using var reader = command.ExecuteReader();
        var sums = new Dictionary<string, long>(StringComparer.OrdinalIgnoreCase);
        while (reader.Read())
            sums[reader.GetString(0)] = reader.GetInt64(1);
        return sums;
    }
}
