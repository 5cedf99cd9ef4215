using Npgsql;
using static Zimbrel.RewardServer.Data.Claims;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// A pass of claims on PostgreSQL in two round trips, whatever the number of claims: one batch
/// of statements locks the wallets and reads what the claims are decided on, the claims are
/// decided in memory exactly as on SQLite (<see cref="Claims.Decide"/>), and a second batch
/// writes every kind of change once, over arrays (<c>unnest</c>). The writer's transaction holds
/// the locks for those two trips and its COMMIT only, so a commit carries many claims, and within
/// a pass the database waits on the server only while the claims are decided.
/// <para>
/// Each statement of a batch still runs on its own snapshot (READ COMMITTED), so the reads after
/// the lock see what the pass that held it last committed, as they did as separate statements.
/// The savepoint the writer runs a group in, when given, travels at the head of the first batch
/// and its release at the tail of the last one.
/// </para>
/// <para>
/// Every statement is written so that its plan can only probe the primary keys (a lateral
/// lookup, <c>= ANY</c> of the ids): the writer's connection prepares them once, often while the
/// tables are still nearly empty, and the prepared plan is kept as they grow, so a join planned
/// then as a scan of the whole table stays a scan.
/// </para>
/// </summary>
internal static class PostgresClaimBatch
{
    // Claims of these accounts on other writers wait until this pass commits: the wallets are
    // locked before anything is read, with those of the referrers a first claim may pay, all in
    // id order, so two passes cannot each hold what the other waits for.
    private const string LockWallets = $"""
        SELECT user_id FROM wallets
        WHERE user_id = ANY($1::bigint[] || ARRAY(
            SELECT r.referrer_id FROM unnest($1::bigint[]) AS q(id)
            CROSS JOIN LATERAL (SELECT referrer_id FROM referrals WHERE referred_id = q.id AND status = '{Referrals.Pending}' LIMIT 1) AS r))
        ORDER BY user_id FOR UPDATE
        """;

    private const string ReadStates = """
        SELECT w.user_id, w.balance, w.earned, c.tokens, c.updated_ms, c.last_score, c.last_coins, c.last_ms
        FROM wallets w LEFT JOIN LATERAL (SELECT * FROM claim_state s WHERE s.user_id = w.user_id LIMIT 1) AS c ON true
        WHERE w.user_id = ANY($1::bigint[])
        """;

    // One probe of the primary key per (account, key) pair (a plain join of the pairs kept
    // scanning the whole table: 3 ms a pass at 45,000 keys).
    private const string ReadKeys = """
        SELECT k.user_id, k.key, k.coins, k.balance, k.earned, k.claims_left
        FROM unnest($1::bigint[], $2::text[]) AS q(user_id, key)
        CROSS JOIN LATERAL (SELECT * FROM claim_keys c WHERE c.user_id = q.user_id AND c.key = q.key LIMIT 1) AS k
        """;

    // Every statement of the pass has a plan that holds for any values: the database is to keep
    // it, where by default it plans the statement afresh for the values of each run (a fifth of
    // its processor time on claims went to that), since those plans look cheaper to it.
    private const string GenericPlans = "SET LOCAL plan_cache_mode = force_generic_plan";

    private const string CustomPlans = "SET LOCAL plan_cache_mode TO DEFAULT";

    private const string PruneKeys = "DELETE FROM claim_keys WHERE created_ms < $1";

    // A plain insert: should two instances ever pay the same key at once, the primary key
    // refuses the second and its whole pass rolls back.
    private const string WriteKeys = """
        INSERT INTO claim_keys(user_id, key, coins, balance, earned, claims_left, created_ms)
        SELECT u, k, c, b, e, l, $7
        FROM unnest($1::bigint[], $2::text[], $3::integer[], $4::bigint[], $5::bigint[], $6::integer[]) AS r(u, k, c, b, e, l)
        """;

    private const string WriteStates = """
        INSERT INTO claim_state(user_id, tokens, updated_ms, last_score, last_coins, last_ms)
        SELECT * FROM unnest($1::bigint[], $2::float8[], $3::bigint[], $4::integer[], $5::integer[], $6::bigint[])
        ON CONFLICT(user_id) DO UPDATE SET tokens = excluded.tokens, updated_ms = excluded.updated_ms,
            last_score = excluded.last_score, last_coins = excluded.last_coins, last_ms = excluded.last_ms
        """;

    // In queue order, so the ledger's ids follow the claims as they came.
    private const string WriteLedger = """
        INSERT INTO ledger(user_id, amount, kind, reference, created)
        SELECT u, a, $4, 'score:' || s, $5
        FROM unnest($1::bigint[], $2::bigint[], $3::integer[]) WITH ORDINALITY AS r(u, a, s, n)
        ORDER BY n
        """;

    private const string CreditWallets = """
        UPDATE wallets SET balance = wallets.balance + d.amount, earned = wallets.earned + d.amount
        FROM (SELECT u AS user_id, SUM(a)::bigint AS amount FROM unnest($1::bigint[], $2::bigint[]) AS r(u, a) GROUP BY u) AS d
        WHERE wallets.user_id = d.user_id AND wallets.user_id = ANY($1::bigint[])
        """;

    /// <summary>
    /// The writer's transaction, when the pass is to begin and commit it itself, and where the
    /// outcomes go before the COMMIT is sent.
    /// </summary>
    internal readonly record struct Carried(CarriedTransaction Transaction, WorkGroup<Request, Result>.Outcome[] Outcomes);

    /// <summary>
    /// Runs the pass: one outcome per input, in order, as <see cref="Claims.RunAll"/>. With
    /// <paramref name="savepoint"/>, the pass runs inside that savepoint (made and released here).
    /// With <paramref name="carried"/>, the pass is the whole transaction: BEGIN and the record of
    /// its id head the first batch, COMMIT ends the last.
    /// </summary>
    public static WorkGroup<Request, Result>.Outcome[] Run(Claims claims, NpgsqlConnection connection,
        IReadOnlyList<Request> inputs, string? savepoint, Carried? carried = null)
    {
        var nowMs = claims.NowMs();
        var ids = inputs.Select(r => r.Account.Id).Distinct().Order().ToArray();
        var accounts = new Dictionary<long, Account>();
        var keyUsers = new List<long>();
        var keys = new List<string>();
        foreach (var request in inputs)
        {
            if (request.Key is not { } key)
                continue;
            accounts.TryAdd(request.Account.Id, request.Account);
            keyUsers.Add(request.Account.Id);
            keys.Add(key);
        }

        var states = new Dictionary<long, State>();
        var wallets = new Dictionary<long, Wallet>();
        var keyed = new Dictionary<(long User, string Key), Result>();
        using (var read = new NpgsqlBatch(connection))
        {
            if (carried is { Transaction: var begun })
            {
                foreach (var command in PostgresDatabase.TransactionIds.BeginCommands(begun.Writer))
                    read.BatchCommands.Add(command);
            }
            if (savepoint is not null)
                read.BatchCommands.Add(new NpgsqlBatchCommand($"SAVEPOINT {savepoint}"));
            read.BatchCommands.Add(new NpgsqlBatchCommand(GenericPlans));
            read.BatchCommands.Add(Command(LockWallets, ids));
            read.BatchCommands.Add(Command(ReadStates, ids));
            if (keys.Count > 0)
                read.BatchCommands.Add(Command(ReadKeys, keyUsers.ToArray(), keys.ToArray()));
            using var reader = read.ExecuteReader();
            do
            {
                // Told apart by their columns: the transaction id's one, the lock's one (not read),
                // the states' eight, the keys' six.
                switch (reader.FieldCount)
                {
                    case 1 when carried is { Transaction: var ours } && reader.GetName(0) == "xid":
                        if (reader.Read())
                            ours.Id = reader.GetInt64(0);
                        break;
                    case 8:
                        while (reader.Read())
                        {
                            var user = reader.GetInt64(0);
                            wallets[user] = new Wallet(user, reader.GetInt64(1), reader.GetInt64(2));
                            if (!reader.IsDBNull(3))
                                states[user] = new State(reader.GetDouble(3), reader.GetInt64(4), reader.GetInt32(5), reader.GetInt32(6), reader.GetInt64(7));
                        }
                        break;
                    case 6:
                        while (reader.Read())
                        {
                            var user = reader.GetInt64(0);
                            keyed[(user, reader.GetString(1))] = new Result(accounts[user],
                                new Wallet(user, reader.GetInt64(3), reader.GetInt64(4)), reader.GetInt32(2), reader.GetInt32(5), Repeat: false);
                        }
                        break;
                }
            }
            while (reader.NextResult());
        }

        var firstClaimers = FirstClaimers(wallets, states);
        var (outcomes, granted, changed) = claims.Decide(inputs, states, wallets, keyed, nowMs);
        var settles = changed.Any(firstClaimers.Contains);
        if (carried is { Outcomes: var decided })
            outcomes.CopyTo(decided, 0);

        using (var write = new NpgsqlBatch(connection))
        {
            if (claims.PruneDue(nowMs))
            {
                // A range of the creation times: planned for the time given, not for any time.
                write.BatchCommands.Add(new NpgsqlBatchCommand(CustomPlans));
                write.BatchCommands.Add(Command(PruneKeys, claims.KeysBefore(nowMs)));
                write.BatchCommands.Add(new NpgsqlBatchCommand(GenericPlans));
            }
            if (granted.Count > 0)
                AddWrites(write, granted, states, changed, keyed, nowMs);
            if (settles)
            {
                // The settlements' statements come from elsewhere, with ranges of their own.
                write.BatchCommands.Add(new NpgsqlBatchCommand(CustomPlans));
            }
            if (savepoint is not null && !settles)
                write.BatchCommands.Add(new NpgsqlBatchCommand($"RELEASE {savepoint}"));
            if (carried is { Transaction: var last } && !settles)
            {
                write.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
                last.SendingCommit();
            }
            if (write.BatchCommands.Count > 0)
                write.ExecuteNonQuery();
        }
        if (settles)
        {
            claims.SettleFirstClaims(connection, changed, firstClaimers, nowMs);
            if (savepoint is not null)
                connection.Execute($"RELEASE {savepoint}");
            if (carried is { Transaction: var last })
            {
                last.SendingCommit();
                connection.Execute("COMMIT");
            }
        }
        return outcomes;
    }

    private static void AddWrites(NpgsqlBatch write, List<Request> granted, Dictionary<long, State> states, HashSet<long> changed,
        Dictionary<(long User, string Key), Result> keyed, long nowMs)
    {
        var withKeys = granted.Where(r => r.Key is not null).ToList();
        if (withKeys.Count > 0)
        {
            var replies = withKeys.Select(r => keyed[(r.Account.Id, r.Key!)]).ToList();
            write.BatchCommands.Add(Command(WriteKeys,
                withKeys.Select(r => r.Account.Id).ToArray(), withKeys.Select(r => r.Key!).ToArray(),
                replies.Select(r => r.Coins).ToArray(), replies.Select(r => r.Wallet.Balance).ToArray(),
                replies.Select(r => r.Wallet.Earned).ToArray(), replies.Select(r => r.ClaimsLeft).ToArray(), nowMs));
        }

        var users = changed.ToArray();
        var after = users.Select(u => states[u]).ToList();
        write.BatchCommands.Add(Command(WriteStates, users, after.Select(s => s.Tokens).ToArray(),
            after.Select(s => s.UpdatedMs).ToArray(), after.Select(s => s.LastScore).ToArray(),
            after.Select(s => s.LastCoins).ToArray(), after.Select(s => s.LastMs).ToArray()));

        var credits = granted.Where(r => r.Coins > 0).ToList();
        if (credits.Count == 0)
            return;
        var creditUsers = credits.Select(r => r.Account.Id).ToArray();
        var amounts = credits.Select(r => (long)r.Coins).ToArray();
        write.BatchCommands.Add(Command(WriteLedger, creditUsers, amounts, credits.Select(r => r.Score).ToArray(),
            Ledger.Claim, Clock.Stamp(DateTimeOffset.FromUnixTimeMilliseconds(nowMs))));
        write.BatchCommands.Add(Command(CreditWallets, creditUsers, amounts));
    }

    /// <summary>A statement with positional parameters ($1, $2, ...) in the given order.</summary>
    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        return command;
    }
}
