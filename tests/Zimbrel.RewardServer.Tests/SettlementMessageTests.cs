/*
 * Has an operator settle withdrawals over HTTP and checks the outcome from both sides: the
 * operator's reply, and the player's history row and balance. Each test first calls
 * PendingWithdrawal, which registers and funds a new player and returns the id to settle. The
 * server is shared by the class, so tests stay apart by using their own player and withdrawal. The
 * balance matters as much as the text, since it shows whether coins moved.
 */
using System.Globalization;
using System.Net;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The message an operator settles a withdrawal with, which the player reads in the history: at
/// most 500 characters once trimmed, line breaks and tabs but no other control characters, and a
/// text of its own for each outcome when none is given. A refused message settles nothing.
/// </summary>
public sealed class SettlementMessageTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// With 1100 coins and a plan of 1000, a debited wallet holds 100 and a refunded one 1100, so
    /// neither result can be mistaken for an empty wallet.
    /// </summary>
    private const int Funded = 1100;
    private const int PlanCoins = 1000;

    private readonly AppClient _app = fixture.App;

    /// <summary>
    /// Null, empty and blank messages fall back to the outcome's own text. The padded case is 504
    /// characters long as sent and still passes, so the limit of 500 applies after trimming. Line
    /// breaks and tabs inside the text must come back unchanged.
    /// </summary>
    public static TheoryData<string, string?, string> Settled => new()
    {
        { "paid", null, "Paid to your account." },
        { "paid", " \t ", "Paid to your account." },
        { "rejected", null, "Rejected; the coins are back in your wallet." },
        { "rejected", "", "Rejected; the coins are back in your wallet." },
        { "paid", "  Sent by bank transfer.  ", "Sent by bank transfer." },
        { "rejected", "Wrong number.\r\nPlease check it.\tThanks", "Wrong number.\r\nPlease check it.\tThanks" },
        { "paid", new string('m', 500), new string('m', 500) },
        { "paid", "  " + new string('m', 500) + "  ", new string('m', 500) },
    };

    [Theory]
    [MemberData(nameof(Settled))]
    public async Task A_settlement_shows_the_operators_trimmed_message_or_the_outcomes_own(string outcome, string? message, string shown)
    {
        var (p, id) = await PendingWithdrawal();

        var (status, body) = await fixture.Operator.PostAsync($"operator/withdrawals/{id}/settle", new { outcome, message });

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(shown, body!["message"]!.GetValue<string>());
        var row = (await _app.HistoryAsync(p))["result"]![0]!;
        Assert.Equal((outcome == "paid" ? "Paid" : "Rejected", shown),
            (row["withdrawstatus"]!.GetValue<string>(), row["withdrawmessage"]!.GetValue<string>()));
        // The coins were taken when the withdrawal was asked for, so paying leaves 100 and only
        // rejecting brings the balance back to 1100.
        Assert.Equal(outcome == "paid" ? Funded - PlanCoins : Funded, Reply.Balance(await _app.TaskAsync(p)));
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "paid", new string('m', 501) },
        { "rejected", "  " + new string('m', 501) },
        { "paid", "Paid\u0007" },
        { "rejected", "\u001b[31mRejected" },
        { "paid", "Paid\0 in full" },
        { "rejected", "Rejected\u0085 as a duplicate" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_message_too_long_or_with_control_characters_is_refused_and_settles_nothing(string outcome, string message)
    {
        var (p, id) = await PendingWithdrawal();

        var (status, body) = await fixture.Operator.PostAsync($"operator/withdrawals/{id}/settle", new { outcome, message });

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("The message must be at most 500 characters without control characters.", body!["error"]!.GetValue<string>());
        var row = (await _app.HistoryAsync(p))["result"]![0]!;
        Assert.Equal(("Pending", "Your withdrawal is being processed."),
            (row["withdrawstatus"]!.GetValue<string>(), row["withdrawmessage"]!.GetValue<string>()));
        // Still 100: a refused "rejected" must not give the coins back, which would show as 1100.
        Assert.Equal(Funded - PlanCoins, Reply.Balance(await _app.TaskAsync(p)));
        // The withdrawal is still open to a settlement with a proper message.
        var (again, _) = await fixture.Operator.PostAsync($"operator/withdrawals/{id}/settle", new { outcome });
        Assert.Equal(HttpStatusCode.OK, again);
    }

    [Theory]
    [InlineData(null, HttpStatusCode.NotFound, "There is no withdrawal {0}.")]
    [InlineData("paid", HttpStatusCode.Conflict, "Withdrawal {0} is already Paid.")]
    [InlineData("rejected", HttpStatusCode.Conflict, "Withdrawal {0} is already Rejected.")]
    public async Task Settling_an_unknown_or_settled_withdrawal_tells_the_operator_which_it_is(string? settled, HttpStatusCode expected, string error)
    {
        var (p, id) = await PendingWithdrawal();
        // The unknown id is made by moving far past the one just issued, which relies on the test
        // server having handed out no id that high.
        if (settled is null)
            id += 1_000_000;
        else
            Assert.Equal(HttpStatusCode.OK, (await fixture.Operator.PostAsync($"operator/withdrawals/{id}/settle", new { outcome = settled })).Status);
        // Read after the first settlement, so a repeated rejection that refunded again would show:
        // a paid withdrawal would go from 100 to 1100, a rejected one from 1100 to 2100.
        var balance = Reply.Balance(await _app.TaskAsync(p));

        var (status, body) = await fixture.Operator.PostAsync($"operator/withdrawals/{id}/settle", new { outcome = "rejected", message = "Again." });

        Assert.Equal((expected, string.Format(CultureInfo.InvariantCulture, error, id)), (status, body!["error"]!.GetValue<string>()));
        Assert.Equal(balance, Reply.Balance(await _app.TaskAsync(p)));
    }

    private async Task<(Player Player, long Id)> PendingWithdrawal()
    {
        var p = Player.New();
        var user = await _app.RegisteredAsync(p);
        await fixture.FundAsync(p, user["userid"]!.GetValue<long>(), Funded);
        var reply = await _app.WithdrawAsync(p, "1", "9123456789");
        // Checked here so that a failed setup is reported as such, before the id is read from the
        // reply.
        Assert.Equal(0, Reply.Code(reply));
        return (p, long.Parse(reply["result"]![0]!["withdrawid"]!.GetValue<string>(), CultureInfo.InvariantCulture));
    }
}
