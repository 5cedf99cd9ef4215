using Microsoft.Data.Sqlite;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Coin claims for finished rounds. The rate limit counts claims per account in fixed windows
/// (a row per account in <c>claim_windows</c>), inside the same transaction as the credit, so a
/// burst of parallel claims cannot slip past it.
/// </summary>
internal static class Claims
{
    /// <summary>What a successful claim reports back.</summary>
    internal sealed record Outcome(Account Account, Wallet Wallet, int Coins, int ClaimsLeft);

    /// <summary>Credits <paramref name="coins"/> (the band's coins for <paramref name="score"/>); runs on the writer.</summary>
    public static Outcome Claim(SqliteConnection connection, Account account, int score, int coins, ClaimLimit limit, DateTimeOffset now)
    {
        var window = limit.WindowOf(now);
        // Counting first and refusing afterwards keeps this to one statement; the refusal rolls
        // the count back with the rest of the work.
        var used = connection.Scalar<int>(
            """
            INSERT INTO claim_windows(user_id, window_no, claims) VALUES ($u, $w, 1)
            ON CONFLICT(user_id) DO UPDATE SET
                claims = CASE WHEN window_no = $w THEN claims + 1 ELSE 1 END,
                window_no = $w
            RETURNING claims
            """,
            ("$u", account.Id), ("$w", window));
        if (used > limit.Claims)
            throw new Refused(ErrorCodes.TooManyClaims, "Too many coin claims; please play a little longer and try again.");

        var wallet = coins > 0
            ? Ledger.Move(connection, account.Id, coins, Ledger.Claim, $"score:{score}", earning: true)
            : Ledger.Read(connection, account.Id);
        return new Outcome(account, wallet, coins, limit.Claims - used);
    }

    /// <summary>Claims left in the current window, for the task-state reply.</summary>
    public static int ClaimsLeft(SqliteConnection connection, long userId, ClaimLimit limit, DateTimeOffset now) =>
        Math.Max(0, limit.Claims - UsedIn(connection, userId, limit.WindowOf(now)));

    private static int UsedIn(SqliteConnection connection, long userId, long window) =>
        connection.Scalar<int>(
            "SELECT claims FROM claim_windows WHERE user_id = $u AND window_no = $w", ("$u", userId), ("$w", window));
}
