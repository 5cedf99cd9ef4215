using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Platform.House;

/// <summary>The few UI pieces the house adverts are made of, and their palette (the app's theme, as the studio's own adverts).</summary>
internal static class HouseAdUi
{
    public static readonly ColorF Ink = Theme.Ink;
    public static readonly ColorF Muted = Theme.InkMuted;
    public static readonly ColorF Card = Theme.Surface;
    public static readonly ColorF Badge = Theme.Coin;
    public static readonly ColorF Scrim = new(0.03f, 0.04f, 0.07f, 1f);
    public static readonly ColorF Glass = new(1f, 1f, 1f, 0.16f);
    /// <summary>How far a full-window screen's backing reaches past the canvas (reference pixels).</summary>
    public const float BEYOND_CANVAS = 4000f;

    public static readonly ColorF Reward = Theme.Success;

    /// <summary>The text colour that reads on a fill of <paramref name="fill"/>: ink on light fills, white on dark ones.</summary>
    public static ColorF InkOn(ColorF fill) => Luminance(fill) > 0.7f ? Ink : ColorF.White;

    /// <summary><paramref name="accent"/> darkened until it reads as text on white.</summary>
    public static ColorF Readable(ColorF accent)
    {
        var c = accent with { A = 1f };
        while (Luminance(c) > 0.42f)
        {
            c = new ColorF(c.R * 0.85f, c.G * 0.85f, c.B * 0.85f, 1f);
        }

        return c;
    }

    /// <summary>An element between two corners measured from the parent's top-left (reference pixels).</summary>
    public static GameObject Element(GameObject parent, string name, Vector2 min, Vector2 max, Vector2 anchorMin = default, Vector2? anchorMax = null)
    {
        var o = parent.Runtime.CreateObject(name, parent);
        o.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax ?? anchorMin;
            r.OffsetMin = min;
            r.OffsetMax = max;
        });
        return o;
    }

    /// <summary>
    /// A full-window screen: its content on the canvas, its backing reaching past the canvas's
    /// edges into the bars a window of another shape leaves beside it, so nothing shows around it.
    /// </summary>
    public static GameObject Screen(GameObject canvas, string name, ColorF color)
    {
        var o = canvas.Runtime.CreateObject(name, canvas);
        o.AddComponent<UiRect>(r => r.Stretch());
        var backing = canvas.Runtime.CreateObject("Backing", o);
        backing.AddComponent<UiRect>(r => r.Stretch(-BEYOND_CANVAS));
        backing.AddComponent<UiImage>(i => i.Color = color);
        return o;
    }

    public static UiImage Box(GameObject element, ColorF color, float radius = 0f, Sprite? sprite = null)
    {
        return element.AddComponent<UiImage>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.Sprite = sprite;
        });
    }

    public static Label Text(GameObject element, string text, float size, ColorF color, bool bold = false, TextAlign align = TextAlign.MiddleLeft)
    {
        return element.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.Alignment = align;
            l.RichText = false;
        });
    }

    /// <summary>A text filling <paramref name="parent"/>'s element.</summary>
    public static Label Caption(GameObject parent, string text, float size, ColorF color, bool bold = true, TextAlign align = TextAlign.MiddleCenter)
    {
        var o = parent.Runtime.CreateObject("Text", parent);
        o.AddComponent<UiRect>(r => r.Stretch());
        return Text(o, text, size, color, bold, align);
    }

    public static Button Control(GameObject element, ColorF color, float radius, Action onClick)
    {
        Box(element, color, radius);
        var button = element.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    private static float Luminance(ColorF c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);

    /// <summary>The small "Ad" mark every house advert carries.</summary>
    public static void AdBadge(GameObject parent, Vector2 topLeft, float height)
    {
        var badge = Element(parent, "AdBadge", topLeft, topLeft + new Vector2(height * 1.6f, height));
        Box(badge, Badge, height * 0.25f);
        Caption(badge, "Ad", height * 0.62f, Ink);
    }
}
