namespace Zimbrel.RewardServer.Config;

/// <summary>An app offered for an install reward; the package name is its identity.</summary>
public sealed class OfferSeed
{
    public string Package { get; set; } = "";
    public string Name { get; set; } = "";
    public string Url { get; set; } = "";
    public int Coins { get; set; }
    /// <summary>Inactive offers are no longer shown or credited; past rewards stay.</summary>
    public bool Active { get; set; } = true;
}
