using System.Data.Common;
using Microsoft.Data.Sqlite;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// The server's SQLite file: schema, seed, connections for readers. Every write goes through
/// <see cref="Database.Writes"/>, one writer thread that batches work into shared transactions,
/// so request threads never queue on SQLite's lock. One instance owns the file.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    /// <summary>File name of the database inside the data folder.</summary>
    public const string FileName = "reward-server.db";


    private readonly string _connectionString;
    private readonly int _busyTimeoutMs;
    private readonly string _synchronous;

    public SqliteDatabase(string dataFolder, RewardServerSettings settings)
    {
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        _busyTimeoutMs = settings.BusyTimeoutMs;
        _synchronous = settings.Synchronous.ToUpperInvariant();
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = Math.Max(1, settings.BusyTimeoutMs / 1000),
        }.ToString();
        // FULL: the queue syncs the WAL itself, beside the writer (see WriteQueue).
        Writes = new WriteQueue(OpenWriter, settings.WriteBatchSize, "BEGIN IMMEDIATE;",
            walPath: _synchronous == "FULL" ? FilePath + "-wal" : null);
    }

    /// <summary>How often the WAL is copied into the database file, off the writer's thread.</summary>
    private static readonly TimeSpan _checkpointEvery = TimeSpan.FromMilliseconds(500);

    private Timer? _checkpoints;
    private int _checkpointing;

    /// <summary>Full path of the database file.</summary>
    public override string FilePath { get; }

    public override string Location => FilePath;

    /// <summary>No other instance shares the file.</summary>
    public override Notices Notices { get; } = new Notices();

    /// <summary>Opens a connection for writing: busy timeout, foreign keys and sync level set.</summary>
    private SqliteConnection Open() => Open(_synchronous);

    private SqliteConnection Open(string synchronous)
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        connection.Execute($"PRAGMA busy_timeout = {_busyTimeoutMs}; PRAGMA foreign_keys = ON; PRAGMA synchronous = {synchronous};");
        return connection;
    }

    /// <summary>
    /// The single writer's connection. It never checkpoints (a checkpoint in a commit would hold up
    /// every request of that batch); <see cref="Checkpoint"/> does, on a timer. With FULL it
    /// commits without syncing, because the write queue syncs the WAL before anyone hears back.
    /// </summary>
    private SqliteConnection OpenWriter()
    {
        var connection = Open(_synchronous == "FULL" ? "NORMAL" : _synchronous);
        connection.Execute("PRAGMA wal_autocheckpoint = 0;");
        return connection;
    }

    /// <summary>Copies what the WAL holds into the database file, beside readers and the writer (PASSIVE).</summary>
    private void Checkpoint()
    {
        // After a failed sync the WAL may hold pages the disk lost: nothing more is written out.
        if (Failure is not null || Interlocked.Exchange(ref _checkpointing, 1) != 0)
            return;
        try
        {
            using var connection = Open();
            connection.Execute("PRAGMA wal_checkpoint(PASSIVE);");
        }
        catch (Exception)
        {
            // Busy or failed (a timer's exception would end the process): the WAL keeps
            // everything, and the next round tries again.
        }
        finally
        {
            Volatile.Write(ref _checkpointing, 0);
        }
    }

    /// <summary>
    /// Opens a pooled connection for reading. WAL readers never wait for the writer; the
    /// connection string's default timeout still retries the rare busy moment of a checkpoint.
    /// The caller disposes it.
    /// </summary>
    public override DbConnection OpenRead()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Creates or upgrades the schema and seeds a fresh file; an existing file keeps its data.</summary>
    public override void Initialise(SeedData seed)
    {
        using var connection = Open();
        // Readers beside the writer, and the writer's own WAL sync, both rest on WAL mode.
        var mode = connection.Scalar<string>("PRAGMA journal_mode = WAL;");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"{FilePath} cannot use WAL mode (its file system allows {mode} only).");
        connection.Execute("BEGIN IMMEDIATE;");
        try
        {
            var version = Migrate(connection, connection.Scalar<long>("PRAGMA user_version;"), seed, m => m.Sqlite);
            connection.Execute($"PRAGMA user_version = {version};");
            connection.Execute("COMMIT;");
        }
        catch
        {
            connection.Execute("ROLLBACK;");
            throw;
        }
        Writes.Start();
        _checkpoints = new Timer(_ => Checkpoint(), null, _checkpointEvery, _checkpointEvery);
    }

    public override async ValueTask DisposeAsync()
    {
        if (_checkpoints is { } timer)
            await timer.DisposeAsync();
        await Writes.DisposeAsync();
        Checkpoint();
        // Closes this file's idle pooled connections so the folder can be removed; other
        // databases of the process keep theirs.
        using var handle = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(handle);
    }
}
