/*
 * Withdraws with many forms of payment account and checks the reply, the balance and the history
 * after each. FundedPlayer gives each case a fresh player with 3000 coins, so a balance can be
 * compared with an exact number. Refused and Accepted feed one test each, and the last test covers
 * a valid account with too few coins.
 */
namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// Which payment accounts a withdrawal takes: a Paytm plan wants the wallet's 10-digit mobile
/// number, a PayPal plan a bare e-mail address whose domain has a dot. A refused account says what
/// is wanted and debits nothing; an accepted one is recorded as sent, less surrounding blanks.
/// </summary>
public sealed class PaymentAccountTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The plan ids and prices repeat the server's catalogue; if the plans there change, these
    /// constants must follow.
    /// </summary>
    private const string Paytm = "1";
    private const int PaytmCoins = 1000;
    private const string PayPal = "4";
    private const int PayPalCoins = 2000;
    /// <summary>
    /// Enough for either plan, so a refusal in the account tests cannot come from the balance, yet
    /// too little for plan 3.
    /// </summary>
    private const int Funded = 3000;
    private const string PaytmRefusal = "Enter the 10 digit mobile number of your Paytm wallet.";
    private const string PayPalRefusal = "Enter the e-mail address of your PayPal account.";

    private readonly AppClient _app = fixture.App;

    /// <summary>A PayPal address of exactly <paramref name="length"/> characters.</summary>
    private static string AddressOf(int length)
    {
        const string domain = "@example.net";
        // The domain has 12 characters, so a length of 255 gives 243 times "p" before it. A length
        // below 12 would make the count negative and throw.
        return new string('p', length - domain.Length) + domain;
    }

    /// <summary>
    /// The first four Paytm accounts are ten characters long but not all digits, so a check of
    /// length alone would let them through. The next two have 9 and 11 digits. The last PayPal
    /// address is one character over the accepted 254.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { Paytm, "91234a6789" },
        { Paytm, "912345678x" },
        { Paytm, "+919123456" },
        { Paytm, "9123 45678" },
        { Paytm, "912345678" },
        { Paytm, "91234567890" },
        { PayPal, "Payer <payer@example.net>" },
        { PayPal, "payer@localhost" },
        { PayPal, "payer.example.net" },
        { PayPal, "9123456789" },
        { PayPal, AddressOf(255) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_malformed_payment_account_is_refused_with_what_the_plan_wants(string plan, string account)
    {
        var p = await FundedPlayer();

        var reply = await _app.WithdrawAsync(p, plan, account);

        // Code 2 is shared by both plans, so the message is compared too: it must fit the plan
        // that was asked for.
        Assert.Equal((2, plan == Paytm ? PaytmRefusal : PayPalRefusal), (Reply.Code(reply), Reply.Message(reply)));
        Assert.Equal(Funded, Reply.Balance(await _app.TaskAsync(p)));
        Assert.Empty((await _app.HistoryAsync(p))["result"]!.AsArray());
    }

    /// <summary>
    /// The third value is what must be recorded: blanks and tabs at the ends are dropped, nothing
    /// else changes. Ten zeros pass because only the form of the number is judged.
    /// </summary>
    public static TheoryData<string, string, string> Accepted => new()
    {
        { Paytm, "9123456789", "9123456789" },
        { Paytm, "0000000000", "0000000000" },
        { Paytm, " 9123456789 ", "9123456789" },
        { PayPal, "payer@example.net", "payer@example.net" },
        { PayPal, "first.last+zimbrel@mail.example.co.in", "first.last+zimbrel@mail.example.co.in" },
        { PayPal, " payer@example.net\t", "payer@example.net" },
        { PayPal, AddressOf(254), AddressOf(254) },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public async Task A_well_formed_payment_account_is_debited_and_listed_pending(string plan, string account, string recorded)
    {
        var p = await FundedPlayer();

        var reply = await _app.WithdrawAsync(p, plan, account);

        Assert.Equal(0, Reply.Code(reply));
        // 3000 becomes 2000 after the Paytm plan and 1000 after the PayPal plan.
        Assert.Equal(Funded - (plan == Paytm ? PaytmCoins : PayPalCoins), Reply.Balance(reply));
        // Single also fails on a second row, so one request must make exactly one withdrawal.
        var row = (await _app.HistoryAsync(p))["result"]!.AsArray().Single()!;
        Assert.Equal(recorded, row["mobilenumber"]!.GetValue<string>());
        Assert.Equal("Pending", row["withdrawstatus"]!.GetValue<string>());
        Assert.Equal("Your withdrawal is being processed.", row["withdrawmessage"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_plan_dearer_than_the_balance_is_refused_and_debits_nothing()
    {
        var p = await FundedPlayer();

        // The number is well formed, so only the price can be the reason: code 4, not the 2 of a
        // malformed account.
        var reply = await _app.WithdrawAsync(p, "3", "9123456789");

        Assert.Equal((4, "Not enough coins for this plan."), (Reply.Code(reply), Reply.Message(reply)));
        Assert.Equal(Funded, Reply.Balance(await _app.TaskAsync(p)));
        Assert.Empty((await _app.HistoryAsync(p))["result"]!.AsArray());
        // A refusal must not leave a ledger row without its change to the balance, or the reverse.
        Assert.All(fixture.Balances(), b => Assert.Equal(b.LedgerSum, b.Balance));
    }

    private async Task<Player> FundedPlayer()
    {
        var p = Player.New();
        var user = await _app.RegisteredAsync(p);
        await fixture.FundAsync(p, user["userid"]!.GetValue<long>(), Funded);
        return p;
    }
}
