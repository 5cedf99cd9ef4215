using Npgsql;
using Zimbrel.PostgresHarness;
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// A batch of claims on PostgreSQL is one transaction of two round trips: BEGIN rides in the
/// first, COMMIT at the tail of the second. Where that transaction breaks, the callers must hear
/// what became of it: the writer's backend ended while the first trip waits for a wallet lock
/// (nothing can have committed: the batch runs again on a new connection), or while the COMMIT
/// runs (the writer asks the database, learns nothing committed, and answers "unavailable"
/// without running it again); and a claim that fails inside a batch fails alone, the others paid
/// in a transaction the writer begins anew.
/// </summary>
public sealed class CarriedTransactionTests : IAsyncLifetime
{
    private string _connection = null!;
    private string _folder = null!;
    private Database _database = null!;
    private readonly Claims _claims = new(new ClaimLimit(100, 60, 0), referralsPerDay: 0, () => DateTimeOffset.UtcNow);
    private readonly Dictionary<string, Account> _accounts = [];

    public async Task InitializeAsync()
    {
        if (!TempPostgres.Available(out _))
            return;
        _connection = await TempPostgres.Shared.CreateDatabaseAsync("carried_" + Guid.NewGuid().ToString("N"));
        _folder = Directory.CreateTempSubdirectory("zimbrel-carried-").FullName;
        // One writer, so that claims queued behind a busy writer meet in one batch.
        _database = Database.Create(_folder, new RewardServerSettings { Store = "postgresql", PostgresConnectionString = _connection, PostgresWriters = 1 });
        _database.Initialise(DeploySettings.Load(DeploySettings.DefaultPath).Seed);
        foreach (var name in new[] { "alice", "bob", "carol" })
        {
            _accounts[name] = await _database.Writes.RunAsync(c => Accounts.Register(c,
                new Registration(name, $"{name}@example.org", "9876543210", $"device-{name}", "", $"g-{name}", "0"),
                RegistrationRules.None, "127.0.0.1", 0));
        }
    }

    public async Task DisposeAsync()
    {
        if (_database is not null)
            await _database.DisposeAsync();
        if (_folder is not null)
            Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string, bool> Kills => new()
    {
        // where the writer's backend is ended; whether the claim is then paid (once)
        { "first trip", true },
        { "commit", false },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public async Task A_claim_whose_backend_is_ended_mid_transaction_is_paid_once_or_answered_unavailable(string where, bool paid)
    {
        var alice = _accounts["alice"];
        await using var holder = await Open();
        await using var hold = await holder.BeginTransactionAsync();
        if (where == "first trip")
        {
            // The pass's first trip waits for alice's wallet, which this session holds.
            await Execute(holder, $"SELECT 1 FROM wallets WHERE user_id = {alice.Id} FOR UPDATE");
        }
        else
        {
            // Runs at COMMIT: the backend is ended while it sleeps there.
            await Execute(holder, """
                CREATE FUNCTION slow_commit() RETURNS trigger LANGUAGE plpgsql AS $body$
                    BEGIN PERFORM pg_sleep(30); RETURN NULL; END $body$;
                CREATE CONSTRAINT TRIGGER slow_commit AFTER INSERT ON ledger DEFERRABLE INITIALLY DEFERRED
                    FOR EACH ROW EXECUTE FUNCTION slow_commit();
                """);
            await hold.CommitAsync();
        }

        var claim = _database.Writes.RunAsync(_claims, new Claims.Request(alice, 10, 7, "key-alice-1"));
        var waitingOn = where == "first trip" ? "wait_event_type = 'Lock'" : "wait_event = 'PgSleep'";
        var ended = await EndWriterWhen(waitingOn);
        if (where == "first trip")
            await hold.CommitAsync();
        Claims.Result? result = null;
        Exception? failure = null;
        try
        {
            result = await claim.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (StoreUnavailableException ex)
        {
            failure = ex;
        }

        Assert.True(ended, "the writer's backend was never seen waiting");
        Assert.Equal(paid, failure is null);
        Assert.Equal(paid ? 7 : null, result?.Coins);
        Assert.Equal(paid ? 1 : 0, await Scalar("SELECT COUNT(*) FROM ledger"));
        Assert.Equal(paid ? 7 : 0, await Scalar($"SELECT balance FROM wallets WHERE user_id = {alice.Id}"));
    }

    // A first claim's pass settles referrals after its writes and sends the COMMIT alone; a later
    // claim's pass sends it at the tail of its writes.
    public static TheoryData<bool> Earlier => new() { false, true };

    [Theory]
    [MemberData(nameof(Earlier))]
    public async Task A_claim_that_fails_inside_a_batch_fails_alone_and_the_others_commit_together_in_a_transaction_of_their_own(bool claimedBefore)
    {
        var bob = _accounts["bob"].Id;
        var before = 0;
        if (claimedBefore)
        {
            foreach (var account in _accounts.Values)
                await _database.Writes.RunAsync(_claims, new Claims.Request(account, 0, 1, $"key-{account.Id}-0"));
            before = 1;
        }
        await using (var setup = await Open())
        {
            await Execute(setup, $"""
                CREATE FUNCTION poison_bob() RETURNS trigger LANGUAGE plpgsql AS $body$
                    BEGIN IF NEW.user_id = {bob} THEN RAISE EXCEPTION 'bob may not claim'; END IF; RETURN NEW; END $body$;
                CREATE TRIGGER poison_bob BEFORE UPDATE ON wallets FOR EACH ROW EXECUTE FUNCTION poison_bob();
                """);
        }
        // The writer is held until all three claims are queued: it then takes them as one batch.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var busy = _database.Writes.RunAsync(c =>
        {
            started.SetResult();
            return release.Task.Wait(TimeSpan.FromSeconds(30));
        });
        await started.Task;
        var claims = new[] { "alice", "bob", "carol" }.ToDictionary(n => n,
            n => _database.Writes.RunAsync(_claims, new Claims.Request(_accounts[n], 20, 5, $"key-{n}-1")));
        Assert.Equal(3, _database.Writes.Depth);
        release.SetResult();
        Assert.True(await busy);

        var bobs = await Assert.ThrowsAsync<PostgresException>(() => claims["bob"]);
        Assert.Contains("bob may not claim", bobs.MessageText);
        Assert.Equal(before + 5, (await claims["alice"]).Wallet.Balance);
        Assert.Equal(before + 5, (await claims["carol"]).Wallet.Balance);
        Assert.Equal([_accounts["alice"].Id, _accounts["carol"].Id], await Users("SELECT user_id FROM ledger WHERE amount = 5 ORDER BY id"));
        Assert.Equal([_accounts["alice"].Id, _accounts["carol"].Id], await Users("SELECT user_id FROM claim_keys WHERE key LIKE '%-1' ORDER BY user_id"));
        Assert.Equal(before, await Scalar($"SELECT balance FROM wallets WHERE user_id = {bob}"));
    }

    /// <summary>Ends the writer's backend once it shows <paramref name="condition"/>; false when it never did within 20 s.</summary>
    private async Task<bool> EndWriterWhen(string condition)
    {
        await using var watcher = await Open();
        for (var i = 0; i < 400; i++)
        {
            await using var command = new NpgsqlCommand(
                $"""
                SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity
                WHERE datname = current_database() AND application_name = 'zimbrel reward server' AND {condition}
                """, watcher);
            if ((long)(await command.ExecuteScalarAsync())! > 0)
                return true;
            await Task.Delay(50);
        }
        return false;
    }

    private async Task<NpgsqlConnection> Open()
    {
        var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(_connection) { Pooling = false, ApplicationName = "carried test" }.ConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    private static async Task Execute(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private async Task<long> Scalar(string sql) =>
        (await ServerGroup.Query(_connection, sql, r => Convert.ToInt64(r.GetValue(0)))).Single();

    private Task<List<long>> Users(string sql) => ServerGroup.Query(_connection, sql, r => r.GetInt64(0));
}
