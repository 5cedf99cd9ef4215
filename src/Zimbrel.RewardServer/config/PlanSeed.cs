namespace Zimbrel.RewardServer.Config;

/// <summary>A withdrawal plan: <see cref="Coins"/> turned into <see cref="Rupees"/> paid to a wallet.</summary>
public sealed class PlanSeed
{
    public int Id { get; set; }
    public int Coins { get; set; }
    /// <summary>The amount paid out, as shown to the player ("10", "1 USD").</summary>
    public string Rupees { get; set; } = "";
    /// <summary>"paytm" or "paypal".</summary>
    public string PaymentType { get; set; } = "";
    public bool Active { get; set; } = true;
}
