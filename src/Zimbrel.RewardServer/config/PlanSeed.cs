using System.Text.Json.Serialization;

namespace Zimbrel.RewardServer.Config;

/// <summary>A withdrawal plan: <see cref="Coins"/> turned into <see cref="Rupees"/> paid to a wallet.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class PlanSeed
{
    [JsonRequired]
    public int Id { get; set; }
    [JsonRequired]
    public int Coins { get; set; }
    /// <summary>The amount paid out, as shown to the player ("10", "1 USD").</summary>
    [JsonRequired]
    public string Rupees { get; set; } = "";
    /// <summary>"paytm" or "paypal".</summary>
    [JsonRequired]
    public string PaymentType { get; set; } = "";
    public bool Active { get; set; } = true;
}
