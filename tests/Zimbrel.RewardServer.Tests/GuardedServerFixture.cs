namespace Zimbrel.RewardServer.Tests;

/// <summary>A server with the registration, referral and help guards on, as a deployed server has them.</summary>
public sealed class GuardedServerFixture : ServerFixture
{
    public const int ReferralsPerDay = 2;
    public const int QueriesPerHour = 6;
    public const int QueryMaxLength = 50;
    public const int HistoryRows = 5;

    protected override void Configure(RewardServerOptions options)
    {
        options.Settings["RewardServer:AccountsPerDevice"] = "1";
        options.Settings["RewardServer:AccountsPerMobile"] = "1";
        options.Settings["RewardServer:ReferralsPerDay"] = $"{ReferralsPerDay}";
        options.Settings["RewardServer:QueriesPerHour"] = $"{QueriesPerHour}";
        options.Settings["RewardServer:QueryMaxLength"] = $"{QueryMaxLength}";
        options.Settings["RewardServer:HistoryRows"] = $"{HistoryRows}";
    }

    private static int _mobiles;

    /// <summary>A mobile number no other test of this server uses.</summary>
    public static string NewMobile() => $"9{Interlocked.Increment(ref _mobiles):D9}";
}
