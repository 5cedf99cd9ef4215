using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The hub's overlays, built after the panels so they draw over them: the exit dialog, the
/// loader, the shared back control over the panel headers, and the server-call error dialog
/// (child 0 its message, child 1 its retry button). All hidden at start.
/// </summary>
public static class OverlayBuilder
{
    public const string EXIT_TITLE = "Leave Zimbrel?";
    public const string EXIT_TEXT = "Your coins stay safe in your wallet.";

    public static HubOverlays Build(GameObject canvas)
    {
        var exit = Widgets.ConfirmDialog(canvas, "DialogExit", EXIT_TITLE, EXIT_TEXT, "Quit", "Stay");
        var loader = Widgets.Loader(canvas);

        // Over the loader: a slow call never keeps the player from leaving the page.
        var back = Widgets.BackButton(canvas);
        back.GameObject.SetActive(false);

        var error = Widgets.ErrorDialog(canvas);
        return new HubOverlays(back, exit.Root, exit.Cancel, exit.Confirm, loader, error.Root, error.Cancel);
    }
}
