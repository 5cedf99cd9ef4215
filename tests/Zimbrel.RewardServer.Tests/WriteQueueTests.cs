using Microsoft.Data.Sqlite;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests;

/// <summary>The single writer on a real SQLite file whose size is capped, so a write finds the disk full.</summary>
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
