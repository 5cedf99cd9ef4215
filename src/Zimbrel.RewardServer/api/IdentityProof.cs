namespace Zimbrel.RewardServer.Api;

/// <summary>What a verified id token says about its holder: the Google user id and e-mail address.</summary>
internal sealed record IdentityProof(string GoogleUserId, string Email, DateTimeOffset Expires)
{
    /// <summary>Whether the form's identity fields, where the call has them, name this holder.</summary>
    public bool Matches(string? googleUserId, string? email) =>
        (googleUserId is null || string.Equals(googleUserId.Trim(), GoogleUserId, StringComparison.Ordinal))
        && (email is null || string.Equals(email.Trim(), Email, StringComparison.OrdinalIgnoreCase));
}
