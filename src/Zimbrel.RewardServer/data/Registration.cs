namespace Zimbrel.RewardServer.Data;

/// <summary>What a registration form carries, decoded.</summary>
internal sealed record Registration(
    string DisplayName, string Email, string Mobile, string DeviceId, string DeviceId2,
    string GoogleUserId, string ReferralCode);
