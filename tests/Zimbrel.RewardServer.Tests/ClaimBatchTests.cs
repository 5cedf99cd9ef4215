using System.Data.Common;
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;
#if POSTGRES
using Zimbrel.PostgresHarness;
#endif

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// A pass of many claims decides and writes exactly what the same claims run one by one do: two
/// fresh databases with the same accounts and the same clock, one given each round as one pass
/// (inside the writer's savepoint, as the writer runs a group), the other claim by claim; then
/// every outcome and every row of the claim tables compared. Built for both stores, so on
/// PostgreSQL it covers its own two-trip pass.
/// </summary>
public sealed class ClaimBatchTests : IAsyncLifetime
{
    private static readonly DateTimeOffset Start = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

    private readonly List<string> _folders = [];
    private Side _batched = null!;
    private Side _alone = null!;
    private DateTimeOffset _now = Start;

    public async Task InitializeAsync()
    {
#if POSTGRES
        if (!TempPostgres.Available(out _))
            return;
#endif
        _batched = await NewSide();
        _alone = await NewSide();
    }

    public async Task DisposeAsync()
    {
        foreach (var side in new[] { _batched, _alone })
        {
            if (side is not null)
                await side.Database.DisposeAsync();
        }
        foreach (var folder in _folders)
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_pass_of_paid_refused_repeated_and_over_limit_claims_ends_as_the_same_claims_one_by_one()
    {
        // Rounds at 0 s, 20 s and 21 s: keys and buckets carried from one pass to the next, then a
        // pass that pays nothing. The limit is 3 a minute and a point of score takes half a second.
        var rounds = new (double AtSeconds, (string Who, int Score, string? Key)[] Claims)[]
        {
            (0,
            [
                ("alice", 10, "key-alice-round-1"),   // paid: a first claim is not paced
                ("alice", 10, "key-alice-round-1"),   // the same key in the same pass: its first reply
                ("bob", 20, null),                    // paid
                ("bob", 20, null),                    // no key, same score at once: the retry of the last
                ("carol", 5, "key-carol-round-1"),    // paid, and her referrer erin gets the bonus
                ("nobody", 7, "key-nobody-round-1"),  // no such wallet
                ("alice", 0, "key-alice-round-2"),    // a score of 0 needs no playing time
                ("alice", 0, "key-alice-round-3"),    // the third of three
                ("alice", 0, "key-alice-round-4"),    // over the limit
                ("bob", 30, "key-bob-round-1"),       // 15 s of play needed since his last paid claim
            ]),
            (20,
            [
                ("alice", 10, "key-alice-round-1"),   // a key paid in an earlier pass: that first reply
                ("bob", 30, "key-bob-round-1"),       // refused before, so paid now
                ("carol", 50, "key-carol-round-2"),   // too soon for 50 points
                ("alice", 0, "key-alice-round-4"),    // one claim refilled in 20 s
                ("alice", 0, "key-alice-round-5"),    // and no more
                ("erin", 3, null),                    // the referrer's own first claim: no referral of hers pending
            ]),
            (21,
            [
                ("alice", 10, "key-alice-round-1"),
                ("nobody", 1, null),
                ("carol", 50, "key-carol-round-2"),
            ]),
        };

        foreach (var (at, claims) in rounds)
        {
            _now = Start.AddSeconds(at);
            var batched = await _batched.Database.Writes.RunAsync(c =>
                _batched.Claims.RunInSavepoint(c, claims.Select(_batched.Request).ToList(), "grouped"));
            var alone = new List<WorkGroup<Claims.Request, Claims.Result>.Outcome>();
            foreach (var claim in claims)
                alone.Add((await _alone.Database.Writes.RunAsync(c => _alone.Claims.RunAll(c, [_alone.Request(claim)])))[0]);

            Assert.Equal(alone.Select(Describe), batched.Select(Describe));
        }

        // The mix did take every branch.
        var kinds = (await _batched.Rows("SELECT kind FROM ledger")).GroupBy(r => r).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<string, int> { ["claim"] = 5, ["referral"] = 1 }, kinds);
        foreach (var table in Tables)
            Assert.Equal(await _alone.Rows(table), await _batched.Rows(table));
    }

    [Fact]
    public async Task A_pass_that_fails_on_its_last_write_leaves_nothing_behind_its_savepoint()
    {
        // Bob's wallet cannot be credited: the pass fails on its very last write, after its reads
        // and its other writes (alice's among them) went through.
        await _batched.Database.Writes.RunAsync(c => c.Execute(PoisonBob(_batched.Ids["bob"])));
        _now = Start;
        var claims = new (string, int, string?)[] { ("alice", 10, "key-alice-poisoned"), ("bob", 20, "key-bob-poisoned") };

        var after = await _batched.Database.Writes.RunAsync(c =>
        {
            var failed = Assert.ThrowsAny<DbException>(() =>
                _batched.Claims.RunInSavepoint(c, claims.Select(_batched.Request).ToList(), "grouped"));
            Assert.Contains("bob may not claim", failed.Message);
            // As the writer does: back to the savepoint, then alice alone in the same transaction.
            c.Execute("ROLLBACK TO grouped; RELEASE grouped;");
            return _batched.Claims.RunAll(c, [_batched.Request(claims[0])]);
        });

        Assert.Null(after[0].Error);
        var alice = _batched.Ids["alice"];
        Assert.Equal([$"{alice} key-alice-poisoned"], await _batched.Rows("SELECT user_id || ' ' || key FROM claim_keys"));
        Assert.Equal([$"{alice} 20"], await _batched.Rows("SELECT user_id || ' ' || balance FROM wallets WHERE balance > 0"));
        Assert.Equal([$"{alice} 20"], await _batched.Rows("SELECT user_id || ' ' || amount FROM ledger"));
    }

    private static readonly string[] Tables =
    [
        "SELECT user_id || ' ' || amount || ' ' || kind || ' ' || reference FROM ledger ORDER BY 1",
        "SELECT user_id || ' ' || key || ' ' || coins || ' ' || balance || ' ' || earned || ' ' || claims_left || ' ' || created_ms FROM claim_keys ORDER BY 1",
        "SELECT user_id || ' ' || tokens || ' ' || updated_ms || ' ' || last_score || ' ' || last_coins || ' ' || last_ms FROM claim_state ORDER BY 1",
        "SELECT user_id || ' ' || balance || ' ' || earned FROM wallets ORDER BY 1",
        "SELECT referred_id || ' ' || referrer_id || ' ' || status FROM referrals ORDER BY 1",
    ];

    private static string PoisonBob(long bob) =>
#if POSTGRES
        $"""
        CREATE FUNCTION poison_bob() RETURNS trigger LANGUAGE plpgsql AS $body$
            BEGIN IF NEW.user_id = {bob} THEN RAISE EXCEPTION 'bob may not claim'; END IF; RETURN NEW; END $body$;
        CREATE TRIGGER poison_bob BEFORE UPDATE ON wallets FOR EACH ROW EXECUTE FUNCTION poison_bob();
        """;
#else
        $"CREATE TRIGGER poison_bob BEFORE UPDATE ON wallets WHEN NEW.user_id = {bob} BEGIN SELECT RAISE(ABORT, 'bob may not claim'); END;";
#endif

    /// <summary>An outcome as the caller sees it: the reply's figures, or the refusal's code and words.</summary>
    private static string Describe(WorkGroup<Claims.Request, Claims.Result>.Outcome outcome) => outcome switch
    {
        { Error: Refused refused } => $"refused {refused.Code}: {refused.Message}",
        { Error: { } error } => $"failed: {error.Message}",
        { Result: { } r } => $"{r.Account.Id} +{r.Coins} wallet {r.Wallet.Balance}/{r.Wallet.Earned} left {r.ClaimsLeft} repeat {r.Repeat}",
        _ => "nothing",
    };

    private async Task<Side> NewSide()
    {
        var folder = Directory.CreateTempSubdirectory("zimbrel-claim-batch-").FullName;
        _folders.Add(folder);
        var settings = new RewardServerSettings();
#if POSTGRES
        settings.Store = "postgresql";
        settings.PostgresConnectionString = await TempPostgres.Shared.CreateDatabaseAsync("claims_" + Guid.NewGuid().ToString("N"));
#endif
        var database = Database.Create(folder, settings);
        database.Initialise(DeploySettings.Load(DeploySettings.DefaultPath).Seed);
        var claims = new Claims(new ClaimLimit(3, 60, 30), referralsPerDay: 0, () => _now, new ClaimPace(0.5));
        var side = new Side(database, claims);
        // The same accounts in the same order on both sides, so their ids match too.
        foreach (var name in new[] { "alice", "bob", "erin", "carol" })
        {
            var code = name == "carol" ? side.Accounts["erin"].ReferralCode : "0";
            var account = await database.Writes.RunAsync(c => Accounts.Register(c,
                new Registration(name, $"{name}@example.org", "9876543210", $"device-{name}", "", $"g-{name}", code),
                RegistrationRules.None, "127.0.0.1", 0));
            side.Accounts[name] = account;
        }
        // Registered nowhere: its claims find no wallet.
        side.Accounts["nobody"] = side.Accounts["alice"] with { Id = 999_999 };
        return side;
    }

    private sealed record Side(Database Database, Claims Claims)
    {
        public Dictionary<string, Account> Accounts { get; } = [];

        public Dictionary<string, long> Ids => Accounts.ToDictionary(a => a.Key, a => a.Value.Id);

        public Claims.Request Request((string Who, int Score, string? Key) claim) =>
            new(Accounts[claim.Who], claim.Score, Coins(claim.Score), claim.Key);

        public Task<List<string>> Rows(string sql) => Task.FromResult(Database.Read(c => c.Query(sql, r => r.GetString(0))));

        // Coins that grow with the score, zero for a score of 0, so the ledger shows which claim paid.
        private static int Coins(int score) => score * 2;
    }
}
