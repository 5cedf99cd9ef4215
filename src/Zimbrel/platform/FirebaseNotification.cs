namespace Zimbrel.Platform;

/// <summary>The notification payload of a push message; the intake never reads its texts.</summary>
public sealed record FirebaseNotification(string? Title, string? Body);
