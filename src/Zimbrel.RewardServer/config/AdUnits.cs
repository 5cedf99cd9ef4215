namespace Zimbrel.RewardServer.Config;

/// <summary>The advert unit ids the app stores and asks its advert stand-ins for.</summary>
public sealed class AdUnits
{
    public string GoogleAppId { get; set; } = "";
    public string BannerId { get; set; } = "";
    public string InterstitialId { get; set; } = "";
    public string VideoId { get; set; } = "";
    public string NativeId { get; set; } = "";
}
