using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer.Api;

/// <summary>
/// The client address behind a trusted proxy. From a peer in <see cref="TrustedProxyList"/> only,
/// <c>X-Forwarded-For</c> (or, without it, the <c>for=</c> of <c>Forwarded</c>) replaces the
/// connection's remote address, walking back through the proxies as far as they are trusted, and
/// <c>X-Forwarded-Proto</c> the request's scheme; from any other peer the headers are ignored. The TCP peer stays available for the guards that
/// must judge the connection itself.
/// </summary>
internal static class ForwardedClients
{
    private const string PeerKey = "zimbrel.peer";

    /// <summary>The TCP peer of the request, whatever a proxy said of the client.</summary>
    public static IPAddress? Peer(HttpContext context) =>
        context.Items.TryGetValue(PeerKey, out var peer) ? peer as IPAddress : context.Connection.RemoteIpAddress;

    public static IApplicationBuilder UseForwardedClients(this IApplicationBuilder app, TrustedProxyList proxies)
    {
        app.Use((context, next) =>
        {
            var peer = context.Connection.RemoteIpAddress;
            context.Items[PeerKey] = peer;
            var headers = context.Request.Headers;
            if (!proxies.IsEmpty && proxies.Contains(peer) && headers["X-Forwarded-For"].Count == 0
                && headers["Forwarded"].Count > 0)
                headers["X-Forwarded-For"] = ForFromForwarded(string.Join(',', headers["Forwarded"].ToArray()));
            return next(context);
        });
        if (proxies.IsEmpty)
            return app;
        var options = new ForwardedHeadersOptions
        {
            // The scheme too, so that a proxy ending TLS in front of the server gets Secure cookies.
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // Every hop a trusted proxy added is followed; the first untrusted one is the client.
            ForwardLimit = null,
        };
        // The framework trusts loopback by default; only the configured proxies may speak for clients.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var address in proxies.Addresses)
        {
            options.KnownProxies.Add(address);
            if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                options.KnownProxies.Add(address.MapToIPv6());
        }
        foreach (var network in proxies.Networks)
            options.KnownIPNetworks.Add(network);
        return app.UseForwardedHeaders(options);
    }

    /// <summary>
    /// The <c>for=</c> values of a <c>Forwarded</c> header as an <c>X-Forwarded-For</c> list, in
    /// order (quotes removed, IPv6 brackets and ports kept as that header writes them). An
    /// element without <c>for=</c> yields <c>unknown</c>, which stops the walk back there.
    /// </summary>
    public static string ForFromForwarded(string forwarded)
    {
        var hops = new List<string>();
        foreach (var element in forwarded.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var hop = "unknown";
            foreach (var pair in element.Split(';', StringSplitOptions.TrimEntries))
            {
                var equals = pair.IndexOf('=');
                if (equals > 0 && pair[..equals].Trim().Equals("for", StringComparison.OrdinalIgnoreCase))
                    hop = pair[(equals + 1)..].Trim().Trim('"');
            }
            hops.Add(hop);
        }
        return string.Join(", ", hops);
    }
}
