#if !POSTGRES
using Microsoft.Data.Sqlite;
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The writer's pipeline on a real SQLite file with Synchronous=FULL: a batch commits without
/// waiting for the disk, and its callers hear back only once a sync of the WAL that began after
/// that commit has returned. The syncs are held at the writer's hook on its sync step, so the
/// test sees what is committed and what is answered while a sync is under way.
/// </summary>
public sealed class SyncPipelineTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly string _folder = Directory.CreateTempSubdirectory("zimbrel-pipeline-").FullName;
    private readonly ManualResetEventSlim _syncsMayEnd = new(initialState: true);
    private readonly SemaphoreSlim _syncsBegun = new(0);
    private Database _database = null!;

    public async Task InitializeAsync()
    {
        _database = Database.Create(_folder, new RewardServerSettings());
        _database.Initialise(DeploySettings.Load(DeploySettings.DefaultPath).Seed);
        await _database.Writes.RunAsync(c => c.Execute("CREATE TABLE marks(name TEXT PRIMARY KEY)"));
        _database.Writes.BeforeSync = _ =>
        {
            _syncsBegun.Release();
            Assert.True(_syncsMayEnd.Wait(Patience), "the test never let the sync end");
        };
    }

    public async Task DisposeAsync()
    {
        _syncsMayEnd.Set();
        await _database.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private Task<int> Mark(string name) => _database.Writes.RunAsync(c => c.Execute("INSERT INTO marks VALUES ($n)", ("$n", name)));

    /// <summary>Whether a reader of the file, which sees committed rows only, finds the mark.</summary>
    private bool Committed(string name)
    {
        using var connection = new SqliteConnection($"Data Source={_database.FilePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        return connection.Scalar<long>("SELECT COUNT(*) FROM marks WHERE name = $n", ("$n", name)) == 1;
    }

    private async Task Until(Func<bool> condition, string what)
    {
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); !condition(); await Task.Delay(5))
            Assert.True(waited.Elapsed < Patience, what);
    }

    [Fact]
    public async Task A_committed_write_is_answered_only_when_its_sync_returns_and_the_next_batch_commits_meanwhile()
    {
        _syncsMayEnd.Reset();
        var first = Mark("first");
        Assert.True(await _syncsBegun.WaitAsync(Patience), "no sync began for the first write");
        Assert.True(Committed("first"));

        // The writer goes on while that sync is held: the next write commits, and neither is answered.
        var second = Mark("second");
        await Until(() => Committed("second"), "the second write waited for the first one's sync");
        await Task.Delay(50);
        Assert.False(first.IsCompleted, "the first write was answered before its sync returned");
        Assert.False(second.IsCompleted, "the second write was answered before any sync returned");

        _syncsMayEnd.Set();
        var answers = await Task.WhenAll(first, second).WaitAsync(Patience);
        Assert.Equal([1, 1], answers);
    }

    [Fact]
    public async Task Writes_committed_while_a_sync_is_held_are_all_answered_once_syncs_return()
    {
        _syncsMayEnd.Reset();
        var held = Mark("held");
        Assert.True(await _syncsBegun.WaitAsync(Patience));
        var later = Enumerable.Range(0, 200).Select(i => Mark("later-" + i)).ToArray();
        await Until(() => Committed("later-199"), "the later writes did not commit");
        Assert.DoesNotContain(later.Append(held), t => t.IsCompleted);

        _syncsMayEnd.Set();
        await Task.WhenAll(later.Append(held)).WaitAsync(Patience);
        using var connection = new SqliteConnection($"Data Source={_database.FilePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        Assert.Equal(201, connection.Scalar<long>("SELECT COUNT(*) FROM marks"));
    }
}
#endif
