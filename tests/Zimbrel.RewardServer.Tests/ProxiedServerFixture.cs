namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// A server behind trusted proxies (127.0.0.2 and the network 127.0.3.0/24) with small limits
/// per client address, so that whose address counts shows within a test.
/// </summary>
public sealed class ProxiedServerFixture : ServerFixture
{
    public const string Proxy = "127.0.0.2";
    public const string ProxyInNetwork = "127.0.3.7";
    public const int RegistrationsPerAddress = 2;
    public const int ConnectionsPerAddress = 5;
    public const int PushPerAddress = 2;

    protected override void Configure(RewardServerOptions options)
    {
        options.Settings["RewardServer:TrustedProxies"] = $"{Proxy}, 127.0.3.0/24";
        options.Settings["RewardServer:RegistrationsPerAddress"] = $"{RegistrationsPerAddress}";
        options.Settings["RewardServer:MaxConnectionsPerAddress"] = $"{ConnectionsPerAddress}";
        options.Settings["RewardServer:MaxPushStreamsPerAddress"] = $"{PushPerAddress}";
    }
}
