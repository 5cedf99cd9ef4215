/*
 * Draws each icon from simple shapes on a small canvas the first time it is asked for, then serves
 * the cached sprite. Get is the way in: under one lock it looks in the dictionary and, on a miss,
 * has Draw paint the shapes and turns the canvas into a sprite. Draw works in coordinates from 0
 * to 1 with y growing downwards, and takes corner points from Star and ArcPoints where a shape
 * needs computed ones. IsColored has to agree with Draw, since it tells callers which icons must
 * not be tinted.
 */
using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>
/// The app's icons, drawn in code once per run on first use. Most are white, so an image's
/// colour tints them; the coin, the trophy and the warning sign carry their own colours (show
/// them with a white image colour).
/// </summary>
public static class Icons
{
    /// <summary>Pixel size of every icon sprite: crisp up to about twice the default window's size.</summary>
    public const int PIXELS = 128;

    /// <summary>
    /// Shared line width in the same unit as the points, where 1 is the icon's side: 0.095 of 128
    /// pixels is about 12 pixels.
    /// </summary>
    private const float Stroke = 0.095f;
    /// <summary>
    /// Guards _sprites, and is held while drawing too, so two threads asking for the same new icon
    /// cannot both draw it.
    /// </summary>
    private static readonly Lock _gate = new();
    /// <summary>
    /// Entries are never removed, so callers asking for the same icon share one sprite instance.
    /// </summary>
    private static readonly Dictionary<Icon, Sprite> _sprites = new();

    /// <summary>Whether <paramref name="icon"/> is drawn in its own colours rather than white.</summary>
    public static bool IsColored(Icon icon) => icon is Icon.Coin or Icon.Trophy or Icon.Warning;

    /// <summary>
    /// A sprite is stored only after drawing succeeds, so an exception leaves no entry and the next
    /// call tries again. A value without a case in Draw is cached as an untouched canvas, so a new
    /// icon needs its case there.
    /// </summary>
    public static Sprite Get(Icon icon)
    {
        lock (_gate)
        {
            if (!_sprites.TryGetValue(icon, out var sprite))
            {
                using var canvas = new IconCanvas(PIXELS);
                Draw(canvas, icon);
                sprite = canvas.ToSprite("icon-" + icon.ToString().ToLowerInvariant());
                _sprites.Add(icon, sprite);
            }

            return sprite;
        }
    }

    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// Order matters within a case: later shapes paint over earlier ones, and a cut must follow the
    /// shapes it opens.
    /// </summary>
    private static void Draw(IconCanvas c, Icon icon)
    {
        var w = ColorF.White;
        switch (icon)
        {
            case Icon.Back:
                c.Polyline(w, Stroke, P(0.8f, 0.5f), P(0.22f, 0.5f));
                c.Polyline(w, Stroke, P(0.46f, 0.26f), P(0.22f, 0.5f), P(0.46f, 0.74f));
                break;
            case Icon.Close:
                c.Polyline(w, Stroke, P(0.25f, 0.25f), P(0.75f, 0.75f));
                c.Polyline(w, Stroke, P(0.75f, 0.25f), P(0.25f, 0.75f));
                break;
            case Icon.Check:
                c.Polyline(w, Stroke * 1.1f, P(0.2f, 0.53f), P(0.41f, 0.73f), P(0.8f, 0.3f));
                break;
            case Icon.Coin:
                // The darker disc sits 0.06 lower than the bright one, so a rim of it shows below:
                // its bottom is at 0.97 against 0.91.
                c.Circle(P(0.5f, 0.53f), 0.44f, Theme.CoinDeep);
                c.Circle(P(0.5f, 0.47f), 0.44f, Theme.Coin);
                c.Ring(P(0.5f, 0.47f), 0.32f, 0.05f, Theme.CoinDeep);
                Star(c, P(0.5f, 0.48f), 0.2f, 0.085f, Theme.CoinDeep);
                c.Arc(P(0.5f, 0.47f), 0.38f, 200f, 250f, 0.05f, new ColorF(1f, 1f, 1f, 0.7f));
                break;
            case Icon.Speaker:
            case Icon.SpeakerMuted:
                c.Polygon(w, P(0.12f, 0.38f), P(0.3f, 0.38f), P(0.52f, 0.18f), P(0.52f, 0.82f), P(0.3f, 0.62f), P(0.12f, 0.62f));
                // Both speaker icons share the body above; only the waves or the cross at the
                // right differ.
                if (icon == Icon.Speaker)
                {
                    c.Arc(P(0.5f, 0.5f), 0.16f, -50f, 50f, 0.075f, w);
                    c.Arc(P(0.5f, 0.5f), 0.32f, -50f, 50f, 0.075f, w);
                }
                else
                {
                    c.Polyline(w, 0.08f, P(0.64f, 0.37f), P(0.88f, 0.63f));
                    c.Polyline(w, 0.08f, P(0.88f, 0.37f), P(0.64f, 0.63f));
                }

                break;
            case Icon.Bell:
                c.Circle(P(0.5f, 0.4f), 0.25f, w);
                c.Box(P(0.25f, 0.4f), P(0.75f, 0.7f), 0f, w);
                c.Box(P(0.14f, 0.66f), P(0.86f, 0.76f), 0.05f, w);
                c.Circle(P(0.5f, 0.84f), 0.08f, w);
                c.Circle(P(0.5f, 0.14f), 0.06f, w);
                break;
            case Icon.Wallet:
                c.BoxOutline(P(0.12f, 0.24f), P(0.88f, 0.8f), 0.1f, 0.085f, w);
                c.Box(P(0.56f, 0.42f), P(0.92f, 0.62f), 0.06f, w);
                // A hole rather than a painted dot, because a single tint colours the whole icon
                // and a dot would vanish into the flap.
                c.CutCircle(P(0.68f, 0.52f), 0.045f);
                break;
            case Icon.Gift:
                c.Box(P(0.14f, 0.34f), P(0.86f, 0.5f), 0.04f, w);
                c.Box(P(0.2f, 0.54f), P(0.8f, 0.88f), 0.04f, w);
                // Splits lid and box with a ribbon-wide gap. The bow's rings come afterwards
                // because they reach into the gap's path and would be cut as well.
                c.CutPolyline(0.1f, P(0.5f, 0.3f), P(0.5f, 0.92f));
                c.Ring(P(0.38f, 0.22f), 0.09f, 0.07f, w);
                c.Ring(P(0.62f, 0.22f), 0.09f, 0.07f, w);
                break;
            case Icon.Help:
                c.Ring(P(0.5f, 0.5f), 0.4f, 0.08f, w);
                // The hook's end at 90 degrees is (0.5, 0.4 + 0.13), exactly where the stem below
                // starts; move them together.
                c.Arc(P(0.5f, 0.4f), 0.13f, 180f, 90f, 0.085f, w);
                c.Polyline(w, 0.085f, P(0.5f, 0.53f), P(0.5f, 0.6f));
                c.Circle(P(0.5f, 0.74f), 0.055f, w);
                break;
            case Icon.Share:
                c.Polyline(w, 0.07f, P(0.72f, 0.24f), P(0.3f, 0.5f), P(0.72f, 0.76f));
                c.Circle(P(0.72f, 0.24f), 0.13f, w);
                c.Circle(P(0.3f, 0.5f), 0.13f, w);
                c.Circle(P(0.72f, 0.76f), 0.13f, w);
                break;
            case Icon.ChevronDown:
                c.Polyline(w, Stroke, P(0.25f, 0.38f), P(0.5f, 0.63f), P(0.75f, 0.38f));
                break;
            case Icon.ChevronLeft:
                c.Polyline(w, Stroke, P(0.62f, 0.25f), P(0.37f, 0.5f), P(0.62f, 0.75f));
                break;
            case Icon.ChevronRight:
                c.Polyline(w, Stroke, P(0.38f, 0.25f), P(0.63f, 0.5f), P(0.38f, 0.75f));
                break;
            case Icon.First:
                c.Polyline(w, Stroke, P(0.68f, 0.25f), P(0.43f, 0.5f), P(0.68f, 0.75f));
                c.Polyline(w, Stroke, P(0.28f, 0.25f), P(0.28f, 0.75f));
                break;
            case Icon.Last:
                c.Polyline(w, Stroke, P(0.32f, 0.25f), P(0.57f, 0.5f), P(0.32f, 0.75f));
                c.Polyline(w, Stroke, P(0.72f, 0.25f), P(0.72f, 0.75f));
                break;
            case Icon.User:
                c.Circle(P(0.5f, 0.33f), 0.18f, w);
                // From 180 to 360 degrees is the upper half circle, giving shoulders that peak at
                // 0.88 - 0.33 = 0.55, just under the head's lower edge at 0.51.
                c.Polygon(w, ArcPoints(P(0.5f, 0.88f), 0.33f, 180f, 360f, 24));
                break;
            case Icon.Trophy:
                c.Arc(P(0.24f, 0.34f), 0.12f, 90f, 270f, 0.06f, Theme.CoinDeep);
                c.Arc(P(0.76f, 0.34f), 0.12f, 270f, 90f, 0.06f, Theme.CoinDeep);
                // From 0 to 180 degrees is the lower half circle, a bowl whose flat top at 0.2 is
                // covered by the rim box.
                c.Polygon(Theme.Coin, ArcPoints(P(0.5f, 0.2f), 0.28f, 0f, 180f, 24));
                c.Box(P(0.22f, 0.14f), P(0.78f, 0.22f), 0.02f, Theme.Coin);
                c.Box(P(0.45f, 0.46f), P(0.55f, 0.7f), 0f, Theme.CoinDeep);
                c.Box(P(0.3f, 0.7f), P(0.7f, 0.86f), 0.04f, Theme.CoinDeep);
                break;
            case Icon.Play:
                c.Polygon(w, P(0.32f, 0.2f), P(0.82f, 0.5f), P(0.32f, 0.8f));
                break;
            case Icon.Star:
                // Centred below the middle because a star reaches less far down than up: it spans
                // about 0.11 to 0.87.
                Star(c, P(0.5f, 0.53f), 0.42f, 0.18f, w);
                break;
            case Icon.Info:
                c.Ring(P(0.5f, 0.5f), 0.4f, 0.08f, w);
                c.Circle(P(0.5f, 0.3f), 0.055f, w);
                c.Polyline(w, 0.09f, P(0.5f, 0.46f), P(0.5f, 0.72f));
                break;
            case Icon.Warning:
                c.Polygon(Theme.Accent, P(0.5f, 0.1f), P(0.93f, 0.87f), P(0.07f, 0.87f));
                c.Polyline(w, 0.09f, P(0.5f, 0.38f), P(0.5f, 0.6f));
                c.Circle(P(0.5f, 0.73f), 0.055f, w);
                break;
            case Icon.History:
                // The open part of the circle lies at the left, around 180 degrees, where the
                // arrowhead goes.
                c.Arc(P(0.5f, 0.52f), 0.36f, 200f, 160f, 0.08f, w);
                c.Polygon(w, P(0.02f, 0.52f), P(0.3f, 0.52f), P(0.16f, 0.7f));
                c.Polyline(w, 0.08f, P(0.5f, 0.32f), P(0.5f, 0.54f), P(0.64f, 0.64f));
                break;
            case Icon.Copy:
                c.BoxOutline(P(0.14f, 0.14f), P(0.62f, 0.62f), 0.07f, 0.08f, w);
                c.Box(P(0.36f, 0.36f), P(0.86f, 0.86f), 0.07f, w);
                break;
            case Icon.RadioOn:
                c.Ring(P(0.5f, 0.5f), 0.38f, 0.09f, w);
                c.Circle(P(0.5f, 0.5f), 0.2f, w);
                break;
            case Icon.RadioOff:
                c.Ring(P(0.5f, 0.5f), 0.38f, 0.09f, w);
                break;
            case Icon.Plus:
                c.Polyline(w, Stroke, P(0.5f, 0.22f), P(0.5f, 0.78f));
                c.Polyline(w, Stroke, P(0.22f, 0.5f), P(0.78f, 0.5f));
                break;
            case Icon.Refresh:
                c.Arc(P(0.5f, 0.5f), 0.3f, -60f, 240f, 0.085f, w);
                c.Polygon(w, P(0.62f, 0.1f), P(0.82f, 0.3f), P(0.56f, 0.38f));
                break;
            case Icon.Spinner:
                c.Ring(P(0.5f, 0.5f), 0.38f, 0.1f, new ColorF(1f, 1f, 1f, 0.22f));
                // Same radius and width as the faint ring, so the bright third appears to run
                // along that track when the image is turned.
                c.Arc(P(0.5f, 0.5f), 0.38f, -90f, 30f, 0.1f, w);
                break;
        }
    }

    /// <summary>
    /// Builds a five-pointed star from ten corners, 36 degrees apart, alternating between the outer
    /// and inner radius.
    /// </summary>
    private static void Star(IconCanvas c, Vector2 centre, float outer, float inner, ColorF color)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, straight up, so corner 0 is the top tip, corner 1 a notch at
            // -54 and corner 2 the next tip at -18.
            var angle = (-90f + i * 36f) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = centre + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }

        c.Polygon(color, points);
    }

    /// <summary>
    /// Returns steps + 1 points with both ends included: 24 steps over 180 degrees give 25 points,
    /// 7.5 degrees apart. Steps must be positive, as zero divides 0 by 0 and yields NaN. Angles do
    /// not wrap: 270 to 90 runs backwards through 180.
    /// </summary>
    private static Vector2[] ArcPoints(Vector2 centre, float radius, float fromDegrees, float toDegrees, int steps)
    {
        var points = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            // The float span is multiplied by i before the division, so i / steps is never an
            // integer division that would drop to 0.
            var angle = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180f;
            points[i] = centre + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }

        return points;
    }
}
