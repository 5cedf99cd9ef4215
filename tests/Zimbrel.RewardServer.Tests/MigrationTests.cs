/*
 * Builds a database as version 1 of the schema left it, starts the current server on that folder
 * and checks through the client that the account still works. The test writes the old file by hand
 * over its own connection and closes it before the server opens the same path. A login and a claim
 * then prove the old rows are usable, and a read-only connection checks the recorded schema
 * version. Each test has its own temporary folder, deleted in Dispose.
 */
using Microsoft.Data.Sqlite;
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests;

/// <summary>A database file of the first schema, as servers already deployed have it, opened by this server.</summary>
public sealed class MigrationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zimbrel-migration-").FullName;

    [Fact]
    public async Task A_first_schema_file_is_upgraded_in_place_and_keeps_its_accounts_and_coins()
    {
        var p = Player.New();
        // Pooling is off so that disposing the connection really closes the file before the server
        // opens it.
        using (var old = new SqliteConnection($"Data Source={Path.Combine(_folder, SqliteDatabase.FileName)};Pooling=False"))
        {
            old.Open();
            old.Execute("PRAGMA journal_mode = WAL;");
            // Only the first migration runs, so the tables have the shape that the later
            // migrations must upgrade.
            old.Execute(Schema.Migrations[0].Sqlite);
            Seeder.Seed(old, DeploySettings.Load(DeploySettings.DefaultPath).Seed);
            // The wallet's 40 coins are matched by a ledger row of 40. Setting user_version to 1
            // tells the server that one migration is already applied.
            old.Execute(
                """
                INSERT INTO users(id, email, google_user_id, display_name, mobile, device_id, device_id2, referral_code, referred_by, role, joined)
                VALUES (7, $e, $g, 'Old', '9876543210', 'dev-old', '', 'OLDCODE2', '0', 0, '2026-01-01 00:00:00');
                INSERT INTO wallets(user_id, balance, earned) VALUES (7, 40, 40);
                INSERT INTO ledger(user_id, amount, kind, reference, created) VALUES (7, 40, 'claim', 'score:100', '2026-01-01 00:00:00');
                INSERT INTO claim_windows(user_id, window_no, claims) VALUES (7, 1, 10);
                PRAGMA user_version = 1;
                """,
                ("$e", p.Email), ("$g", p.GoogleUserId));
        }

        await using var server = await RewardServerHost.StartAsync(new RewardServerOptions { DataFolder = _folder });
        using var app = new AppClient(server.BaseAddress);
        var login = await app.LoginAsync(p);
        var claim = await app.ClaimAsync(p, "100");

        Assert.Equal((0, 40), (Reply.Code(login), Reply.Balance(login)));
        // The claim for score 100 adds 12 coins to the 40 that were kept.
        Assert.Equal((0, 52), (Reply.Code(claim), Reply.Balance(claim)));
        using var check = new SqliteConnection($"Data Source={server.DatabasePath};Mode=ReadOnly;Pooling=False");
        check.Open();
        Assert.Equal(Schema.Migrations.Length, check.Scalar<long>("PRAGMA user_version;"));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
