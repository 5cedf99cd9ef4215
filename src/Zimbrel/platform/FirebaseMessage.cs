namespace Zimbrel.Platform;

/// <summary>
/// A push message as the messaging service hands it over: its data map, its notification payload
/// (null when it carries none) and whether the player opened the app by tapping its system
/// notification. <see cref="MessageId"/> is the feed's event id.
/// </summary>
public sealed record FirebaseMessage(
    string MessageId,
    IReadOnlyDictionary<string, string> Data,
    FirebaseNotification? Notification = null,
    bool NotificationOpened = false);
