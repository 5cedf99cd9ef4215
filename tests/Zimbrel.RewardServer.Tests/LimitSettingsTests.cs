/*
 * Checks the arithmetic and parsing behind the server's limits by calling the configuration and
 * connection classes directly, with no server started. The first tests follow the connection
 * budget from the open-file limit to the total, and from the total to the share push streams may
 * use; a slot counter then applies limits per address and overall. The rest covers which proxies
 * are trusted, which settings validation refuses, and how a Forwarded header becomes a list of
 * clients. Refusals are checked by the setting's name in the message, so an exception about
 * another setting does not pass.
 */
using System.Net;
using Zimbrel.RewardServer.Api;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer.Tests;

/// <summary>How the connection, push-stream and proxy settings are read and turned into limits.</summary>
public sealed class LimitSettingsTests
{
    /// <summary>
    /// A configured 0 lets the file limit decide: 2048 files give 1280 connections and 1024 give
    /// 256, each leaving 768 files over. At 800 files that subtraction would leave 32, but 64 are
    /// still allowed. A configured figure is lowered to the budget, as 4000 is to 1280, but stands
    /// as given when the file limit is unknown.
    /// </summary>
    [Theory]
    // configured, open files (null: unknown), connections allowed
    [InlineData(0, 2048L, 1280)]
    [InlineData(0, 1024L, 256)]
    [InlineData(0, 800L, 64)]
    [InlineData(0, 8192L, 6144)]
    [InlineData(0, 1_048_576L, 8192)]
    [InlineData(0, null, 4096)]
    [InlineData(100, 2048L, 100)]
    [InlineData(4000, 2048L, 1280)]
    [InlineData(20000, null, 20000)]
    public void Connections_keep_files_in_reserve_whatever_the_open_file_limit(int configured, long? files, int allowed) =>
        Assert.Equal(allowed, ConnectionLimits.Total(configured, files));

    /// <summary>
    /// Lowered is given no file count, so the values must work whatever the machine's limit:
    /// int.MaxValue is above every budget, and 64 is the least the cases above allow.
    /// </summary>
    [Fact]
    public void A_connection_limit_above_the_file_budget_is_reported_when_lowered_and_not_otherwise()
    {
        var lowered = ConnectionLimits.Lowered(new RewardServerSettings { MaxConnections = int.MaxValue });

        Assert.NotNull(lowered);
        Assert.Contains($"MaxConnections is {int.MaxValue}", lowered);
        Assert.Null(ConnectionLimits.Lowered(new RewardServerSettings { MaxConnections = 64 }));
        Assert.Null(ConnectionLimits.Lowered(new RewardServerSettings()));
    }

    [Fact]
    public void Push_streams_default_to_half_the_connections_and_may_not_take_them_all()
    {
        Assert.Equal(50, ConnectionLimits.PushStreams(new RewardServerSettings { MaxConnections = 100 }));
        Assert.Equal(99, ConnectionLimits.PushStreams(new RewardServerSettings { MaxConnections = 100, MaxPushStreams = 99 }));
        var all = Assert.Throws<InvalidOperationException>(() =>
            ConnectionLimits.PushStreams(new RewardServerSettings { MaxConnections = 100, MaxPushStreams = 100 }));
        Assert.Contains("MaxPushStreams", all.Message);
    }

    [Fact]
    public void Address_slots_hold_per_address_and_in_total_and_come_back_once()
    {
        var slots = new AddressSlots(perAddress: 2, total: 3);
        var a = IPAddress.Parse("10.0.0.1");
        // The IPv4-mapped form must count as the same client, or one machine could hold two
        // shares.
        var mapped = IPAddress.Parse("::ffff:10.0.0.1");
        var b = IPAddress.Parse("10.0.0.2");

        var first = slots.TryTake(a);
        var second = slots.TryTake(mapped);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.Null(slots.TryTake(a));
        var third = slots.TryTake(b);
        Assert.NotNull(third);
        // A new address with no per-address limit is still refused, because unlimited lifts only
        // that limit and not the total.
        Assert.Null(slots.TryTake(IPAddress.Parse("10.0.0.3"), unlimited: true));

        first!.Dispose();
        // The second Dispose must release nothing; if it did, Held would read 1 here instead of 2.
        first.Dispose();
        Assert.Equal(2, slots.Held);
        var again = slots.TryTake(a);
        Assert.NotNull(again);
        Assert.Null(slots.TryTake(b));
        third!.Dispose();
        second!.Dispose();
        Assert.NotNull(slots.TryTake(a));
        Assert.Null(slots.TryTake(a));
        Assert.NotNull(slots.TryTake(a, unlimited: true));
    }

    [Theory]
    // setting, address, trusted
    [InlineData("10.0.0.5", "10.0.0.5", true)]
    [InlineData("10.0.0.5", "::ffff:10.0.0.5", true)]
    [InlineData("10.0.0.5", "10.0.0.6", false)]
    [InlineData(" 10.0.0.5 ,10.1.0.0/16", "10.1.200.3", true)]
    [InlineData("10.1.0.0/16", "10.2.0.1", false)]
    [InlineData("fd00::/8", "fd12::1", true)]
    [InlineData("", "127.0.0.1", false)]
    public void Trusted_proxies_are_addresses_and_networks(string setting, string address, bool trusted)
    {
        // An empty setting parses successfully to a list that matches nothing, not even loopback.
        Assert.True(TrustedProxyList.TryParse(setting, out var list, out _));
        Assert.Equal(trusted, list.Contains(IPAddress.Parse(address)));
    }

    /// <summary>
    /// One bad entry refuses the whole setting even beside a valid one, and 33 exceeds the 32 bits
    /// of an IPv4 prefix.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5, proxy.example.org", "proxy.example.org")]
    [InlineData("10.0.0.0/33", "10.0.0.0/33")]
    public void A_trusted_proxy_that_is_neither_address_nor_network_is_refused_at_start_by_name(string setting, string bad)
    {
        var settings = new RewardServerSettings { RequireIdToken = false, TrustedProxies = setting };

        var refused = Assert.Throws<InvalidOperationException>(settings.Validate);

        Assert.Contains("TrustedProxies", refused.Message);
        Assert.Contains($"\"{bad}\"", refused.Message);
    }

    [Theory]
    [InlineData("MaxConnectionsPerAddress", -1)]
    [InlineData("MaxPushStreams", -1)]
    [InlineData("MaxPushStreams", 50)]
    [InlineData("MaxPushStreamsPerAddress", -1)]
    [InlineData("PushHeartbeatSeconds", 0)]
    [InlineData("PushWriteTimeoutSeconds", 0)]
    [InlineData("ShutdownSeconds", 0)]
    [InlineData("ShutdownSeconds", 601)]
    public void Limit_settings_out_of_range_are_refused_by_name(string key, int value)
    {
        // MaxConnections of 50 is what puts MaxPushStreams of 50 out of range, since streams may
        // not take every connection.
        var settings = new RewardServerSettings { RequireIdToken = false, MaxConnections = 50 };
        // The key must be the exact name of an int property, as it is both looked up here and
        // searched for in the message.
        typeof(RewardServerSettings).GetProperty(key)!.SetValue(settings, value);

        var refused = Assert.Throws<InvalidOperationException>(settings.Validate);

        Assert.Contains(key, refused.Message);
    }

    /// <summary>
    /// Elements keep their order, and one without "for" becomes "unknown" instead of vanishing, so
    /// later clients keep their position. Quotes are removed, ports and IPv6 brackets stay, and the
    /// parameter name matches in any case.
    /// </summary>
    [Theory]
    [InlineData("for=192.0.2.60;proto=http;by=203.0.113.43", "192.0.2.60")]
    [InlineData("for=192.0.2.43, for=198.51.100.17", "192.0.2.43, 198.51.100.17")]
    [InlineData("For=\"[2001:db8:cafe::17]:4711\"", "[2001:db8:cafe::17]:4711")]
    [InlineData("for=\"192.0.2.43:47011\"", "192.0.2.43:47011")]
    [InlineData("proto=https, for=198.51.100.17", "unknown, 198.51.100.17")]
    [InlineData("for=_hidden", "_hidden")]
    public void The_standard_forwarded_header_reads_as_the_list_of_clients(string forwarded, string clients) =>
        Assert.Equal(clients, ForwardedClients.ForFromForwarded(forwarded));
}
