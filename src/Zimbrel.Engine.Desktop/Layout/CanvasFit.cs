using System.Numerics;

namespace Zimbrel.Engine.Desktop.Layout;

/// <summary>
/// How the fixed reference canvas sits in the window: scaled uniformly to the largest size that
/// fits, centred, with bars on the sides (or top and bottom) that are left to the 3D scene.
/// </summary>
public readonly record struct CanvasFit(float Scale, Vector2 Offset, Vector2 ReferenceSize)
{
    /// <summary>Fits a canvas of <paramref name="referenceSize"/> into a window of <paramref name="windowSize"/>.</summary>
    public static CanvasFit Compute(Vector2 windowSize, Vector2 referenceSize)
    {
        if (referenceSize.X <= 0 || referenceSize.Y <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(referenceSize), referenceSize, "The reference canvas needs a positive size.");
        }

        // A minimised window reports zero: keep a zero scale rather than a negative or infinite one.
        var scale = MathF.Max(0f, MathF.Min(windowSize.X / referenceSize.X, windowSize.Y / referenceSize.Y));
        var offset = (windowSize - referenceSize * scale) * 0.5f;
        return new CanvasFit(scale, offset, referenceSize);
    }

    /// <summary>The window area covered by the canvas: position and size in window pixels.</summary>
    public (Vector2 Position, Vector2 Size) CanvasArea => (Offset, ReferenceSize * Scale);

    /// <summary>
    /// Maps a window point (pixels, origin top left) to reference-canvas pixels. Points in the bars
    /// map outside 0..size, so they hit nothing on the canvas.
    /// </summary>
    public Vector2 WindowToCanvas(Vector2 windowPoint) =>
        Scale > 0 ? (windowPoint - Offset) / Scale : new Vector2(-1f, -1f);

    /// <summary>Maps a reference-canvas point to window pixels.</summary>
    public Vector2 CanvasToWindow(Vector2 canvasPoint) => Offset + canvasPoint * Scale;
}
