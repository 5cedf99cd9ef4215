/*
 * Paints a product's advert pictures pixel by pixel and keeps the finished sprites in a cache, so
 * Media and Icon paint only on a miss. Each painter fills its own array from back to front: the
 * background, then hard-edged blocks through FillRect, then RoundCorners. The corners must come
 * last, because FillRect overwrites whole pixels, alpha included. Y grows downwards, so a smaller
 * y is higher in the picture.
 */
using System.Collections.Concurrent;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.UI;

namespace Zimbrel.Platform.House;

/// <summary>
/// The house adverts' pictures, painted in code from a product's colours: a landscape with a
/// stacked tower under a low sun (the media), and a rounded app icon. Made once per product and
/// size and shared (sprites are immutable). Any thread.
/// </summary>
internal static class HouseAdArt
{
    public const int MEDIA_WIDTH = 480;
    public const int MEDIA_HEIGHT = 270;
    public const int ICON_SIZE = 128;

    /// <summary>
    /// The string holds the kind and, for media, the corner radius, so each radius gets its own
    /// sprite. Threads missing the same key may both paint, but GetOrAdd returns the one stored
    /// sprite to both.
    /// </summary>
    private static readonly ConcurrentDictionary<(HouseProduct, string), Sprite> _cache = new();

    /// <summary>The product's scene, 16:9, with rounded top corners of <paramref name="cornerRadius"/> pixels (0 for square).</summary>
    public static Sprite Media(HouseProduct product, int cornerRadius = 0) =>
        _cache.GetOrAdd((product, "media" + cornerRadius), key => PaintMedia(key.Item1, cornerRadius));

    public static Sprite Icon(HouseProduct product) =>
        _cache.GetOrAdd((product, "icon"), key => PaintIcon(key.Item1));

    private static Sprite PaintMedia(HouseProduct p, int cornerRadius)
    {
        const int w = MEDIA_WIDTH;
        const int h = MEDIA_HEIGHT;
        var pixels = new Color32[w * h];
        var sunX = w * 0.28f;
        var sunY = h * 0.42f;
        var sunR = h * 0.16f;
        var horizon = h * 0.74f;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = ColorF.Lerp(p.SkyTop, p.SkyBottom, y / (float)h);

                // A soft glow around the sun, then its disc.
                var d = MathF.Sqrt(((x - sunX) * (x - sunX)) + ((y - sunY) * (y - sunY)));
                // The glow fades from 35% at the disc's radius (43.2 pixels) to nothing at 2.6
                // times that; the hills painted next cover its lower part.
                c = Over(c, p.Highlight, 0.35f * Smooth(sunR * 2.6f, sunR, d));
                c = Over(c, p.Highlight, Smooth(sunR + 1f, sunR - 1f, d));

                // Two rolling hills.
                var far = horizon - (h * 0.06f * MathF.Sin((x / (float)w * 5.2f) + 0.8f));
                // Smooth gives 0 above the ridge and 1 below it, so the hill hides everything
                // under its edge, with a two-pixel blend.
                c = Over(c, Shade(p.SkyTop, 0.72f), Smooth(far - 1f, far + 1f, y));
                var near = horizon + (h * 0.05f) - (h * 0.05f * MathF.Sin((x / (float)w * 3.1f) + 2.4f));
                c = Over(c, Shade(p.SkyTop, 0.5f), Smooth(near - 1f, near + 1f, y));
                pixels[(y * w) + x] = Color32.From(c);
            }
        }

        // The tower: blocks narrowing upwards, each offset a little, in the accent's shades.
        var baseY = horizon + (h * 0.02f);
        var blockH = h * 0.075f;
        var centre = w * 0.66f;
        for (var i = 0; i < 7; i++)
        {
            // Block 0 is 96 pixels wide with its top at 184.95; block 6 is 61.44 wide with its top
            // at 63.45.
            var width = (w * 0.2f) - (i * w * 0.012f);
            var offset = MathF.Sin(i * 1.7f) * w * 0.012f;
            var top = baseY - ((i + 1) * blockH);
            var shade = ColorF.Lerp(p.Accent, p.Highlight, i / 7f);
            // Two pixels less than the step between blocks leaves a gap; the lighter strip goes on
            // second, over the block's top.
            FillRect(pixels, w, h, centre + offset - (width / 2f), top, width, blockH - 2f, shade);
            FillRect(pixels, w, h, centre + offset - (width / 2f), top, width, blockH * 0.22f, Lighten(shade, 0.25f));
        }

        RoundCorners(pixels, w, h, cornerRadius, bottom: false);
        return Sprite.FromPixels(p.Name + " media", w, h, pixels);
    }

    private static Sprite PaintIcon(HouseProduct p)
    {
        const int s = ICON_SIZE;
        var pixels = new Color32[s * s];
        for (var y = 0; y < s; y++)
        {
            for (var x = 0; x < s; x++)
            {
                var c = ColorF.Lerp(p.Accent, Shade(p.Accent, 0.7f), (x + y) / (2f * s));
                pixels[(y * s) + x] = Color32.From(c);
            }
        }

        // Three stacked bars, the app's mark.
        for (var i = 0; i < 3; i++)
        {
            // Bar 0 is the lowest and widest (71.68 pixels); only the middle bar is shifted, 5.12
            // pixels to the right.
            var width = s * (0.56f - (i * 0.1f));
            FillRect(pixels, s, s, (s - width) / 2f + (i == 1 ? s * 0.04f : 0f), s * (0.62f - (i * 0.17f)), width, s * 0.13f, ColorF.Lerp(ColorF.White, p.Highlight, i / 3f));
        }

        RoundCorners(pixels, s, s, s / 4, bottom: true);
        return Sprite.FromPixels(p.Name + " icon", s, s, pixels);
    }

    /// <summary>
    /// Bounds are truncated to whole pixels and clipped to the picture, with the right and bottom
    /// ones exclusive.
    /// </summary>
    private static void FillRect(Color32[] pixels, int w, int h, float x0, float y0, float width, float height, ColorF color)
    {
        var c = Color32.From(color);
        for (var y = Math.Max(0, (int)y0); y < Math.Min(h, (int)(y0 + height)); y++)
        {
            for (var x = Math.Max(0, (int)x0); x < Math.Min(w, (int)(x0 + width)); x++)
            {
                pixels[(y * w) + x] = c;
            }
        }
    }

    // Clears the pixels outside quarter circles in the corners, with a one-pixel soft edge.
    private static void RoundCorners(Color32[] pixels, int w, int h, int radius, bool bottom)
    {
        if (radius <= 0)
        {
            return;
        }

        for (var y = 0; y < h; y++)
        {
            // -1 marks a row with no corner to round. In the icon (128 high, radius 32) rows 0 to
            // 31 use centre 32 and rows 96 to 127 use 95, so both outer rows lie 32 pixels from
            // their centre.
            var cy = y < radius ? radius : bottom && y >= h - radius ? h - radius - 1 : -1;
            if (cy < 0)
            {
                continue;
            }

            for (var x = 0; x < w; x++)
            {
                var cx = x < radius ? radius : x >= w - radius ? w - radius - 1 : -1;
                if (cx < 0)
                {
                    continue;
                }

                var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
                var keep = Smooth(radius + 0.5f, radius - 0.5f, d);
                var p = pixels[(y * w) + x];
                pixels[(y * w) + x] = new Color32(p.R, p.G, p.B, (byte)(p.A * keep));
            }
        }
    }

    // 0 at edge0, 1 at edge1, smooth between (either order).
    private static float Smooth(float edge0, float edge1, float x)
    {
        // With edge0 above edge1 both differences change sign and the ratio still runs from 0 to
        // 1: edges 32.5 and 31.5 at 32 give 0.5. The edges must differ, or this divides by zero.
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>
    /// The upper colour counts as opaque, so amount alone sets its strength, whatever alpha the
    /// product's colour has.
    /// </summary>
    private static ColorF Over(ColorF under, ColorF over, float amount) =>
        amount <= 0f ? under : ColorF.Lerp(under, over with { A = 1f }, amount);

    private static ColorF Shade(ColorF c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, 1f);

    private static ColorF Lighten(ColorF c, float amount) => ColorF.Lerp(c, ColorF.White, amount);
}
