using System.Text.Json.Nodes;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// The wallet locks a claim pass takes on PostgreSQL, seen from outside: passes of overlapping
/// accounts on many writers at once, and first claims that pay one referrer. Taken in one fixed
/// order, and with the referrers' wallets among them, the locks let no two passes wait for each
/// other; a deadlock is retried unseen, so the database's own count of them is what tells. The
/// referrer's lock also makes the daily cap exact when its referred players claim on several
/// instances at once.
/// </summary>
public sealed class LockOrderTests
{
    private const int Instances = 3;

    /// <summary>Requests under way at once: enough to keep every writer of every instance busy, few enough for any connection cap.</summary>
    private const int InFlight = 96;

    private static readonly Dictionary<string, string?> Open = new()
    {
        ["RewardServer:AccountsPerDevice"] = "0",
        ["RewardServer:AccountsPerMobile"] = "0",
        ["RewardServer:RegistrationsPerAddress"] = "0",
        // Every claim a new round, so each one writes.
        ["RewardServer:ClaimRepeatSeconds"] = "0",
    };

    [Fact]
    public async Task Claims_of_overlapping_accounts_on_every_writer_in_opposite_orders_never_deadlock()
    {
        await using var group = await ServerGroup.StartAsync(Instances, Open);
        var players = new List<Player>();
        for (var i = 0; i < 8; i++)
        {
            var p = Player.New("Overlap");
            await group[i].App.RegisteredAsync(p);
            players.Add(p);
        }
        // Waves that run through the accounts forwards and backwards at the same time, from every
        // instance, so that the writers' batches hold the same accounts queued in opposite orders.
        var claims = Enumerable.Range(0, 80).SelectMany(wave => Enumerable.Range(0, 2 * players.Count).Select(k =>
        {
            var index = k < players.Count ? k : 2 * players.Count - 1 - k;
            return (Player: players[index], Instance: group[wave + k], Score: (wave * 7 + k) % 101);
        })).ToList();

        var replies = await Parallel(claims, c => c.Instance.App.ClaimAsync(c.Player, $"{c.Score}"));

        Assert.All(replies, r => Assert.Equal(0, Reply.Code(r)));
        Assert.All(group.Balances(), b => Assert.Equal(b.LedgerSum, b.Balance));
        Assert.Equal((long)claims.Count, await group.ScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE kind = 'claim'"));
        Assert.Equal(0L, await Deadlocks(group));
    }

    [Fact]
    public async Task First_claims_paying_a_referrer_who_claims_at_the_same_time_never_deadlock()
    {
        await using var group = await ServerGroup.StartAsync(Instances, new Dictionary<string, string?>(Open)
        {
            ["RewardServer:ReferralsPerDay"] = "0",
        });
        var referrer = Player.New("Referrer");
        var code = (await group[0].App.RegisteredAsync(referrer))["refalcode"]!.GetValue<string>();
        var friends = new List<Player>();
        for (var i = 0; i < 24; i++)
        {
            var friend = Player.New("Friend");
            await group[i].App.RegisteredAsync(friend, code);
            friends.Add(friend);
        }
        // Each friend's first claim reaches every instance at once, while the referrer claims on all of them too:
        // one pass holds a friend and waits for the referrer, another holds the referrer and meets that friend.
        var claims = friends.SelectMany((f, i) => Enumerable.Range(0, Instances).SelectMany(k => new[]
        {
            (Player: f, Instance: group[i + k], Score: 40 + k),
            (Player: referrer, Instance: group[i + k + 1], Score: (3 * i + k) % 101),
        })).ToList();

        var replies = await Parallel(claims, c => c.Instance.App.ClaimAsync(c.Player, $"{c.Score}"));

        Assert.All(replies, r => Assert.Equal(0, Reply.Code(r)));
        Assert.Equal((long)friends.Count, await group.ScalarAsync<long>("SELECT COUNT(*) FROM referrals WHERE status = 'paid'"));
        Assert.Equal((long)friends.Count, await group.ScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE kind = 'referral'"));
        Assert.All(group.Balances(), b => Assert.Equal(b.LedgerSum, b.Balance));
        Assert.Equal(0L, await Deadlocks(group));
    }

    [Fact]
    public async Task Referred_players_claiming_first_at_once_on_every_instance_pay_each_referrer_exactly_the_daily_cap()
    {
        const int cap = 3;
        await using var group = await ServerGroup.StartAsync(Instances, new Dictionary<string, string?>(Open)
        {
            ["RewardServer:ReferralsPerDay"] = $"{cap}",
        });
        var referrers = new List<(Player Player, long Id)>();
        var friends = new List<Player>();
        for (var r = 0; r < 4; r++)
        {
            var referrer = Player.New("Referrer");
            var user = await group[r].App.RegisteredAsync(referrer);
            referrers.Add((referrer, user["userid"]!.GetValue<long>()));
            for (var i = 0; i < 16; i++)
            {
                var friend = Player.New("Friend");
                await group[i].App.RegisteredAsync(friend, user["refalcode"]!.GetValue<string>());
                friends.Add(friend);
            }
        }

        // Friends of one referrer side by side on different instances, so their passes run at the same moment.
        var replies = await Parallel(friends.Select((f, i) => (Player: f, Instance: group[i])).ToList(),
            c => c.Instance.App.ClaimAsync(c.Player, "5"));

        Assert.All(replies, r => Assert.Equal(0, Reply.Code(r)));
        foreach (var (referrer, id) in referrers)
        {
            var settled = await group.QueryAsync(
                "SELECT status, COUNT(*) FROM referrals WHERE referrer_id = $1 GROUP BY status ORDER BY status",
                r => (r.GetString(0), r.GetInt64(1)), id);
            Assert.Equal([("capped", 16L - cap), ("paid", (long)cap)], settled);
            foreach (var instance in group.Instances)
                Assert.Equal(cap * 50, Reply.Balance(await instance.App.TaskAsync(referrer)));
        }
        Assert.All(group.Balances(), b => Assert.Equal(b.LedgerSum, b.Balance));
    }

    /// <summary>Sends the requests with <see cref="InFlight"/> under way at any moment and returns the replies in order.</summary>
    private static async Task<JsonNode[]> Parallel<T>(IReadOnlyList<T> requests, Func<T, Task<JsonNode>> send)
    {
        using var gate = new SemaphoreSlim(InFlight);
        return await Task.WhenAll(requests.Select(async r =>
        {
            await gate.WaitAsync();
            try
            {
                return await send(r);
            }
            finally
            {
                gate.Release();
            }
        }));
    }

    /// <summary>The deadlocks the database has counted; a server process reports them within a second or so of going idle.</summary>
    private static async Task<long> Deadlocks(ServerGroup group)
    {
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        return await group.ScalarAsync<long>("SELECT deadlocks FROM pg_stat_database WHERE datname = current_database()");
    }
}
