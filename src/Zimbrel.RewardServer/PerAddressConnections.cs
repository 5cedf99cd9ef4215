using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer;

/// <summary>
/// Closes a connection as it is accepted when its peer address already holds the most
/// connections allowed, before any byte is read, so that one machine's flood of connections
/// cannot take the slots of everyone else. Counts TCP peers: a trusted proxy carries many
/// clients over its connections and is exempt (the limit in total still holds for it).
/// Refusals are logged at most once a minute, with their number.
/// </summary>
internal sealed class PerAddressConnections(int perAddress, TrustedProxyList proxies, ILogger log)
{
    private static readonly TimeSpan _logEvery = TimeSpan.FromMinutes(1);

    private readonly AddressSlots _slots = new(perAddress, 0);
    private long _refused;
    private long _lastLogged = long.MinValue;

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var peer = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        using var slot = _slots.TryTake(peer, unlimited: proxies.Contains(peer));
        if (slot is null)
        {
            Refuse(peer);
            return;
        }
        await next(connection);
    };

    private void Refuse(IPAddress? peer)
    {
        var refused = Interlocked.Increment(ref _refused);
        var now = Stopwatch.GetTimestamp();
        var last = Interlocked.Read(ref _lastLogged);
        if (last != long.MinValue && Stopwatch.GetElapsedTime(last, now) < _logEvery)
            return;
        if (Interlocked.CompareExchange(ref _lastLogged, now, last) != last)
            return;
        Interlocked.Add(ref _refused, -refused);
        log.LogWarning("Refused {Count} connection(s) over the limit of {Limit} per address, the latest from {Peer}",
            refused, perAddress, peer);
    }
}
