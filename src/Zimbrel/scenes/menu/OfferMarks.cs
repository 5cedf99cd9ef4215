using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The two marks of an offer row, painted in their final colours: a green disc with a tick for a
/// rewarded app, a blue disc with a downward arrow for one still to install. Made once per process.
/// </summary>
public static class OfferMarks
{
    public const int SIZE = 96;

    private static readonly Lazy<Sprite> _downloaded = new(() => Paint("downloaded", new Vector4(0.18f, 0.71f, 0.45f, 1f), Tick));
    private static readonly Lazy<Sprite> _downloade = new(() => Paint("downloade", new Vector4(0.29f, 0.56f, 0.89f, 1f), Arrow));

    public static Sprite Downloaded => _downloaded.Value;

    public static Sprite Downloade => _downloade.Value;

    // A disc of the colour with the white shape on it; distances are in units of the sprite's side.
    private static Sprite Paint(string name, Vector4 colour, Func<Vector2, float> shape)
    {
        var pixels = new Color32[SIZE * SIZE];
        var centre = new Vector2(0.5f, 0.5f);
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                var p = new Vector2((x + 0.5f) / SIZE, (y + 0.5f) / SIZE);
                var disc = Math.Clamp(0.5f - ((Vector2.Distance(p, centre) - 0.46f) * SIZE), 0f, 1f);
                var ink = Math.Clamp(0.5f - (shape(p) * SIZE), 0f, 1f);
                var c = Vector4.Lerp(colour, Vector4.One, ink);
                pixels[(y * SIZE) + x] = new Color32((byte)(c.X * 255f), (byte)(c.Y * 255f), (byte)(c.Z * 255f), (byte)(disc * 255f));
            }
        }

        return Sprite.FromPixels(name, SIZE, SIZE, pixels);
    }

    private static float Tick(Vector2 p) =>
        MathF.Min(Segment(p, new(0.29f, 0.52f), new(0.44f, 0.67f)), Segment(p, new(0.44f, 0.67f), new(0.72f, 0.36f))) - 0.045f;

    private static float Arrow(Vector2 p)
    {
        var stem = Segment(p, new(0.5f, 0.26f), new(0.5f, 0.62f));
        var head = MathF.Min(Segment(p, new(0.33f, 0.5f), new(0.5f, 0.67f)), Segment(p, new(0.67f, 0.5f), new(0.5f, 0.67f)));
        var tray = Segment(p, new(0.32f, 0.76f), new(0.68f, 0.76f));
        return MathF.Min(MathF.Min(stem, head), tray) - 0.04f;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }
}
