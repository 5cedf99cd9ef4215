namespace Zimbrel.ScreenshotCheck;

/// <summary>
/// Judges a screenshot of the game window. It fails when the picture is nearly one colour, when
/// little in the tower's region stands out from the background, and when what stands out lacks the
/// tiles' own colours. The background is a vertical gradient, so a pixel at the window's left edge
/// gives the background of its row; a pixel far from it in the middle of the window is drawn
/// geometry, in this game the tower of vertex-coloured tiles. Those colours are random: usually
/// clearly saturated, but a run can paint a nearly grey tower, which still shows a band of
/// different colours, one per tile. A tower drawn without its vertex colours shows only the
/// few shades of its lit faces.
/// </summary>
public static class Picture
{
    /// <summary>Share of pixels that may have the most common colour before the picture counts as blank.</summary>
    public const double BLANK_SHARE = 0.97;

    /// <summary>Share of the tower region that must stand out from the background.</summary>
    public const double TOWER_SHARE = 0.03;

    /// <summary>Share of the tower region in clearly saturated colour that proves the tiles' colours.</summary>
    public const double SATURATED_SHARE = 0.01;

    /// <summary>Distinct colours among the standing-out pixels that prove the tiles' colours without saturation.</summary>
    public const int DISTINCT_COLOURS = 12;

    /// <summary>Pixels a colour needs to count as one of the distinct ones (not a stray edge pixel).</summary>
    public const int COLOUR_PIXELS = 20;

    /// <summary>(max − min) / max of a pixel's channels from which its colour counts as saturated.</summary>
    public const double SATURATION = 0.25;

    /// <summary>Sum of channel differences from the row's background above which a pixel stands out.</summary>
    public const int STANDS_OUT = 60;

    /// <summary>Share of a screen's pixels that must stand out from their row's background.</summary>
    public const double SCREEN_SHARE = 0.003;

    /// <summary>
    /// Judges a screen that is not the game's tower (sign-in, hub, panels, dialogs): it passes when
    /// something (panels, controls, text) is drawn over the background, i.e. enough pixels differ
    /// clearly from their row's left-edge pixel; a flat fill or a bare gradient fails.
    /// </summary>
    /// <param name="rgba">Pixels, 4 bytes each, rows from the top.</param>
    public static Verdict JudgeScreen(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width < 8 || height < 8 || rgba.Length < width * height * 4)
        {
            return new Verdict(false, $"picture too small or truncated ({width} x {height})");
        }

        // No share-of-one-colour rule here: a splash or a dialog on a flat fill is mostly one colour.
        var mostCommon = MostCommonShare(rgba, width, height);
        long standing = 0;
        for (var y = 0; y < height; y++)
        {
            var edge = ((y * width) + 1) * 4;
            for (var x = 0; x < width; x++)
            {
                if (Difference(rgba, ((y * width) + x) * 4, edge) > STANDS_OUT)
                {
                    standing++;
                }
            }
        }

        var share = (double)standing / ((long)width * height);
        var summary = $"{share:P1} of the screen is drawn over the background; most common colour {mostCommon:P1}";
        return share >= SCREEN_SHARE ? new Verdict(true, summary) : new Verdict(false, "nothing drawn: " + summary);
    }

    /// <param name="rgba">Pixels, 4 bytes each, rows from the top.</param>
    public static Verdict Judge(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width < 8 || height < 8 || rgba.Length < width * height * 4)
        {
            return new Verdict(false, $"picture too small or truncated ({width} x {height})");
        }

        var mostCommon = MostCommonShare(rgba, width, height);
        if (mostCommon >= BLANK_SHARE)
        {
            return new Verdict(false, $"blank: {mostCommon:P1} of the pixels are one colour");
        }

        // The tower stands in the middle of the window; leave out the score at the top and the
        // panel area at the bottom.
        int x0 = width / 4, x1 = width * 3 / 4, y0 = height / 5, y1 = height * 4 / 5;
        long region = 0, standing = 0, saturated = 0;
        var colours = new Dictionary<int, int>();
        for (var y = y0; y < y1; y++)
        {
            var edge = ((y * width) + 1) * 4;
            for (var x = x0; x < x1; x++)
            {
                region++;
                var p = ((y * width) + x) * 4;
                if (Difference(rgba, p, edge) <= STANDS_OUT)
                {
                    continue;
                }

                standing++;
                if (IsSaturated(rgba, p))
                {
                    saturated++;
                }

                var key = Quantised(rgba, p);
                colours.TryGetValue(key, out var n);
                colours[key] = n + 1;
            }
        }

        var standingShare = (double)standing / region;
        var saturatedShare = (double)saturated / region;
        var distinct = colours.Values.Count(n => n >= COLOUR_PIXELS);
        var summary = $"{standingShare:P1} of the tower region is drawn over the background, {saturatedShare:P1} in saturated colour, " +
            $"{distinct} distinct colours; most common colour {mostCommon:P1}";
        if (standingShare < TOWER_SHARE)
        {
            return new Verdict(false, "no tower: " + summary);
        }

        return saturatedShare >= SATURATED_SHARE || distinct >= DISTINCT_COLOURS
            ? new Verdict(true, summary)
            : new Verdict(false, "tower without its colours: " + summary);
    }

    private static bool IsSaturated(byte[] rgba, int p)
    {
        int r = rgba[p], g = rgba[p + 1], b = rgba[p + 2];
        var max = Math.Max(r, Math.Max(g, b));
        var min = Math.Min(r, Math.Min(g, b));
        return max >= 40 && (max - min) >= SATURATION * max;
    }

    private static int Difference(byte[] rgba, int p, int q) =>
        Math.Abs(rgba[p] - rgba[q]) + Math.Abs(rgba[p + 1] - rgba[q + 1]) + Math.Abs(rgba[p + 2] - rgba[q + 2]);

    // Colours to 5 bits a channel, so that noise-free flat fills count as one colour.
    private static int Quantised(byte[] rgba, int p) => ((rgba[p] >> 3) << 10) | ((rgba[p + 1] >> 3) << 5) | (rgba[p + 2] >> 3);

    private static double MostCommonShare(byte[] rgba, int width, int height)
    {
        var counts = new Dictionary<int, int>();
        var best = 0;
        for (var i = 0; i < width * height; i++)
        {
            var key = Quantised(rgba, i * 4);
            counts.TryGetValue(key, out var n);
            counts[key] = ++n;
            best = Math.Max(best, n);
        }

        return (double)best / (width * height);
    }
}
