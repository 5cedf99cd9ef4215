using System.Globalization;
using System.Net;
#if !POSTGRES
using Microsoft.Data.Sqlite;
#endif

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// Server faults on a real database: on SQLite a table renamed away beside the running server
/// makes every statement on it fail, as a broken or locked file would, until it is renamed back;
/// on PostgreSQL a trigger makes every write to the table fail until it is dropped (prepared
/// statements follow a renamed table there, so renaming breaks nothing).
/// </summary>
public sealed class FaultTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly AppClient _app = fixture.App;

    public static TheoryData<string, string> BrokenCalls => new()
    {
        { "GetCoins", "ledger" },
#if !POSTGRES
        // A read: only the renamed table breaks it.
        { "Login", "users" },
#endif
        { "Registration", "wallets" },
        { "WithdrawCoins", "withdrawals" },
        { "SendQuery", "queries" },
    };

    [Theory]
    [MemberData(nameof(BrokenCalls))]
    public async Task A_fault_answers_503_with_the_same_body_every_time_and_the_retry_does_the_work_once(string label, string table)
    {
        var p = Player.New();
        long userId = 0;
        if (label != "Registration")
            userId = (await _app.RegisteredAsync(p))["userid"]!.GetValue<long>();
        if (label == "WithdrawCoins")
            await fixture.FundAsync(p, userId, 1000);
        var before = label == "Registration" ? 0 : Reply.Balance(await _app.TaskAsync(p));

        (HttpStatusCode, System.Text.Json.Nodes.JsonNode) first, second;
        using (Break(table))
        {
            first = await Send(label, p);
            second = await Send(label, p);
        }
        var retry = await Send(label, p);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, first.Item1);
        Assert.Equal(9, Reply.Code(first.Item2));
        Assert.False(string.IsNullOrWhiteSpace(Reply.Message(first.Item2)));
        Assert.Equal((first.Item1, first.Item2.ToJsonString()), (second.Item1, second.Item2.ToJsonString()));
        Assert.Equal((HttpStatusCode.OK, 0), (retry.Item1, Reply.Code(retry.Item2)));
        switch (label)
        {
            case "GetCoins":
                Assert.Equal(before + 1, Reply.Balance(await _app.TaskAsync(p)));
                break;
            case "WithdrawCoins":
                Assert.Equal(before - 1000, Reply.Balance(await _app.TaskAsync(p)));
                Assert.Single(Assert.IsType<System.Text.Json.Nodes.JsonArray>((await _app.HistoryAsync(p))["result"]));
                break;
            case "Registration":
                Assert.Equal(0, Reply.Code(await _app.LoginAsync(p)));
                break;
        }
    }

    private Task<(HttpStatusCode, System.Text.Json.Nodes.JsonNode)> Send(string label, Player p) => label switch
    {
        // Score 5 earns the lowest band's single coin.
        "GetCoins" => _app.SendAsync(label, ("email", p.Email), ("googleUserId", p.GoogleUserId), ("score", "5")),
        "Login" => _app.SendAsync(label, ("email", p.Email), ("googleUserId", p.GoogleUserId)),
        "Registration" => _app.SendAsync(label, ("displayName", p.Name), ("email", p.Email), ("mobileNumber", "9876543210"),
            ("deviceId", "device-" + p.GoogleUserId), ("empty", ""), ("googleUserId", p.GoogleUserId), ("referralCode", "0"), ("zero", "0")),
        "WithdrawCoins" => _app.SendAsync(label, ("email", p.Email), ("googleUserId", p.GoogleUserId), ("planId", "1"), ("mobileNumber", "9876543210")),
        "SendQuery" => _app.SendAsync(label, ("email", p.Email), ("googleUserId", p.GoogleUserId), ("query", "Where are my coins?")),
        _ => throw new ArgumentOutOfRangeException(nameof(label)),
    };

#if POSTGRES
    /// <summary>Makes every write to the table fail until disposed.</summary>
    private IDisposable Break(string table)
    {
        Run($"""
            CREATE OR REPLACE FUNCTION test_fault() RETURNS trigger LANGUAGE plpgsql AS $f$
                BEGIN RAISE EXCEPTION 'broken for a test'; END $f$;
            CREATE TRIGGER test_fault BEFORE INSERT OR UPDATE ON {table} FOR EACH STATEMENT EXECUTE FUNCTION test_fault();
            """);
        return new Restore(() => Run($"DROP TRIGGER test_fault ON {table};"));
    }

    private void Run(string sql) => fixture.ReadDatabase(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteNonQuery();
    });
#else
    /// <summary>Renames the table away until disposed.</summary>
    private IDisposable Break(string table)
    {
        Rename(table, table + "_away");
        return new Restore(() => Rename(table + "_away", table));
    }

    private void Rename(string from, string to)
    {
        using var connection = new SqliteConnection($"Data Source={fixture.Server.DatabasePath};Pooling=False;Default Timeout=10");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = string.Create(CultureInfo.InvariantCulture, $"PRAGMA legacy_alter_table = ON; ALTER TABLE {from} RENAME TO {to};");
        command.ExecuteNonQuery();
    }
#endif

    private sealed class Restore(Action restore) : IDisposable
    {
        public void Dispose() => restore();
    }
}
