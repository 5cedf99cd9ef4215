using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Server;

namespace Zimbrel.Scenes;

/// <summary>
/// Adds the connectivity probe to a scene in one call: the probe and its no-connection popup on a
/// canvas of its own that draws over the scene's other canvases. The popup is hidden at start;
/// its child 0 is the card whose first label is the message, and its check-again button asks the
/// probe to check again.
/// </summary>
public static class ConnectionProbeBuilder
{
    public const string POPUP_NAME = "NoConnectionPopup";
    public const string CHECK_AGAIN_NAME = "CheckAgain";
    public const string MESSAGE = "Zimbrel cannot reach its reward server. Check your connection, then try again.";

    /// <summary>Above the scene's own canvases and its dialogs.</summary>
    public const int SORT_ORDER = 100;

    private static readonly ColorF _ink = new(0.16f, 0.17f, 0.22f, 1f);
    private static readonly ColorF _muted = new(0.40f, 0.42f, 0.48f, 1f);
    private static readonly ColorF _accent = new(0.29f, 0.56f, 0.89f, 1f);

    /// <param name="scene">The scene being built.</param>
    /// <param name="probeAddress">The page to fetch; none takes the setting or the reward server's health address.</param>
    public static CheckDataConnection Add(SceneBuilder scene, string? probeAddress = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = scene.CreateObject("ConnectionCanvas");
        canvas.AddComponent<UiCanvas>(c => c.SortOrder = SORT_ORDER);
        canvas.AddComponent<UiRect>(r => r.Stretch());

        var popup = scene.CreateObject(POPUP_NAME, canvas);
        popup.AddComponent<UiRect>(r => r.Stretch());

        // The dimmed backdrop takes every press, so nothing behind the popup can be used.
        popup.AddComponent<UiImage>(i => i.Color = new ColorF(0.04f, 0.05f, 0.08f, 0.62f));

        var card = scene.CreateObject("Card", popup);
        card.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 500f)));
        card.AddComponent<UiImage>(i =>
        {
            i.Color = new ColorF(1f, 1f, 1f, 0.98f);
            i.CornerRadius = 36f;
        });

        var message = Text(scene, card, "Message", MESSAGE, 32f, _muted, bold: false);
        message.WordWrap = true;
        message.Alignment = TextAlign.TopCenter;
        Place(message, new Vector2(0f, 225f), new Vector2(520f, 150f));
        var title = Text(scene, card, "Title", "No connection", 48f, _ink, bold: true);
        Place(title, new Vector2(0f, 90f), new Vector2(520f, 64f));

        var button = scene.CreateObject(CHECK_AGAIN_NAME, card);
        button.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 0f), new Vector2(0f, 400f), new Vector2(400f, 96f)));
        button.AddComponent<UiImage>(i =>
        {
            i.Color = _accent;
            i.CornerRadius = 48f;
        });
        var press = button.AddComponent<Button>();
        var caption = Text(scene, button, "Text", "Check again", 38f, ColorF.White, bold: true);
        caption.GameObject.GetComponent<UiRect>()!.Stretch();
        popup.SetActive(false);

        var probe = scene.CreateObject("CheckDataConnection").AddComponent<CheckDataConnection>(p =>
        {
            p.popupToDisplay = popup;
            p.probeAddress = probeAddress;
        });
        press.OnClick.AddListener(probe.CheckAgainInternetConnection);
        return probe;
    }

    private static Label Text(SceneBuilder scene, GameObject parent, string name, string text, float size, ColorF color, bool bold)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>();
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.Alignment = TextAlign.MiddleCenter;
        });
    }

    private static void Place(Label label, Vector2 position, Vector2 size) =>
        label.GameObject.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), position, size);
}
