namespace Zimbrel.RewardServer.Tests;

/// <summary>A server with tight connection limits, so that shedding shows within a test.</summary>
public sealed class SheddingServerFixture : ServerFixture
{
    public const int MaxConnections = 20;

    protected override void Configure(RewardServerOptions options)
    {
        options.Settings["RewardServer:MaxConnections"] = $"{MaxConnections}";
        options.Settings["RewardServer:KeepAliveSeconds"] = "1";
        options.Settings["RewardServer:RequestHeadersSeconds"] = "1";
    }
}
