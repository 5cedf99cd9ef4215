using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// The single writer. Work items queue from any thread; one dedicated thread drains up to
/// a batch of them into one <c>BEGIN IMMEDIATE</c> transaction, each inside its own savepoint.
/// An item that throws is rolled back alone and its caller gets the exception; the others
/// commit together. Callers see their result only after the commit, so a reply never reports
/// a change that could still be lost. Work runs on the writer thread and must not block on
/// anything but the database.
/// </summary>
internal sealed class WriteQueue : IAsyncDisposable
{
    private readonly Func<SqliteConnection> _open;
    private readonly int _batchSize;
    private readonly Channel<IWork> _channel = Channel.CreateUnbounded<IWork>(
        new UnboundedChannelOptions { SingleReader = true });
    private Thread? _thread;

    public WriteQueue(Func<SqliteConnection> open, int batchSize)
    {
        _open = open;
        _batchSize = batchSize;
    }

    /// <summary>Starts the writer thread; called once the schema exists.</summary>
    public void Start()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "reward-server writer" };
        _thread.Start();
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the writer inside a transaction. The task completes on a
    /// thread-pool thread after the commit, with the work's result or its exception.
    /// </summary>
    public Task<T> RunAsync<T>(Func<SqliteConnection, T> work)
    {
        var item = new Work<T>(work);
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
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (batch.Count < _batchSize && reader.TryRead(out var item))
                batch.Add(item);
            RunBatch(connection, batch);
            batch.Clear();
        }
    }

    private static void RunBatch(SqliteConnection connection, List<IWork> batch)
    {
        try
        {
            connection.Execute("BEGIN IMMEDIATE;");
        }
        catch (Exception ex)
        {
            foreach (var item in batch)
                item.Fail(ex);
            return;
        }
        foreach (var item in batch)
        {
            connection.Execute("SAVEPOINT work;");
            if (item.Run(connection))
                connection.Execute("RELEASE work;");
            else
                connection.Execute("ROLLBACK TO work; RELEASE work;");
        }
        try
        {
            connection.Execute("COMMIT;");
        }
        catch (Exception ex)
        {
            TryRollback(connection);
            foreach (var item in batch)
                item.Fail(ex);
            return;
        }
        foreach (var item in batch)
            item.Complete();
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
    }

    private interface IWork
    {
        /// <summary>Runs the work; false when it threw and must be rolled back.</summary>
        bool Run(SqliteConnection connection);
        void Complete();
        void Fail(Exception ex);
    }

    private sealed class Work<T>(Func<SqliteConnection, T> work) : IWork
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _done.Task;

        public bool Run(SqliteConnection connection)
        {
            try
            {
                _result = work(connection);
                return true;
            }
            catch (Exception ex)
            {
                _error = ex;
                return false;
            }
        }

        public void Complete()
        {
            if (_error is null)
                _done.TrySetResult(_result!);
            else
                _done.TrySetException(_error);
        }

        public void Fail(Exception ex) => _done.TrySetException(_error ?? ex);
    }
}
