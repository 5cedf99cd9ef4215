using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The hub's small pictures, drawn in code as white shapes with soft edges (tinted by the image
/// colour): the speaker with sound waves and crossed out, the chosen and the other wallet option.
/// Made once per process and shared; sprites are immutable.
/// </summary>
public static class HubIcons
{
    public const int SIZE = 96;

    private static readonly Lazy<Sprite> _soundOn = new(() => Paint("checkaudio", SoundOn));
    private static readonly Lazy<Sprite> _soundOff = new(() => Paint("checknoaudio", SoundOff));
    private static readonly Lazy<Sprite> _select = new(() => PaintOption("select", selected: true));
    private static readonly Lazy<Sprite> _noselect = new(() => PaintOption("noselect", selected: false));

    public static Sprite SoundOnIcon => _soundOn.Value;

    public static Sprite SoundOffIcon => _soundOff.Value;

    /// <summary>Size of the wallet option cards.</summary>
    public const int OPTION_WIDTH = 300;
    public const int OPTION_HEIGHT = 110;

    /// <summary>The chosen wallet option: a card with a bold blue border and a filled radio dot on the left.</summary>
    public static Sprite SelectIcon => _select.Value;

    /// <summary>The other wallet option: a card with a thin grey border and an empty ring.</summary>
    public static Sprite NoSelectIcon => _noselect.Value;

    // Coverage of a pixel centre p (0..1 square) by a shape, from its signed distance in pixels.
    private static Sprite Paint(string name, Func<Vector2, float> distance)
    {
        var pixels = new Color32[SIZE * SIZE];
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                var p = new Vector2((x + 0.5f) / SIZE, (y + 0.5f) / SIZE);
                var d = distance(p) * SIZE;
                var alpha = Math.Clamp(0.5f - d, 0f, 1f);
                pixels[(y * SIZE) + x] = new Color32(255, 255, 255, (byte)(alpha * 255f));
            }
        }

        return Sprite.FromPixels(name, SIZE, SIZE, pixels);
    }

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

    private static float SoundOn(Vector2 p)
    {
        var waves = MathF.Min(Arc(p, 0.17f), Arc(p, 0.3f));
        return MathF.Min(Speaker(p), waves);
    }

    private static float SoundOff(Vector2 p)
    {
        var cross = MathF.Min(Segment(p, new(0.6f, 0.36f), new(0.86f, 0.64f)), Segment(p, new(0.6f, 0.64f), new(0.86f, 0.36f))) - 0.035f;
        return MathF.Min(Speaker(p), cross);
    }

    // A box and a cone opening to the right.
    private static float Speaker(Vector2 p)
    {
        var box = Box(p, new(0.24f, 0.5f), new(0.07f, 0.1f));
        var t = Math.Clamp((p.X - 0.28f) / 0.2f, 0f, 1f);
        var halfHeight = 0.1f + (t * 0.16f);
        var cone = MathF.Max(MathF.Abs(p.Y - 0.5f) - halfHeight, MathF.Max(0.28f - p.X, p.X - 0.48f));
        return MathF.Min(box, cone);
    }

    // The right half of a ring about the speaker's mouth.
    private static float Arc(Vector2 p, float radius)
    {
        var centre = new Vector2(0.48f, 0.5f);
        var ring = MathF.Abs(Vector2.Distance(p, centre) - radius) - 0.03f;
        var side = MathF.Abs(p.Y - 0.5f) - ((p.X - 0.5f) * 1.2f);
        return MathF.Max(ring, MathF.Max(side, 0.52f - p.X));
    }

    private static float Box(Vector2 p, Vector2 centre, Vector2 half)
    {
        var d = Vector2.Abs(p - centre) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }
}
