using System.Globalization;
using System.Text;
using System.Data.Common;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Coin claims for finished rounds, run as a group on the writer: the claims queued together
/// cost a handful of statements in all, whatever their number. Everything a claim is decided
/// on lives in <c>claim_state</c> and is read and written inside the same transaction as the
/// credits, with the writer's own clock, and on PostgreSQL under a lock of the wallets, so
/// parallel claims (on one instance or several) meet one after the other:
/// <list type="bullet">
/// <item>the rate limit (<see cref="ClaimLimit"/>, a token bucket per account);</item>
/// <item>the referral bonus, paid to the referrer of an account whose first claim this is (<see cref="Referrals"/>);</item>
/// <item>the repeat: the app sends nothing that tells one round from another, so a claim with the
/// same score as the account's last granted claim, within <see cref="ClaimLimit.RepeatSeconds"/>
/// of it, is that claim sent again after its reply was lost. It is answered as granted (code 0,
/// the same coins, the balance as it is) and pays nothing. A new round takes longer than that
/// to play and claim, except for a very short one with the very same score.</item>
/// </list>
/// </summary>
internal sealed class Claims(ClaimLimit limit, int referralsPerDay, Func<DateTimeOffset> clock) : WorkGroup<Claims.Request, Claims.Result>
{
    /// <summary>A claim: the account (resolved beforehand), the round's score and the band's coins.</summary>
    internal sealed record Request(Account Account, int Score, int Coins);

    /// <summary>A granted claim (or its repeat): the wallet right after it and the whole claims left.</summary>
    internal sealed record Result(Account Account, Wallet Wallet, int Coins, int ClaimsLeft, bool Repeat);

    private sealed record State(double Tokens, long UpdatedMs, int LastScore, int LastCoins, long LastMs);

    public ClaimLimit Limit => limit;

    public override Outcome[] RunAll(DbConnection connection, IReadOnlyList<Request> inputs)
    {
        var nowMs = clock().ToUnixTimeMilliseconds();
        var ids = JsonArray(inputs.Select(r => r.Account.Id).Distinct().Order().Select(u => u.ToString(CultureInfo.InvariantCulture)));
        // Claims of these accounts on other writers wait until this pass commits, and see what it
        // wrote: the wallets are locked before anything is read, with those of the referrers a
        // first claim may pay, all in id order, so two passes cannot each hold what the other waits for.
        if (connection.IsPostgres())
        {
            connection.Execute(
                $"""
                SELECT user_id FROM wallets
                WHERE user_id IN ({connection.JsonIds("$ids")}
                                  UNION SELECT referrer_id FROM referrals
                                  WHERE status = '{Referrals.Pending}' AND referred_id IN ({connection.JsonIds("$ids")}))
                ORDER BY user_id FOR UPDATE
                """,
                ("$ids", ids));
        }
        // One statement reads both what the claims are decided on and the wallets they credit.
        var states = new Dictionary<long, State>();
        var wallets = new Dictionary<long, Wallet>();
        foreach (var (wallet, state) in connection.Query(
                     $"""
                     SELECT w.user_id, w.balance, w.earned, c.tokens, c.updated_ms, c.last_score, c.last_coins, c.last_ms
                     FROM wallets w LEFT JOIN claim_state c ON c.user_id = w.user_id
                     WHERE w.user_id IN ({connection.JsonIds("$ids")})
                     """,
                     r => (new Wallet(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)),
                         r.IsDBNull(3) ? null : new State(r.GetDouble(3), r.GetInt64(4), r.GetInt32(5), r.GetInt32(6), r.GetInt64(7))),
                     ("$ids", ids)))
        {
            wallets[wallet.UserId] = wallet;
            if (state is not null)
                states[wallet.UserId] = state;
        }
        // A pending referral can only belong to an account without a granted claim yet, that is without a state row.
        var firstClaimers = new HashSet<long>(wallets.Keys.Where(u => !states.ContainsKey(u)));

        // Decide every claim in queue order before writing anything, so a refusal writes nothing.
        var outcomes = new Outcome[inputs.Count];
        var granted = new List<Request>();
        var changed = new HashSet<long>();
        for (var i = 0; i < inputs.Count; i++)
        {
            var request = inputs[i];
            var user = request.Account.Id;
            var state = states.GetValueOrDefault(user) ?? new State(limit.Claims, nowMs, -1, 0, 0);
            var (tokens, at) = limit.Refill(state.Tokens, state.UpdatedMs, nowMs);
            if (!wallets.TryGetValue(user, out var wallet))
                outcomes[i] = Refusal(ErrorCodes.UnknownAccount, "No wallet for this account.");
            else if (state.LastScore == request.Score && at - state.LastMs < limit.RepeatSeconds * 1000L)
                outcomes[i] = new Outcome(new Result(request.Account, wallet, state.LastCoins, ClaimLimit.Whole(tokens), Repeat: true), null);
            else if (tokens < 1)
                outcomes[i] = Refusal(ErrorCodes.TooManyClaims, TooManyMessage(limit.WaitMs(tokens)));
            else if (wallet.Balance + request.Coins > int.MaxValue)
                outcomes[i] = Refusal(ErrorCodes.Refused, "The wallet cannot hold more coins.");
            else
            {
                states[user] = new State(tokens - 1, at, request.Score, request.Coins, at);
                changed.Add(user);
                wallets[user] = wallet = wallet with { Balance = wallet.Balance + request.Coins, Earned = wallet.Earned + request.Coins };
                outcomes[i] = new Outcome(new Result(request.Account, wallet, request.Coins, ClaimLimit.Whole(tokens - 1), Repeat: false), null);
                granted.Add(request);
            }
        }
        if (granted.Count == 0)
            return outcomes;

        connection.Execute(connection.Pick(
                """
                INSERT INTO claim_state(user_id, tokens, updated_ms, last_score, last_coins, last_ms)
                SELECT json_extract(value, '$[0]'), json_extract(value, '$[1]'), json_extract(value, '$[2]'),
                       json_extract(value, '$[3]'), json_extract(value, '$[4]'), json_extract(value, '$[5]')
                FROM json_each($rows) WHERE true
                ON CONFLICT(user_id) DO UPDATE SET tokens = excluded.tokens, updated_ms = excluded.updated_ms,
                    last_score = excluded.last_score, last_coins = excluded.last_coins, last_ms = excluded.last_ms
                """,
                """
                INSERT INTO claim_state(user_id, tokens, updated_ms, last_score, last_coins, last_ms)
                SELECT (v->>0)::bigint, (v->>1)::float8, (v->>2)::bigint, (v->>3)::integer, (v->>4)::integer, (v->>5)::bigint
                FROM jsonb_array_elements($rows::jsonb) AS r(v)
                ON CONFLICT(user_id) DO UPDATE SET tokens = excluded.tokens, updated_ms = excluded.updated_ms,
                    last_score = excluded.last_score, last_coins = excluded.last_coins, last_ms = excluded.last_ms
                """),
            ("$rows", JsonArray(changed.Select(u =>
            {
                var s = states[u];
                return string.Create(CultureInfo.InvariantCulture,
                    $"[{u},{s.Tokens:R},{s.UpdatedMs},{s.LastScore},{s.LastCoins},{s.LastMs}]");
            }))));

        var credits = granted.Where(r => r.Coins > 0).ToList();
        if (credits.Count > 0)
        {
            connection.Execute(connection.Pick(
                    """
                    INSERT INTO ledger(user_id, amount, kind, reference, created)
                    SELECT json_extract(value, '$[0]'), json_extract(value, '$[1]'), $kind,
                           'score:' || json_extract(value, '$[2]'), $now
                    FROM json_each($rows)
                    """,
                    """
                    INSERT INTO ledger(user_id, amount, kind, reference, created)
                    SELECT (v->>0)::bigint, (v->>1)::bigint, $kind, 'score:' || (v->>2), $now
                    FROM jsonb_array_elements($rows::jsonb) AS r(v)
                    """),
                ("$rows", JsonArray(credits.Select(r => $"[{r.Account.Id},{r.Coins},{r.Score}]"))),
                ("$kind", Ledger.Claim), ("$now", Clock.Stamp(DateTimeOffset.FromUnixTimeMilliseconds(nowMs))));
            connection.Execute(connection.Pick(
                    """
                    UPDATE wallets SET balance = balance + d.amount, earned = earned + d.amount
                    FROM (SELECT json_extract(value, '$[0]') AS user_id, SUM(json_extract(value, '$[1]')) AS amount
                          FROM json_each($rows) GROUP BY 1) AS d
                    WHERE wallets.user_id = d.user_id
                    """,
                    """
                    UPDATE wallets SET balance = wallets.balance + d.amount, earned = wallets.earned + d.amount
                    FROM (SELECT (v->>0)::bigint AS user_id, SUM((v->>1)::bigint)::bigint AS amount
                          FROM jsonb_array_elements($rows::jsonb) AS r(v) GROUP BY 1) AS d
                    WHERE wallets.user_id = d.user_id
                    """),
                ("$rows", JsonArray(credits.Select(r => $"[{r.Account.Id},{r.Coins}]"))));
        }
        // A referrer claiming in this same pass is told the balance before the bonus; it shows at the next call.
        var first = changed.Where(firstClaimers.Contains).ToList();
        if (first.Count > 0)
            Referrals.SettleFirstClaims(connection, JsonArray(first.Select(u => u.ToString(CultureInfo.InvariantCulture))),
                referralsPerDay, DateTimeOffset.FromUnixTimeMilliseconds(nowMs));
        return outcomes;
    }

    private static string TooManyMessage(long waitMs)
    {
        var seconds = Math.Max(1, (waitMs + 999) / 1000);
        return string.Create(CultureInfo.InvariantCulture,
            $"Too many rounds were claimed in a short time, so this one is not paid. Please wait {seconds} s before the next claim.");
    }

    private static Outcome Refusal(int code, string message) => new(null, new Refused(code, message));

    /// <summary>Whole claims the account may make now, for the task-state reply.</summary>
    public int ClaimsLeft(DbConnection connection, long userId)
    {
        var state = connection.Query(
            "SELECT tokens, updated_ms FROM claim_state WHERE user_id = $u",
            r => (Tokens: r.GetDouble(0), UpdatedMs: r.GetInt64(1)), ("$u", userId));
        if (state.Count == 0)
            return limit.Claims;
        return ClaimLimit.Whole(limit.Refill(state[0].Tokens, state[0].UpdatedMs, clock().ToUnixTimeMilliseconds()).Tokens);
    }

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
