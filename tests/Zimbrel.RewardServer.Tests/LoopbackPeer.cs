using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// Another client machine on loopback: sockets bound to 127.x.y.z before they connect, so the
/// server sees each such address as a client of its own.
/// </summary>
public static class LoopbackPeer
{
    public static IPAddress At(string address) => IPAddress.Parse(address);

    /// <summary>An HTTP client whose connections come from <paramref name="local"/>.</summary>
    public static HttpClient Http(Uri server, IPAddress local, TimeSpan? timeout = null) =>
        new(new SocketsHttpHandler
        {
            UseProxy = false,
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        { BaseAddress = server, Timeout = timeout ?? TimeSpan.FromSeconds(10) };

    /// <summary>A connection from <paramref name="local"/> that sends nothing.</summary>
    public static async Task<TcpClient> ConnectAsync(Uri server, IPAddress local, int? receiveBuffer = null)
    {
        var client = new TcpClient(new IPEndPoint(local, 0));
        if (receiveBuffer is { } size)
            client.ReceiveBufferSize = size;
        try
        {
            await client.ConnectAsync(server.Host, server.Port);
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    /// <summary>Connections from <paramref name="local"/> that send nothing; a refused connect ends the opening early.</summary>
    public static async Task<List<TcpClient>> IdleAsync(Uri server, IPAddress local, int count)
    {
        var idle = new List<TcpClient>();
        for (var i = 0; i < count; i++)
        {
            try
            {
                idle.Add(await ConnectAsync(server, local));
            }
            catch (SocketException)
            {
                break;
            }
        }
        return idle;
    }

    /// <summary>
    /// A push-feed request from <paramref name="local"/> whose reply is never read past its status
    /// line and headers: the status and the whole header block. Extra request header lines go in
    /// <paramref name="headers"/> ("Name: value\r\n" each).
    /// </summary>
    public static async Task<(TcpClient Client, int Status, string Head)> UnreadStreamAsync(Uri server, IPAddress local,
        string topic, string headers = "", int? receiveBuffer = null)
    {
        var client = await ConnectAsync(server, local, receiveBuffer);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /push/{topic} HTTP/1.1\r\nHost: x\r\n{headers}\r\n"));
        var head = new StringBuilder();
        var one = new byte[1];
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, guard.Token) == 0)
                break;
            head.Append((char)one[0]);
        }
        var text = head.ToString();
        var status = text.Length > 12 ? int.Parse(text[9..12], System.Globalization.CultureInfo.InvariantCulture) : 0;
        return (client, status, text);
    }

    /// <summary>Whether the server closes the connection within <paramref name="wait"/> (data it sends is read and dropped).</summary>
    public static async Task<bool> ClosedWithinAsync(TcpClient client, TimeSpan wait)
    {
        using var guard = new CancellationTokenSource(wait);
        var buffer = new byte[4096];
        try
        {
            while (await client.GetStream().ReadAsync(buffer, guard.Token) > 0)
            {
            }
            return true;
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
