using Zimbrel.RewardServer;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Hub;

/// <summary>The real server taking queries of at most <see cref="MAX_LENGTH"/> characters, so a longer one is refused.</summary>
public sealed class ShortQueryServer : ContractServer
{
    public const int MAX_LENGTH = 12;

    protected override void Configure(RewardServerOptions options) =>
        options.Settings["RewardServer:QueryMaxLength"] = MAX_LENGTH.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
