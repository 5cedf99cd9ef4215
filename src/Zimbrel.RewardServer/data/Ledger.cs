using System.Data.Common;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// The only way coins move: one immutable ledger row plus the wallet update, on the writer's
/// connection inside its transaction. A move that would take the balance below 0 (or past what
/// the app's 32-bit balance can show) is refused and changes nothing.
/// </summary>
internal static class Ledger
{
    public const string Claim = "claim";
    public const string Install = "install";
    public const string Referral = "referral";
    public const string Withdrawal = "withdrawal";
    public const string Refund = "refund";

    /// <summary>Moves <paramref name="amount"/> coins (negative for a debit) and returns the new wallet.</summary>
    /// <param name="earning">Whether a credit counts towards the all-time earnings.</param>
    public static Wallet Move(DbConnection connection, long userId, long amount, string kind, string reference, bool earning)
    {
        var wallet = connection.First(
            """
            UPDATE wallets SET balance = balance + $amount, earned = earned + $earned
            WHERE user_id = $user AND balance + $amount BETWEEN 0 AND 2147483647
            RETURNING user_id, balance, earned
            """,
            r => new Wallet(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)),
            ("$amount", amount), ("$earned", earning && amount > 0 ? amount : 0), ("$user", userId));
        if (wallet is null)
        {
            var balance = connection.Scalar<long?>("SELECT balance FROM wallets WHERE user_id = $user", ("$user", userId));
            if (balance is null)
                throw new Refused(ErrorCodes.UnknownAccount, "No wallet for this account.");
            if (amount < 0)
                throw new Refused(ErrorCodes.NotEnoughCoins, "Not enough coins.");
            throw new Refused(ErrorCodes.Refused, "The wallet cannot hold more coins.");
        }
        connection.Execute(
            "INSERT INTO ledger(user_id, amount, kind, reference, created) VALUES ($user, $amount, $kind, $ref, $now)",
            ("$user", userId), ("$amount", amount), ("$kind", kind), ("$ref", reference), ("$now", Clock.Now()));
        return wallet;
    }

    /// <summary>Opens an empty wallet for a new account.</summary>
    public static Wallet Open(DbConnection connection, long userId)
    {
        connection.Execute("INSERT INTO wallets(user_id, balance, earned) VALUES ($user, 0, 0)", ("$user", userId));
        return new Wallet(userId, 0, 0);
    }

    /// <summary>The wallet as it is now; every account has one.</summary>
    public static Wallet Read(DbConnection connection, long userId) =>
        connection.First(
            "SELECT user_id, balance, earned FROM wallets WHERE user_id = $user",
            r => new Wallet(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)),
            ("$user", userId))
        ?? throw new Refused(ErrorCodes.UnknownAccount, "No wallet for this account.");
}
