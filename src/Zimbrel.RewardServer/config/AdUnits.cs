using System.Text.Json.Serialization;

namespace Zimbrel.RewardServer.Config;

/// <summary>The advert unit ids the app stores and asks its advert stand-ins for.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class AdUnits
{
    [JsonRequired]
    public string GoogleAppId { get; set; } = "";
    [JsonRequired]
    public string BannerId { get; set; } = "";
    [JsonRequired]
    public string InterstitialId { get; set; } = "";
    [JsonRequired]
    public string VideoId { get; set; } = "";
    [JsonRequired]
    public string NativeId { get; set; } = "";
}
