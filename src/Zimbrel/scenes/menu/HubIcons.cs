using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The hub's wallet option cards, drawn in code in their final colours: the chosen and the other
/// option. Made once per process and shared; sprites are immutable.
/// </summary>
public static class HubIcons
{
    private static readonly Lazy<Sprite> _select = new(() => PaintOption("select", selected: true));
    private static readonly Lazy<Sprite> _noselect = new(() => PaintOption("noselect", selected: false));

    /// <summary>Size of the wallet option cards.</summary>
    public const int OPTION_WIDTH = 300;
    public const int OPTION_HEIGHT = 110;

    /// <summary>The chosen wallet option: a card with a bold blue border and a filled radio dot on the left.</summary>
    public static Sprite SelectIcon => _select.Value;

    /// <summary>The other wallet option: a card with a thin grey border and an empty ring.</summary>
    public static Sprite NoSelectIcon => _noselect.Value;

    // A white card with a border and a radio mark, in its final colours (the image colour stays white).
    private static Sprite PaintOption(string name, bool selected)
    {
        const int w = OPTION_WIDTH, h = OPTION_HEIGHT;
        var accent = new Vector4(0.29f, 0.56f, 0.89f, 1f);
        var grey = new Vector4(0.78f, 0.8f, 0.85f, 1f);
        var border = selected ? accent : grey;
        var fill = selected ? new Vector4(0.93f, 0.96f, 1f, 1f) : Vector4.One;
        var borderWidth = selected ? 5f : 3f;
        var pixels = new Color32[w * h];
        var half = new Vector2(w / 2f, h / 2f);
        var dot = new Vector2(52f, h / 2f);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var card = Box(p, half, half - new Vector2(24f, 24f)) - 22f;
                var inside = Math.Clamp(0.5f - card, 0f, 1f);
                var edge = Math.Clamp(0.5f - MathF.Abs(card + (borderWidth / 2f)) + (borderWidth / 2f), 0f, 1f);
                var r = Vector2.Distance(p, dot);
                var ring = Math.Clamp(0.5f - (MathF.Abs(r - 17f) - 2.5f), 0f, 1f);
                var core = selected ? Math.Clamp(0.5f - (r - 9f), 0f, 1f) : 0f;
                var mark = MathF.Max(ring, core);
                var colour = Vector4.Lerp(fill, border, MathF.Max(edge, mark));
                pixels[(y * w) + x] = ToColor(colour, inside);
            }
        }

        return Sprite.FromPixels(name, w, h, pixels);
    }

    private static Color32 ToColor(Vector4 c, float alpha) =>
        new((byte)(c.X * 255f), (byte)(c.Y * 255f), (byte)(c.Z * 255f), (byte)(alpha * 255f));

    private static float Box(Vector2 p, Vector2 centre, Vector2 half)
    {
        var d = Vector2.Abs(p - centre) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }
}
