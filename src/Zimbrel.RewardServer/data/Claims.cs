using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Coin claims for finished rounds, run as a group on the writer: the claims queued together
/// cost five statements in all, whatever their number. The rate limit counts claims per account
/// in fixed windows (a row per account in <c>claim_windows</c>) inside the same transaction as
/// the credits, so a burst of parallel claims cannot slip past it.
/// </summary>
internal sealed class Claims(ClaimLimit limit) : WorkGroup<Claims.Request, Claims.Result>
{
    /// <summary>A claim: the account (resolved beforehand), the round's score and the band's coins.</summary>
    internal sealed record Request(Account Account, int Score, int Coins, DateTimeOffset At);

    /// <summary>A granted claim: the wallet right after it and the claims left in the window.</summary>
    internal sealed record Result(Account Account, Wallet Wallet, int Coins, int ClaimsLeft);

    public override Outcome[] RunAll(SqliteConnection connection, IReadOnlyList<Request> inputs)
    {
        var ids = JsonArray(inputs.Select(r => r.Account.Id).Distinct().Select(u => u.ToString(CultureInfo.InvariantCulture)));
        var windows = connection.Query(
                "SELECT user_id, window_no, claims FROM claim_windows WHERE user_id IN (SELECT value FROM json_each($ids))",
                r => (User: r.GetInt64(0), Window: r.GetInt64(1), Claims: r.GetInt32(2)), ("$ids", ids))
            .ToDictionary(w => w.User, w => (w.Window, w.Claims));
        var wallets = connection.Query(
                "SELECT user_id, balance, earned FROM wallets WHERE user_id IN (SELECT value FROM json_each($ids))",
                r => new Wallet(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ("$ids", ids))
            .ToDictionary(w => w.UserId);

        // Decide every claim in queue order before writing anything, so a refusal writes nothing.
        var outcomes = new Outcome[inputs.Count];
        var granted = new List<Request>();
        for (var i = 0; i < inputs.Count; i++)
        {
            var request = inputs[i];
            var user = request.Account.Id;
            var window = limit.WindowOf(request.At);
            var used = windows.TryGetValue(user, out var w) && w.Window == window ? w.Claims : 0;
            if (!wallets.TryGetValue(user, out var wallet))
                outcomes[i] = Refusal(ErrorCodes.UnknownAccount, "No wallet for this account.");
            else if (used >= limit.Claims)
                outcomes[i] = Refusal(ErrorCodes.TooManyClaims, "Too many coin claims; please play a little longer and try again.");
            else if (wallet.Balance + request.Coins > int.MaxValue)
                outcomes[i] = Refusal(ErrorCodes.Refused, "The wallet cannot hold more coins.");
            else
            {
                windows[user] = (window, used + 1);
                wallets[user] = wallet = wallet with { Balance = wallet.Balance + request.Coins, Earned = wallet.Earned + request.Coins };
                outcomes[i] = new Outcome(new Result(request.Account, wallet, request.Coins, limit.Claims - used - 1), null);
                granted.Add(request);
            }
        }
        if (granted.Count == 0)
            return outcomes;

        var touched = granted.Select(r => r.Account.Id).Distinct().ToList();
        connection.Execute(
            """
            INSERT INTO claim_windows(user_id, window_no, claims)
            SELECT json_extract(value, '$[0]'), json_extract(value, '$[1]'), json_extract(value, '$[2]')
            FROM json_each($rows) WHERE true
            ON CONFLICT(user_id) DO UPDATE SET window_no = excluded.window_no, claims = excluded.claims
            """,
            ("$rows", JsonArray(touched.Select(u => $"[{u},{windows[u].Window},{windows[u].Claims}]"))));

        var credits = granted.Where(r => r.Coins > 0).ToList();
        if (credits.Count > 0)
        {
            connection.Execute(
                """
                INSERT INTO ledger(user_id, amount, kind, reference, created)
                SELECT json_extract(value, '$[0]'), json_extract(value, '$[1]'), $kind,
                       'score:' || json_extract(value, '$[2]'), $now
                FROM json_each($rows)
                """,
                ("$rows", JsonArray(credits.Select(r => $"[{r.Account.Id},{r.Coins},{r.Score}]"))),
                ("$kind", Ledger.Claim), ("$now", Clock.Now()));
            connection.Execute(
                """
                UPDATE wallets SET balance = balance + d.amount, earned = earned + d.amount
                FROM (SELECT json_extract(value, '$[0]') AS user_id, SUM(json_extract(value, '$[1]')) AS amount
                      FROM json_each($rows) GROUP BY 1) AS d
                WHERE wallets.user_id = d.user_id
                """,
                ("$rows", JsonArray(credits.Select(r => $"[{r.Account.Id},{r.Coins}]"))));
        }
        return outcomes;
    }

    private static Outcome Refusal(int code, string message) => new(null, new Refused(code, message));

    /// <summary>Claims left in the current window, for the task-state reply.</summary>
    public static int ClaimsLeft(SqliteConnection connection, long userId, ClaimLimit limit, DateTimeOffset now) =>
        Math.Max(0, limit.Claims - connection.Scalar<int>(
            "SELECT claims FROM claim_windows WHERE user_id = $u AND window_no = $w",
            ("$u", userId), ("$w", limit.WindowOf(now))));

    private static string JsonArray(IEnumerable<string> items)
    {
        var text = new StringBuilder("[");
        foreach (var item in items)
        {
            if (text.Length > 1)
                text.Append(',');
            text.Append(item);
        }
        return text.Append(']').ToString();
    }
}
