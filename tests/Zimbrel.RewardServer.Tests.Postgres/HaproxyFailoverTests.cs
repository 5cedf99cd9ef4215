using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// One of three instances behind haproxy killed with SIGKILL while players claim and withdraw:
/// the players see only answers the app retries, haproxy marks the instance down, and nothing
/// that was acknowledged is lost or paid twice.
/// </summary>
public sealed class HaproxyFailoverTests(ITestOutputHelper output)
{
    private const int Players = 24;
    private const int ClaimsEach = 30;

    /// <summary>What one request came back with: an HTTP status, or (0) a connection error.</summary>
    private sealed record Answer(int Status, JsonNode? Reply, string? Error);

    private static async Task<Answer> SendAsync(AppClient app, string label, string form, string? key = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, app.PathOf(label))
        {
            Content = new StringContent(form, Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        if (key is not null)
            request.Headers.Add("Idempotency-Key", key);
        try
        {
            using var response = await app.Http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            return new Answer((int)response.StatusCode, response.StatusCode == HttpStatusCode.OK ? JsonNode.Parse(text) : null, null);
        }
        catch (HttpRequestException ex)
        {
            return new Answer(0, null, ex.InnerException?.Message ?? ex.Message);
        }
    }

    [HaproxyFact]
    public async Task An_instance_killed_mid_load_is_marked_down_and_players_see_only_retriable_answers_and_lose_nothing_acknowledged()
    {
        await using var fleet = await HaproxyFleet.StartAsync();
        using var direct = new HttpClient { BaseAddress = fleet.Instances[0].BaseAddress };
        var op = fleet.Operator(direct);
        var offers = (await op.OffersAsync()).Where(o => o.Active)
            .Append(new CatalogOffer("org.test.fund.failover", "Fund", "https://example.org", 2000, Active: true));
        await op.PutAsync("operator/offers", offers.ToList());
        var clients = Enumerable.Range(0, Players).Select(fleet.Player).ToList();
        var players = new List<(Player Player, long Id)>();
        for (var n = 0; n < Players; n++)
        {
            var p = Player.New($"F{n}");
            var id = (await clients[n].RegisteredAsync(p))["userid"]!.GetValue<long>();
            Assert.Equal(0, Reply.Code(await clients[n].InstallAsync(p, id, "org.test.fund.failover")));
            players.Add((p, id));
        }

        var answers = new ConcurrentBag<Answer>();
        var acknowledgedWithdrawals = new ConcurrentBag<string>();
        var claimed = new ConcurrentDictionary<string, int>();
        var done = 0;
        async Task PlayAsync(int n)
        {
            var (p, _) = players[n];
            var app = clients[n];
            for (var j = 0; j < ClaimsEach; j++)
            {
                // As the app does: one key per round, the same key for every retry of its claim.
                var key = KeyedClaims.NewKey();
                var form = app.Form(("email", p.Email), ("googleUserId", p.GoogleUserId), ("score", $"{(n + j * 17) % 101}"));
                for (var attempt = 0; ; attempt++)
                {
                    var answer = await SendAsync(app, "GetCoins", form, key);
                    answers.Add(answer);
                    if (answer.Status == 200)
                    {
                        Assert.Equal(0, Reply.Code(answer.Reply!));
                        claimed[key] = KeyedClaims.Coins(answer.Reply!);
                        break;
                    }
                    Assert.True(attempt < 50, $"claim {key} still unanswered: {answer.Status} {answer.Error}");
                    await Task.Delay(100);
                }
                if (j == ClaimsEach / 2)
                {
                    // A withdrawal carries no key: the app asks the player before sending it again, so it is sent once here.
                    var answer = await SendAsync(app, "WithdrawCoins",
                        app.Form(("email", p.Email), ("googleUserId", p.GoogleUserId), ("planId", "1"), ("mobileNumber", "9123456789")));
                    answers.Add(answer);
                    if (answer.Status == 200 && Reply.Code(answer.Reply!) == 0)
                        acknowledgedWithdrawals.Add(answer.Reply!["result"]![0]!["withdrawid"]!.GetValue<string>());
                }
                Interlocked.Increment(ref done);
            }
        }
        var load = Task.WhenAll(Enumerable.Range(0, Players).Select(PlayAsync));
        var victim = fleet.Instances[1];
        var clock = Stopwatch.StartNew();
        while (Volatile.Read(ref done) < Players * ClaimsEach / 3 && clock.Elapsed < TimeSpan.FromSeconds(60))
            await Task.Delay(10);
        await victim.KillAsync();
        var states = await fleet.Haproxy.WaitForAsync(s => s.GetValueOrDefault("reward2") == "DOWN", TimeSpan.FromSeconds(20));
        await load;
        clients.ForEach(c => c.Dispose());

        Assert.Equal(("UP", "UP"), (states["reward1"], states["reward3"]));
        // Only what the app retries: its error dialog takes any HTTP error or lost connection, and the
        // claim's key makes the retry safe. A request the killed instance had taken and never
        // answered ends in a closed connection (haproxy closes a kept-alive client connection
        // rather than answer 502 for it) or a 502. A 503 would be retried too, but here it would
        // mean haproxy sent a refused connection nowhere else: with two instances up, none is seen.
        var statuses = answers.GroupBy(a => a.Status).ToDictionary(g => g.Key, g => g.Count());
        Assert.True(statuses.Keys.All(s => s is 200 or 502 or 0), string.Join(", ", statuses.Select(s => $"{s.Key}: {s.Value}")));
        Assert.Equal(Players * ClaimsEach, claimed.Count);

        // Every acknowledged claim paid once, whichever instance and however many tries it took.
        var paid = await fleet.QueryAsync("SELECT key, coins FROM claim_keys", r => (r.GetString(0), r.GetInt32(1)));
        Assert.Equal(claimed.OrderBy(c => c.Key).Select(c => (c.Key, c.Value)), paid.OrderBy(c => c.Item1));
        var ledger = await fleet.QueryAsync("SELECT user_id, kind, COUNT(*), SUM(amount) FROM ledger GROUP BY user_id, kind",
            r => (User: r.GetInt64(0), Kind: r.GetString(1), Rows: r.GetInt64(2), Sum: r.GetInt64(3)));
        Assert.Equal(Players * ClaimsEach, ledger.Where(l => l.Kind == "claim").Sum(l => l.Rows));
        Assert.Equal(claimed.Values.Sum(), ledger.Where(l => l.Kind == "claim").Sum(l => l.Sum));
        var withdrawals = await fleet.QueryAsync("SELECT id FROM withdrawals", r => r.GetInt64(0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Empty(acknowledgedWithdrawals.Except(withdrawals));
        Assert.Equal(withdrawals.Count, ledger.Where(l => l.Kind == "withdrawal").Sum(l => l.Rows));
        await using (var connection = new Npgsql.NpgsqlConnection(fleet.ConnectionString))
        {
            await connection.OpenAsync();
            Assert.All(ServerFixture.Balances(connection), b => Assert.Equal(b.LedgerSum, b.Balance));
        }
        output.WriteLine($"answers: {string.Join(", ", statuses.Select(s => $"{(s.Key == 0 ? "connection error" : s.Key)}: {s.Value}"))}; "
            + $"connection errors: {string.Join("; ", answers.Where(a => a.Error is not null).Select(a => a.Error).Distinct())}; "
            + $"withdrawals acknowledged {acknowledgedWithdrawals.Count} of {Players}, stored {withdrawals.Count}");
    }
}
