namespace Zimbrel.ScreenshotCheck;

/// <summary>
/// Judges a screenshot of the game window. It fails when the picture is nearly one colour, and
/// when the tower's region holds too few pixels of clearly saturated colour that stand out from
/// the background on the same row. The background is a vertical gradient, so a pixel at the
/// window's left edge gives the background of its row; a saturated pixel far from it in the middle
/// of the window is drawn geometry, which in this game is the tower of vertex-coloured tiles.
/// </summary>
public static class Picture
{
    /// <summary>Share of pixels that may have the most common colour before the picture counts as blank.</summary>
    public const double BLANK_SHARE = 0.97;

    /// <summary>Share of the tower region that must be tower pixels.</summary>
    public const double TOWER_SHARE = 0.03;

    /// <summary>(max − min) / max of a pixel's channels from which its colour counts as saturated.</summary>
    public const double SATURATION = 0.25;

    /// <summary>Sum of channel differences from the row's background above which a pixel stands out.</summary>
    public const int STANDS_OUT = 60;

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
        long region = 0, tower = 0;
        for (var y = y0; y < y1; y++)
        {
            var edge = (y * width + 1) * 4;
            for (var x = x0; x < x1; x++)
            {
                region++;
                var p = (y * width + x) * 4;
                if (IsSaturated(rgba, p) && Difference(rgba, p, edge) > STANDS_OUT)
                {
                    tower++;
                }
            }
        }

        var share = (double)tower / region;
        var summary = $"{share:P1} of the tower region is tile colour, most common colour {mostCommon:P1}";
        return share >= TOWER_SHARE
            ? new Verdict(true, summary)
            : new Verdict(false, "no tower: " + summary);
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

    private static double MostCommonShare(byte[] rgba, int width, int height)
    {
        // Colours quantised to 5 bits a channel, so noise-free flat fills count as one colour.
        var counts = new Dictionary<int, int>();
        var best = 0;
        for (var i = 0; i < width * height; i++)
        {
            var p = i * 4;
            var key = ((rgba[p] >> 3) << 10) | ((rgba[p + 1] >> 3) << 5) | (rgba[p + 2] >> 3);
            counts.TryGetValue(key, out var n);
            counts[key] = ++n;
            best = Math.Max(best, n);
        }

        return (double)best / (width * height);
    }
}
