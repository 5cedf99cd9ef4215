namespace Zimbrel.RewardServer.Tests;

/// <summary>A server exporting its metrics (off by default for an embedded server), behind the trusted proxy 127.0.0.2.</summary>
public sealed class MetricsServerFixture : ServerFixture
{
    public const string Proxy = "127.0.0.2";

    protected override void Configure(RewardServerOptions options)
    {
        options.Settings["RewardServer:Metrics"] = "true";
        options.Settings["RewardServer:TrustedProxies"] = Proxy;
    }
}
