namespace Zimbrel.RewardServer.Tests;

/// <summary>A server started without an operator token: operator functions are off.</summary>
public sealed class NoTokenServerFixture : ServerFixture
{
    protected override void Configure(RewardServerOptions options) => options.OperatorToken = null;
}
