using System.Net;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// The database drops the server's connections (a restart, a failover, an operator ending idle
/// sessions): the next calls must be served on new connections, not answered with a fault.
/// </summary>
public sealed class LostConnectionTests
{
    [Fact]
    public async Task Calls_after_the_database_ended_every_connection_of_the_server_are_served_on_new_ones()
    {
        await using var group = await ServerGroup.StartAsync(1);
        var app = group[0].App;
        var p = Player.New("Cut");
        await app.RegisteredAsync(p);
        var before = Reply.Balance(await app.ClaimAsync(p, "5"));
        await app.HistoryAsync(p);

        var ended = await group.ScalarAsync<long>(
            """
            SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity
            WHERE datname = current_database() AND application_name = 'zimbrel reward server'
            """);
        // Ended backends take a moment to go; the calls must not race them.
        await Task.Delay(200);

        var replies = new List<(HttpStatusCode, int)>();
        // Reads and writes by turns, several of each, so that every pooled reader and writer is met.
        foreach (var score in new[] { "17", "60", "99", "45" })
        {
            var (status, reply) = await app.SendAsync("GetHistory", ("email", p.Email), ("googleUserId", p.GoogleUserId));
            replies.Add((status, Reply.Code(reply)));
            (status, reply) = await app.SendAsync("GetCoins", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("score", score));
            replies.Add((status, Reply.Code(reply)));
        }

        Assert.True(ended >= 2, $"only {ended} connections were ended");
        Assert.All(replies, r => Assert.Equal((HttpStatusCode.OK, 0), r));
        Assert.Equal(before + 3 + 8 + 12 + 5, Reply.Balance(await app.TaskAsync(p)));
    }
}
