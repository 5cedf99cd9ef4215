/*
 * Opens raw sockets against a server limited to 20 connections with one-second timeouts, because
 * an ordinary HTTP client would not send broken framing or stop halfway through a body. The tests
 * look at what the socket gets back and at what the server logs. For the log, a test notes the
 * line count before it acts and then has LinesAfter poll for the new lines.
 */
using System.Net.Sockets;
using System.Text;

namespace Zimbrel.RewardServer.Tests;

/// <summary>Connections as an attacker opens them: idle, slow, with broken framing, abandoned halfway.</summary>
public sealed class TransportTests(SheddingServerFixture fixture) : IClassFixture<SheddingServerFixture>
{
    private readonly AppClient _app = fixture.App;

    [Fact]
    public async Task Idle_connections_past_the_limit_are_shed_and_players_are_served_again()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);
        var idle = new List<TcpClient>();
        try
        {
            // Opens 40 connections against a limit of 20. None sends a byte, so the ones within
            // the limit must be closed too, not just the surplus.
            for (var i = 0; i < SheddingServerFixture.MaxConnections * 2; i++)
            {
                var client = new TcpClient();
                await client.ConnectAsync(fixture.Server.BaseAddress.Host, fixture.Server.BaseAddress.Port);
                idle.Add(client);
            }

            // One token bounds all the reads together, so the whole wait ends after 20 seconds
            // however many connections stay open.
            using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var closed = await Task.WhenAll(idle.Select(c => ClosedByServer(c, guard.Token)));

            Assert.All(closed, Assert.True);
            Assert.Equal(0, Reply.Code(await _app.TaskAsync(p)));
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// Each text finishes the request head that the test begins, then gives the body. In the last
    /// case the size says 2 but four bytes follow, so "xx" stands where the line break should be.
    /// </summary>
    public static TheoryData<string, string> BrokenBodies => new()
    {
        { "a chunk size past any limit", "Transfer-Encoding: chunked\r\n\r\nffffffffffffffffff\r\nxx\r\n" },
        { "a chunk size that is not hex", "Transfer-Encoding: chunked\r\n\r\nzz\r\nxx\r\n" },
        { "a chunk that is longer than its size", "Transfer-Encoding: chunked\r\n\r\n2\r\nxxxx\r\n0\r\n\r\n" },
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public async Task Broken_framing_gets_a_4xx_and_one_short_line_with_the_status_sent(string why, string rest)
    {
        var marker = "/api/wallet/claim?" + Guid.NewGuid().ToString("N")[..8];
        var before = fixture.Log.Lines.Count;

        var status = await RawStatusAsync($"POST {marker} HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\n{rest}");

        Assert.True(status is >= 400 and < 500, $"{why}: {status}");
        var lines = await LinesAfter(before, l => l.Contains($"status={status}"));
        // The text " at " is how a .NET stack trace introduces its frames, so its absence shows
        // that no trace was logged.
        Assert.DoesNotContain(lines, l => l.Contains("status=500") || l.Contains(" at ") || l.Length > 400);
    }

    [Fact]
    public async Task A_request_abandoned_halfway_is_logged_without_a_500_or_a_stack_trace()
    {
        var before = fixture.Log.Lines.Count;
        using (var client = new TcpClient())
        {
            await client.ConnectAsync(fixture.Server.BaseAddress.Host, fixture.Server.BaseAddress.Port);
            // The head promises 500 bytes and the body brings 8, so the server is still waiting
            // for 492 when the connection goes.
            var request = "POST /api/wallet/claim HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 500\r\n\r\nemail=61";
            await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes(request));
            // Gives the server time to start on the request before the end of the block closes the
            // socket.
            await Task.Delay(200);
        }

        var lines = await LinesAfter(before, l => l.Contains("/api/wallet/claim status="));
        Assert.True(lines.All(l => !l.Contains("status=500") && !l.Contains(" at ") && l.Length < 400), string.Join("\n", lines));
    }

    /// <summary>Sends raw bytes and returns the status code of the reply's status line.</summary>
    private async Task<int> RawStatusAsync(string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(fixture.Server.BaseAddress.Host, fixture.Server.BaseAddress.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // A status line such as "HTTP/1.1 400 Bad Request" yields 400 as its second part. If the
        // server closes without replying, the line is empty and the index throws, which fails the
        // test.
        var statusLine = await reader.ReadLineAsync(guard.Token) ?? "";
        return int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The log lines written after <paramref name="before"/>, once one of them matches (the log line follows the reply).</summary>
    private async Task<List<string>> LinesAfter(int before, Func<string, bool> awaited)
    {
        // Up to 200 rounds of 25 ms, about five seconds, with the log read afresh each time.
        for (var i = 0; i < 200; i++)
        {
            var lines = fixture.Log.Lines.Skip(before).ToList();
            if (lines.Any(awaited))
                return lines;
            await Task.Delay(25);
        }
        throw new Xunit.Sdk.XunitException("No such log line: " + string.Join("\n", fixture.Log.Lines.Skip(before)));
    }

    /// <summary>
    /// A read of zero bytes is an orderly close and an IOException a reset, and both count as
    /// closed. Data received, or a token that fires first, gives false.
    /// </summary>
    private static async Task<bool> ClosedByServer(TcpClient client, CancellationToken cancel)
    {
        try
        {
            var read = await client.GetStream().ReadAsync(new byte[16], cancel);
            return read == 0;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
