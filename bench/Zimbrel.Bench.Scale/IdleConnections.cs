using System.Net.Sockets;

namespace Zimbrel.Bench.Scale;

/// <summary>
/// Connections opened to a server and left without a request, as a flood of idle clients holds
/// them; closed on dispose. Opening stops at the first refusal, so <see cref="Count"/> may fall
/// short of the number asked for.
/// </summary>
internal sealed class IdleConnections : IDisposable
{
    private readonly List<TcpClient> _clients = [];

    private IdleConnections()
    {
    }

    public int Count => _clients.Count;

    public static async Task<IdleConnections> OpenAsync(Uri server, int count)
    {
        var idle = new IdleConnections();
        for (var i = 0; i < count; i++)
        {
            var client = new TcpClient();
            try
            {
                await client.ConnectAsync(server.Host, server.Port);
                idle._clients.Add(client);
            }
            catch (SocketException)
            {
                client.Dispose();
                break;
            }
        }
        return idle;
    }

    public void Dispose() => _clients.ForEach(c => c.Dispose());
}
