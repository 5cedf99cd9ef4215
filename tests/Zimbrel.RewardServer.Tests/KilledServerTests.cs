#if !POSTGRES
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Data.Sqlite;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The standalone server killed with SIGKILL in the middle of claims: a claim it answered with
/// code 0 is in the file afterwards, and the server started again on that file answers its
/// retry as the same claim, paid once.
/// </summary>
public sealed class KilledServerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zimbrel-killed-").FullName;

    private static readonly Dictionary<string, string> Settings = new()
    {
        ["RequestLog"] = "false",
        ["ClaimLimit"] = "1000000",
        ["MinSecondsPerPoint"] = "0",
        ["RegistrationsPerAddress"] = "0",
        ["AccountsPerDevice"] = "0",
        ["AccountsPerMobile"] = "0",
    };

    [Fact]
    public async Task Every_claim_answered_as_paid_before_a_kill_is_in_the_file_and_paid_once_after_a_restart()
    {
        var paid = new ConcurrentQueue<(Player Player, string Key, int Coins)>();
        var players = Enumerable.Range(0, 8).Select(i => Player.New("Killed" + i)).ToArray();
        await using (var server = await ServerProcess.StartAsync(4096, Settings, _folder))
        {
            using var app = new AppClient(server.BaseAddress);
            foreach (var p in players)
                await app.RegisteredAsync(p);
            var workers = players.Select(p => Task.Run(() => ClaimUntilGoneAsync(app, p, paid))).ToArray();
            try
            {
                for (var waited = System.Diagnostics.Stopwatch.StartNew(); paid.Count < 400; await Task.Delay(10))
                    Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the claims were not answered");
            }
            finally
            {
                // Disposing is the kill: SIGKILL while the workers' claims are in flight.
                await server.DisposeAsync();
            }
            await Task.WhenAll(workers).WaitAsync(TimeSpan.FromSeconds(60));
        }

        var keys = paid.Select(c => c.Key).ToHashSet();
        using (var file = new SqliteConnection($"Data Source={Path.Combine(_folder, "reward-server.db")};Pooling=False"))
        {
            file.Open();
            using var stored = file.CreateCommand();
            stored.CommandText = "SELECT key FROM claim_keys";
            using var rows = stored.ExecuteReader();
            while (rows.Read())
                keys.Remove(rows.GetString(0));
        }
        Assert.Empty(keys);

        await using var again = await ServerProcess.StartAsync(4096, Settings, _folder);
        using var retry = new AppClient(again.BaseAddress);
        var (player, key, coins) = paid.Last();
        var balance = Balance(await retry.TaskAsync(player));
        var repeat = await retry.ClaimAsync(player, 50, key);
        Assert.Equal((0, coins), (Reply.Code(repeat), KeyedClaims.Coins(repeat)));
        Assert.Equal(balance, Balance(await retry.TaskAsync(player)));
    }

    private static async Task ClaimUntilGoneAsync(AppClient app, Player p, ConcurrentQueue<(Player, string, int)> paid)
    {
        for (var round = 0; ; round++)
        {
            var key = KeyedClaims.NewKey();
            try
            {
                var reply = await app.ClaimAsync(p, 10 + round % 90, key);
                if (Reply.Code(reply) == 0)
                    paid.Enqueue((p, key, KeyedClaims.Coins(reply)));
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                return;
            }
        }
    }

    private static int Balance(System.Text.Json.Nodes.JsonNode reply) =>
        reply["walletEntity"]![0]!["walletamount"]!.GetValue<int>();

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
#endif
