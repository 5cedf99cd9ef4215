using Npgsql;
using Zimbrel.PostgresHarness;
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// The writer prepares a claim pass's statements on its first passes, when a new database's
/// tables are nearly empty, and keeps those plans while the tables grow: a pass must find its
/// rows by key then as well as later. PostgreSQL's own count of whole-table scans tells.
/// </summary>
public sealed class ClaimPlanTests
{
    private static readonly string[] ClaimTables = ["wallets", "claim_state", "claim_keys"];

    [Fact]
    public async Task Claim_passes_planned_on_an_empty_database_never_scan_a_whole_claim_table_once_it_has_grown()
    {
        var connection = await TempPostgres.Shared.CreateDatabaseAsync("plans_" + Guid.NewGuid().ToString("N"));
        var settings = new RewardServerSettings { Store = "postgresql", PostgresConnectionString = connection, PostgresWriters = 1 };
        var folder = Directory.CreateTempSubdirectory("zimbrel-plans-").FullName;
        await using var database = Database.Create(folder, settings);
        database.Initialise(DeploySettings.Load(DeploySettings.DefaultPath).Seed);
        var claims = new Claims(new ClaimLimit(1_000_000, 60, 0), referralsPerDay: 0, () => DateTimeOffset.UtcNow);
        var accounts = new List<Account>();
        foreach (var name in new[] { "ann", "ben", "cid" })
        {
            accounts.Add(await database.Writes.RunAsync(c => Accounts.Register(c,
                new Registration(name, $"{name}@example.org", "9876543210", $"device-{name}", "", $"g-{name}", "0"),
                RegistrationRules.None, "127.0.0.1", 0)));
        }
        var round = 0;
        async Task Rounds(int count)
        {
            // Each round's claims queued together, so they run as passes of the group.
            for (var end = round + count; round < end; round++)
            {
                await Task.WhenAll(accounts.Select(a => database.Writes.RunAsync(claims,
                    new Claims.Request(a, round % 100 + 1, 1, $"plan-key-{a.Id}-{round:D6}"))));
            }
        }

        // More passes than PostgreSQL plans afresh before it keeps a generic plan.
        await Rounds(12);
        await using (var admin = new NpgsqlConnection(connection))
        {
            await admin.OpenAsync();
            await using var grow = new NpgsqlCommand(
                "INSERT INTO claim_keys(user_id, key, coins, balance, earned, claims_left, created_ms) " +
                "SELECT u.id, 'grown-' || g, 1, 1, 1, 1, 0 FROM users u CROSS JOIN generate_series(1, 20000) AS g", admin);
            await grow.ExecuteNonQueryAsync();
        }
        var before = await WholeTableScans(connection);
        await Rounds(12);
        var after = await WholeTableScans(connection);

        Assert.Equal(before, after);
        // The passes did run and write.
        Assert.Equal(24 * accounts.Count, database.Read(c => c.Scalar<int>("SELECT COUNT(*) FROM claim_keys WHERE key LIKE 'plan-key-%'")));
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Whole-table scans of the claim tables so far, once the writer's session has reported them (about a second after it idles).</summary>
    private static async Task<Dictionary<string, long>> WholeTableScans(string connectionString)
    {
        await Task.Delay(TimeSpan.FromSeconds(2));
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT relname, seq_scan FROM pg_stat_user_tables WHERE relname = ANY($1)", connection);
        command.Parameters.Add(new NpgsqlParameter { Value = ClaimTables });
        var scans = new Dictionary<string, long>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            scans[reader.GetString(0)] = reader.GetInt64(1);
        return scans;
    }
}
