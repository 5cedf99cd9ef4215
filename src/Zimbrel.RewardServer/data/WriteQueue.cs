using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// The single writer. Work items queue from any thread; one dedicated thread drains up to
/// a batch of them into one <c>BEGIN IMMEDIATE</c> transaction. Plain work runs inside its own
/// savepoint: an item that throws is rolled back alone and its caller gets the exception.
/// Items of a <see cref="WorkGroup{TInput, TResult}"/> (coin claims) run together in one pass of
/// set-based statements; if that pass fails, each of them runs again alone. Callers see their
/// result only after the commit, so a reply never reports a change that could still be lost.
/// Work runs on the writer thread and must not block on anything but the database.
/// <para>
/// Given the WAL file, the writer commits without waiting for the disk (the connection runs with
/// synchronous=NORMAL) and sync threads sync the WAL before the callers of the batches committed
/// so far hear back: a caller still learns of its change only once it is on disk, but the next
/// batch runs while the disk syncs, instead of queueing behind it. There are a few sync threads,
/// so a batch committed while one sync is under way starts its own at once rather than waiting
/// for that one to end (the file system joins such syncs in one journal commit).
/// </para>
/// </summary>
internal sealed class WriteQueue : IAsyncDisposable
{
    private readonly Func<SqliteConnection> _open;
    private readonly int _batchSize;
    private readonly string? _walPath;
    private readonly Channel<IWork> _channel = Channel.CreateUnbounded<IWork>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly Channel<List<IWork>> _committed = Channel.CreateUnbounded<List<IWork>>(
        new UnboundedChannelOptions { SingleReader = false, SingleWriter = true });
    /// <summary>Syncs that may be under way at once.</summary>
    private const int SyncThreads = 3;

    private Thread? _thread;
    private readonly List<Thread> _syncThreads = [];

    /// <param name="walPath">
    /// The database's WAL file, when the writer's connection commits without syncing and this
    /// queue is to make each batch durable before answering; null when commits sync themselves
    /// or durability is not asked for.
    /// </param>
    public WriteQueue(Func<SqliteConnection> open, int batchSize, string? walPath = null)
    {
        _open = open;
        _batchSize = batchSize;
        _walPath = walPath;
    }

    /// <summary>Starts the writer thread; called once the schema exists.</summary>
    public void Start()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "reward-server writer" };
        _thread.Start();
        for (var i = 0; _walPath is not null && i < SyncThreads; i++)
        {
            var sync = new Thread(SyncLoop) { IsBackground = true, Name = "reward-server wal sync" };
            _syncThreads.Add(sync);
            sync.Start();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the writer inside a transaction. The task completes on a
    /// thread-pool thread after the commit, with the work's result or its exception.
    /// </summary>
    public Task<T> RunAsync<T>(Func<SqliteConnection, T> work) => Enqueue(new Work<T>(work));

    /// <summary>Queues one input of <paramref name="group"/>; it runs with the other queued inputs of the group.</summary>
    public Task<TResult> RunAsync<TInput, TResult>(WorkGroup<TInput, TResult> group, TInput input) =>
        Enqueue(new GroupedWork<TInput, TResult>(group, input));

    private Task<T> Enqueue<T>(Pending<T> item)
    {
        if (!_channel.Writer.TryWrite(item))
            throw new ObjectDisposedException(nameof(WriteQueue), "The server is shutting down.");
        return item.Task;
    }

    private void Loop()
    {
        using var connection = _open();
        connection.KeepPreparedStatements();
        var batch = new List<IWork>(_batchSize);
        var reader = _channel.Reader;
        try
        {
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (batch.Count < _batchSize && reader.TryRead(out var item))
                    batch.Add(item);
                if (RunBatch(connection, batch))
                {
                    if (_walPath is null)
                        batch.ForEach(item => item.Complete());
                    else
                    {
                        _committed.Writer.TryWrite(batch);
                        batch = new List<IWork>(_batchSize);
                        continue;
                    }
                }
                batch.Clear();
            }
        }
        finally
        {
            _committed.Writer.TryComplete();
        }
    }

    /// <summary>
    /// Takes every batch committed so far, syncs the WAL, then lets their callers hear back: the
    /// sync began after each of those commits, so it covers them.
    /// </summary>
    private void SyncLoop()
    {
        var reader = _committed.Reader;
        var ready = new List<List<IWork>>();
        FileStream? wal = null;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var batch))
                ready.Add(batch);
            if (ready.Count == 0)
                continue;
            SyncWal(ref wal);
            foreach (var batch in ready)
                batch.ForEach(item => item.Complete());
            ready.Clear();
        }
        wal?.Dispose();
    }

    private void SyncWal(ref FileStream? wal)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                // fsync flushes the file whichever descriptor wrote it; the WAL keeps its inode while the writer is open.
                wal ??= new FileStream(_walPath!, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                if (!WalSync.DataSync(wal))
                    wal.Flush(flushToDisk: true);
                return;
            }
            catch (IOException) when (attempt < 2)
            {
                wal?.Dispose();
                wal = null;
            }
            catch (IOException)
            {
                // The commits stand either way; the next sync or checkpoint writes them out. Failing the
                // callers would tell them nothing changed, which is not so.
                return;
            }
        }
    }

    /// <summary>Runs the batch in one transaction; true when it committed (its items then hold their outcomes).</summary>
    private static bool RunBatch(SqliteConnection connection, List<IWork> batch)
    {
        try
        {
            connection.Execute("BEGIN IMMEDIATE;");
        }
        catch (Exception ex)
        {
            foreach (var item in batch)
                item.Fail(ex);
            return false;
        }
        try
        {
            foreach (var item in batch)
            {
                if (item.Group is null)
                    RunAlone(connection, item);
            }
            foreach (var members in batch.Where(i => i.Group is not null).GroupBy(i => i.Group))
                members.First().RunGroup(connection, members.ToList());
            connection.Execute("COMMIT;");
        }
        catch (Exception ex)
        {
            // After some errors (a full disk, an I/O error) SQLite ends the whole transaction
            // itself, and the savepoints go with it: the batch is lost as a whole, and the writer
            // lives on for the next one instead of taking the process down.
            TryRollback(connection);
            foreach (var item in batch)
                item.Fail(ex);
            return false;
        }
        return true;
    }

    /// <summary>Runs one item inside its own savepoint.</summary>
    private static void RunAlone(SqliteConnection connection, IWork item)
    {
        connection.Execute("SAVEPOINT work;");
        if (item.Run(connection))
            connection.Execute("RELEASE work;");
        else
            connection.Execute("ROLLBACK TO work; RELEASE work;");
    }

    private static void TryRollback(SqliteConnection connection)
    {
        try
        {
            connection.Execute("ROLLBACK;");
        }
        catch (SqliteException)
        {
            // Already rolled back by SQLite itself.
        }
    }

    public async ValueTask DisposeAsync()
    {
        _channel.Writer.TryComplete();
        if (_thread is { } thread)
            await Task.Run(() => thread.Join());
        foreach (var sync in _syncThreads)
            await Task.Run(() => sync.Join());
    }

    private interface IWork
    {
        /// <summary>The group the item belongs to, or null for plain work.</summary>
        object? Group { get; }

        /// <summary>Runs the item alone; false when it threw and must be rolled back.</summary>
        bool Run(SqliteConnection connection);

        /// <summary>Runs every queued member of this item's group (this item among them).</summary>
        void RunGroup(SqliteConnection connection, List<IWork> members);

        void Complete();
        void Fail(Exception ex);
    }

    private abstract class Pending<T> : IWork
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _done.Task;

        public abstract object? Group { get; }

        public abstract bool Run(SqliteConnection connection);

        public virtual void RunGroup(SqliteConnection connection, List<IWork> members) =>
            throw new InvalidOperationException("Plain work has no group.");

        protected void Succeed(T result)
        {
            _result = result;
            _error = null;
        }

        protected void Refuse(Exception error) => _error = error;

        public void Complete()
        {
            if (_error is null)
                _done.TrySetResult(_result!);
            else
                _done.TrySetException(_error);
        }

        public void Fail(Exception ex) => _done.TrySetException(_error ?? ex);
    }

    private sealed class Work<T>(Func<SqliteConnection, T> work) : Pending<T>
    {
        public override object? Group => null;

        public override bool Run(SqliteConnection connection)
        {
            try
            {
                Succeed(work(connection));
                return true;
            }
            catch (Exception ex)
            {
                Refuse(ex);
                return false;
            }
        }
    }

    private sealed class GroupedWork<TInput, TResult>(WorkGroup<TInput, TResult> group, TInput input) : Pending<TResult>
    {
        public override object? Group => group;

        /// <summary>The group's pass with this input alone.</summary>
        public override bool Run(SqliteConnection connection)
        {
            try
            {
                Take(group.RunAll(connection, [input])[0]);
                return true;
            }
            catch (Exception ex)
            {
                Refuse(ex);
                return false;
            }
        }

        public override void RunGroup(SqliteConnection connection, List<IWork> members)
        {
            var items = members.Cast<GroupedWork<TInput, TResult>>().ToList();
            connection.Execute("SAVEPOINT grouped;");
            try
            {
                var outcomes = group.RunAll(connection, items.Select(i => i.Input).ToList());
                connection.Execute("RELEASE grouped;");
                for (var i = 0; i < items.Count; i++)
                    items[i].Take(outcomes[i]);
            }
            catch (Exception)
            {
                // Find the input that failed the pass: each runs again alone, in its own savepoint.
                connection.Execute("ROLLBACK TO grouped; RELEASE grouped;");
                foreach (var item in items)
                    RunAlone(connection, item);
            }
        }

        private TInput Input => input;

        private void Take(WorkGroup<TInput, TResult>.Outcome outcome)
        {
            if (outcome.Error is null)
                Succeed(outcome.Result!);
            else
                Refuse(outcome.Error);
        }
    }
}

