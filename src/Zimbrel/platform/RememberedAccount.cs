namespace Zimbrel.Platform;

/// <summary>An account the chooser offers again: what the player typed once.</summary>
public sealed record RememberedAccount(string DisplayName, string Email);
