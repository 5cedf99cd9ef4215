using System.Data.Common;
using System.Globalization;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.WebConsole;

/// <summary>What the console's pages read from the store, beside what the operator API reads.</summary>
internal static class ConsoleReads
{
    /// <summary>Most rows of one list on a page; the page says when there are more.</summary>
    public const int PageRows = 500;

    /// <summary>A withdrawal with its player and the player's balance now.</summary>
    public sealed record WithdrawalRow(Withdrawal Withdrawal, string Email, string DisplayName, long Balance);

    /// <summary>A help query with its player.</summary>
    public sealed record QueryRow(HelpQuery Query, string Email, string DisplayName);

    /// <summary>A coin movement.</summary>
    public sealed record LedgerRow(long Id, long Amount, string Kind, string Reference, string Created);

    /// <summary>Everything the player's page shows.</summary>
    public sealed record PlayerRecord(Account Account, Wallet Wallet, List<LedgerRow> Ledger, List<LedgerRow> Claims,
        List<Withdrawal> Withdrawals, List<HelpQuery> Queries);

    /// <summary>The figures of the overview that come from the store.</summary>
    public sealed record StoreFigures(long PendingWithdrawals, long PendingCoins, long CoinsPaidToday, long CoinsWithdrawnToday,
        long OpenQueries, long Players);

    /// <summary>Pending withdrawals, oldest first (at most <see cref="PageRows"/>), and how many there are.</summary>
    public static (List<WithdrawalRow> Rows, long Total) PendingWithdrawals(DbConnection connection)
    {
        var rows = connection.Query(
            """
            SELECT w.id, w.user_id, w.plan_id, w.coins, w.rupees, w.payment_type, w.account, w.status, w.message, w.created,
                   w.settled, u.email, u.display_name, wa.balance
            FROM withdrawals w JOIN users u ON u.id = w.user_id JOIN wallets wa ON wa.user_id = w.user_id
            WHERE w.status = 'Pending' ORDER BY w.id LIMIT $n
            """,
            r => new WithdrawalRow(Withdrawal.Read(r), r.GetString(11), r.GetString(12), r.GetInt64(13)), ("$n", PageRows));
        var total = rows.Count < PageRows ? rows.Count : connection.Scalar<long>("SELECT COUNT(*) FROM withdrawals WHERE status = 'Pending'");
        return (rows, total);
    }

    /// <summary>Queries waiting for an answer, oldest first (at most <see cref="PageRows"/>), and how many there are.</summary>
    public static (List<QueryRow> Rows, long Total) OpenQueries(DbConnection connection)
    {
        var rows = connection.Query(
            """
            SELECT q.id, q.user_id, q.text, q.status, q.answer, q.created, q.answered, u.email, u.display_name
            FROM queries q JOIN users u ON u.id = q.user_id
            WHERE q.status = 'Pending' ORDER BY q.id LIMIT $n
            """,
            r => new QueryRow(HelpQuery.Read(r), r.GetString(7), r.GetString(8)), ("$n", PageRows));
        var total = rows.Count < PageRows ? rows.Count : connection.Scalar<long>("SELECT COUNT(*) FROM queries WHERE status = 'Pending'");
        return (rows, total);
    }

    /// <summary>
    /// Accounts whose id is <paramref name="search"/>, or whose e-mail address is it or begins with
    /// it (case ignored as the stores fold it), at most 50.
    /// </summary>
    public static List<Account> FindPlayers(DbConnection connection, string search)
    {
        search = search.Trim();
        if (search.Length == 0)
            return [];
        if (long.TryParse(search, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return connection.Query($"SELECT {Account.Columns} FROM users WHERE id = $id", Account.Read, ("$id", id));
        }
        return connection.Query(
            $"SELECT {Account.Columns} FROM users WHERE substr(lower(email), 1, $len) = lower($q) ORDER BY email LIMIT 50",
            Account.Read, ("$len", search.Length), ("$q", search));
    }

    public static PlayerRecord? Player(DbConnection connection, long id, int rows)
    {
        var account = connection.First($"SELECT {Account.Columns} FROM users WHERE id = $id", Account.Read, ("$id", id));
        if (account is null)
            return null;
        return new PlayerRecord(
            account,
            Ledger.Read(connection, id),
            LedgerRows(connection, id, kind: null, rows),
            LedgerRows(connection, id, Data.Ledger.Claim, rows),
            Withdrawals.OfUser(connection, id, rows),
            HelpQueries.OfUser(connection, id, rows));
    }

    public static StoreFigures Figures(DbConnection connection, DateTimeOffset now)
    {
        var today = Clock.Stamp(new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero));
        var (pending, pendingCoins) = connection.Query(
            "SELECT COUNT(*), CAST(COALESCE(SUM(coins), 0) AS BIGINT) FROM withdrawals WHERE status = 'Pending'",
            r => (r.GetInt64(0), r.GetInt64(1))).Single();
        return new StoreFigures(
            pending,
            pendingCoins,
            connection.Scalar<long>(
                "SELECT CAST(COALESCE(SUM(amount), 0) AS BIGINT) FROM ledger WHERE created >= $today AND kind IN ($claim, $install, $referral)",
                ("$today", today), ("$claim", Data.Ledger.Claim), ("$install", Data.Ledger.Install), ("$referral", Data.Ledger.Referral)),
            connection.Scalar<long>(
                "SELECT CAST(COALESCE(SUM(coins), 0) AS BIGINT) FROM withdrawals WHERE created >= $today AND status <> $rejected",
                ("$today", today), ("$rejected", WithdrawalStatus.Rejected)),
            connection.Scalar<long>("SELECT COUNT(*) FROM queries WHERE status = 'Pending'"),
            connection.Scalar<long>("SELECT COUNT(*) FROM users"));
    }

    private static List<LedgerRow> LedgerRows(DbConnection connection, long userId, string? kind, int rows)
    {
        (string, object?)[] args = kind is null
            ? [("$u", userId), ("$n", rows)]
            : [("$u", userId), ("$n", rows), ("$k", kind)];
        return connection.Query(
            $"SELECT id, amount, kind, reference, created FROM ledger WHERE user_id = $u {(kind is null ? "" : "AND kind = $k")} ORDER BY id DESC LIMIT $n",
            r => new LedgerRow(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4)), args);
    }
}
