using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>The unread badge on the inbox icon and its count text.</summary>
public sealed record NotificationBadge(GameObject RedPortionForCount, Label Count);
