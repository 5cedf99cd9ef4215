namespace Zimbrel.Engine.Desktop.Drawing;

/// <summary>
/// The soft shadow of a rounded rectangle as a nine-slice picture: <see cref="LAYERS"/> faint
/// copies of the shape, from half the softness inside its edge to half outside, each with
/// <c>layerAlpha</c>, laid over each other, worked out once per corner radius and softness (window
/// pixels) instead of filling the whole shape that many times every frame. The picture is
/// <see cref="Size"/> pixels square: the shape's edge lies <see cref="Margin"/> pixels inside the
/// picture's edge, the corners fill <see cref="Border"/> pixels from each side, and the one pixel
/// row and column in the middle stretch to any size. <see cref="Alpha"/> holds the coverage
/// relative to the full shadow's (the middle is 1), so one picture serves every opacity.
/// </summary>
internal sealed class ShadowPatch
{
    public const int LAYERS = 5;

    private ShadowPatch(int margin, int border, float[] alpha, float fullAlpha)
    {
        Margin = margin;
        Border = border;
        Alpha = alpha;
        FullAlpha = fullAlpha;
    }

    /// <summary>Pixels between the picture's edge and the shape's (room for the outer layers).</summary>
    public int Margin { get; }

    /// <summary>Pixels of each side that hold the corners and edges; the rest of the picture is its stretching middle.</summary>
    public int Border { get; }

    public int Size => (2 * Border) + 1;

    /// <summary>Row by row, each pixel's opacity relative to <see cref="FullAlpha"/>.</summary>
    public float[] Alpha { get; }

    /// <summary>The opacity where every layer covers: 1 - (1 - layer alpha) ^ layers.</summary>
    public float FullAlpha { get; }

    /// <summary>The smallest shape (window pixels, each side) the picture can be stretched to without its corners meeting.</summary>
    public float MinimumSide => 2f * (Border - Margin);

    public static ShadowPatch Make(float radius, float softness, float layerAlpha)
    {
        var half = softness / 2f;
        var margin = (int)MathF.Ceiling(half) + 1;
        var border = margin + (int)MathF.Ceiling(radius + half) + 1;
        var size = (2 * border) + 1;
        var alpha = new float[size * size];
        var full = 1f - MathF.Pow(1f - layerAlpha, LAYERS);

        // The shape spans margin .. size - margin in the picture; each layer grows it by its own amount.
        var min = margin;
        var max = size - margin;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var clear = 1f;
                for (var i = 0; i < LAYERS; i++)
                {
                    var grow = softness * ((i / (float)(LAYERS - 1)) - 0.5f);
                    var coverage = Coverage(x + 0.5f, y + 0.5f, min - grow, max + grow, MathF.Max(0f, radius + grow));
                    clear *= 1f - (layerAlpha * coverage);
                }

                alpha[(y * size) + x] = full <= 0f ? 0f : (1f - clear) / full;
            }
        }

        return new ShadowPatch(margin, border, alpha, full);
    }

    // How much of the pixel centred at (px, py) a rounded square from min to max covers, over one pixel's edge.
    private static float Coverage(float px, float py, float min, float max, float radius)
    {
        if (max - min <= 0f)
        {
            return 0f;
        }

        var centre = (min + max) / 2f;
        var halfSide = ((max - min) / 2f) - radius;
        var qx = MathF.Abs(px - centre) - halfSide;
        var qy = MathF.Abs(py - centre) - halfSide;
        var outside = MathF.Sqrt((MathF.Max(qx, 0f) * MathF.Max(qx, 0f)) + (MathF.Max(qy, 0f) * MathF.Max(qy, 0f)));
        var distance = outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        return Math.Clamp(0.5f - distance, 0f, 1f);
    }
}
