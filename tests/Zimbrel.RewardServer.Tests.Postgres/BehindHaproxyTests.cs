using System.Net;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// Three instances behind haproxy started from the repository's configuration: many players'
/// calls come out exactly as on one instance, the guards see each player's own address, and a
/// push stream stays open through haproxy past its timeouts.
/// </summary>
public sealed class BehindHaproxyTests(HaproxyFleetFixture fixture) : IClassFixture<HaproxyFleetFixture>
{
    private const int Players = 40;
    private const string FundPackage = "org.test.fund.haproxy";

    /// <summary>One player's round of calls; the replies' codes and balances, in order.</summary>
    private static async Task<List<string>> PlayAsync(AppClient app, Player p, int n)
    {
        var seen = new List<string>();
        var user = (await app.RegisteredAsync(p))["userid"]!.GetValue<long>();
        var install = await app.InstallAsync(p, user, FundPackage);
        seen.Add($"install {Reply.Code(install)} {Reply.Balance(install)}");
        for (var j = 0; j < 10; j++)
        {
            var claim = await app.ClaimAsync(p, (n * 7 + j * 13) % 101, KeyedClaims.NewKey());
            seen.Add($"claim {Reply.Code(claim)} {KeyedClaims.Coins(claim)} {Reply.Balance(claim)}");
        }
        // The first withdrawal takes the 1000 coins of the install; the second is not covered.
        for (var j = 0; j < 2; j++)
        {
            var withdrawal = await app.WithdrawAsync(p, "1", "9123456789");
            seen.Add($"withdraw {Reply.Code(withdrawal)}");
        }
        seen.Add($"history {(await app.HistoryAsync(p))["result"]!.AsArray().Count}");
        return seen;
    }

    /// <summary>Adds the 1000-coin offer the players install.</summary>
    private static async Task AddFundOfferAsync(OperatorClient op)
    {
        var offers = (await op.OffersAsync()).Where(o => o.Active)
            .Append(new CatalogOffer(FundPackage, "Fund", "https://example.org", 1000, Active: true));
        await op.PutAsync("operator/offers", offers.ToList());
    }

    /// <summary>Each player's ledger (kind and amount, in order) and balance, by e-mail.</summary>
    private static async Task<Dictionary<string, (string Ledger, long Balance)>> BooksAsync(string connectionString)
    {
        var rows = await ServerGroup.Query(connectionString,
            "SELECT u.email, l.kind, l.amount FROM ledger l JOIN users u ON u.id = l.user_id ORDER BY l.id",
            r => (Email: r.GetString(0), Entry: $"{r.GetString(1)} {r.GetInt64(2)}"));
        var balances = await ServerGroup.Query(connectionString,
            "SELECT u.email, w.balance FROM wallets w JOIN users u ON u.id = w.user_id", r => (r.GetString(0), r.GetInt64(1)));
        return balances.ToDictionary(b => b.Item1,
            b => (string.Join(", ", rows.Where(r => r.Email == b.Item1).Select(r => r.Entry)), b.Item2));
    }

    [HaproxyFact]
    public async Task Many_players_through_haproxy_end_with_exactly_the_replies_balances_and_ledger_of_one_instance()
    {
        var fleet = fixture.Fleet;
        using var direct = new HttpClient { BaseAddress = fleet.Instances[0].BaseAddress };
        await AddFundOfferAsync(fleet.Operator(direct));
        var players = Enumerable.Range(0, Players).Select(n => Player.New($"P{n}")).ToList();
        var clients = Enumerable.Range(0, Players).Select(fleet.Player).ToList();
        var proxied = await Task.WhenAll(players.Select((p, n) => PlayAsync(clients[n], p, n)));
        clients.ForEach(c => c.Dispose());

        var alone = await ServerGroup.NewDatabaseAsync();
        await using var single = await ServerGroup.StartInstanceAsync(alone, new Dictionary<string, string?>
        {
            ["RewardServer:RegistrationsPerAddress"] = "0",
            ["RewardServer:AccountsPerMobile"] = "0",
        });
        await AddFundOfferAsync(single.Operator);
        var singlePlayers = Enumerable.Range(0, Players).Select(n => Player.New($"P{n}")).ToList();
        var expected = await Task.WhenAll(singlePlayers.Select((p, n) => PlayAsync(single.App, p, n)));

        Assert.Equal(expected, proxied);
        // haproxy spread the claims over all three instances, as each one's own figures show.
        foreach (var instance in fleet.Instances)
        {
            using var http = new HttpClient { BaseAddress = instance.BaseAddress };
            Assert.True((await PrometheusScrape.TakeAsync(http, ServerFixture.Token)).Sum("zimbrel_requests_total", "call=GetCoins") > 0);
        }
        var (proxiedBooks, singleBooks) = (await BooksAsync(fleet.ConnectionString), await BooksAsync(alone));
        Assert.Equal(Enumerable.Range(0, Players).Select(n => singleBooks[singlePlayers[n].Email]),
            Enumerable.Range(0, Players).Select(n => proxiedBooks[players[n].Email]));
        // Each player kept what the claims paid: the install's 1000 went to the one withdrawal granted.
        Assert.All(Enumerable.Range(0, Players), n => Assert.Equal(
            proxied[n].Where(s => s.StartsWith("claim 0 ", StringComparison.Ordinal)).Sum(s => long.Parse(s.Split(' ')[2])),
            proxiedBooks[players[n].Email].Balance));
    }

    [HaproxyFact]
    public async Task The_registration_guard_counts_each_players_own_address_through_haproxy()
    {
        var fleet = fixture.Fleet;
        var codes = new List<int>();
        using var first = fleet.Player(200);
        using var second = fleet.Player(201);
        for (var i = 0; i <= HaproxyFleet.RegistrationsPerAddress; i++)
            codes.Add(Reply.Code(await first.RegisterAsync(Player.New())));
        codes.Add(Reply.Code(await second.RegisterAsync(Player.New())));

        // Had the guard seen haproxy's address, the second player's registration would be refused too.
        Assert.Equal([.. Enumerable.Repeat(0, HaproxyFleet.RegistrationsPerAddress), 1, 0], codes);
        var addresses = await fleet.QueryAsync("SELECT DISTINCT address FROM registrations", r => r.GetString(0));
        Assert.Contains(HaproxyFleet.PlayerAddress(200), addresses);
        Assert.Contains(HaproxyFleet.PlayerAddress(201), addresses);
        Assert.DoesNotContain("127.0.0.1", addresses);
    }

    [HaproxyFact]
    public async Task A_push_stream_through_haproxy_stays_open_past_its_timeouts_and_gets_the_message()
    {
        var fleet = fixture.Fleet;
        using var player = fleet.Player(210);
        player.Http.Timeout = Timeout.InfiniteTimeSpan;
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        using var stream = await PushStream.OpenAsync(player.Http, "haproxy", null, guard.Token);

        // Longer than haproxy's client and server timeouts (45 s): only the server's heartbeats keep it open.
        await Task.Delay(TimeSpan.FromSeconds(50));
        using var direct = new HttpClient { BaseAddress = fleet.Instances[0].BaseAddress };
        var (status, body) = await fleet.Operator(direct).PostAsync("operator/push", new { topic = "haproxy", title = "Still here", body = "after 50 s" });
        Assert.True(status == HttpStatusCode.OK, $"{status} {body}");

        var (_, data) = await stream.NextAsync(guard.Token);
        Assert.Equal("Still here", data["title"]!.GetValue<string>());
    }
}
