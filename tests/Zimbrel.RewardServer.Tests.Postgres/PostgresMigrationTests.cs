/*
 * Checks what a server start does to the schema of a PostgreSQL database in four states: empty, at
 * the first version, opened by three instances at once, and newer than the server. Each test makes
 * its own database, starts instances through ServerGroup and then reads the tables directly on a
 * separate connection. Versions returns every row of schema_version, so comparing it with a
 * one-element list also proves that no second row was written. The expected number comes from the
 * length of Schema.Migrations, so a new migration moves it without an edit here.
 */
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>The schema of a PostgreSQL store: made once, kept across restarts, refused when newer than the server.</summary>
public sealed class PostgresMigrationTests
{
    /// <summary>
    /// Compared for equality with the tables found in the database, so a migration that creates,
    /// renames or drops a table needs the same change here. The order in this list does not matter,
    /// because the test sorts it.
    /// </summary>
    private static readonly string[] Tables =
    [
        "ad_units", "claim_keys", "claim_state", "config", "ledger", "offers", "plans", "push_messages", "queries", "referrals",
        "registrations", "schema_version", "user_apps", "users", "wallets", "withdrawals", "bands", "writer_commits",
    ];

    [Fact]
    public async Task A_fresh_database_gets_the_newest_schema_and_keeps_accounts_and_catalogue_edits_across_a_restart()
    {
        var database = await ServerGroup.NewDatabaseAsync();
        var p = Player.New();
        await using (var first = await ServerGroup.StartInstanceAsync(database))
        {
            Assert.Equal(0, Reply.Code(await first.App.RegisterAsync(p)));
            Assert.Equal(12, Reply.Balance(await first.App.ClaimAsync(p, "100")));
            // Edits the catalogue before the restart, so that the next claim shows whether the
            // edit survived: a score of 99 falls in this band and pays 7, giving 12 + 7 = 19.
            await first.Operator.PutAsync("operator/bands", new[] { new { min = 0, max = 100, coins = 7 } });
        }
        Assert.Equal(Tables.Order(StringComparer.Ordinal), await ServerGroup.Query(database,
            "SELECT table_name::text FROM information_schema.tables WHERE table_schema = 'public' ORDER BY 1", r => r.GetString(0)));
        var version = NewestVersion;
        Assert.Equal([version], await Versions(database));

        await using var second = await ServerGroup.StartInstanceAsync(database);
        var claim = await second.App.ClaimAsync(p, "99");

        // A restart neither seeds the catalogue again nor loses what was earned.
        Assert.Equal((0, 19), (Reply.Code(claim), Reply.Balance(claim)));
        Assert.Equal([version], await Versions(database));
        // One row for each of the two claims; registering adds none.
        Assert.Equal(2L, await ServerGroup.Scalar<long>(database, "SELECT COUNT(*) FROM ledger"));
    }

    [Fact]
    public async Task A_first_schema_database_is_upgraded_in_place_and_keeps_its_accounts_and_coins()
    {
        var database = await ServerGroup.NewDatabaseAsync();
        var p = Player.New();
        await using (var old = new Npgsql.NpgsqlConnection(database))
        {
            await old.OpenAsync();
            // Runs the first migration alone and writes version 1 by hand below, which leaves the
            // database as a server knowing only that schema would.
            old.Execute(Schema.Migrations[0].Postgres);
            Seeder.Seed(old, DeploySettings.Load(DeploySettings.DefaultPath).Seed);
            // The email and Google id are those of p, so the login below finds user 7. An explicit
            // id does not advance the sequence; setval makes the next registration get 8, where
            // otherwise the sequence would in time hand out 7 again and fail on a duplicate.
            old.Execute(
                """
                INSERT INTO users(id, email, google_user_id, display_name, mobile, device_id, device_id2, referral_code, referred_by, role, joined)
                VALUES (7, $e, $g, 'Old', '9876543210', 'dev-old', '', 'OLDCODE2', '0', 0, '2026-01-01 00:00:00');
                SELECT setval('users_id_seq', 7);
                INSERT INTO wallets(user_id, balance, earned) VALUES (7, 40, 40);
                INSERT INTO ledger(user_id, amount, kind, reference, created) VALUES (7, 40, 'claim', 'score:100', '2026-01-01 00:00:00');
                INSERT INTO claim_windows(user_id, window_no, claims) VALUES (7, 1, 10);
                CREATE TABLE schema_version(version INTEGER NOT NULL);
                INSERT INTO schema_version(version) VALUES (1);
                """,
                ("$e", p.Email), ("$g", p.GoogleUserId));
        }

        await using var server = await ServerGroup.StartInstanceAsync(database);
        var login = await server.App.LoginAsync(p);
        var claim = await server.App.ClaimAsync(p, "100");
        var other = await server.App.RegisterAsync(Player.New());

        Assert.Equal((0, 40), (Reply.Code(login), Reply.Balance(login)));
        // The 40 coins carried over plus 12 for a score of 100.
        Assert.Equal((0, 52), (Reply.Code(claim), Reply.Balance(claim)));
        Assert.Equal(0, Reply.Code(other));
        Assert.Equal([NewestVersion], await Versions(database));
        Assert.Equal(5L, await ServerGroup.Scalar<long>(database, "SELECT COUNT(*) FROM bands"));
        // to_regclass gives NULL for a table that does not exist instead of failing, so a dropped
        // table reads as false.
        Assert.False(await ServerGroup.Scalar<bool>(database, "SELECT to_regclass('claim_windows') IS NOT NULL"));
    }

    [Fact]
    public async Task Three_instances_started_at_the_same_moment_on_an_empty_database_all_come_up_on_one_schema_seeded_once()
    {
        var database = await ServerGroup.NewDatabaseAsync();
        // The count must equal the number of tasks below: with fewer tasks, SignalAndWait would
        // block forever.
        using var start = new Barrier(3);

        // Task.Run gives each start its own thread, since SignalAndWait blocks: called directly,
        // the first would hold up the creation of the other two. ToList creates all three now and
        // keeps them, so that later loops see the same tasks and start no new ones.
        var starting = Enumerable.Range(0, 3).Select(_ => Task.Run(() =>
        {
            start.SignalAndWait();
            return ServerGroup.StartInstanceAsync(database);
        })).ToList();
        try
        {
            // WhenAll ends only when all three tasks have ended, even if one fails, so the cleanup
            // below misses no instance that is still starting.
            var instances = await Task.WhenAll(starting);
            Assert.Equal([NewestVersion], await Versions(database));
            var seeded = await ServerGroup.Query(database,
                """
                SELECT (SELECT COUNT(*) FROM bands), (SELECT COUNT(*) FROM offers), (SELECT COUNT(*) FROM plans),
                       (SELECT COUNT(*) FROM ad_units), (SELECT COUNT(*) FROM config)
                """,
                r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)));
            // The counts of a single seeding; rows added by a second one would raise them, bands
            // from 5 to 10 for example.
            Assert.Equal((5L, 3L, 5L, 1L, 1L), seeded.Single());
            // Each serves an account another one made.
            var players = new List<Player>();
            foreach (var instance in instances)
            {
                var p = Player.New();
                Assert.Equal(0, Reply.Code(await instance.App.RegisterAsync(p)));
                players.Add(p);
            }
            // Shifts by one: player 0 claims on instance 1, player 1 on instance 2 and player 2 on
            // instance 0.
            for (var i = 0; i < instances.Length; i++)
                Assert.Equal(12, Reply.Balance(await instances[(i + 1) % instances.Length].App.ClaimAsync(players[i], "100")));
        }
        finally
        {
            // Those that came up are stopped also when another did not.
            foreach (var instance in starting.Where(t => t.IsCompletedSuccessfully))
                await instance.Result.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_database_written_by_a_newer_server_is_refused_at_start_and_left_as_it_is()
    {
        var database = await ServerGroup.NewDatabaseAsync();
        // One full start and stop makes the schema, so that there is a version row to raise.
        await (await ServerGroup.StartInstanceAsync(database)).DisposeAsync();
        var newer = NewestVersion + 1;
        // An UPDATE returns no rows, so the read function is not called and its 0 goes unused.
        await ServerGroup.Query(database, "UPDATE schema_version SET version = $1", _ => 0, newer);
        var folder = Directory.CreateTempSubdirectory("zimbrel-newer-").FullName;
        try
        {
            // Starts the host directly with a folder made here, because a refused start returns no
            // instance to dispose and the test has to delete the folder itself.
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => RewardServerHost.StartAsync(ServerGroup.Options(folder, database)));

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

    /// <summary>
    /// The column is an INTEGER; the cast makes it match the long of NewestVersion.
    /// </summary>
    private static Task<List<long>> Versions(string database) =>
        ServerGroup.Query(database, "SELECT version::bigint FROM schema_version", r => r.GetInt64(0));

    /// <summary>The newest schema this server knows.</summary>
    private static long NewestVersion => Schema.Migrations.Length;
}
