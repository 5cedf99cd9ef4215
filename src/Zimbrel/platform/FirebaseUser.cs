namespace Zimbrel.Platform;

/// <summary>The identity Firebase signed in: its user id, e-mail address and display name.</summary>
public sealed record FirebaseUser(string UserId, string Email, string DisplayName);
