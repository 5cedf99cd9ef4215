namespace Zimbrel.RewardServer.Tests;

/// <summary>A server started with an empty operator token: operator functions are off.</summary>
public sealed class NoTokenServerFixture : ServerFixture
{
    protected override void Configure(RewardServerOptions options) => options.OperatorToken = "";
}
