using System.Text.Json.Serialization;

namespace Zimbrel.RewardServer.Config;

/// <summary>An app offered for an install reward; the package name is its identity.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class OfferSeed
{
    [JsonRequired]
    public string Package { get; set; } = "";
    [JsonRequired]
    public string Name { get; set; } = "";
    [JsonRequired]
    public string Url { get; set; } = "";
    [JsonRequired]
    public int Coins { get; set; }
    /// <summary>Inactive offers are no longer shown or credited; past rewards stay.</summary>
    public bool Active { get; set; } = true;
}
