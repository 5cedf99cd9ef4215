using System.Data.Common;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// The server's store: a SQLite file of its own (the default: one instance, one machine) or a
/// PostgreSQL database that several instances share. Every write goes through <see cref="Writes"/>,
/// one writer per instance that batches work into shared transactions; reads take pooled
/// connections of their own. Owned by the host; disposed at shutdown.
/// </summary>
internal abstract class Database : IAsyncDisposable
{
    /// <summary>The store the settings choose.</summary>
    public static Database Create(string dataFolder, RewardServerSettings settings) =>
        settings.UsesPostgres ? new PostgresDatabase(settings) : new SqliteDatabase(dataFolder, settings);

    /// <summary>This instance's writer; all inserts and updates run on it.</summary>
    public WriteQueue Writes { get; protected init; } = null!;

    /// <summary>What other instances that share the database changed, as it commits.</summary>
    public abstract Notices Notices { get; }

    /// <summary>Where the data lives, for messages: the file, or host, port and database (never a password).</summary>
    public abstract string Location { get; }

    /// <summary>Full path of the SQLite file; empty on PostgreSQL.</summary>
    public virtual string FilePath => "";

    /// <summary>Where the store says what went wrong with it; set once the host's logging is up.</summary>
    public ILogger Log
    {
        get => Writes.Log;
        set => Writes.Log = value;
    }

    /// <summary>
    /// Why the store takes no more writes (a failed disk sync), or null while it is healthy; only
    /// a restart clears it.
    /// </summary>
    public string? Failure => Writes.Failure;

    /// <summary>Opens a pooled connection for reading; the caller disposes it.</summary>
    public abstract DbConnection OpenRead();

    /// <summary>Drops the pool's idle connections, after one of them was found dead; the next reads open new ones.</summary>
    protected virtual void ForgetIdleConnections()
    {
    }

    /// <summary>
    /// Runs a read on a pooled connection of its own, beside the writer. A pooled connection that
    /// the database ended while it was idle (a restart, a failover) fails the read and is gone;
    /// the read, which changes nothing, runs once more on a new one. If that fails too, the
    /// database is out of reach: <see cref="StoreUnavailableException"/>.
    /// </summary>
    public T Read<T>(Func<DbConnection, T> read)
    {
        for (var attempt = 1; ; attempt++)
        {
            var connection = OpenRead();
            try
            {
                return read(connection);
            }
            catch (Exception ex) when (ex is not StoreUnavailableException && connection.State != System.Data.ConnectionState.Open)
            {
                ForgetIdleConnections();
                if (attempt > 1)
                    throw new StoreUnavailableException($"The {Location} cannot be reached.", ex);
            }
            finally
            {
                connection.Dispose();
            }
        }
    }

    /// <summary>Creates or upgrades the schema and seeds a fresh store; an existing store keeps its data. Starts the writer.</summary>
    public abstract void Initialise(SeedData seed);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Brings a store from <paramref name="version"/> to the newest schema, inside the caller's
    /// transaction, and seeds it when it was empty; returns the version it now has.
    /// </summary>
    protected long Migrate(DbConnection connection, long version, SeedData seed, Func<Schema.Migration, string> textOf)
    {
        if (version > Schema.Migrations.Length)
            throw new InvalidOperationException($"{Location} was written by a newer server (schema {version}).");
        for (var next = version; next < Schema.Migrations.Length; next++)
            connection.Execute(textOf(Schema.Migrations[next]));
        if (version == 0)
            Seeder.Seed(connection, seed);
        return Schema.Migrations.Length;
    }
}
