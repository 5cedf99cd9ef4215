using Zimbrel.Server;

namespace Zimbrel.Platform.House;

/// <summary>How the house adverts behave: whether they exist, how long a load takes, how often it fails, their pace.</summary>
public sealed record HouseAdSettings
{
    /// <summary>When false every load fails after its moment, and nothing is ever shown.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>Real seconds from a load request to its outcome.</summary>
    public double LoadSeconds { get; init; } = AppSettings.DEFAULT_AD_LOAD_SECONDS;

    /// <summary>Share of loads that fail, 0 to 1.</summary>
    public double FailShare { get; init; } = AppSettings.DEFAULT_AD_FAIL_SHARE;

    /// <summary>Real seconds before the interstitial's close control appears.</summary>
    public double CloseDelaySeconds { get; init; } = 2.5;

    /// <summary>Real seconds the rewarded video runs before its reward is granted.</summary>
    public double VideoSeconds { get; init; } = 6;

    /// <summary>Seeds the choice of failures and of the advertised product, so a run can be repeated (the app passes its --seed).</summary>
    public int Seed { get; init; } = 7;

    public static HouseAdSettings From(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new HouseAdSettings
        {
            Enabled = settings.HouseAds,
            LoadSeconds = settings.AdLoadSeconds,
            FailShare = settings.AdFailShare,
        };
    }
}
