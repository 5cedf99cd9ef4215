using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>The offers panel's parts, for the scene builder to link.</summary>
public sealed record OfferPanel(GameObject Root, GameObject Rows, GameObject DownloadElement, GameObject EmptyLabel, Sprite Downloaded, Sprite Downloade);
