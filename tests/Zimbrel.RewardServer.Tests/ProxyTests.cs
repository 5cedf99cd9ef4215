/*
 * Sends requests from chosen loopback addresses to one server shared by the class, and checks
 * which address its rules judge: the TCP peer or the client named in a forwarding header.
 * LoopbackPeer picks the address a connection comes from, and the fixture supplies the proxies and
 * limits from which the expected results are built. What one case uses up stays counted on the
 * server, so the limit tests take fresh clients from NewClient or an untrusted peer of their own.
 */
using System.Net;
using System.Net.Sockets;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The client address behind a trusted proxy: forwarded headers count from the configured proxies
/// only, the per-address guards judge the client they name, and the connection limit judges the
/// TCP peer (a trusted proxy being exempt). Each case uses addresses of its own.
/// </summary>
public sealed class ProxyTests(ProxiedServerFixture fixture) : IClassFixture<ProxiedServerFixture>
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each case, while the server and
    /// its counts live on.
    /// </summary>
    private static int _nextClient;

    /// <summary>A client address no other case uses (documentation range 198.51.100.0/24 and beyond).</summary>
    private static string NewClient()
    {
        var n = Interlocked.Increment(ref _nextClient);
        return $"198.51.{100 + n / 250}.{1 + n % 250}";
    }

    /// <summary>
    /// With a limit of 2, three registrations give the codes 0, 0, 0 when the header is believed
    /// and 0, 0, 1 when they all fall on the peer. The two untrusted rows need different peers, as
    /// each uses up its peer's allowance.
    /// </summary>
    public static TheoryData<string, string, string, bool> Registrations => new()
    {
        // peer, header, how each registration names its client, whether every one is its own client
        { "a trusted proxy forwards three players", ProxiedServerFixture.Proxy, "X-Forwarded-For", true },
        { "a proxy in a trusted network, with the standard header", ProxiedServerFixture.ProxyInNetwork, "Forwarded", true },
        { "an untrusted peer's header is ignored", "127.0.0.40", "X-Forwarded-For", false },
        { "an untrusted peer's standard header is ignored", "127.0.0.41", "Forwarded", false },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public async Task Registrations_per_address_count_the_forwarded_client_only_from_a_trusted_proxy(
        string why, string peer, string header, bool counted)
    {
        using var http = LoopbackPeer.Http(fixture.Server.BaseAddress, LoopbackPeer.At(peer));
        using var app = new AppClient(http);
        var codes = new List<int>();
        for (var i = 0; i <= ProxiedServerFixture.RegistrationsPerAddress; i++)
        {
            var client = NewClient();
            // Add appends to a header already present, so without the removal later requests would
            // name the earlier clients too.
            http.DefaultRequestHeaders.Remove(header);
            http.DefaultRequestHeaders.Add(header, header == "Forwarded" ? $"for={client};proto=http" : client);
            codes.Add(Reply.Code(await app.RegisterAsync(Player.New())));
        }

        Assert.True(counted
            ? codes.All(c => c == 0)
            : codes.SequenceEqual([.. Enumerable.Repeat(0, ProxiedServerFixture.RegistrationsPerAddress), 1]),
            $"{why}: {string.Join(',', codes)}");
    }

    [Fact]
    public async Task Registrations_of_one_client_through_a_trusted_proxy_are_limited_as_that_client()
    {
        using var http = LoopbackPeer.Http(fixture.Server.BaseAddress, LoopbackPeer.At(ProxiedServerFixture.Proxy));
        // A client that puts a forged hop in front: the proxy appends the address it saw.
        http.DefaultRequestHeaders.Add("X-Forwarded-For", $"{NewClient()}, {NewClient()}");
        using var app = new AppClient(http);
        var codes = new List<int>();
        // The header was set once, so all three registrations count against one client and the
        // third is refused with code 1.
        for (var i = 0; i <= ProxiedServerFixture.RegistrationsPerAddress; i++)
            codes.Add(Reply.Code(await app.RegisterAsync(Player.New())));

        Assert.Equal([.. Enumerable.Repeat(0, ProxiedServerFixture.RegistrationsPerAddress), 1], codes);
    }

    public static TheoryData<string, string, string?, HttpStatusCode> OperatorCallers => new()
    {
        { "an untrusted peer on this machine: its header counts for nothing", "127.0.0.42", "X-Forwarded-For: 203.0.113.9", HttpStatusCode.OK },
        { "a proxy on this machine forwarding the world", ProxiedServerFixture.Proxy, "X-Forwarded-For: 203.0.113.9", HttpStatusCode.Forbidden },
        { "the world behind a proxy, with a forged local hop", ProxiedServerFixture.Proxy, "X-Forwarded-For: 127.0.0.1, 203.0.113.9", HttpStatusCode.Forbidden },
        { "the world behind a proxy, standard header", ProxiedServerFixture.ProxyInNetwork, "Forwarded: for=203.0.113.9", HttpStatusCode.Forbidden },
        { "a local client through a local proxy", ProxiedServerFixture.Proxy, "X-Forwarded-For: 127.0.0.1", HttpStatusCode.OK },
        { "a proxy speaking for itself", ProxiedServerFixture.Proxy, null, HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(OperatorCallers))]
    public async Task Operator_calls_answer_only_when_the_connection_and_the_client_it_speaks_for_are_on_this_machine(
        string why, string peer, string? header, HttpStatusCode expected)
    {
        using var http = LoopbackPeer.Http(fixture.Server.BaseAddress, LoopbackPeer.At(peer));
        if (header is not null)
            http.DefaultRequestHeaders.Add(header[..header.IndexOf(':')], header[(header.IndexOf(':') + 1)..].Trim());

        var (status, body) = await new OperatorClient(http, ServerFixture.Token).GetAsync("operator/withdrawals");

        Assert.True(expected == status, $"{why}: {status} {body}");
    }

    /// <summary>
    /// Both peers open 15 connections: the proxy keeps all 15, the other peer only 5.
    /// </summary>
    public static TheoryData<string, int> ConnectionPeers => new()
    {
        { ProxiedServerFixture.Proxy, ProxiedServerFixture.ConnectionsPerAddress * 3 },
        { "127.0.0.43", ProxiedServerFixture.ConnectionsPerAddress },
    };

    [Theory]
    [MemberData(nameof(ConnectionPeers))]
    public async Task The_connection_limit_counts_tcp_peers_and_spares_a_trusted_proxy(string peer, int kept)
    {
        var idle = await LoopbackPeer.IdleAsync(fixture.Server.BaseAddress, LoopbackPeer.At(peer), ProxiedServerFixture.ConnectionsPerAddress * 3);
        try
        {
            // The waits run together, so the kept connections cost about two seconds in all, not
            // two each.
            var closed = await Task.WhenAll(idle.Select(c => LoopbackPeer.ClosedWithinAsync(c, TimeSpan.FromSeconds(2))));

            Assert.Equal(kept, closed.Count(c => !c));
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task Push_streams_through_a_trusted_proxy_are_limited_per_forwarded_client()
    {
        var proxy = LoopbackPeer.At(ProxiedServerFixture.Proxy);
        var (one, other) = (NewClient(), NewClient());
        var streams = new List<(TcpClient Client, int Status, string Head)>();
        try
        {
            // The streams stay open in the list while more are opened, so the third exceeds the
            // limit of 2 and gets 503.
            for (var i = 0; i <= ProxiedServerFixture.PushPerAddress; i++)
                streams.Add(await LoopbackPeer.UnreadStreamAsync(fixture.Server.BaseAddress, proxy, "proxied", $"X-Forwarded-For: {one}\r\n"));
            // Same TCP peer, another forwarded client: a 200 here shows that the count belongs to
            // the client, not the proxy.
            streams.Add(await LoopbackPeer.UnreadStreamAsync(fixture.Server.BaseAddress, proxy, "proxied", $"X-Forwarded-For: {other}\r\n"));

            Assert.Equal([.. Enumerable.Repeat(200, ProxiedServerFixture.PushPerAddress), 503, 200], streams.Select(s => s.Status));
        }
        finally
        {
            streams.ForEach(s => s.Client.Dispose());
        }
    }
}
