using System.Numerics;
using Zimbrel.Engine.Scenes;
using Zimbrel.Server;
using Zimbrel.Ui;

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
    public const string MESSAGE = CheckDataConnection.NO_CONNECTION;

    /// <summary>Above the scene's own canvases and its dialogs.</summary>
    public const int SORT_ORDER = 100;

    private static readonly Vector2 _center = new(0.5f, 0.5f);

    /// <param name="scene">The scene being built.</param>
    /// <param name="probeAddress">The page to fetch; none takes the setting or the reward server's health address.</param>
    public static CheckDataConnection Add(SceneBuilder scene, string? probeAddress = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = Widgets.Canvas(scene.Runtime, "ConnectionCanvas", SORT_ORDER);

        // The scrim takes every press, so nothing behind the popup can be used.
        var popup = scene.CreateObject(POPUP_NAME, canvas);
        popup.AddComponent<Engine.UI.UiRect>(r => r.Stretch());
        popup.AddComponent<Engine.UI.UiImage>(i => i.Color = Theme.Scrim);

        var card = Widgets.Card(popup, "Card").At(_center, Vector2.Zero, new Vector2(620f, 600f)).GameObject;
        Widgets.Text(card, "Message", MESSAGE, Theme.BodySize, Theme.InkMuted).AtTop(225f, new Vector2(560f, 210f));
        Widgets.Text(card, "Title", "No connection", Theme.HeadingSize, bold: true).AtTop(150f, new Vector2(540f, 60f));
        Widgets.Icon(card, "Sign", Icon.Warning, size: 96f).AtTop(44f, new Vector2(96f, 96f));
        var press = Widgets.Button(card, CHECK_AGAIN_NAME, "Check again", ButtonKind.Primary)
            .AtBottom(Theme.SpaceXl, new Vector2(400f, Theme.ButtonHeight));
        popup.SetActive(false);

        var probe = scene.CreateObject("CheckDataConnection").AddComponent<CheckDataConnection>(p =>
        {
            p.popupToDisplay = popup;
            p.probeAddress = probeAddress;
        });
        press.OnClick.AddListener(probe.CheckAgainInternetConnection);
        return probe;
    }
}
