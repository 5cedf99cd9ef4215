using Microsoft.Data.Sqlite;
using Zimbrel.Server;

namespace Zimbrel.Tests.Contract;

/// <summary>
/// How server faults reach the app's error path. The server's database file is broken beside it
/// (a table renamed away, so every statement on it fails) and mended again.
/// </summary>
public sealed class FaultContractTests(ContractServer server) : IClassFixture<ContractServer>
{
    [Fact]
    public async Task A_claim_that_meets_a_server_fault_is_an_http_error_and_its_retry_is_paid_once()
    {
        var player = new ContractPlayer("fault");
        await server.RegisterAsync(player);

        var failed = await WithTableAway("ledger", () => server.PostAsync(AppCall.GetCoins(player, 50)));
        var retried = await server.CallAsync<CoinResult>(AppCall.GetCoins(player, 50));

        Assert.True(failed.Failed);
        Assert.Equal(503, failed.Status);
        Assert.Equal(9, ApiService.ConvertToObject<CoinResult>(failed.Text)!.errorResult![0].errorcode);
        Assert.Equal(0, retried.errorResult![0].errorcode);
        Assert.Equal(DeploySeed.CoinsFor(50), await server.BalanceAsync(player));
    }

    [Fact]
    public async Task A_login_that_meets_a_server_fault_is_an_http_error_not_a_login()
    {
        var player = new ContractPlayer("faultlogin");
        await server.RegisterAsync(player);

        var failed = await WithTableAway("users", () => server.PostAsync(AppCall.Login(player)));

        Assert.True(failed.Failed);
        Assert.Equal(503, failed.Status);
        Assert.Equal(0, (await server.CallAsync<LoginResponce>(AppCall.Login(player))).errorResult![0].errorcode);
    }

    private async Task<T> WithTableAway<T>(string table, Func<Task<T>> call)
    {
        RenameTable(table, table + "_away");
        try
        {
            return await call();
        }
        finally
        {
            RenameTable(table + "_away", table);
        }
    }

    private void RenameTable(string from, string to)
    {
        using var connection = new SqliteConnection($"Data Source={server.Server.DatabasePath};Pooling=False;Default Timeout=10");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA legacy_alter_table = ON; ALTER TABLE {from} RENAME TO {to};";
        command.ExecuteNonQuery();
    }
}
