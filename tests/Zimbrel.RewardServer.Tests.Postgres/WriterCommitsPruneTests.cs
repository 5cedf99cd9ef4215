namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// Each start of an instance gives its writers new rows in <c>writer_commits</c>. A start deletes
/// the rows not written for an hour (writers of starts long past), and keeps those a lost-commit
/// check may still ask about: rows written lately, and the row of a live writer whose row was
/// first made long ago but that has committed since, by either way a transaction begins (a
/// claim's pass, or plain work such as a registration).
/// </summary>
public sealed class WriterCommitsPruneTests
{
    private static readonly Dictionary<string, string?> OneWriter = new() { ["RewardServer:PostgresWriters"] = "1" };

    public static TheoryData<string> LastWrites => new() { "claim", "registration" };

    [Theory]
    [MemberData(nameof(LastWrites))]
    public async Task A_start_prunes_the_rows_of_writers_gone_for_an_hour_and_keeps_those_written_since(string lastWrite)
    {
        var database = await ServerGroup.NewDatabaseAsync();
        await using var running = await ServerGroup.StartInstanceAsync(database, OneWriter);
        var p = Player.New("Prune");
        await running.App.RegisteredAsync(p);
        var live = await ServerGroup.Scalar<string>(database, "SELECT writer FROM writer_commits");
        await ServerGroup.Scalar<long>(database,
            """
            WITH aged AS (UPDATE writer_commits SET written = now() - interval '3 hours' RETURNING 1),
                 added AS (INSERT INTO writer_commits(writer, xid, written)
                           VALUES ('gone', 1, now() - interval '2 hours'), ('lately', 2, now() - interval '5 minutes') RETURNING 1)
            SELECT (SELECT COUNT(*) FROM aged) + (SELECT COUNT(*) FROM added)
            """);
        // The live writer's next transaction writes its row again.
        if (lastWrite == "claim")
            Assert.Equal(0, Reply.Code(await running.App.ClaimAsync(p, "10")));
        else
            await running.App.RegisteredAsync(Player.New("Later"));

        await using (await ServerGroup.StartInstanceAsync(database, OneWriter))
        {
        }

        Assert.Equal(new[] { "lately", live }.Order(StringComparer.Ordinal),
            await ServerGroup.Query(database, "SELECT writer FROM writer_commits WHERE writer IN ('gone', 'lately', $1) ORDER BY writer COLLATE \"C\"",
                r => r.GetString(0), live));
    }
}
