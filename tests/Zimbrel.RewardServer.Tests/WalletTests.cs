/*
 * Plays the wallet calls as the app makes them and checks the reply code, the coins and the
 * history. A refusal is a non-zero code in the reply, so the tests read the balance in a separate
 * call to prove that nothing was credited or debited. Each test registers its own player, who
 * starts with no coins and is funded through the fixture where a withdrawal needs them.
 */
namespace Zimbrel.RewardServer.Tests;

/// <summary>Coin claims, plans, withdrawals and the withdrawal history.</summary>
public sealed class WalletTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly AppClient _app = fixture.App;

    /// <summary>
    /// Pins scores at both ends of the range and on two band edges: 10 earns 1 coin and 11 earns 3,
    /// 50 earns 5 and 51 earns 8. Where the bands between 11 and 50, or 51 and 99, divide is not
    /// checked here.
    /// </summary>
    public static TheoryData<string, int> Scores => new()
    {
        { "0", 1 }, { "10", 1 }, { "11", 3 }, { "50", 5 }, { "51", 8 }, { "99", 12 }, { "100", 12 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public async Task A_score_earns_the_coins_of_the_band_that_covers_it(string score, int coins)
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);

        var reply = await _app.ClaimAsync(p, score);

        Assert.Equal(0, Reply.Code(reply));
        Assert.Equal(coins, reply["result"]![0]!["coins"]!.GetValue<int>());
        Assert.Equal(coins, Reply.Balance(reply));
    }

    /// <summary>
    /// "+5" is a number to int.Parse by default, so the server has to be stricter than that. The
    /// last value is too large even for 64 bits and must be refused like the others, not fail the
    /// call.
    /// </summary>
    [Theory]
    [InlineData("101")]
    [InlineData("-1")]
    [InlineData("5.5")]
    [InlineData("+5")]
    [InlineData("")]
    [InlineData("fifty")]
    [InlineData("99999999999999999999")]
    public async Task A_score_outside_0_to_100_is_refused_and_credits_nothing(string score)
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);

        var reply = await _app.ClaimAsync(p, score);

        Assert.Equal(2, Reply.Code(reply));
        Assert.Equal(0, Reply.Balance(await _app.TaskAsync(p)));
    }

    [Fact]
    public async Task Plans_come_cheapest_first_with_their_wallet()
    {
        var reply = await _app.CallAsync("GetPlans");

        Assert.Equal(0, Reply.Code(reply));
        var plans = reply["result"]!.AsArray().Select(n => n!).ToList();
        // The prices arrive as text and are compared as numbers, since as text "10000" would sort
        // before "2000".
        var coins = plans.Select(n => int.Parse(n["plancoin"]!.GetValue<string>())).ToList();
        Assert.Equal(coins.Order(), coins);
        Assert.Contains(plans, n => n["paymenttype"]!.GetValue<string>() == "paytm");
        Assert.Contains(plans, n => n["paymenttype"]!.GetValue<string>() == "paypal");
        Assert.All(plans, n => Assert.NotNull(n["rupess"]));
    }

    [Fact]
    public async Task A_withdrawal_debits_the_plan_and_is_listed_pending_newest_first()
    {
        var p = Player.New();
        var user = await _app.RegisteredAsync(p);
        // Enough for plan 1 once: 1100 less 1000 leaves 100, so the second request is refused with
        // code 4 and must add no row to the history.
        await fixture.FundAsync(p, user["userid"]!.GetValue<long>(), 1100);

        var first = await _app.WithdrawAsync(p, "1", "9123456789");
        var second = await _app.WithdrawAsync(p, "1", "9123456780");
        var history = await _app.HistoryAsync(p);

        Assert.Equal(0, Reply.Code(first));
        Assert.Equal(100, Reply.Balance(first));
        Assert.Equal("Pending", first["result"]![0]!["withdrawstatus"]!.GetValue<string>());
        Assert.Equal(4, Reply.Code(second));
        var rows = history["result"]!.AsArray();
        Assert.Single(rows);
        Assert.Equal("9123456789", rows[0]!["mobilenumber"]!.GetValue<string>());
        Assert.Equal("10", rows[0]!["planTableEntity"]!["rupess"]!.GetValue<string>());
        Assert.Equal("paytm", rows[0]!["planTableEntity"]!["paymenttype"]!.GetValue<string>());

        // Only 100 coins are left, so the player is funded again before asking for another plan.
        await fixture.FundAsync(p, user["userid"]!.GetValue<long>(), 2000);
        await _app.WithdrawAsync(p, "4", "payer@example.net");
        var ids = (await _app.HistoryAsync(p))["result"]!.AsArray().Select(r => long.Parse(r!["withdrawid"]!.GetValue<string>())).ToList();
        Assert.Equal(ids.OrderDescending(), ids);
    }

    /// <summary>
    /// Code 7 is for a plan that doesn't exist and 2 for a malformed plan id or account: plan 1
    /// takes a mobile number, plan 4 an email address. The last case is well formed, but 3000 coins
    /// don't cover plan 5, hence 4.
    /// </summary>
    public static TheoryData<string, string, int> RefusedWithdrawals => new()
    {
        { "0", "9123456789", 7 },
        { "999", "9123456789", 7 },
        { "1", "12345", 2 },
        { "1", "not-a-number", 2 },
        { "4", "9123456789", 2 },
        { "4", "payer@", 2 },
        { "x", "9123456789", 2 },
        { "1", "", 2 },
        { "4", "   ", 2 },
        { "5", "payer@example.net", 4 },
    };

    [Theory]
    [MemberData(nameof(RefusedWithdrawals))]
    public async Task A_refused_withdrawal_says_why_and_changes_nothing(string planId, string account, int code)
    {
        var p = Player.New();
        var user = await _app.RegisteredAsync(p);
        await fixture.FundAsync(p, user["userid"]!.GetValue<long>(), 3000);

        var reply = await _app.WithdrawAsync(p, planId, account);

        Assert.Equal(code, Reply.Code(reply));
        Assert.False(string.IsNullOrWhiteSpace(Reply.Message(reply)));
        Assert.Equal(3000, Reply.Balance(await _app.TaskAsync(p)));
        Assert.Empty((await _app.HistoryAsync(p))["result"]!.AsArray());
    }
}
