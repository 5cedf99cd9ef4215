/*
 * Runs each coin move on a freshly registered player whose wallet was first funded with 1,100
 * coins, then compares balance and all-time earnings with the figures in the theory row. MoveAsync
 * makes the move and hands back a reply only when that reply shows the player's own wallet. The
 * test checks that reply if there is one, then asks the server again through the task and login
 * calls, so that all of them must agree. Rows share one server but not a player, so they do not
 * disturb each other's wallets.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The wallet's all-time earnings (<c>alltimeearing</c>) beside its balance after each kind of
/// coin move: credits that were earned count, debits and the refund of a rejected withdrawal do not.
/// </summary>
public sealed class EarningsTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Enough for the 1,000 coin withdrawal with 100 left over, so a balance of 100 beside earnings
    /// of 1,100 shows the two figures parting.
    /// </summary>
    private const int Funded = 1100;

    private readonly AppClient _app = fixture.App;

    /// <summary>The move made on a wallet funded with 1,100 earned coins, and the balance and earnings after it.</summary>
    public static TheoryData<string, long, long> Moves => new()
    {
        { "claim", Funded + 12, Funded + 12 },
        { "repeated claim", Funded + 12, Funded + 12 },
        { "install", Funded + 150, Funded + 150 },
        { "withdrawal", Funded - 1000, Funded },
        { "rejected withdrawal", Funded, Funded },
        { "paid withdrawal", Funded - 1000, Funded },
        { "referral", Funded + 50, Funded + 50 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public async Task The_all_time_earnings_grow_with_earned_credits_only(string move, long balance, long earned)
    {
        var p = Player.New();
        var userId = (await _app.RegisteredAsync(p))["userid"]!.GetValue<long>();
        await fixture.FundAsync(p, userId, Funded);
        // Funding has to count as earned too, or the expected earnings of every row would start
        // from the wrong figure.
        Assert.Equal((Funded, Funded), Wallet(await _app.TaskAsync(p)));

        var reply = await MoveAsync(move, p, userId);

        if (reply is not null)
            Assert.Equal((balance, earned), Wallet(reply));
        Assert.Equal((balance, earned), Wallet(await _app.TaskAsync(p)));
        Assert.Equal((balance, earned), Wallet(await _app.LoginAsync(p)));
        // Compares each returned balance with the sum of its ledger rows, so a wallet changed
        // without a matching entry fails here.
        Assert.All(fixture.Balances(), b => Assert.Equal(b.LedgerSum, b.Balance));
    }

    /// <summary>Makes the move; the reply that carries the player's own wallet, if the move has one.</summary>
    private async Task<JsonNode?> MoveAsync(string move, Player p, long userId)
    {
        switch (move)
        {
            case "claim":
                return Granted(await _app.ClaimAsync(p, "100"));
            // The second, identical claim is still answered with code 0 but adds nothing: 1,100 +
            // 12 = 1,112, not 1,124.
            case "repeated claim":
                Granted(await _app.ClaimAsync(p, "100"));
                return Granted(await _app.ClaimAsync(p, "100"));
            case "install":
                return Granted(await _app.InstallAsync(p, userId, "org.zimbrel.wordhunt"));
            case "withdrawal":
                return Granted(await _app.WithdrawAsync(p, "1", "9123456789"));
            case "rejected withdrawal":
            case "paid withdrawal":
                // Both outcomes need a withdrawal to settle first; its id arrives as a JSON string
                // and is parsed for the operator's path.
                var id = long.Parse(Granted(await _app.WithdrawAsync(p, "1", "9123456789"))["result"]![0]!["withdrawid"]!.GetValue<string>(),
                    CultureInfo.InvariantCulture);
                var (status, _) = await fixture.Operator.PostAsync($"operator/withdrawals/{id}/settle",
                    new { outcome = move == "paid withdrawal" ? "paid" : "rejected" });
                Assert.Equal(System.Net.HttpStatusCode.OK, status);
                // The settle reply goes to the operator, so the caller reads the wallet through
                // later calls only.
                return null;
            case "referral":
                var code = (await _app.LoginAsync(p))["result"]![0]!["refalcode"]!.GetValue<string>();
                var friend = Player.New("Friend");
                await _app.RegisteredAsync(friend, referral: code);
                // This reply holds the friend's wallet, not the referrer's, so it is checked for
                // success and then dropped.
                Granted(await _app.ClaimAsync(friend, "100"));
                return null;
            default:
                throw new ArgumentOutOfRangeException(nameof(move), move, null);
        }
    }

    /// <summary>
    /// Fails at the refused call itself, rather than later as a puzzling wrong balance.
    /// </summary>
    private static JsonNode Granted(JsonNode reply)
    {
        Assert.Equal(0, Reply.Code(reply));
        return reply;
    }

    private static (long Balance, long Earned) Wallet(JsonNode reply)
    {
        var wallet = reply["walletEntity"]![0]!;
        // The amount is a JSON number but the earnings are a JSON string, so each is read in its
        // own way.
        return (wallet["walletamount"]!.GetValue<int>(), long.Parse(wallet["alltimeearing"]!.GetValue<string>(), CultureInfo.InvariantCulture));
    }
}
