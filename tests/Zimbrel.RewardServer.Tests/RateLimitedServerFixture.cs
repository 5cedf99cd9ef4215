namespace Zimbrel.RewardServer.Tests;

/// <summary>A server with a tight claim limit.</summary>
public sealed class RateLimitedServerFixture : ServerFixture
{
    public const int Limit = 3;

    protected override void Configure(RewardServerOptions options) =>
        options.Settings["RewardServer:ClaimLimit"] = Limit.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
