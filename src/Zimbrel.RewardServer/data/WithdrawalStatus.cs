namespace Zimbrel.RewardServer.Data;

/// <summary>Withdrawal states as shown to the player.</summary>
internal static class WithdrawalStatus
{
    public const string Pending = "Pending";
    public const string Paid = "Paid";
    public const string Rejected = "Rejected";
}
