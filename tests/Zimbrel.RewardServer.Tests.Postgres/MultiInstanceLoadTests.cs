namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// Mixed writes of the same accounts through three instances at once: installs, withdrawals,
/// claims and first claims that pay a referrer. Every instance's writer takes its locks while the
/// others hold theirs; none of it may end in a fault the player sees, nor in a deadlock between
/// two writers' transactions (retried, but slowly, and it could run out of retries).
/// </summary>
public sealed class MultiInstanceLoadTests
{
    [Fact]
    public async Task A_mixed_load_through_three_instances_is_served_without_faults_and_every_balance_equals_its_ledger()
    {
        await using var group = await ServerGroup.StartAsync(3, new Dictionary<string, string?>
        {
            ["RewardServer:ReferralsPerDay"] = "0",
        });
        var referrers = new List<(Player Player, string Code)>();
        for (var i = 0; i < 4; i++)
        {
            var p = Player.New("Referrer");
            referrers.Add((p, (await group[i].App.RegisteredAsync(p))["refalcode"]!.GetValue<string>()));
        }
        var players = new List<(Player Player, long Id)>();
        for (var i = 0; i < 16; i++)
        {
            var p = Player.New("Load");
            players.Add((p, (await group[i].App.RegisteredAsync(p, referrers[i % referrers.Count].Code))["userid"]!.GetValue<long>()));
        }
        players.AddRange(referrers.Select(r => (r.Player, 0L)));
        var packages = new[] { "org.zimbrel.sudoku", "org.zimbrel.wordhunt", "org.zimbrel.bricks" };
        using var gate = new SemaphoreSlim(64);

        var replies = await Task.WhenAll(Enumerable.Range(0, 1200).Select(async n =>
        {
            var (p, id) = players[n % players.Count];
            var pass = n / players.Count;
            // Shifted by one instance on every pass over the players, so each account meets all three.
            var app = group[n + pass].App;
            await gate.WaitAsync();
            try
            {
                return (pass % 10) switch
                {
                    0 when id != 0 => await app.InstallAsync(p, id, packages[pass / 10 % packages.Length]),
                    1 => await app.WithdrawAsync(p, "1", "9123456789"),
                    _ => await app.ClaimAsync(p, (n % 101).ToString()),
                };
            }
            finally
            {
                gate.Release();
            }
        }));

        Assert.All(replies, r => Assert.Contains(Reply.Code(r), new[] { 0, 4, 6 }));
        var balances = group.Balances();
        Assert.Equal(players.Count, balances.Count);
        Assert.All(balances, b => Assert.Equal((b.LedgerSum, true), (b.Balance, b.Balance >= 0)));
        Assert.Equal(16L, await group.ScalarAsync<long>("SELECT COUNT(*) FROM referrals WHERE status = 'paid'"));
        // Deadlocks would have been retried unseen, each after a second's wait: none may have happened.
        // A server process reports them within a second or so of going idle.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        Assert.Equal(0L, await group.ScalarAsync<long>(
            "SELECT deadlocks FROM pg_stat_database WHERE datname = current_database()"));
    }
}
