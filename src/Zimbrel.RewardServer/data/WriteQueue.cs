using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Extensions.Logging.Abstractions;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// The writer. Work items queue from any thread; one dedicated thread (on PostgreSQL a few)
/// drains up to a batch of them into one transaction. Plain work runs inside its own
/// savepoint: an item that throws is rolled back alone and its caller gets the exception.
/// Items of a <see cref="WorkGroup{TInput, TResult}"/> (coin claims) run together in one pass of
/// set-based statements; if that pass fails, each of them runs again alone. Callers see their
/// result only after the commit, so a reply never reports a change that could still be lost.
/// Work runs on the writer thread and must not block on anything but the database. A batch
/// that fails for a reason the store calls transient (PostgreSQL's deadlocks between instances)
/// is rolled back and run again as a whole, so work must change nothing outside its transaction.
/// <para>
/// Given the WAL file, the writer commits without waiting for the disk (the connection runs with
/// synchronous=NORMAL) and sync threads sync the WAL before the callers of the batches committed
/// so far hear back: a caller still learns of its change only once it is on disk, but the next
/// batch runs while the disk syncs, instead of queueing behind it. There are a few sync threads,
/// so a batch committed while one sync is under way starts its own at once rather than waiting
/// for that one to end (the file system joins such syncs in one journal commit).
/// </para>
/// <para>
/// Nothing that goes wrong here ends the process. A batch that cannot run because the database is
/// out of reach (restarting, failing over, its sessions ended) fails its callers with
/// <see cref="StoreUnavailableException"/>, and the next batch opens a new connection. A failed
/// sync is never answered as success: its batches fail, and the queue takes no more work until the
/// process is restarted (<see cref="Failure"/>), since the pages the disk lost cannot be told apart.
/// </para>
/// </summary>
internal sealed partial class WriteQueue : IAsyncDisposable
{
    private readonly Func<DbConnection> _open;
    private readonly int _batchSize;
    private readonly string _begin;
    private readonly Func<Exception, bool> _isTransient;
    private readonly string? _walPath;
    private readonly bool _plainAlone;
    private readonly int _writers;
    private readonly Channel<IWork> _channel;
    // The one continuation a write to these channels can run is the wake-up of a writer or sync
    // thread blocked in WaitToRead: run inline, it costs the enqueuer a futex wake, where run
    // asynchronously it cost a thread-pool hop first and a wake-up of its own. The work queue does
    // so where it syncs the WAL itself (SQLite's single writer).
    private readonly Channel<List<IWork>> _committed = Channel.CreateUnbounded<List<IWork>>(
        new UnboundedChannelOptions { SingleReader = false, SingleWriter = true, AllowSynchronousContinuations = true });
    /// <summary>Syncs that may be under way at once.</summary>
    private const int SyncThreads = 3;

    /// <summary>Runs of one batch, the first included, before its transient failure reaches the callers.</summary>
    private const int Attempts = 5;

    /// <summary>How long a writer tries to learn whether a commit whose answer was lost took effect.</summary>
    private static readonly TimeSpan _lostCommitPatience = TimeSpan.FromSeconds(30);

    /// <summary>Batch lists the sync threads have answered, for the writers to fill again.</summary>
    private readonly ConcurrentQueue<List<IWork>> _spareBatches = new();

    /// <summary>At most this many spare lists are kept; a list that grew past <see cref="SpareCapacity"/> is dropped.</summary>
    private const int Spares = 16;
    private const int SpareCapacity = 1024;

    private readonly List<Thread> _threads = [];
    private readonly List<Thread> _syncThreads = [];
    private readonly ICommitCheck? _commitCheck;
    private readonly Turns? _turns;
    private string? _failure;
    private int _unreachable;

    /// <param name="begin">The statement that starts a batch's transaction.</param>
    /// <param name="isTransient">Which failures earn the batch another run; none by default.</param>
    /// <param name="walPath">
    /// The database's WAL file, when the writer's connection commits without syncing and this
    /// queue is to make each batch durable before answering; null when commits sync themselves
    /// or durability is not asked for.
    /// </param>
    /// <param name="plainAlone">
    /// Whether plain work runs in a transaction of its own rather than batched with other work:
    /// where other writers run at the same time (of this instance or others), a batch of unrelated work would take
    /// row locks in no particular order, and two such batches could each wait for the other.
    /// (Grouped work such as claims takes its locks in a fixed order itself.)
    /// </param>
    /// <param name="writers">
    /// Writer threads, each with a connection of its own, taking batches off the one queue. More
    /// than one only for a store whose rules hold between concurrent transactions (PostgreSQL,
    /// where they must hold between instances anyway): then one batch runs while others wait for
    /// the database, instead of every request waiting for the batches before its own.
    /// </param>
    /// <param name="commitCheck">
    /// Where a commit's answer can be lost with the connection (a database on the network), how to
    /// begin a transaction that can be asked about afterwards; null where the outcome is always known.
    /// </param>
    public WriteQueue(Func<DbConnection> open, int batchSize, string begin, Func<Exception, bool>? isTransient = null,
        string? walPath = null, bool plainAlone = false, int writers = 1, ICommitCheck? commitCheck = null)
    {
        if (writers > 1 && walPath is not null)
            throw new ArgumentException("The WAL is synced for one writer's commits only.", nameof(writers));
        _open = open;
        _batchSize = batchSize;
        _begin = begin;
        _isTransient = isTransient ?? (_ => false);
        _walPath = walPath;
        _plainAlone = plainAlone;
        _writers = Math.Max(1, writers);
        _commitCheck = commitCheck;
        if (_writers > 1)
            _turns = new Turns(Math.Min(batchSize, Worth));
        _channel = Channel.CreateUnbounded<IWork>(new UnboundedChannelOptions
        {
            SingleReader = _writers == 1,
            AllowSynchronousContinuations = walPath is not null,
        });
    }

    /// <summary>Where the queue says that it lost or regained the database, or stopped taking writes.</summary>
    public ILogger Log { get; set; } = NullLogger.Instance;

    /// <summary>
    /// Why the queue takes no more writes (a disk sync failed), or null while it does. Set once;
    /// only a restart of the process clears it.
    /// </summary>
    public string? Failure => Volatile.Read(ref _failure);

    /// <summary>Where the writer's batch sizes, commit and sync times are recorded.</summary>
    public Metrics.ServerMetrics? Metrics { get; set; }

    /// <summary>
    /// Work items waiting for a writer (counted here: a single-reader channel cannot count). A
    /// writer may take an item before its enqueuer has counted it; the moment below 0 reads as 0.
    /// </summary>
    public int Depth => Math.Max(0, Volatile.Read(ref _depth));

    private int _depth;

    /// <summary>Runs just before each sync of the WAL; a test throws from it to make the sync fail.</summary>
    internal Action<FileStream>? BeforeSync { get; set; }

    /// <summary>Starts the writer threads; called once the schema exists.</summary>
    public void Start()
    {
        for (var i = 0; i < _writers; i++)
        {
            var writer = new Thread(_turns is null ? Loop : TakeTurns) { IsBackground = true, Name = "reward-server writer" };
            _threads.Add(writer);
            writer.Start();
        }
        for (var i = 0; _walPath is not null && i < SyncThreads; i++)
        {
            // Linux keeps 15 characters of a thread's name: this one stays apart from the writer's in top and perf.
            var sync = new Thread(SyncLoop) { IsBackground = true, Name = "reward wal sync" };
            _syncThreads.Add(sync);
            sync.Start();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the writer inside a transaction. The task completes on a
    /// thread-pool thread after the commit, with the work's result or its exception.
    /// </summary>
    public Task<T> RunAsync<T>(Func<DbConnection, T> work) => Enqueue(new Work<T>(work));

    /// <summary>Queues one input of <paramref name="group"/>; it runs with the other queued inputs of the group.</summary>
    public Task<TResult> RunAsync<TInput, TResult>(WorkGroup<TInput, TResult> group, TInput input) =>
        Enqueue(new GroupedWork<TInput, TResult>(group, input));

    private Task<T> Enqueue<T>(Pending<T> item)
    {
        if (Failure is { } failure)
            return Task.FromException<T>(new StoreUnavailableException(failure));
        if (!_channel.Writer.TryWrite(item))
            throw new ObjectDisposedException(nameof(WriteQueue), "The server is shutting down.");
        var depth = Interlocked.Increment(ref _depth);
        _turns?.Queued(depth);
        return item.Task;
    }

    private void Loop()
    {
        DbConnection? connection = null;
        var batch = NewBatch();
        var reader = _channel.Reader;
        // Reused by every batch's run: the grouped items of one group at a time.
        var members = new List<IWork>();
        try
        {
            while (WaitToRead(reader))
            {
                Take(reader, batch);
                if (batch.Count > 0)
                    RunTaken(ref connection, ref batch, members);
            }
        }
        finally
        {
            SafeDispose(ref connection);
            _committed.Writer.TryComplete();
        }
    }

    /// <summary>Takes what waits in the queue into <paramref name="batch"/>, up to a batch's size.</summary>
    private void Take(ChannelReader<IWork> reader, List<IWork> batch)
    {
        while (batch.Count < _batchSize && reader.TryRead(out var item))
            batch.Add(item);
        Interlocked.Add(ref _depth, -batch.Count);
    }

    /// <summary>Runs a batch taken off the queue and answers it; <paramref name="batch"/> is then an empty list again.</summary>
    private void RunTaken(ref DbConnection? connection, ref List<IWork> batch, List<IWork> members)
    {
        Metrics?.Batch(batch.Count);
        try
        {
            if (RunAndAnswer(ref connection, batch, members))
            {
                batch = NewBatch();
                return;
            }
        }
        catch (Exception ex)
        {
            // A fault of the writer itself: its callers hear of it, and the next batch
            // starts afresh on a new connection rather than the process ending.
            Log.LogError("The writer failed a batch: {Type}: {Message}", ex.GetType().Name, ex.Message);
            foreach (var item in batch)
                item.Abandon(new StoreUnavailableException("The write could not be completed.", ex));
            SafeDispose(ref connection);
        }
        batch.Clear();
    }

    /// <summary>An answered batch's list, emptied, or a new one.</summary>
    private List<IWork> NewBatch() => _spareBatches.TryDequeue(out var spare) ? spare : new List<IWork>();

    /// <summary>Keeps an answered batch's list for a later batch, instead of a new one per batch.</summary>
    private void Recycle(List<IWork> batch)
    {
        batch.Clear();
        if (batch.Capacity <= SpareCapacity && _spareBatches.Count < Spares)
            _spareBatches.Enqueue(batch);
    }

    /// <summary>
    /// Waits for work on <paramref name="reader"/>; false once it is completed and empty. A busy
    /// server's next item usually comes within microseconds, so the thread spins for it briefly
    /// before it blocks: a blocked thread's wake-up costs the item more than the spin.
    /// </summary>
    private static bool WaitToRead<T>(ChannelReader<T> reader)
    {
        var spin = new SpinWait();
        while (!spin.NextSpinWillYield)
        {
            if (reader.TryPeek(out _))
                return true;
            spin.SpinOnce();
        }
        var waiting = reader.WaitToReadAsync();
        if (waiting.IsCompleted)
            return waiting.Result;
        // Blocks on this thread's own event rather than on a task made for each wait.
        var wake = _wake ??= new Wake();
        wake.Event.Reset();
        var awaiter = waiting.ConfigureAwait(false).GetAwaiter();
        awaiter.UnsafeOnCompleted(wake.Set);
        wake.Event.Wait();
        return awaiter.GetResult();
    }

    /// <summary>What a writer or sync thread blocks on while its channel is empty; one per thread.</summary>
    private sealed class Wake
    {
        public readonly ManualResetEventSlim Event = new(false, spinCount: 0);
        public readonly Action Set;

        public Wake() => Set = Event.Set;
    }

    [ThreadStatic]
    private static Wake? _wake;

    /// <summary>
    /// Runs the batch and answers its callers, or hands it to the sync threads to answer once the
    /// WAL is on disk: then true, and the batch list is theirs.
    /// </summary>
    private bool RunAndAnswer(ref DbConnection? connection, List<IWork> batch, List<IWork> members)
    {
        if (_plainAlone && batch.Count > 1 && batch.Any(item => item.Group is null))
        {
            // Each plain item in a transaction of its own, the grouped ones together.
            foreach (var item in batch.Where(item => item.Group is null))
            {
                if (RunBatch(ref connection, [item], members))
                    item.Complete();
            }
            var grouped = batch.Where(item => item.Group is not null).ToList();
            if (grouped.Count > 0 && RunBatch(ref connection, grouped, members))
                grouped.ForEach(item => item.Complete());
            return false;
        }
        if (!RunBatch(ref connection, batch, members))
            return false;
        if (_walPath is null)
        {
            foreach (var item in batch)
                item.Complete();
            return false;
        }
        _committed.Writer.TryWrite(batch);
        return true;
    }

    private static void SafeDispose(ref DbConnection? connection)
    {
        try
        {
            connection?.Dispose();
        }
        catch (Exception)
        {
            // Closing a connection the database already dropped may throw; it is gone either way.
        }
        connection = null;
    }

    /// <summary>
    /// Takes every batch committed so far, syncs the WAL, then lets their callers hear back: the
    /// sync began after each of those commits, so it covers them. Once a sync has failed, no
    /// batch is answered as durable again.
    /// </summary>
    private void SyncLoop()
    {
        var reader = _committed.Reader;
        var ready = new List<List<IWork>>();
        FileStream? wal = null;
        while (WaitToRead(reader))
        {
            while (reader.TryRead(out var batch))
                ready.Add(batch);
            if (ready.Count == 0)
                continue;
            if (Failure is null)
            {
                try
                {
                    // fsync flushes the file whichever descriptor wrote it; the WAL keeps its inode while the writer is open.
                    wal ??= new FileStream(_walPath!, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                    BeforeSync?.Invoke(wal);
                    var syncing = System.Diagnostics.Stopwatch.GetTimestamp();
                    if (!WalSync.DataSync(wal))
                        wal.Flush(flushToDisk: true);
                    Metrics?.Synced(syncing);
                }
                catch (Exception ex)
                {
                    // Not retried: after a failed fsync Linux drops the dirty pages and marks them
                    // clean, so a second fsync "succeeds" with the data gone. Whether these commits
                    // reached the disk cannot be known any more.
                    StopWrites($"{_walPath}: {ex.GetType().Name}: {ex.Message}");
                }
            }
            foreach (var batch in ready)
            {
                var failure = Failure;
                foreach (var item in batch)
                {
                    if (failure is null)
                        item.Complete();
                    else
                        item.Abandon(new StoreUnavailableException(failure));
                }
                Recycle(batch);
            }
            ready.Clear();
        }
        try
        {
            wal?.Dispose();
        }
        catch (Exception)
        {
            // Nothing was written through it; closing it cannot lose anything.
        }
    }

    /// <summary>What <see cref="Failure"/> says once a sync failed; the details go to the log only.</summary>
    public const string SyncFailed = "a disk sync of the database failed; it takes no writes until the server is restarted";

    /// <summary>Takes no more writes from now on; the first failure is logged, once.</summary>
    private void StopWrites(string details)
    {
        if (Interlocked.CompareExchange(ref _failure, SyncFailed, null) is null)
        {
            Log.LogError("A disk sync of the database failed ({Details}). Changes since the last good sync may be lost; "
                + "writes answer 503 and /health reports unhealthy until the server is restarted.", details);
        }
    }

    /// <summary>Runs the batch in one transaction, again after a transient failure; true when it committed (its items then hold their outcomes).</summary>
    private bool RunBatch(ref DbConnection? connection, List<IWork> batch, List<IWork> members)
    {
        if (Failure is { } failure)
        {
            Abandon(batch, new StoreUnavailableException(failure));
            return false;
        }
        var reopened = false;
        for (var attempt = 1; ; attempt++)
        {
            // None yet, or one a database restart or a broken link closed: open a new one.
            if (connection is not { State: System.Data.ConnectionState.Open } && Reopen(ref connection) is { } unreachable)
            {
                Abandon(batch, Unreachable(unreachable));
                return false;
            }
            var (error, stage, transaction) = TryBatch(connection!, batch, members);
            if (error is null)
            {
                Reachable();
                return true;
            }
            var lost = connection is not { State: System.Data.ConnectionState.Open };
            // The connection died while idle (the database restarted or ended it): the batch never
            // began, so it runs on a new connection.
            if (stage == Stage.Begin && !reopened && lost)
            {
                reopened = true;
                attempt--;
                if (Reopen(ref connection) is null)
                    continue;
            }
            if (stage == Stage.Commit && transaction is { } id)
            {
                // The commit went out and failed, or its answer was lost with the connection (a
                // server shutting down may even answer it with an error after it took effect):
                // ask what became of it, on a new connection.
                switch (LostCommitOutcome(ref connection, id))
                {
                    case true:
                        Reachable();
                        return true;
                    case null:
                        Log.LogWarning("A commit's outcome is unknown: the database did not come back within {Seconds} s; "
                            + "its callers are told nothing changed.", _lostCommitPatience.TotalSeconds);
                        lost = true;
                        break;
                }
            }
            if (lost)
            {
                // Begun on a connection that is gone: rolled back by the database, not run again here.
                Abandon(batch, Unreachable(error));
                return false;
            }
            if (!_isTransient(error) || attempt >= Attempts)
            {
                foreach (var item in batch)
                    item.Fail(error);
                return false;
            }
            // Let the other transaction of the deadlock finish before this batch takes its locks again.
            Thread.Sleep(Random.Shared.Next(1, 5 * attempt));
        }
    }

    private static void Abandon(List<IWork> batch, Exception error)
    {
        foreach (var item in batch)
            item.Abandon(error);
    }

    /// <summary>
    /// Whether the transaction <paramref name="id"/> committed: asked on a new connection as soon
    /// as the database answers again; null when it did not within the patience.
    /// </summary>
    private bool? LostCommitOutcome(ref DbConnection? connection, long id)
    {
        var until = DateTime.UtcNow + _lostCommitPatience;
        while (true)
        {
            if (Reopen(ref connection) is null)
            {
                try
                {
                    if (_commitCheck!.Committed(connection!, id) is { } known)
                        return known;
                }
                catch (Exception)
                {
                    // Still away, or going again: ask once more.
                }
            }
            if (DateTime.UtcNow >= until)
                return null;
            Thread.Sleep(100);
        }
    }

    /// <summary>Why the batch fails while the database is out of reach; the first failure of an outage is logged.</summary>
    private StoreUnavailableException Unreachable(Exception error)
    {
        if (Interlocked.Exchange(ref _unreachable, 1) == 0)
        {
            Log.LogWarning("The writer lost the database ({Type}: {Message}); writes answer 503 until it is back.",
                error.GetType().Name, error.Message);
        }
        return new StoreUnavailableException("The database cannot be reached.", error);
    }

    private void Reachable()
    {
        if (Volatile.Read(ref _unreachable) != 0 && Interlocked.Exchange(ref _unreachable, 0) == 1)
            Log.LogInformation("The writer reaches the database again.");
    }

    /// <summary>Closes the connection (if any) and opens a new one; null when that worked, else why not.</summary>
    private Exception? Reopen(ref DbConnection? connection)
    {
        SafeDispose(ref connection);
        try
        {
            connection = _open();
            connection.KeepPreparedStatements();
            return null;
        }
        catch (Exception ex)
        {
            SafeDispose(ref connection);
            return ex;
        }
    }

    /// <summary>How far a run of a batch got before it failed.</summary>
    private enum Stage
    {
        Begin,
        Work,
        Commit,
    }

    /// <summary>
    /// One run of the batch: no error when it committed, else the failure (the transaction is then
    /// rolled back), how far it got, and the transaction's id where the store gives one.
    /// </summary>
    private (Exception? Error, Stage Stage, long? Transaction) TryBatch(DbConnection connection, List<IWork> batch, List<IWork> members)
    {
        foreach (var item in batch)
            item.Reset();
        if (TryCarried(connection, batch, out var alone) is { } carried)
            return carried;
        long? transaction = null;
        try
        {
            if (_commitCheck is null)
                connection.Execute(_begin);
            else
                transaction = _commitCheck.Begin(connection);
        }
        catch (Exception ex)
        {
            return (ex, Stage.Begin, null);
        }
        var stage = Stage.Work;
        try
        {
            foreach (var item in batch)
            {
                if (item.Group is null || alone)
                    RunAlone(connection, item, _isTransient);
            }
            if (!alone)
                RunGroups(connection, batch, members);
            stage = Stage.Commit;
            var committing = System.Diagnostics.Stopwatch.GetTimestamp();
            connection.Execute("COMMIT;");
            Metrics?.Committed(committing);
        }
        catch (Exception ex)
        {
            // After some errors (a full disk, an I/O error) SQLite ends the whole transaction
            // itself, and the savepoints go with it: the batch is lost as a whole, and the writer
            // lives on for the next one instead of taking the process down.
            TryRollback(connection);
            return (ex, stage, transaction);
        }
        return (null, Stage.Commit, transaction);
    }

    /// <summary>
    /// Runs each group's items together, groups in the order of their first item, items in queue
    /// order; <paramref name="members"/> is a list to reuse. A batch holds one group or two, so
    /// finding the next one by a scan costs less than a lookup.
    /// </summary>
    private void RunGroups(DbConnection connection, List<IWork> batch, List<IWork> members)
    {
        for (var first = 0; first < batch.Count; first++)
        {
            var group = batch[first].Group;
            if (group is null || IsEarlierGroup(batch, first, group))
                continue;
            members.Clear();
            for (var i = first; i < batch.Count; i++)
            {
                if (ReferenceEquals(batch[i].Group, group))
                    members.Add(batch[i]);
            }
            try
            {
                batch[first].RunGroup(connection, members, _isTransient);
            }
            finally
            {
                members.Clear();
            }
        }
    }

    private static bool IsEarlierGroup(List<IWork> batch, int index, object group)
    {
        for (var i = 0; i < index; i++)
        {
            if (ReferenceEquals(batch[i].Group, group))
                return true;
        }
        return false;
    }

    /// <summary>Runs one item inside its own savepoint; a transient failure ends the whole batch's run.</summary>
    private static void RunAlone(DbConnection connection, IWork item, Func<Exception, bool> isTransient)
    {
        connection.Execute("SAVEPOINT work;");
        if (item.Run(connection, isTransient))
            connection.Execute("RELEASE work;");
        else
            connection.Execute("ROLLBACK TO work; RELEASE work;");
    }

    private static void TryRollback(DbConnection connection)
    {
        try
        {
            connection.Execute("ROLLBACK;");
        }
        catch (Exception)
        {
            // Already rolled back by the store itself, or the connection is gone (and the
            // database rolls back what it had begun).
        }
    }

    public async ValueTask DisposeAsync()
    {
        _channel.Writer.TryComplete();
        foreach (var writer in _threads)
            await Task.Run(() => writer.Join());
        foreach (var sync in _syncThreads)
            await Task.Run(() => sync.Join());
    }

    private interface IWork
    {
        /// <summary>The group the item belongs to, or null for plain work.</summary>
        object? Group { get; }

        /// <summary>Runs the item alone; false when it threw and must be rolled back. Throws a transient failure on.</summary>
        bool Run(DbConnection connection, Func<Exception, bool> isTransient);

        /// <summary>Runs every queued member of this item's group (this item among them).</summary>
        void RunGroup(DbConnection connection, List<IWork> members, Func<Exception, bool> isTransient);

        /// <summary>Forgets the outcome of an earlier run of the batch.</summary>
        void Reset();

        void Complete();

        /// <summary>Fails the item with its own refusal if it had one, else with <paramref name="ex"/>.</summary>
        void Fail(Exception ex);

        /// <summary>Fails the item with <paramref name="ex"/>, whatever its own outcome was: the batch did not commit.</summary>
        void Abandon(Exception ex);
    }

    private abstract class Pending<T> : IWork
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _done.Task;

        public abstract object? Group { get; }

        public abstract bool Run(DbConnection connection, Func<Exception, bool> isTransient);

        public virtual void RunGroup(DbConnection connection, List<IWork> members, Func<Exception, bool> isTransient) =>
            throw new InvalidOperationException("Plain work has no group.");

        protected void Succeed(T result)
        {
            _result = result;
            _error = null;
        }

        protected void Refuse(Exception error) => _error = error;

        public void Reset()
        {
            _result = default;
            _error = null;
        }

        public void Complete()
        {
            if (_error is null)
                _done.TrySetResult(_result!);
            else
                _done.TrySetException(_error);
        }

        public void Fail(Exception ex) => _done.TrySetException(_error ?? ex);

        public void Abandon(Exception ex) => _done.TrySetException(ex);
    }

    private sealed class Work<T>(Func<DbConnection, T> work) : Pending<T>
    {
        public override object? Group => null;

        public override bool Run(DbConnection connection, Func<Exception, bool> isTransient)
        {
            try
            {
                Succeed(work(connection));
                return true;
            }
            catch (Exception ex) when (!isTransient(ex))
            {
                Refuse(ex);
                return false;
            }
        }
    }

    private sealed partial class GroupedWork<TInput, TResult>(WorkGroup<TInput, TResult> group, TInput input) : Pending<TResult>
    {
        public override object? Group => group;

        /// <summary>The group's pass with this input alone.</summary>
        public override bool Run(DbConnection connection, Func<Exception, bool> isTransient)
        {
            try
            {
                Take(group.RunAll(connection, [input])[0]);
                return true;
            }
            catch (Exception ex) when (!isTransient(ex))
            {
                Refuse(ex);
                return false;
            }
        }

        public override void RunGroup(DbConnection connection, List<IWork> members, Func<Exception, bool> isTransient)
        {
            var inputs = new TInput[members.Count];
            for (var i = 0; i < inputs.Length; i++)
                inputs[i] = ((GroupedWork<TInput, TResult>)members[i]).Input;
            try
            {
                var outcomes = group.RunInSavepoint(connection, inputs, "grouped");
                for (var i = 0; i < members.Count; i++)
                    ((GroupedWork<TInput, TResult>)members[i]).Take(outcomes[i]);
            }
            catch (Exception ex) when (!isTransient(ex))
            {
                // Find the input that failed the pass: each runs again alone, in its own savepoint.
                connection.Execute("ROLLBACK TO grouped; RELEASE grouped;");
                foreach (var item in members)
                    RunAlone(connection, item, isTransient);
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

/// <summary>
/// For a store on the network, where a commit's answer can be lost with the connection: begins
/// transactions that can be asked about afterwards, so that a batch whose commit took effect is
/// answered as done, and one that did not as failed, never the other way round.
/// </summary>
internal interface ICommitCheck
{
    /// <summary>Begins the batch's transaction and returns its id.</summary>
    long Begin(DbConnection connection);

    /// <summary>True when the transaction committed, false when it did not, null while that is not decided yet.</summary>
    bool? Committed(DbConnection connection, long transaction);
}
