using System.Net;

namespace Zimbrel.RewardServer.Config;

/// <summary>
/// The peers whose forwarded-client headers are believed: single addresses and CIDR networks
/// from <see cref="RewardServerSettings.TrustedProxies"/>. IPv4 addresses seen as IPv6
/// (<c>::ffff:10.0.0.5</c>) match their IPv4 entries.
/// </summary>
internal sealed class TrustedProxyList
{
    private TrustedProxyList(IReadOnlyList<IPAddress> addresses, IReadOnlyList<IPNetwork> networks)
    {
        Addresses = addresses;
        Networks = networks;
    }

    /// <summary>No proxy trusted: every client is its TCP peer.</summary>
    public static TrustedProxyList None { get; } = new([], []);

    public IReadOnlyList<IPAddress> Addresses { get; }

    public IReadOnlyList<IPNetwork> Networks { get; }

    public bool IsEmpty => Addresses.Count == 0 && Networks.Count == 0;

    /// <summary>Reads a comma-separated list; on failure <paramref name="bad"/> is the first entry that is neither an address nor a network.</summary>
    public static bool TryParse(string? text, out TrustedProxyList list, out string? bad)
    {
        list = None;
        bad = null;
        var addresses = new List<IPAddress>();
        var networks = new List<IPNetwork>();
        foreach (var entry in (text ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!entry.Contains('/') && IPAddress.TryParse(entry, out var address))
                addresses.Add(Normal(address));
            else if (entry.Contains('/') && IPNetwork.TryParse(entry, out var network))
                networks.Add(network);
            else
            {
                bad = entry;
                return false;
            }
        }
        list = new TrustedProxyList(addresses, networks);
        return true;
    }

    /// <summary>The list of valid settings (checked at start).</summary>
    public static TrustedProxyList From(RewardServerSettings settings) =>
        TryParse(settings.TrustedProxies, out var list, out _) ? list : None;

    public bool Contains(IPAddress? peer)
    {
        if (peer is null || IsEmpty)
            return false;
        var address = Normal(peer);
        return Addresses.Contains(address) || Networks.Any(n => n.Contains(address));
    }

    /// <summary>An IPv4 address reached over an IPv6 socket as its IPv4 self.</summary>
    public static IPAddress Normal(IPAddress address) =>
        address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
