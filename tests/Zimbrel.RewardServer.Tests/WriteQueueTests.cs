using Microsoft.Data.Sqlite;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The writers on a real SQLite file: one whose file's size is capped, so a write finds the disk
/// full, and several taking turns at one queue.
/// </summary>
public sealed class WriteQueueTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zimbrel-writer-").FullName;

    [Fact]
    public async Task A_full_disk_fails_the_write_and_the_writer_goes_on_with_the_next()
    {
        var connectionString = $"Data Source={Path.Combine(_folder, "full.db")};Pooling=False";
        using (var setup = new SqliteConnection(connectionString))
        {
            setup.Open();
            setup.Execute("PRAGMA journal_mode = WAL; CREATE TABLE t(x BLOB);");
        }
        await using var queue = new WriteQueue(() =>
        {
            var connection = new SqliteConnection(connectionString);
            connection.Open();
            // SQLite answers a write past this size as it answers a full disk: it ends the whole transaction.
            connection.Execute($"PRAGMA max_page_count = {connection.Scalar<long>("PRAGMA page_count;") + 2};");
            return connection;
        }, batchSize: 16, "BEGIN IMMEDIATE;");
        queue.Start();

        var tooBig = queue.RunAsync(c => c.Execute("INSERT INTO t VALUES (zeroblob(1000000))"));
        var error = await Assert.ThrowsAsync<SqliteException>(() => tooBig);
        var small = await queue.RunAsync(c => c.Execute("INSERT INTO t VALUES (x'01')"));

        Assert.Equal(13, error.SqliteErrorCode); // SQLITE_FULL
        Assert.Equal(1, small);
        using var check = new SqliteConnection(connectionString);
        check.Open();
        Assert.Equal(1, check.Scalar<long>("SELECT COUNT(*) FROM t"));
    }

    [Fact]
    public async Task A_writer_held_up_in_its_batch_leaves_the_queue_to_the_others()
    {
        var connectionString = $"Data Source={Path.Combine(_folder, "turns.db")};Pooling=False";
        using var release = new ManualResetEventSlim();
        using var started = new SemaphoreSlim(0);
        await using (var queue = new WriteQueue(() =>
        {
            var connection = new SqliteConnection(connectionString);
            connection.Open();
            return connection;
        }, batchSize: 16, "BEGIN;", writers: 3))
        {
            queue.Start();
            try
            {
                // Two writers held in their batches; the third alone takes what comes after, while
                // fewer items wait than make a batch worth running beside the two.
                var held = new List<Task<int>>();
                for (var i = 0; i < 2; i++)
                {
                    // One at a time, so that each is a batch of its own.
                    held.Add(queue.RunAsync(c =>
                    {
                        started.Release();
                        release.Wait();
                        return 1;
                    }));
                    Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(10)), "a held batch did not start");
                }
                var later = Enumerable.Range(0, 3).Select(n => queue.RunAsync(c => n + 10)).ToList();

                var answered = await Task.WhenAll(later).WaitAsync(TimeSpan.FromSeconds(10));

                Assert.Equal([10, 11, 12], answered);
                Assert.All(held, h => Assert.False(h.IsCompleted));
                release.Set();
                var finished = await Task.WhenAll(held).WaitAsync(TimeSpan.FromSeconds(10));
                Assert.Equal([1, 1], finished);
            }
            finally
            {
                // Else a failed check would leave the writers held and the queue's disposal waiting for them.
                release.Set();
            }
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
