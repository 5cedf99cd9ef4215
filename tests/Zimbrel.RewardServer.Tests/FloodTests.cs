/*
 * Floods a server that has small limits and checks both that the excess is turned away and that
 * players elsewhere still get answers. Clients bind to different loopback addresses, which is how
 * one machine appears to the server as several. Floods stay open while the other address is
 * checked and are released in finally blocks, because the tests of a class share one server and
 * its slots. Effects that take time, such as slots coming back or a stalled stream being dropped,
 * are polled for with EventuallyAsync. The total for push streams is tested in a second class with
 * its own fixture, which borrows the serving check from the first.
 */
using System.Net;
using System.Net.Sockets;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// One machine flooding the server (idle connections, push streams it never reads) while players
/// on other addresses go on being served. Each test floods from addresses of its own.
/// </summary>
public sealed class FloodTests(FloodServerFixture fixture) : IClassFixture<FloodServerFixture>
{
    /// <summary>
    /// Bounds each request of the serving check, and the whole of the heartbeat test.
    /// </summary>
    private static readonly TimeSpan _answer = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Idle_connections_from_one_address_past_every_limit_keep_only_its_share_and_leave_others_served()
    {
        // 3 × 80 = 240 connections, past both the 10 per address and the server's total of 80.
        var flood = await LoopbackPeer.IdleAsync(fixture.Server.BaseAddress, LoopbackPeer.At("127.0.0.20"),
            FloodServerFixture.MaxConnections * 3);
        try
        {
            // Probed all at once: the ones kept open each use up the full three seconds, which
            // would add up if awaited in turn.
            var closed = await Task.WhenAll(flood.Select(c => LoopbackPeer.ClosedWithinAsync(c, TimeSpan.FromSeconds(3))));

            Assert.Equal(FloodServerFixture.MaxConnections * 3, flood.Count);
            // A false result means the connection was still open, so exactly 10 of the 240 must
            // have survived.
            Assert.Equal(FloodServerFixture.PerAddress, closed.Count(c => !c));
            await AssertServedFromAsync("127.0.0.21");
            // One line for the flood, not one per refused connection.
            Assert.Single(fixture.Log.Lines, l => l.Contains($"over the limit of {FloodServerFixture.PerAddress} per address"));
        }
        finally
        {
            flood.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task Unread_push_streams_from_one_address_are_refused_past_its_limit_with_503_and_the_slots_come_back()
    {
        var flooder = LoopbackPeer.At("127.0.0.22");
        var streams = new List<(TcpClient Client, int Status, string Head)>();
        try
        {
            // Twice its share of streams, within its share of connections.
            for (var i = 0; i < FloodServerFixture.PushPerAddress * 2; i++)
                streams.Add(await LoopbackPeer.UnreadStreamAsync(fixture.Server.BaseAddress, flooder, "flood"));

            // Eight attempts give four streams and four refusals. Eight connections are within the
            // address's 10, so the stream limit is what refuses them.
            Assert.Equal(FloodServerFixture.PushPerAddress, streams.Count(s => s.Status == 200));
            var refused = streams.Where(s => s.Status != 200).ToList();
            Assert.All(refused, s => Assert.Equal(503, s.Status));
            Assert.All(refused, s => Assert.Contains("Retry-After: 30", s.Head, StringComparison.OrdinalIgnoreCase));
            // Five streams are far below the total of 30, so this one succeeds only if the limit
            // is counted per address.
            var (other, status, _) = await LoopbackPeer.UnreadStreamAsync(fixture.Server.BaseAddress, LoopbackPeer.At("127.0.0.23"), "flood");
            using (other)
                Assert.Equal(200, status);
            await AssertServedFromAsync("127.0.0.23");
        }
        finally
        {
            streams.ForEach(s => s.Client.Dispose());
        }

        // The streams are given back as their connections close.
        Assert.True(await EventuallyAsync(async () =>
        {
            var opened = new List<(TcpClient Client, int Status, string Head)>();
            for (var i = 0; i < FloodServerFixture.PushPerAddress; i++)
                opened.Add(await LoopbackPeer.UnreadStreamAsync(fixture.Server.BaseAddress, flooder, "flood"));
            // Closed before the result is judged, so a failed attempt does not hold the slots that
            // the next one needs.
            opened.ForEach(s => s.Client.Dispose());
            return opened.All(s => s.Status == 200);
        }), "the flooder's streams were not given back after it closed them");
    }

    [Fact]
    public async Task A_stream_whose_reader_does_not_read_is_closed_once_a_write_times_out()
    {
        // A topic of its own makes the subscriber count in the push reply stand for this one
        // stream.
        var topic = "unread-" + Guid.NewGuid().ToString("N")[..8];
        // The small receive buffer makes unread data back up to the server sooner.
        var (client, status, _) = await LoopbackPeer.UnreadStreamAsync(fixture.Server.BaseAddress,
            LoopbackPeer.At("127.0.0.25"), topic, receiveBuffer: 4096);
        using (client)
        {
            Assert.Equal(200, status);
            var body = new string('x', 1000);
            var subscribers = 1;
            // Up to 3,000 messages of 1,000 characters, about 3 MB, to fill the buffers until a
            // write stalls. The loop ends early once a reply reports no subscribers.
            for (var i = 0; i < 3000 && subscribers > 0; i++)
            {
                var (sent, reply) = await fixture.Operator.PostAsync("operator/push", new { topic, title = "t", body });
                Assert.Equal(HttpStatusCode.OK, sent);
                subscribers = reply!["subscribers"]!.GetValue<int>();
            }

            // The messages may all be sent before the two-second write timeout has passed, so
            // polling goes on. Each poll is itself a push, since its reply is where the count is
            // read.
            Assert.True(subscribers == 0 || await EventuallyAsync(async () =>
            {
                var (_, reply) = await fixture.Operator.PostAsync("operator/push", new { topic, title = "t", body = "b" });
                return reply!["subscribers"]!.GetValue<int>() == 0;
            }), "the stream of a reader that reads nothing stayed open");
        }
    }

    [Fact]
    public async Task A_quiet_stream_is_sent_a_comment_line_each_heartbeat()
    {
        // The client's own timeout is off, so the guard alone ends a wait that lasts too long.
        using var http = LoopbackPeer.Http(fixture.Server.BaseAddress, LoopbackPeer.At("127.0.0.26"), Timeout.InfiniteTimeSpan);
        using var guard = new CancellationTokenSource(_answer);
        // Returns at the headers; the body of a push stream does not end, so waiting for all of it
        // would hang.
        using var response = await http.GetAsync("push/quiet-" + Guid.NewGuid().ToString("N")[..8],
            HttpCompletionOption.ResponseHeadersRead, guard.Token);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(guard.Token));

        // The greeting and its blank line come first. With nothing pushed to this topic, the next
        // line has to be the heartbeat, set to one second here.
        Assert.Equal(": subscribed", await reader.ReadLineAsync(guard.Token));
        Assert.Equal("", await reader.ReadLineAsync(guard.Token));
        Assert.Equal(": keep-alive", await reader.ReadLineAsync(guard.Token));
    }

    private Task AssertServedFromAsync(string address) => AssertServedFromAsync(fixture, address);

    /// <summary>Health checks and a player's calls from <paramref name="address"/>, each answered within a generous bound.</summary>
    internal static async Task AssertServedFromAsync(ServerFixture fixture, string address)
    {
        // The address must not be one a flood is using, or its connections would count against the
        // same share.
        using var app = new AppClient(LoopbackPeer.Http(fixture.Server.BaseAddress, LoopbackPeer.At(address), _answer));
        var p = Player.New();
        Assert.Equal(0, Reply.Code(await app.RegisterAsync(p)));
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(0, Reply.Code(await app.TaskAsync(p)));
            using var health = await app.Http.GetAsync("health");
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        }
    }

    /// <summary>
    /// Tries up to 100 times with 100 ms between, so it gives up after at least 10 seconds. An
    /// exception from the check is not retried but fails the test.
    /// </summary>
    private static async Task<bool> EventuallyAsync(Func<Task<bool>> check)
    {
        for (var i = 0; i < 100; i++)
        {
            if (await check())
                return true;
            await Task.Delay(100);
        }
        return false;
    }
}

/// <summary>Push streams from many addresses against the total, on a server of its own so no other test holds one.</summary>
public sealed class PushTotalTests(FloodServerFixture fixture) : IClassFixture<FloodServerFixture>
{
    [Fact]
    public async Task Push_streams_stop_at_their_total_below_the_connection_limit_and_calls_keep_room()
    {
        // More addresses than the total needs, each within its own limit.
        var addresses = Enumerable.Range(1, FloodServerFixture.PushStreams / FloodServerFixture.PushPerAddress + 2)
            .Select(i => LoopbackPeer.At($"127.0.1.{i}")).ToList();
        // 30 / 4 rounds down to 7, plus 2 makes 9 addresses and 36 attempts, 6 more than the total
        // allows.
        var streams = new List<(TcpClient Client, int Status, string Head)>();
        try
        {
            foreach (var address in addresses)
            {
                for (var i = 0; i < FloodServerFixture.PushPerAddress; i++)
                    streams.Add(await LoopbackPeer.UnreadStreamAsync(fixture.Server.BaseAddress, address, "total"));
            }

            // With 4 connections per address and 36 in all, both connection limits are clear, so
            // the refusals come from the stream total.
            Assert.Equal(FloodServerFixture.PushStreams, streams.Count(s => s.Status == 200));
            Assert.All(streams.Where(s => s.Status != 200), s => Assert.Equal(503, s.Status));
            // Runs while the streams are still held, which shows that a full set of them leaves
            // connections free for ordinary calls.
            await FloodTests.AssertServedFromAsync(fixture, "127.0.0.24");
        }
        finally
        {
            streams.ForEach(s => s.Client.Dispose());
        }
    }
}
