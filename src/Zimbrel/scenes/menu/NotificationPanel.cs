using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>The inbox panel's parts, for the scene builder to link.</summary>
public sealed record NotificationPanel(GameObject Root, GameObject EmptyLabel, GameObject Rows, GameObject NotificationElement);
