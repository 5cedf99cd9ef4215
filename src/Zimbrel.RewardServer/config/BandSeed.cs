using System.Text.Json.Serialization;

namespace Zimbrel.RewardServer.Config;

/// <summary>A reward band: a round scoring from <see cref="Min"/> to <see cref="Max"/> earns <see cref="Coins"/>.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BandSeed
{
    [JsonRequired]
    public int Min { get; set; }
    [JsonRequired]
    public int Max { get; set; }
    [JsonRequired]
    public int Coins { get; set; }
}
