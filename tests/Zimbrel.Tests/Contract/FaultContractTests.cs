/*
 * Checks that a claim or login hit by a server fault reports an error, and that a repeated claim
 * pays only once. Faults are made by renaming a table for the length of one call; the lost reply
 * is made by writing the request to a bare socket and closing it unread. The tests share one
 * server and its database, so each registers its own player and must leave the tables in place for
 * the next.
 */
using System.Net.Sockets;
using System.Text;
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
        var player = await server.RegisteredAsync("fault");

        // The table is back before the retry below, because WithTableAway awaits the call and then
        // mends.
        var failed = await WithTableAway("ledger", () => server.PostAsync(AppCall.GetCoins(player, 50)));
        var retried = await server.CallAsync<CoinResult>(AppCall.GetCoins(player, 50));

        Assert.True(failed.Failed);
        Assert.Equal(503, failed.Status);
        // Even with status 503 the body is a normal reply record, so the app can read an error
        // code from it.
        Assert.Equal(9, ApiService.ConvertToObject<CoinResult>(failed.Text)!.errorResult![0].errorcode);
        Assert.Equal(0, retried.errorResult![0].errorcode);
        // One band's coins prove a single payment; a claim counted twice would show double.
        Assert.Equal(DeploySeed.CoinsFor(50), await server.BalanceAsync(player));
    }

    [Fact]
    public async Task A_login_that_meets_a_server_fault_is_an_http_error_not_a_login()
    {
        var player = await server.RegisteredAsync("faultlogin");

        var failed = await WithTableAway("users", () => server.PostAsync(AppCall.Login(player)));

        Assert.True(failed.Failed);
        Assert.Equal(503, failed.Status);
        // The same login succeeds once the table is back, so the failure came from the fault and
        // not from the account.
        Assert.Equal(0, (await server.CallAsync<LoginResponce>(AppCall.Login(player))).errorResult![0].errorcode);
    }

    [Fact]
    public async Task A_claim_committed_but_whose_reply_was_lost_is_paid_once_when_the_app_retries()
    {
        var player = await server.RegisteredAsync("lostreply");
        var coins = DeploySeed.CoinsFor(60);

        // The claim is sent, the server commits it, and the reply is never read: the connection
        // is dropped as a phone losing its network would.
        using (var lost = new TcpClient())
        {
            await lost.ConnectAsync(server.Server.BaseAddress.Host, server.Server.BaseAddress.Port);
            await lost.GetStream().WriteAsync(RawPost(AppCall.GetCoins(player, 60)));
            // Keeps the socket open until the claim's row can be read, which proves the commit
            // came before the connection was dropped.
            await WaitForLedgerRows(player, 1);
        }
        var retried = await server.CallAsync<CoinResult>(AppCall.GetCoins(player, 60));

        Assert.Equal(0, retried.errorResult![0].errorcode);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), retried.result![0].coins?.ToString());
        Assert.Equal(coins, retried.walletEntity![0].walletamount);
        Assert.Equal(coins, await server.BalanceAsync(player));
        Assert.Equal(1, LedgerRows(player));
    }

    /// <summary>The HTTP request the app's call makes, as bytes.</summary>
    private byte[] RawPost(AppCall call)
    {
        var passphrase = AppSettings.Current.Passphrase;
        // Values are hex digits, so they need no form escaping, and the character count below
        // equals the byte count in ASCII.
        var body = string.Join('&', call.Fields.Select(f =>
            $"{ApiService.Decrypt(f.Field, passphrase)}={ApiService.StringToHex(f.Value)}"));
        var path = "/" + ApiService.Decrypt(call.Endpoint, passphrase);
        var address = server.Server.BaseAddress;
        return Encoding.ASCII.GetBytes(
            $"POST {path} HTTP/1.1\r\nHost: {address.Host}:{address.Port}\r\n"
            + $"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n{body}");
    }

    private async Task WaitForLedgerRows(ContractPlayer player, int rows)
    {
        // Polls for at least 10 s (500 times 20 ms) before giving up; the assert after it also
        // fails on too many rows.
        for (var i = 0; i < 500 && LedgerRows(player) < rows; i++)
            await Task.Delay(20);
        Assert.Equal(rows, LedgerRows(player));
    }

    private long LedgerRows(ContractPlayer player)
    {
        // Reads the file beside the running server, read-only and unpooled, so no handle outlives
        // the call.
        using var connection = new SqliteConnection($"Data Source={server.Server.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM ledger WHERE user_id = $u AND kind = 'claim'";
        command.Parameters.AddWithValue("$u", player.UserId);
        return (long)command.ExecuteScalar()!;
    }

    private async Task<T> WithTableAway<T>(string table, Func<Task<T>> call)
    {
        using (server.TableAway(table))
        {
            // The await matters: returning the bare task would put the table back while the call
            // was still under way.
            return await call();
        }
    }
}
