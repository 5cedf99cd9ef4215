using System.Globalization;
using Zimbrel.Server;

namespace Zimbrel.Game;

/// <summary>
/// What a claim's reply says, when it can be read: a refusal (its code and message) or a payment
/// (the balance after it and the coins). Null for a reply that says neither (empty, no outcome,
/// or a success without its wallet), whose round may or may not have been paid.
/// </summary>
internal sealed record ClaimAnswer(int Code, string? Message, ClaimAnswer.Payment? Paid)
{
    internal sealed record Payment(int Balance, string Coins);

    public static ClaimAnswer? Read(CoinResult? reply)
    {
        if (reply?.errorResult is not [{ } outcome, ..])
        {
            return null;
        }

        if (outcome.errorcode != 0)
        {
            return new ClaimAnswer(outcome.errorcode, outcome.errormsg, null);
        }

        if (reply.walletEntity is not [{ } wallet, ..] || reply.result is not [{ } result, ..])
        {
            return null;
        }

        return new ClaimAnswer(0, outcome.errormsg,
            new Payment(wallet.walletamount, Convert.ToString(result.coins, CultureInfo.InvariantCulture) ?? string.Empty));
    }
}
