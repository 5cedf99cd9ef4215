using Npgsql;
using Zimbrel.PostgresHarness;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// A writer's transaction is under way (its COMMIT's answer lost) when the database crashes and
/// restarts. An id that never reached the log is handed out again after the restart, so the
/// writer's question "did my transaction commit?" must not be answered by another transaction
/// that got the same id and committed.
/// </summary>
public sealed class ReusedTransactionIdTests
{
    public static TheoryData<bool> Cases => new() { true, false };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_transaction_asked_about_after_a_crash_is_committed_exactly_when_it_committed_itself(bool commitsBeforeTheCrash)
    {
        await using var postgres = await TempPostgres.StartAsync(new TempPostgresOptions { Fsync = true });
        var database = await postgres.CreateDatabaseAsync("reused");
        // The instance makes the schema.
        await (await ServerGroup.StartInstanceAsync(database)).DisposeAsync();

        // The check keeps a row per thread: begin and ask on one.
        var (ours, reused) = await Task.Run(() =>
        {
            var check = new PostgresDatabase.TransactionIds();
            for (var tries = 0; ; tries++)
            {
                long id;
                using (var writer = Open(database))
                {
                    id = check.Begin(writer);
                    if (commitsBeforeTheCrash)
                        writer.Execute("COMMIT");
                    postgres.StopServer("immediate");
                }
                postgres.StartServer();
                using var other = Open(database);
                // Other work on the restarted database takes ids up to that one (each committed).
                var next = 0L;
                while (next < id)
                    next = other.Scalar<long>("SELECT txid_current()");
                // A crash can still find the transaction in the log (a page of it written): then
                // the id is not handed out again and this run shows nothing; run it once more.
                if (commitsBeforeTheCrash || next == id || tries >= 5)
                    return (check.Committed(other, id), next == id);
            }
        });

        if (!commitsBeforeTheCrash)
            Assert.True(reused, "the restarted database never handed the id out again");
        Assert.Equal(commitsBeforeTheCrash, ours);
    }

    [Fact]
    public async Task A_transaction_whose_id_the_restarted_database_has_not_handed_out_yet_did_not_commit()
    {
        await using var postgres = await TempPostgres.StartAsync(new TempPostgresOptions { Fsync = true });
        var database = await postgres.CreateDatabaseAsync("future");
        await (await ServerGroup.StartInstanceAsync(database)).DisposeAsync();

        var committed = await Task.Run(() =>
        {
            var check = new PostgresDatabase.TransactionIds();
            long id;
            using (var writer = Open(database))
            {
                id = check.Begin(writer);
                postgres.StopServer("immediate");
            }
            postgres.StartServer();
            // Asked at once: the id is ahead of what the restarted database hands out next, or,
            // where the crash kept it in the log, aborted. Either way a plain answer, not a wait.
            using var other = Open(database);
            return check.Committed(other, id);
        });

        Assert.False(committed);
    }

    private static NpgsqlConnection Open(string connectionString)
    {
        var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ConnectionString);
        connection.Open();
        return connection;
    }
}
