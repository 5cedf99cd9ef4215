using System.Globalization;
using System.Text;
using System.Data.Common;
using Npgsql;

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
/// <item>the repeat of a keyed claim: the app sends a fresh Idempotency-Key per round and the same
/// one with every retry of it, so a claim whose (account, key) was paid before is that claim
/// again; it is answered with the first reply and pays nothing. The key is kept in
/// <c>claim_keys</c> for <c>keyHours</c>, whatever other claims came in between;</item>
/// <item>the repeat of a claim without a key (peers that send none): a claim with the same score
/// as the account's last granted claim, within <see cref="ClaimLimit.RepeatSeconds"/> of it, is
/// taken for that claim sent again, answered as granted (code 0, the same coins, the balance as
/// it is) and pays nothing;</item>
/// <item>the pace (<see cref="ClaimPace"/>): a score needs its playing time since the previous paid claim.</item>
/// </list>
/// </summary>
internal sealed class Claims(ClaimLimit limit, int referralsPerDay, Func<DateTimeOffset> clock, ClaimPace? pace = null, int keyHours = 24)
    : WorkGroup<Claims.Request, Claims.Result>
{
    /// <summary>
    /// A claim: the account (resolved beforehand), the round's score, the band's coins and the
    /// round's Idempotency-Key (null when the caller sends none).
    /// </summary>
    internal sealed record Request(Account Account, int Score, int Coins, string? Key = null);

    /// <summary>A granted claim (or its repeat): the wallet right after it and the whole claims left.</summary>
    internal sealed record Result(Account Account, Wallet Wallet, int Coins, int ClaimsLeft, bool Repeat);

    /// <summary>What an account's claims are decided on: its token bucket and its last granted claim.</summary>
    internal sealed record State(double Tokens, long UpdatedMs, int LastScore, int LastCoins, long LastMs);

    public ClaimLimit Limit => limit;

    // When this instance last deleted expired keys; a pass prunes at most once a minute.
    private long _prunedMs;

    public override Outcome[] RunAll(DbConnection connection, IReadOnlyList<Request> inputs)
    {
        if (connection is NpgsqlConnection postgres)
            return PostgresClaimBatch.Run(this, postgres, inputs, savepoint: null);
        var nowMs = clock().ToUnixTimeMilliseconds();
        var ids = JsonArray(inputs.Select(r => r.Account.Id).Distinct().Order().Select(u => u.ToString(CultureInfo.InvariantCulture)));
        // One statement reads both what the claims are decided on and the wallets they credit.
        var states = new Dictionary<long, State>();
        var wallets = new Dictionary<long, Wallet>();
        foreach (var (wallet, state) in connection.Query(
                     """
                     SELECT w.user_id, w.balance, w.earned, c.tokens, c.updated_ms, c.last_score, c.last_coins, c.last_ms
                     FROM wallets w LEFT JOIN claim_state c ON c.user_id = w.user_id
                     WHERE w.user_id IN (SELECT value FROM json_each($ids))
                     """,
                     r => (new Wallet(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)),
                         r.IsDBNull(3) ? null : new State(r.GetDouble(3), r.GetInt64(4), r.GetInt32(5), r.GetInt32(6), r.GetInt64(7))),
                     ("$ids", ids)))
        {
            wallets[wallet.UserId] = wallet;
            if (state is not null)
                states[wallet.UserId] = state;
        }
        var firstClaimers = FirstClaimers(wallets, states);
        var keyed = ReadKeys(connection, inputs);
        var (outcomes, granted, changed) = Decide(inputs, states, wallets, keyed, nowMs);
        if (PruneDue(nowMs))
            connection.Execute("DELETE FROM claim_keys WHERE created_ms < $before", ("$before", KeysBefore(nowMs)));
        if (granted.Count == 0)
            return outcomes;

        WriteKeys(connection, granted, keyed, nowMs);

        connection.Execute(
            """
            INSERT INTO claim_state(user_id, tokens, updated_ms, last_score, last_coins, last_ms)
            SELECT json_extract(value, '$[0]'), json_extract(value, '$[1]'), json_extract(value, '$[2]'),
                   json_extract(value, '$[3]'), json_extract(value, '$[4]'), json_extract(value, '$[5]')
            FROM json_each($rows) WHERE true
            ON CONFLICT(user_id) DO UPDATE SET tokens = excluded.tokens, updated_ms = excluded.updated_ms,
                last_score = excluded.last_score, last_coins = excluded.last_coins, last_ms = excluded.last_ms
            """,
            ("$rows", JsonArray(changed.Select(u =>
            {
                var s = states[u];
                return string.Create(CultureInfo.InvariantCulture,
                    $"[{u},{s.Tokens:R},{s.UpdatedMs},{s.LastScore},{s.LastCoins},{s.LastMs}]");
            }))));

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
                ("$kind", Ledger.Claim), ("$now", Clock.Stamp(DateTimeOffset.FromUnixTimeMilliseconds(nowMs))));
            connection.Execute(
                """
                UPDATE wallets SET balance = balance + d.amount, earned = earned + d.amount
                FROM (SELECT json_extract(value, '$[0]') AS user_id, SUM(json_extract(value, '$[1]')) AS amount
                      FROM json_each($rows) GROUP BY 1) AS d
                WHERE wallets.user_id = d.user_id
                """,
                ("$rows", JsonArray(credits.Select(r => $"[{r.Account.Id},{r.Coins}]"))));
        }
        SettleFirstClaims(connection, changed, firstClaimers, nowMs);
        return outcomes;
    }

    /// <summary>
    /// Runs the claims inside the savepoint <paramref name="savepoint"/>; on PostgreSQL the
    /// savepoint travels with the pass's own statements instead of costing round trips of its own.
    /// </summary>
    public override Outcome[] RunInSavepoint(DbConnection connection, IReadOnlyList<Request> inputs, string savepoint) =>
        connection is NpgsqlConnection postgres
            ? PostgresClaimBatch.Run(this, postgres, inputs, savepoint)
            : base.RunInSavepoint(connection, inputs, savepoint);

    /// <summary>On PostgreSQL, the claims as a transaction of two round trips; see <see cref="PostgresClaimBatch"/>.</summary>
    public override bool RunCarried(DbConnection connection, IReadOnlyList<Request> inputs, Outcome[] outcomes, CarriedTransaction transaction)
    {
        if (connection is not NpgsqlConnection postgres)
            return false;
        PostgresClaimBatch.Run(this, postgres, inputs, savepoint: null, new PostgresClaimBatch.Carried(transaction, outcomes));
        return true;
    }

    /// <summary>The writer's clock now, which every claim of a pass is decided by.</summary>
    internal long NowMs() => clock().ToUnixTimeMilliseconds();

    /// <summary>
    /// Accounts whose pending referral a granted claim may settle: a pending referral can only
    /// belong to an account without a granted claim yet, that is without a state row.
    /// </summary>
    internal static HashSet<long> FirstClaimers(Dictionary<long, Wallet> wallets, Dictionary<long, State> states) =>
        new(wallets.Keys.Where(u => !states.ContainsKey(u)));

    /// <summary>What a pass decided: one outcome per input, the granted claims, the accounts whose state changed.</summary>
    internal readonly record struct Decision(Outcome[] Outcomes, List<Request> Granted, HashSet<long> Changed);

    /// <summary>
    /// Decides every claim in queue order before anything is written, so a refusal writes nothing.
    /// Updates <paramref name="states"/>, <paramref name="wallets"/> and <paramref name="keyed"/>
    /// to what the granted claims leave behind.
    /// </summary>
    internal Decision Decide(IReadOnlyList<Request> inputs, Dictionary<long, State> states, Dictionary<long, Wallet> wallets,
        Dictionary<(long User, string Key), Result> keyed, long nowMs)
    {
        var outcomes = new Outcome[inputs.Count];
        var granted = new List<Request>();
        var changed = new HashSet<long>();
        for (var i = 0; i < inputs.Count; i++)
        {
            var request = inputs[i];
            var user = request.Account.Id;
            var state = states.GetValueOrDefault(user) ?? new State(limit.Claims, nowMs, -1, 0, 0);
            var (tokens, at) = limit.Refill(state.Tokens, state.UpdatedMs, nowMs);
            var paceWaitMs = pace?.WaitMs(request.Score, states.ContainsKey(user) ? state.LastMs : null, at) ?? 0;
            if (!wallets.TryGetValue(user, out var wallet))
                outcomes[i] = Refusal(ErrorCodes.UnknownAccount, "No wallet for this account.");
            else if (request.Key is { } key && keyed.TryGetValue((user, key), out var firstReply))
                outcomes[i] = new Outcome(firstReply with { Account = request.Account, Repeat = true }, null);
            else if (request.Key is null && state.LastScore == request.Score && at - state.LastMs < limit.RepeatSeconds * 1000L)
                outcomes[i] = new Outcome(new Result(request.Account, wallet, state.LastCoins, ClaimLimit.Whole(tokens), Repeat: true), null);
            else if (paceWaitMs > 0)
                outcomes[i] = Refusal(ErrorCodes.TooFast, ClaimPace.Message(paceWaitMs));
            else if (tokens < 1)
                outcomes[i] = Refusal(ErrorCodes.TooManyClaims, TooManyMessage(limit.WaitMs(tokens)));
            else if (wallet.Balance + request.Coins > int.MaxValue)
                outcomes[i] = Refusal(ErrorCodes.Refused, "The wallet cannot hold more coins.");
            else
            {
                states[user] = new State(tokens - 1, at, request.Score, request.Coins, at);
                changed.Add(user);
                wallets[user] = wallet = wallet with { Balance = wallet.Balance + request.Coins, Earned = wallet.Earned + request.Coins };
                var result = new Result(request.Account, wallet, request.Coins, ClaimLimit.Whole(tokens - 1), Repeat: false);
                outcomes[i] = new Outcome(result, null);
                granted.Add(request);
                if (request.Key is { } newKey)
                    keyed[(user, newKey)] = result;
            }
        }
        return new Decision(outcomes, granted, changed);
    }

    /// <summary>Pays the pending referrals of the accounts whose first claim this pass granted.</summary>
    internal void SettleFirstClaims(DbConnection connection, HashSet<long> changed, HashSet<long> firstClaimers, long nowMs)
    {
        // A referrer claiming in this same pass is told the balance before the bonus; it shows at the next call.
        var first = changed.Where(firstClaimers.Contains).ToList();
        if (first.Count > 0)
            Referrals.SettleFirstClaims(connection, JsonArray(first.Select(u => u.ToString(CultureInfo.InvariantCulture))),
                referralsPerDay, DateTimeOffset.FromUnixTimeMilliseconds(nowMs));
    }

    // The first replies of the keys these claims carry, by (account, key). Looked up pair by
    // pair: a list of accounts beside a list of keys would probe every account with every key.
    private static Dictionary<(long User, string Key), Result> ReadKeys(DbConnection connection, IReadOnlyList<Request> inputs)
    {
        var found = new Dictionary<(long, string), Result>();
        var accounts = inputs.Where(r => r.Key is not null).GroupBy(r => r.Account.Id).ToDictionary(g => g.Key, g => g.First().Account);
        if (accounts.Count == 0)
            return found;
        // Keys are checked to be URL-safe characters only, so they can stand in JSON as they are.
        var pairs = JsonArray(SortedKeys(inputs)
            .Select(r => string.Create(CultureInfo.InvariantCulture, $"[{r.Account.Id},\"{r.Key}\"]")).Distinct());
        foreach (var (user, key, result) in connection.Query(
                     connection.Pick(
                         """
                         SELECT k.user_id, k.key, k.coins, k.balance, k.earned, k.claims_left
                         FROM json_each($pairs) AS p CROSS JOIN claim_keys AS k
                         WHERE k.user_id = json_extract(p.value, '$[0]') AND k.key = json_extract(p.value, '$[1]')
                         """,
                         """
                         SELECT k.user_id, k.key, k.coins, k.balance, k.earned, k.claims_left
                         FROM jsonb_array_elements($pairs::jsonb) AS p(v)
                         JOIN claim_keys AS k ON k.user_id = (p.v->>0)::bigint AND k.key = p.v->>1
                         """),
                     r => (r.GetInt64(0), r.GetString(1), (Coins: r.GetInt32(2), Balance: r.GetInt64(3), Earned: r.GetInt64(4), Left: r.GetInt32(5))),
                     ("$pairs", pairs)))
        {
            if (accounts.TryGetValue(user, out var account))
                found[(user, key)] = new Result(account, new Wallet(user, result.Balance, result.Earned), result.Coins, result.Left, Repeat: false);
        }
        return found;
    }

    // Keeps each granted keyed claim's reply. A plain insert: should two instances ever pay the
    // same key at once, the primary key refuses the second and its whole pass rolls back. The rows
    // go in in the table's own order, so the b-tree is walked forwards once rather than entered anew
    // at a scattered place for each.
    private static void WriteKeys(DbConnection connection, List<Request> granted, Dictionary<(long User, string Key), Result> keyed, long nowMs)
    {
        var rows = SortedKeys(granted).Select(r =>
        {
            var result = keyed[(r.Account.Id, r.Key!)];
            return string.Create(CultureInfo.InvariantCulture,
                $"[{r.Account.Id},\"{r.Key}\",{result.Coins},{result.Wallet.Balance},{result.Wallet.Earned},{result.ClaimsLeft}]");
        }).ToList();
        if (rows.Count == 0)
            return;
        connection.Execute(
            """
            INSERT INTO claim_keys(user_id, key, coins, balance, earned, claims_left, created_ms)
            SELECT json_extract(value, '$[0]'), json_extract(value, '$[1]'), json_extract(value, '$[2]'),
                   json_extract(value, '$[3]'), json_extract(value, '$[4]'), json_extract(value, '$[5]'), $now
            FROM json_each($rows)
            """,
            ("$rows", JsonArray(rows)), ("$now", nowMs));
    }

    /// <summary>
    /// The keyed requests in the key table's order, by account, then key as SQLite compares text
    /// (bytes; the keys are ASCII, so ordinal).
    /// </summary>
    internal static List<Request> SortedKeys(IEnumerable<Request> requests)
    {
        var keyed = requests.Where(r => r.Key is not null).ToList();
        keyed.Sort(static (a, b) => a.Account.Id != b.Account.Id
            ? a.Account.Id.CompareTo(b.Account.Id)
            : string.CompareOrdinal(a.Key, b.Key));
        return keyed;
    }

    /// <summary>Whether this pass deletes expired keys: at most once a minute on each instance.</summary>
    internal bool PruneDue(long nowMs)
    {
        if (nowMs - _prunedMs < 60_000 && nowMs >= _prunedMs)
            return false;
        _prunedMs = nowMs;
        return true;
    }

    /// <summary>Keys made before this are expired.</summary>
    internal long KeysBefore(long nowMs) => nowMs - keyHours * 3_600_000L;

    private static string TooManyMessage(long waitMs)
    {
        var seconds = Math.Max(1, (waitMs + 999) / 1000);
        return string.Create(CultureInfo.InvariantCulture,
            $"Too many rounds were claimed in a short time, so this one is not paid. Please wait {seconds} s before the next claim.");
    }

    internal static Outcome Refusal(int code, string message) => new(null, new Refused(code, message));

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
        // Each writer thread reuses one builder for the few arrays of every pass.
        var text = (_json ??= new StringBuilder()).Clear().Append('[');
        foreach (var item in items)
        {
            if (text.Length > 1)
                text.Append(',');
            text.Append(item);
        }
        var array = text.Append(']').ToString();
        if (text.Capacity > MaxKeptJson)
            _json = null;
        return array;
    }

    [ThreadStatic]
    private static StringBuilder? _json;

    /// <summary>A builder grown past this (a pass of thousands) is not kept.</summary>
    private const int MaxKeptJson = 64 * 1024;
}
