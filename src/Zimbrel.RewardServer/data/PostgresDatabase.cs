using System.Data.Common;
using Npgsql;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// A PostgreSQL database shared by any number of server instances. Each instance has its own
/// writers (batched transactions, as on SQLite, a few at once) and reader pool; what must hold across instances
/// rests on the database: conditional updates and unique keys for the coin rules, row locks on the
/// wallet for per-account rules (<see cref="Dialect.LockAccount"/>), advisory locks for rules over
/// many rows (<see cref="Dialect.LockSection"/>), and LISTEN/NOTIFY for what instances keep in
/// memory (<see cref="PostgresNotices"/>). Transactions run at READ COMMITTED. Locks are taken in an
/// order that leaves no room for deadlocks (claims lock their wallets in id order; other writes run
/// alone and lock one wallet); should one happen all the same, the batch is run again as a whole.
/// </summary>
internal sealed class PostgresDatabase : Database
{
    private readonly NpgsqlDataSource _source;
    private readonly PostgresNotices _notices;

    public PostgresDatabase(RewardServerSettings settings)
    {
        var builder = new NpgsqlConnectionStringBuilder(settings.PostgresConnectionString);
        // Requests run the same few statements again and again: let the driver keep them prepared.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 64;
        if (string.IsNullOrEmpty(builder.ApplicationName))
            builder.ApplicationName = "zimbrel reward server";
        Location = $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}";
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        // Each writer holds its connection for good and opens a new one only after losing it: a
        // pool would only hand back an idle one that may have died with the same restart.
        _writerSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Pooling = false }.ConnectionString);
        _notices = new PostgresNotices(builder.ConnectionString);
        Writes = new WriteQueue(OpenWriter, settings.WriteBatchSize, "BEGIN;", isTransient: IsTransient, plainAlone: true,
            writers: settings.PostgresWriters, commitCheck: new TransactionIds());
    }

    private readonly NpgsqlDataSource _writerSource;

    public override string Location { get; }

    public override Notices Notices => _notices;

    public override DbConnection OpenRead() => Open();

    private NpgsqlConnection Open()
    {
        try
        {
            return _source.OpenConnection();
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
        {
            throw new StoreUnavailableException($"Cannot open the {Location}: {ex.Message}", ex);
        }
    }

    private DbConnection OpenWriter() => _writerSource.OpenConnection();

    protected override void ForgetIdleConnections() => _source.Clear();

    /// <summary>
    /// PostgreSQL's transaction ids: a writer whose connection broke during COMMIT asks
    /// <c>txid_status</c> on a new one whether the commit took effect. After a crash the database
    /// hands out again the ids that never reached its log, so "committed" may be another
    /// transaction's: each transaction also records its id in the writer's own row of
    /// <c>writer_commits</c> (in the BEGIN's round trip), and only that row holding the id says
    /// this writer's transaction committed.
    /// </summary>
    internal sealed class TransactionIds : ITransactionCarrier
    {
        // Records the transaction's id (and when) in the writer's row.
        private const string Record = """
            INSERT INTO writer_commits(writer, xid, written) VALUES ($1, txid_current(), now())
            ON CONFLICT (writer) DO UPDATE SET xid = excluded.xid, written = excluded.written RETURNING xid
            """;

        /// <summary>
        /// Deletes the rows no check can ask about any more: a writer asks about its row only
        /// within moments of the commit that wrote it (for <see cref="WriteQueue"/>'s patience,
        /// 30 s), so a row not written for an hour belongs to a writer that is gone (an earlier
        /// start of an instance) or idle (it writes its row again with its next transaction).
        /// </summary>
        internal const string Prune = "DELETE FROM writer_commits WHERE written < now() - interval '1 hour'";

        // One row per writer thread: a writer runs one transaction at a time and asks about it
        // before it begins the next, so its row holds the id of its last commit.
        private readonly ThreadLocal<string> _writer = new(() => Guid.NewGuid().ToString("N"));

        public CarriedTransaction Carry() => new(_writer.Value!);

        /// <summary>
        /// BEGIN and the record of the transaction's id in <paramref name="writer"/>'s row, in one
        /// trip: on their own, or at the head of a pass's first batch. The record's result is the id.
        /// </summary>
        internal static NpgsqlBatchCommand[] BeginCommands(string writer) =>
            [new NpgsqlBatchCommand("BEGIN"), new NpgsqlBatchCommand(Record) { Parameters = { new NpgsqlParameter { Value = writer } } }];

        public long Begin(DbConnection connection)
        {
            using var begin = new NpgsqlBatch((NpgsqlConnection)connection);
            foreach (var command in BeginCommands(_writer.Value!))
                begin.BatchCommands.Add(command);
            using var reader = begin.ExecuteReader();
            do
            {
                if (reader.FieldCount == 1 && reader.Read())
                    return reader.GetInt64(0);
            }
            while (reader.NextResult());
            throw new InvalidOperationException("The transaction's id was not returned.");
        }

        public bool? Committed(DbConnection connection, long transaction)
        {
            string? status;
            try
            {
                status = connection.Scalar<string?>("SELECT txid_status($x)", ("$x", transaction));
            }
            catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.InvalidParameterValue)
            {
                // "Transaction ID ... is in the future": the restarted database has not handed
                // the id out yet, so it never saw this transaction commit.
                return false;
            }
            if (status is not ("committed" or "aborted"))
                return null;
            // Read after the status, so a commit that status saw is in this statement's snapshot.
            return status == "committed"
                && connection.Scalar<long?>("SELECT xid FROM writer_commits WHERE writer = $w", ("$w", _writer.Value)) == transaction;
        }
    }

    /// <summary>Failures that say nothing about the work itself: running it again may succeed.</summary>
    private static bool IsTransient(Exception ex) => ex is PostgresException
    {
        SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure
            or PostgresErrorCodes.LockNotAvailable,
    };

    public override void Initialise(SeedData seed)
    {
        using (var connection = Open())
        {
            using var transaction = connection.BeginTransaction();
            // Instances started together take turns: the first creates the schema, the others find it made.
            connection.LockSection(Dialect.Section.Schema);
            connection.Execute("CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL)");
            var stored = connection.Scalar<long?>("SELECT MAX(version) FROM schema_version");
            var version = Migrate(connection, stored ?? 0, seed, m => m.Postgres);
            if (stored is null)
                connection.Execute("INSERT INTO schema_version(version) VALUES ($v)", ("$v", version));
            else
                connection.Execute("UPDATE schema_version SET version = $v", ("$v", version));
            // Each start leaves its writers' rows behind; those of starts long past go here.
            connection.Execute(TransactionIds.Prune);
            transaction.Commit();
        }
        Writes.Start();
        _notices.StartAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
    }

    public override async ValueTask DisposeAsync()
    {
        await Writes.DisposeAsync();
        await _notices.DisposeAsync();
        await _source.DisposeAsync();
        await _writerSource.DisposeAsync();
    }
}
