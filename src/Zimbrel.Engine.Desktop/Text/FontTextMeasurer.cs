using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Desktop.Text;

/// <summary>
/// Measures label text with the fonts the host draws it in, so the engine's line breaking and
/// link hit-testing match the pixels on screen. Installed into the runtime's UI once the window
/// (and so the font textures) exists. Frame loop thread only.
/// </summary>
internal sealed class FontTextMeasurer : ITextMeasurer
{
    /// <summary>Line spacing of DejaVu Sans (ascent plus descent) as a multiple of the font size.</summary>
    public const float LineHeightFactor = 1.17f;

    private readonly FontSet _fonts;

    public FontTextMeasurer(FontSet fonts) => _fonts = fonts;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var atlas = _fonts.Metrics(bold);
        var width = 0f;
        foreach (var c in text)
        {
            width += atlas.Advance(c);
        }

        return width * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineHeightFactor;
}
