/*
 * Sends overlapping calls to a real server and then compares the replies with the stored state.
 * Each test registers its own players, starts its calls together with Task.WhenAll and waits for
 * all of them before it reads a balance. Which call wins is not fixed, so the assertions look at
 * counts, sums and final balances instead. The tests share one server and store, so the balances
 * read from the fixture may include accounts of the other tests.
 */
namespace Zimbrel.RewardServer.Tests;

/// <summary>Parallel requests against one account: no overdraft, no double credit, ledger and balance agree.</summary>
public sealed class ConcurrencyTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly AppClient _app = fixture.App;

    [Fact]
    public async Task Parallel_withdrawals_succeed_only_as_often_as_the_balance_covers()
    {
        var p = Player.New();
        var user = await _app.RegisteredAsync(p);
        await fixture.FundAsync(p, user["userid"]!.GetValue<long>(), 3500);

        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => _app.WithdrawAsync(p, "1", "9123456789")));

        // Each of these withdrawals takes 1000 coins, so 3500 covers three and leaves 500. The
        // other nine of the 12 must be refused with code 4, and the history must hold no entry for
        // them.
        Assert.Equal(3, replies.Count(r => Reply.Code(r) == 0));
        Assert.Equal(9, replies.Count(r => Reply.Code(r) == 4));
        Assert.Equal(500, Reply.Balance(await _app.TaskAsync(p)));
        Assert.Equal(3, (await _app.HistoryAsync(p))["result"]!.AsArray().Count);
    }

    [Fact]
    public async Task Parallel_identical_install_reports_credit_once()
    {
        var p = Player.New();
        var id = (await _app.RegisteredAsync(p))["userid"]!.GetValue<long>();

        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => _app.InstallAsync(p, id, "org.zimbrel.sudoku")));

        // Exactly one of the 16 reports may earn the 100 coins; the others must get code 6,
        // whichever of them the server takes first.
        Assert.Single(replies, r => Reply.Code(r) == 0);
        Assert.All(replies.Where(r => Reply.Code(r) != 0), r => Assert.Equal(6, Reply.Code(r)));
        Assert.Equal(100, Reply.Balance(await _app.TaskAsync(p)));
    }

    [Fact]
    public async Task After_a_mixed_load_run_every_balance_equals_the_sum_of_its_ledger()
    {
        var players = new List<(Player Player, long Id)>();
        for (var i = 0; i < 16; i++)
        {
            var p = Player.New("Load");
            players.Add((p, (await _app.RegisteredAsync(p))["userid"]!.GetValue<long>()));
        }
        var packages = new[] { "org.zimbrel.sudoku", "org.zimbrel.wordhunt", "org.zimbrel.bricks" };
        // Keeps at most 64 calls in flight, though all 1600 tasks are started at once.
        using var gate = new SemaphoreSlim(64);

        var replies = await Task.WhenAll(Enumerable.Range(0, 1600).Select(async n =>
        {
            var (p, id) = players[n % players.Count];
            await gate.WaitAsync();
            try
            {
                // The call's number fixes its kind, so the mix is the same on each run: of every
                // ten calls one is an install, one a withdrawal and eight are claims. For example,
                // n = 30 is player 14 reporting packages[0], and n = 23 is player 7 claiming score
                // 23.
                return (n % 10) switch
                {
                    0 => await _app.InstallAsync(p, id, packages[n / 10 % packages.Length]),
                    1 => await _app.WithdrawAsync(p, "1", "9123456789"),
                    _ => await _app.ClaimAsync(p, (n % 101).ToString()),
                };
            }
            finally
            {
                gate.Release();
            }
        }));

        Assert.All(replies, r => Assert.Contains(Reply.Code(r), new[] { 0, 4, 6 }));
        var balances = fixture.Balances();
        // Assert.All passes on an empty list, so this first makes sure the new players' accounts
        // were read at all.
        Assert.True(balances.Count >= players.Count);
        Assert.All(balances, b =>
        {
            Assert.Equal(b.LedgerSum, b.Balance);
            Assert.True(b.Balance >= 0);
        });
    }

    [Fact]
    public async Task A_claim_the_wallet_cannot_hold_is_refused_alone_while_claims_queued_with_it_succeed()
    {
        var rich = Player.New("Rich");
        // Leaves room for 5 more coins below int.MaxValue, so the 12 coins of a score of 100 do
        // not fit.
        await fixture.FundAsync(rich, (await _app.RegisteredAsync(rich))["userid"]!.GetValue<long>(), int.MaxValue - 5);
        var others = new List<Player>();
        for (var i = 0; i < 8; i++)
        {
            var p = Player.New();
            await _app.RegisteredAsync(p);
            others.Add(p);
        }

        var replies = await Task.WhenAll(others.Select(p => _app.ClaimAsync(p, "100")).Append(_app.ClaimAsync(rich, "100")));

        // Task.WhenAll keeps the order of its tasks, so the last reply belongs to the rich player,
        // whose claim was appended last.
        Assert.Equal(1, Reply.Code(replies[^1]));
        Assert.All(replies[..^1], r => Assert.Equal(12, Reply.Balance(r)));
        Assert.Equal(int.MaxValue - 5, Reply.Balance(await _app.TaskAsync(rich)));
        Assert.All(fixture.Balances(), b => Assert.Equal(b.LedgerSum, b.Balance));
    }
}
