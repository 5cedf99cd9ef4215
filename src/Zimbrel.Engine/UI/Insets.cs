namespace Zimbrel.Engine.UI;

/// <summary>Distances in from each edge of a rectangle, in reference pixels.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static Insets All(float value) => new(value, value, value, value);

    /// <summary><paramref name="rect"/> shrunk by these insets (never below zero size).</summary>
    public RectF Apply(RectF rect) =>
        new(rect.X + Left, rect.Y + Top, Math.Max(0f, rect.Width - Left - Right), Math.Max(0f, rect.Height - Top - Bottom));
}
