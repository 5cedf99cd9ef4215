namespace Zimbrel.RewardServer.Data;

/// <summary>The wallets a plan pays out to, spelled as the app compares them.</summary>
internal static class PaymentTypes
{
    public const string Paytm = "paytm";
    public const string Paypal = "paypal";
}
