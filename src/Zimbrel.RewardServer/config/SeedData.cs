namespace Zimbrel.RewardServer.Config;

/// <summary>The <c>seed</c> section of the deployment file: what a fresh database starts with.</summary>
public sealed class SeedData
{
    /// <summary>Coins credited to a referrer when a new player registers with their code.</summary>
    public int ReferralBonus { get; set; }

    /// <summary>Advert unit ids handed to the app.</summary>
    public AdUnits AdUnits { get; set; } = new();

    /// <summary>Apps offered for an install reward, in display order.</summary>
    public List<OfferSeed> Offers { get; set; } = [];

    /// <summary>Score bands and the coins a round in each band earns.</summary>
    public List<BandSeed> Bands { get; set; } = [];

    /// <summary>Withdrawal plans.</summary>
    public List<PlanSeed> Plans { get; set; } = [];
}
