using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer.Data;

/// <summary>The registration guards from the settings; 0 turns a guard off.</summary>
internal sealed record RegistrationRules(int AccountsPerDevice, int AccountsPerMobile, int PerAddress, int WindowSeconds)
{
    public static RegistrationRules From(RewardServerSettings settings) => new(
        settings.AccountsPerDevice, settings.AccountsPerMobile, settings.RegistrationsPerAddress, settings.RegistrationWindowSeconds);

    /// <summary>No guards, for tests that make accounts directly.</summary>
    public static RegistrationRules None { get; } = new(0, 0, 0, 1);
}
