using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>The schema of a PostgreSQL store: made once, kept across restarts, refused when newer than the server.</summary>
public sealed class PostgresMigrationTests
{
    private static readonly string[] Tables =
    [
        "ad_units", "claim_state", "config", "ledger", "offers", "plans", "push_messages", "queries", "referrals",
        "registrations", "schema_version", "user_apps", "users", "wallets", "withdrawals", "bands",
    ];

    [Fact]
    public async Task A_fresh_database_gets_the_newest_schema_and_keeps_accounts_and_catalogue_edits_across_a_restart()
    {
        var database = await ServerGroup.NewDatabaseAsync();
        var p = Player.New();
        await using (var first = await Instance.StartAsync(database))
        {
            Assert.Equal(0, Reply.Code(await first.App.RegisterAsync(p)));
            Assert.Equal(12, Reply.Balance(await first.App.ClaimAsync(p, "100")));
            await first.Operator.PutAsync("operator/bands", new[] { new { min = 0, max = 100, coins = 7 } });
        }
        Assert.Equal(Tables.Order(StringComparer.Ordinal), await ServerGroup.Query(database,
            "SELECT table_name::text FROM information_schema.tables WHERE table_schema = 'public' ORDER BY 1", r => r.GetString(0)));
        var version = NewestVersion;
        Assert.Equal([version], await Versions(database));

        await using var second = await Instance.StartAsync(database);
        var claim = await second.App.ClaimAsync(p, "99");

        // A restart neither seeds the catalogue again nor loses what was earned.
        Assert.Equal((0, 19), (Reply.Code(claim), Reply.Balance(claim)));
        Assert.Equal([version], await Versions(database));
        Assert.Equal(2L, await ServerGroup.Scalar<long>(database, "SELECT COUNT(*) FROM ledger"));
    }

    [Fact]
    public async Task Three_instances_started_at_the_same_moment_on_an_empty_database_all_come_up_on_one_schema_seeded_once()
    {
        var database = await ServerGroup.NewDatabaseAsync();
        using var start = new Barrier(3);

        var instances = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() =>
        {
            start.SignalAndWait();
            return Instance.StartAsync(database);
        })));
        try
        {
            Assert.Equal([NewestVersion], await Versions(database));
            var seeded = await ServerGroup.Query(database,
                """
                SELECT (SELECT COUNT(*) FROM bands), (SELECT COUNT(*) FROM offers), (SELECT COUNT(*) FROM plans),
                       (SELECT COUNT(*) FROM ad_units), (SELECT COUNT(*) FROM config)
                """,
                r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)));
            Assert.Equal((5L, 3L, 5L, 1L, 1L), seeded.Single());
            // Each serves an account another one made.
            var players = new List<Player>();
            foreach (var instance in instances)
            {
                var p = Player.New();
                Assert.Equal(0, Reply.Code(await instance.App.RegisterAsync(p)));
                players.Add(p);
            }
            for (var i = 0; i < instances.Length; i++)
                Assert.Equal(12, Reply.Balance(await instances[(i + 1) % instances.Length].App.ClaimAsync(players[i], "100")));
        }
        finally
        {
            foreach (var instance in instances)
                await instance.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_database_written_by_a_newer_server_is_refused_at_start_and_left_as_it_is()
    {
        var database = await ServerGroup.NewDatabaseAsync();
        await (await Instance.StartAsync(database)).DisposeAsync();
        var newer = NewestVersion + 1;
        await ServerGroup.Query(database, "UPDATE schema_version SET version = $1", _ => 0, newer);
        var folder = Directory.CreateTempSubdirectory("zimbrel-newer-").FullName;
        try
        {
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => RewardServerHost.StartAsync(Instance.Options(folder, database)));

            var name = new Npgsql.NpgsqlConnectionStringBuilder(database).Database!;
            Assert.Contains(name, error.Message);
            Assert.Contains($"newer server (schema {newer})", error.Message);
            Assert.Equal([newer], await Versions(database));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Task<List<long>> Versions(string database) =>
        ServerGroup.Query(database, "SELECT version::bigint FROM schema_version", r => r.GetInt64(0));

    /// <summary>The newest schema this server knows.</summary>
    private static long NewestVersion => Schema.Migrations.Length;
}
