#if !POSTGRES
using System.Net;
using System.Net.Sockets;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The standalone server at an open-file limit of 2,048, flooded past its limits: it must keep
/// serving other addresses, and live, also once the flood's connections are cut and released.
/// </summary>
public sealed class FileLimitTests
{
    private const int OpenFiles = 2048;

    [Fact]
    public async Task A_flood_from_one_address_past_the_file_limit_leaves_others_served_and_the_server_alive()
    {
        await using var server = await ServerProcess.StartAsync(OpenFiles, new Dictionary<string, string>
        {
            ["KeepAliveSeconds"] = "3",
            ["RequestLog"] = "false",
        });
        var flooder = LoopbackPeer.At("127.0.0.30");
        var idle = await LoopbackPeer.IdleAsync(server.BaseAddress, flooder, 2100);
        var streams = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 50; i++)
                streams.Add((await LoopbackPeer.UnreadStreamAsync(server.BaseAddress, flooder, "flood")).Client);

            await AssertServedAsync(server, "127.0.0.31");
            // Past the idle timeout, when the server cuts what it kept.
            await Task.Delay(TimeSpan.FromSeconds(4));
            await AssertServedAsync(server, "127.0.0.31");
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
            streams.ForEach(c => c.Dispose());
        }
        await Task.Delay(TimeSpan.FromSeconds(1));
        await AssertServedAsync(server, "127.0.0.30");
    }

    [Fact]
    public async Task Connections_from_many_addresses_past_a_connection_limit_the_file_limit_cannot_hold_do_not_end_the_server()
    {
        await using var server = await ServerProcess.StartAsync(OpenFiles, new Dictionary<string, string>
        {
            ["MaxConnections"] = "4000",
            ["KeepAliveSeconds"] = "3",
            ["RequestLog"] = "false",
        });
        var idle = new List<TcpClient>();
        try
        {
            for (var a = 1; a <= 30; a++)
                idle.AddRange(await LoopbackPeer.IdleAsync(server.BaseAddress, LoopbackPeer.At($"127.0.2.{a}"), 90));
            await Task.Delay(TimeSpan.FromSeconds(4));
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }
        await Task.Delay(TimeSpan.FromSeconds(1));

        Assert.False(server.HasExited, string.Join("\n", server.Output));
        await AssertServedAsync(server, "127.0.0.32");
        Assert.Contains(server.Output, l => l.Contains("MaxConnections is 4000") && l.Contains("1280 are allowed"));
    }

    private static async Task AssertServedAsync(ServerProcess server, string address)
    {
        using var http = LoopbackPeer.Http(server.BaseAddress, LoopbackPeer.At(address));
        for (var i = 0; i < 20; i++)
        {
            Assert.False(server.HasExited, string.Join("\n", server.Output));
            using var reply = await http.GetAsync("health");
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        }
    }
}
#endif
