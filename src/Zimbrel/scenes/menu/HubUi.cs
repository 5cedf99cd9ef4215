using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The pieces the hub's screens are built from, on the 720 x 1280 reference canvas: texts,
/// buttons, cards and titled panel sheets, with the hub's palette. Runs during a scene build.
/// </summary>
public static class HubUi
{
    public static readonly ColorF Ink = new(0.13f, 0.14f, 0.19f, 1f);
    public static readonly ColorF Muted = new(0.42f, 0.44f, 0.51f, 1f);
    public static readonly ColorF Sheet = new(0.95f, 0.96f, 0.98f, 1f);
    public static readonly ColorF Card = ColorF.White;
    public static readonly ColorF Accent = new(0.98f, 0.55f, 0.25f, 1f);
    public static readonly ColorF Calm = new(0.29f, 0.56f, 0.89f, 1f);
    public static readonly ColorF Glass = new(0.06f, 0.07f, 0.11f, 0.32f);
    public static readonly ColorF Shade = new(0.04f, 0.05f, 0.08f, 0.6f);
    public static readonly ColorF Gold = new(1f, 0.78f, 0.2f, 1f);
    public static readonly ColorF Danger = new(0.86f, 0.27f, 0.27f, 1f);

    public const float BUTTON_HEIGHT = 104f;
    public const float HEADER_HEIGHT = 150f;

    public static UiRect Rect(GameObject o) => o.GetComponent<UiRect>()
        ?? throw new InvalidOperationException($"'{o.Name}' has no rectangle.");

    public static GameObject Element(SceneBuilder scene, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => r.Place(anchor, position, size));
        return o;
    }

    public static GameObject Stretched(SceneBuilder scene, GameObject parent, string name)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => r.Stretch());
        return o;
    }

    public static UiImage Fill(GameObject o, ColorF color, float radius = 0f) =>
        o.AddComponent<UiImage>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
        });

    public static Label Text(SceneBuilder scene, GameObject parent, string name, string text, float size, ColorF color, bool bold = false, TextAlign align = TextAlign.MiddleCenter)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => r.Stretch());
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.Alignment = align;
        });
    }

    public static Label TextAt(SceneBuilder scene, GameObject parent, string name, string text, float size, ColorF color, Vector2 anchor, Vector2 position, Vector2 box, bool bold = false, TextAlign align = TextAlign.MiddleCenter)
    {
        var label = Text(scene, parent, name, text, size, color, bold, align);
        Rect(label.GameObject).Place(anchor, position, box);
        return label;
    }

    /// <summary>A rounded button with a centred caption as its only child.</summary>
    public static Button Button(SceneBuilder scene, GameObject parent, string name, string caption, ColorF color, Vector2 anchor, Vector2 position, Vector2 size, ColorF? textColor = null)
    {
        var o = Element(scene, parent, name, anchor, position, size);
        Fill(o, color, Math.Min(size.Y / 2f, 36f));
        var button = o.AddComponent<Button>();
        Text(scene, o, "Text", caption, Math.Min(40f, size.Y * 0.4f), textColor ?? ColorF.White, bold: true);
        return button;
    }

    /// <summary>
    /// A full-canvas panel sheet with a header holding its title (the back control lies over the
    /// header's left end); returns the panel and its body, the area under the header.
    /// </summary>
    public static (GameObject Panel, GameObject Body) Panel(SceneBuilder scene, GameObject canvas, string name, string title)
    {
        var panel = Stretched(scene, canvas, name);
        Fill(panel, Sheet);
        var body = scene.CreateObject("Body", panel);
        body.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.OffsetMin = new Vector2(0f, HEADER_HEIGHT);
            r.OffsetMax = Vector2.Zero;
        });

        var header = TopBand(scene, panel, "Header", 0f, HEADER_HEIGHT);
        Fill(header, Calm);
        Text(scene, header, "Title", title, 46f, ColorF.White, bold: true);
        panel.SetActive(false);
        return (panel, body);
    }

    /// <summary>A band across the full width of the parent, <paramref name="height"/> tall, <paramref name="top"/> below its top edge.</summary>
    public static GameObject TopBand(SceneBuilder scene, GameObject parent, string name, float top, float height)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(1f, 0f);
            r.OffsetMin = new Vector2(0f, top);
            r.OffsetMax = new Vector2(0f, top + height);
        });
        return o;
    }

    /// <summary>A quiet centred note in an otherwise empty page.</summary>
    public static Label EmptyNote(SceneBuilder scene, GameObject body, string text) =>
        TextAt(scene, body, "Empty", text, 34f, Muted, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 200f));
}
