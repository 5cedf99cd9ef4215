using Zimbrel.Engine.Rendering;

namespace Zimbrel.Platform;

/// <summary>A notification posted on the device itself: texts, icons, tint and delay.</summary>
public sealed record LocalNotification(string Title, string Body, string SmallIcon, string LargeIcon, Color32 Color, TimeSpan Delay);
