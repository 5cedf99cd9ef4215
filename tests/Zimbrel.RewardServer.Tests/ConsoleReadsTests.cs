/*
 * Plays out a small history of two players through the app and operator calls, then runs the
 * console's read functions directly on the server's database and checks what they return. The
 * expected figures are exact totals over the whole store, so they hold only while nothing else
 * writes to this fixture's server; another test added to the class would change them. The set-up
 * steps run one after another, because the expected row orders and balances follow from their
 * sequence.
 */
using Zimbrel.RewardServer.WebConsole;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The web console's reads on this build's store (this file runs in the SQLite and the PostgreSQL
/// suites alike), on a server of its own so every figure starts from nothing.
/// </summary>
public sealed class ConsoleReadsTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task The_console_reads_pending_work_players_and_todays_figures_from_the_store()
    {
        var asha = Player.New("Asha");
        var ashaId = (await fixture.App.RegisteredAsync(asha))["userid"]!.GetValue<long>();
        var karan = Player.New("Karan");
        var karanId = (await fixture.App.RegisteredAsync(karan))["userid"]!.GetValue<long>();
        await fixture.FundAsync(asha, ashaId, 1200);
        await fixture.FundAsync(karan, karanId, 3500);
        // A score of 30 pays 5 coins, so Asha has 1205 before her withdrawal of 1000 and 205 after
        // it.
        await fixture.App.ClaimAsync(asha, "30");
        var first = await fixture.App.WithdrawAsync(asha, "1", "9123456789");
        await fixture.App.WithdrawAsync(karan, "2", "9876501234");
        // Karan's first withdrawal takes 2500 of his 3500 coins and this one the last 1000.
        // Rejecting it below puts the 1000 back, so he ends with 1000 and one pending withdrawal.
        // The reply gives the id as text, hence the parse.
        var refused = long.Parse((await fixture.App.WithdrawAsync(karan, "1", "9876501234"))["result"]![0]!["withdrawid"]!.GetValue<string>());
        await fixture.Operator.PostAsync($"operator/withdrawals/{refused}/settle", new { outcome = "rejected" });
        await fixture.App.CallAsync("SendQuery", ("email", karan.Email), ("googleUserId", karan.GoogleUserId), ("query", "Hello?"));
        var database = fixture.Server.Database;

        var (pending, total) = database.Read(ConsoleReads.PendingWithdrawals);
        var (queries, open) = database.Read(ConsoleReads.OpenQueries);
        // The start of the address in upper case must still find Asha, so the search has to ignore
        // case. The next search shows that an account id with spaces around it is accepted too.
        var byPrefix = database.Read(c => ConsoleReads.FindPlayers(c, asha.Email[..8].ToUpperInvariant()));
        var byId = database.Read(c => ConsoleReads.FindPlayers(c, $" {karanId} "));
        var nobody = database.Read(c => ConsoleReads.FindPlayers(c, "nobody@"));
        var record = database.Read(c => ConsoleReads.Player(c, ashaId, rows: 10))!;
        var missing = database.Read(c => ConsoleReads.Player(c, 999_999, rows: 10));
        var figures = database.Read(c => ConsoleReads.Figures(c, DateTimeOffset.UtcNow));

        Assert.Equal(2, total);
        // The withdrawal asked for first comes first, and each row carries the wallet's balance as
        // it is now, after the withdrawal was taken off.
        Assert.Equal([("Asha", 1000L, 205L), ("Karan", 2500L, 1000L)], pending.Select(r => (r.DisplayName, (long)r.Withdrawal.Coins, r.Balance)));
        Assert.Equal(first["result"]![0]!["withdrawid"]!.GetValue<string>(), $"{pending[0].Withdrawal.Id}");
        Assert.Equal(asha.Email, pending[0].Email);
        Assert.Equal(1, open);
        Assert.Equal(("Hello?", karan.Email), (queries[0].Query.Text, queries[0].Email));
        Assert.Equal([ashaId], byPrefix.Select(a => a.Id));
        Assert.Equal([karanId], byId.Select(a => a.Id));
        Assert.Empty(nobody);
        Assert.Null(missing);
        Assert.Equal(205, record.Wallet.Balance);
        // The ledger comes newest first: the withdrawal, the claim, then the funding. Together
        // they give the balance of 205.
        Assert.Equal([-1000L, 5L, 1200L], record.Ledger.Select(l => l.Amount));
        Assert.Equal([("score:30", 5L)], record.Claims.Select(l => (l.Reference, l.Amount)));
        Assert.Single(record.Withdrawals);
        Assert.Empty(record.Queries);
        Assert.Equal(2, figures.PendingWithdrawals);
        Assert.Equal(3500, figures.PendingCoins);
        // The 1000 coins returned by the rejection must not count as paid out, or this would be
        // 5705 instead of 4705.
        Assert.Equal(1200 + 3500 + 5, figures.CoinsPaidToday);
        Assert.Equal(3500, figures.CoinsWithdrawnToday); // the refused one is back in the wallet
        Assert.Equal(1, figures.OpenQueries);
        Assert.Equal(2, figures.Players);
    }
}
