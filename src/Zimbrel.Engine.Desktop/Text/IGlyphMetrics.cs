namespace Zimbrel.Engine.Desktop.Text;

/// <summary>Horizontal advance of a character at a font size of one unit.</summary>
public interface IGlyphMetrics
{
    /// <summary>Advance of <paramref name="c"/> per unit of font size (multiply by the size in pixels).</summary>
    float Advance(char c);
}
