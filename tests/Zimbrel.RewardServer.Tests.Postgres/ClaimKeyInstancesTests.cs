/*
 * Checks that a claim key holds across two servers sharing one PostgreSQL database. The fixture
 * starts both servers once for the class and gives them the same manual clock, so pacing time
 * passes only when a test advances it. Each test registers a player of its own, sends claims
 * through A, B or both, and then compares replies with the balance a login reports. Database and
 * clock carry over between tests, so checks by player filter on that player.
 */
using Zimbrel.PostgresHarness;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>Two instances on one database, paced as deployed, on one clock the tests move.</summary>
public sealed class TwoPacedInstancesFixture : IAsyncLifetime
{
    public ManualClock Clock { get; } = new();

    public List<Instance> Instances { get; } = [];

    public string ConnectionString { get; private set; } = "";

    public async Task InitializeAsync()
    {
        // Without PostgreSQL the list stays empty: disposal then has nothing to do, but A and B
        // need both entries.
        if (!TempPostgres.Available(out _))
            return;
        ConnectionString = await ServerGroup.NewDatabaseAsync();
        for (var i = 0; i < 2; i++)
        {
            var options = ServerGroup.Options(Directory.CreateTempSubdirectory("zimbrel-keys-").FullName, ConnectionString,
                new Dictionary<string, string?> { ["RewardServer:MinSecondsPerPoint"] = "0.5" });
            options.Time = Clock;
            Instances.Add(await Instance.StartAsync(options));
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var instance in Instances)
            await instance.DisposeAsync();
    }
}

/// <summary>
/// A round's claim keyed by its Idempotency-Key when its retries reach other instances, one
/// after the other or at the same moment: paid once, and every reply the first one.
/// </summary>
public sealed class ClaimKeyInstancesTests(TwoPacedInstancesFixture fixture) : IClassFixture<TwoPacedInstancesFixture>
{
    private Instance A => fixture.Instances[0];
    private Instance B => fixture.Instances[1];

    private async Task<Player> RegisteredAsync()
    {
        var p = Player.New("Spread");
        await A.App.RegisteredAsync(p);
        return p;
    }

    [Fact]
    public async Task A_retry_on_the_other_instance_a_minute_later_is_paid_once_and_a_new_round_of_the_same_score_is_paid()
    {
        var p = await RegisteredAsync();
        var key = KeyedClaims.NewKey();
        var first = await A.App.ClaimAsync(p, 8, key);
        fixture.Clock.Advance(TimeSpan.FromSeconds(60));
        var retry = await B.App.ClaimAsync(p, 8, key);
        // Same score, new key: the balance must rise by exactly one more payment, which also shows
        // that the retry added nothing.
        var next = await B.App.ClaimAsync(p, 8, KeyedClaims.NewKey());

        Assert.Equal(first.ToJsonString(), retry.ToJsonString());
        Assert.Equal(0, Reply.Code(next));
        Assert.Equal(Reply.Balance(first) + KeyedClaims.Coins(first), Reply.Balance(next));
        Assert.Equal(Reply.Balance(next), Reply.Balance(await A.App.LoginAsync(p)));
    }

    [Fact]
    public async Task The_same_key_sent_to_both_instances_at_once_is_paid_once_for_every_round()
    {
        var p = await RegisteredAsync();
        var start = Reply.Balance(await A.App.LoginAsync(p));
        var paid = 0;
        for (var round = 0; round < 10; round++)
        {
            var key = KeyedClaims.NewKey();
            // Even n goes to A and odd n to B, so each receives three of the six simultaneous
            // sends.
            var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(n => (n % 2 == 0 ? A : B).App.ClaimAsync(p, 6, key)));

            Assert.All(replies, r => Assert.Equal(0, Reply.Code(r)));
            Assert.Single(replies.Select(r => r.ToJsonString()).Distinct());
            // The replies are identical, so the first one's coins count once for the round.
            paid += KeyedClaims.Coins(replies[0]);
            // At 0.5 s a point a score of 6 takes 3 s, so 5 s clears the pacing for the next
            // round.
            fixture.Clock.Advance(TimeSpan.FromSeconds(5));
        }

        Assert.Equal(start + paid, Reply.Balance(await B.App.LoginAsync(p)));
        var rows = await ServerGroup.Scalar<long>(fixture.ConnectionString,
            "SELECT COUNT(*) FROM claim_keys k JOIN users u ON u.id = k.user_id WHERE u.google_user_id = $1", p.GoogleUserId);
        Assert.Equal(10, rows);
        // Covers every wallet in the database; SUM over bigint yields numeric, hence the cast for
        // GetInt64.
        var ledger = await ServerGroup.Query(fixture.ConnectionString,
            "SELECT w.balance, (SELECT SUM(amount) FROM ledger l WHERE l.user_id = w.user_id)::bigint FROM wallets w", r => (r.GetInt64(0), r.GetInt64(1)));
        Assert.All(ledger, l => Assert.Equal(l.Item1, l.Item2));
    }
}
