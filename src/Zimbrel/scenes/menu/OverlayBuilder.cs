using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The hub's overlays: the exit dialog, the loader, the back control over the panel headers and
/// the server-call error dialog (child 0 its message text, child 1 its retry button). All hidden
/// at start; built after the panels so they draw over them.
/// </summary>
public static class OverlayBuilder
{
    public const string EXIT_TITLE = "Leave Zimbrel?";
    public const string EXIT_TEXT = "Your coins are safe in your wallet.";

    public static HubOverlays Build(SceneBuilder scene, GameObject canvas)
    {
        var exit = HubUi.Stretched(scene, canvas, "DialogExit");
        HubUi.Fill(exit, HubUi.Shade);
        var card = HubUi.Element(scene, exit, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 420f));
        HubUi.Fill(card, HubUi.Card, 40f);
        HubUi.TextAt(scene, card, "Title", EXIT_TITLE, 50f, HubUi.Ink, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(540f, 80f), bold: true);
        HubUi.TextAt(scene, card, "Text", EXIT_TEXT, 32f, HubUi.Muted, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(540f, 60f));
        var stay = HubUi.Button(scene, card, "Stay", "Stay", HubUi.Calm, new Vector2(0.5f, 1f), new Vector2(-135f, -90f), new Vector2(250f, HubUi.BUTTON_HEIGHT));
        var quit = HubUi.Button(scene, card, "Quit", "Quit", HubUi.Danger, new Vector2(0.5f, 1f), new Vector2(135f, -90f), new Vector2(250f, HubUi.BUTTON_HEIGHT));
        exit.SetActive(false);

        var loader = HubUi.Stretched(scene, canvas, "Loader");
        HubUi.Fill(loader, HubUi.Shade);
        var spinner = HubUi.Element(scene, loader, "Spinner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160f, 160f));
        HubUi.Fill(spinner, new ColorF(1f, 1f, 1f, 0.95f), 36f);
        var dot = HubUi.Element(scene, spinner, "Dot", new Vector2(0.5f, 0.5f), new Vector2(0f, -34f), new Vector2(36f, 36f));
        HubUi.Fill(dot, HubUi.Accent, 18f);
        HubUi.TextAt(scene, loader, "Text", "Please wait\u2026", 34f, ColorF.White, new Vector2(0.5f, 0.5f), new Vector2(0f, 140f), new Vector2(500f, 60f));
        loader.SetActive(false);

        // Over the loader: a slow call never keeps the player from leaving the page.
        var back = HubUi.Element(scene, canvas, "btnBack", Vector2.Zero, new Vector2(75f, HubUi.HEADER_HEIGHT / 2f), new Vector2(110f, 110f));
        HubUi.Fill(back, new ColorF(1f, 1f, 1f, 0.18f), 55f);
        var backButton = back.AddComponent<Button>();
        HubUi.Text(scene, back, "Text", "\u2190", 60f, ColorF.White, bold: true);
        back.SetActive(false);

        // Child 0 the card carrying the message, child 1 the retry button: the server call task relies on both.
        var error = HubUi.Stretched(scene, canvas, "ErrorDialog");
        HubUi.Fill(error, HubUi.Shade);
        var errorCard = HubUi.Element(scene, error, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 440f));
        HubUi.Fill(errorCard, HubUi.Card, 40f);
        HubUi.TextAt(scene, errorCard, "Title", "Something went wrong", 44f, HubUi.Ink, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(540f, 70f), bold: true);
        HubUi.TextAt(scene, errorCard, "Message", string.Empty, 30f, HubUi.Muted, new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(540f, 150f));
        HubUi.Button(scene, error, "Retry", "Try again", HubUi.Accent, new Vector2(0.5f, 0.5f), new Vector2(0f, 140f), new Vector2(320f, HubUi.BUTTON_HEIGHT));
        error.SetActive(false);

        return new HubOverlays(backButton, exit, stay, quit, loader, spinner, error);
    }
}
