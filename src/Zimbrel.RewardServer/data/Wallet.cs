namespace Zimbrel.RewardServer.Data;

/// <summary>A balance as read inside the transaction that last changed it.</summary>
internal sealed record Wallet(long UserId, long Balance, long Earned);
