/*
 * Builds a database by hand at the schema version just before the last migration, then starts the
 * real server on it so that startup performs the upgrade. The claim_keys rows are read before and
 * after the start and must match. A retry over HTTP then has to be answered from a copied row, and
 * the final queries check the table's new shape in the schema itself.
 */
using Microsoft.Data.Sqlite;
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// A file whose claim keys were written by the schema before the key table was ordered by (account,
/// key): the server copies them into the new table, and a retry of a round paid before the upgrade
/// still gets that round's first reply and pays nothing.
/// </summary>
public sealed class ClaimKeyMigrationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zimbrel-key-migration-").FullName;

    private const string Columns = "user_id, key, coins, balance, earned, claims_left, created_ms";

    [Fact]
    public async Task Keys_paid_before_the_upgrade_are_copied_and_still_answer_their_retries()
    {
        var p = Player.New("Upgraded");
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var paidKey = KeyedClaims.NewKey();
        // Pooling is off so that disposing the connection really closes the file before the server
        // opens it.
        using (var old = new SqliteConnection($"Data Source={Path.Combine(_folder, SqliteDatabase.FileName)};Pooling=False"))
        {
            old.Open();
            old.Execute("PRAGMA journal_mode = WAL;");
            // All steps but the last are applied, and user_version is set to match below, which
            // leaves the last one for the server to run.
            foreach (var step in Schema.Migrations[..^1])
                old.Execute(step.Sqlite);
            Seeder.Seed(old, DeploySettings.Load(DeploySettings.DefaultPath).Seed);
            // Accounts 7 and 8 hold the same key, so the retry is answered correctly only if the
            // lookup includes the account. The rows are inserted out of (account, key) order.
            // Account 7's wallet holds 40 while its kept reply says 47, which lets the assertions
            // tell a stored reply from a current balance.
            old.Execute(
                $"""
                INSERT INTO users(id, email, google_user_id, display_name, mobile, device_id, device_id2, referral_code, referred_by, role, joined)
                VALUES (7, $e, $g, 'Old', '9876543210', 'dev-old', '', 'OLDCODE2', '0', 0, '2026-01-01 00:00:00'),
                       (8, 'other@example.org', 'g-other', 'Other', '9876543211', 'dev-other', '', 'OLDCODE3', '0', 0, '2026-01-01 00:00:00');
                INSERT INTO wallets(user_id, balance, earned) VALUES (7, 40, 40), (8, 0, 0);
                INSERT INTO claim_keys({Columns}) VALUES
                    (8, $paid, 1, 1, 1, 1, $now),
                    (7, 'zzzz-later-key-of-7', 12, 40, 40, 8, $now),
                    (7, $paid, 7, 47, 47, 3, $now);
                PRAGMA user_version = {Schema.Migrations.Length - 1};
                """,
                ("$e", p.Email), ("$g", p.GoogleUserId), ("$paid", paidKey), ("$now", now));
        }
        var before = Rows();

        await using var server = await RewardServerHost.StartAsync(new RewardServerOptions { DataFolder = _folder });
        using var app = new AppClient(server.BaseAddress);
        // Read before the retry, so the comparison covers only what startup did to the rows.
        var after = Rows();
        var retry = await app.ClaimAsync(p, 100, paidKey);
        var login = await app.LoginAsync(p);

        Assert.Equal(before, after);
        // 47, 7 and 3 come from the kept row of account 7; account 8's row under the same key
        // would give 1 for each.
        Assert.Equal((0, 47, 7, "3"), (Reply.Code(retry), Reply.Balance(retry),
            retry["result"]![0]!["coins"]!.GetValue<int>(), retry["result"]![0]!["remeningspin"]!.GetValue<string>()));
        // Still 40 after the retry: a second payment would have raised the wallet.
        Assert.Equal(40, Reply.Balance(login));
        using var check = Open();
        Assert.Equal(Schema.Migrations.Length, check.Scalar<long>("PRAGMA user_version;"));
        Assert.Contains("WITHOUT ROWID", check.Scalar<string>("SELECT sql FROM sqlite_schema WHERE name = 'claim_keys'"));
        // Indexes that SQLite makes by itself have a null sql, so the filter leaves only those
        // created by a statement.
        Assert.Equal(["claim_keys_created"], check.Query(
            "SELECT name FROM sqlite_schema WHERE type = 'index' AND tbl_name = 'claim_keys' AND sql IS NOT NULL", r => r.GetString(0)));
        Assert.Equal(0, check.Scalar<long>("SELECT COUNT(*) FROM sqlite_schema WHERE name LIKE 'claim_keys_by_key%'"));
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection($"Data Source={Path.Combine(_folder, SqliteDatabase.FileName)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Joins the columns of each row into one string, so lists compare by value; the explicit order
    /// keeps the result independent of how the table stores its rows.
    /// </summary>
    private List<string> Rows()
    {
        using var connection = Open();
        return connection.Query($"SELECT {Columns.Replace(", ", " || ' ' || ")} FROM claim_keys ORDER BY user_id, key",
            r => r.GetString(0));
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
