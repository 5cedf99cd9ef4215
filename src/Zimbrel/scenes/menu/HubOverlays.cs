using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>What <see cref="OverlayBuilder"/> made, for the scene builder to link.</summary>
public sealed record HubOverlays(Button Back, GameObject DialogExit, Button Stay, Button Quit, GameObject Loader, GameObject ErrorDialog, Button ErrorClose);
