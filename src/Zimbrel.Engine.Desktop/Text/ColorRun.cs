namespace Zimbrel.Engine.Desktop.Text;

/// <summary>
/// A stretch of the visible text drawn in one colour. <see cref="Rgba"/> is 0xRRGGBBAA from a
/// colour tag, or null where the label's own colour applies.
/// </summary>
public readonly record struct ColorRun(int Start, int Length, uint? Rgba)
{
    public int End => Start + Length;
}
