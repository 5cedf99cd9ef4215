namespace Zimbrel.RewardServer.Tests;

/// <summary>A server with small limits per client address and for push streams, so that floods reach them within a test.</summary>
public sealed class FloodServerFixture : ServerFixture
{
    public const int MaxConnections = 80;
    public const int PerAddress = 10;
    public const int PushStreams = 30;
    public const int PushPerAddress = 4;

    protected override void Configure(RewardServerOptions options)
    {
        options.Settings["RewardServer:MaxConnections"] = $"{MaxConnections}";
        options.Settings["RewardServer:MaxConnectionsPerAddress"] = $"{PerAddress}";
        options.Settings["RewardServer:MaxPushStreams"] = $"{PushStreams}";
        options.Settings["RewardServer:MaxPushStreamsPerAddress"] = $"{PushPerAddress}";
        options.Settings["RewardServer:PushHeartbeatSeconds"] = "1";
        options.Settings["RewardServer:PushWriteTimeoutSeconds"] = "2";
    }
}
