namespace Zimbrel.Engine.Desktop.Text;

/// <summary>
/// Breaks text into lines the way a UI label wraps: at line feeds always, at spaces when the next
/// word would pass the width, and inside a word only when the word alone is wider than the line.
/// Spaces at a wrap point belong to neither line.
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeightFactor = 1.17f;

    /// <summary>
    /// Fills <paramref name="lines"/> (cleared first) with the lines of <paramref name="text"/> at
    /// <paramref name="fontSize"/>. A <paramref name="maxWidth"/> of zero, negative or infinity
    /// means no wrapping.
    /// </summary>
    public static void Break(string text, IGlyphMetrics metrics, float fontSize, float maxWidth, List<TextLine> lines)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(metrics);
        ArgumentNullException.ThrowIfNull(lines);
        lines.Clear();
        var wrap = maxWidth > 0 && float.IsFinite(maxWidth);
        var lineStart = 0;
        var lineWidth = 0f;
        var lastSpace = -1;

        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                Add(text, metrics, fontSize, lineStart, i, lines);
                lineStart = i + 1;
                lineWidth = 0f;
                lastSpace = -1;
                continue;
            }

            var advance = c == '\r' ? 0f : metrics.Advance(c) * fontSize;
            if (c == ' ')
            {
                lastSpace = i;
                lineWidth += advance;
                continue;
            }

            if (wrap && i > lineStart && lineWidth + advance > maxWidth)
            {
                if (lastSpace >= lineStart)
                {
                    Add(text, metrics, fontSize, lineStart, lastSpace, lines);
                    lineStart = lastSpace + 1;
                    lineWidth = Measure(text, metrics, fontSize, lineStart, i);
                }

                if (i > lineStart && lineWidth + advance > maxWidth)
                {
                    Add(text, metrics, fontSize, lineStart, i, lines);
                    lineStart = i;
                    lineWidth = 0f;
                }

                lastSpace = -1;
            }

            lineWidth += advance;
        }

        Add(text, metrics, fontSize, lineStart, text.Length, lines);
    }

    /// <summary>Width of text[start..end) at <paramref name="fontSize"/>.</summary>
    public static float Measure(string text, IGlyphMetrics metrics, float fontSize, int start, int end)
    {
        var width = 0f;
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            if (c != '\r' && c != '\n')
            {
                width += metrics.Advance(c) * fontSize;
            }
        }

        return width;
    }

    /// <summary>
    /// Offset of a block of <paramref name="content"/> size inside <paramref name="box"/> size for an
    /// alignment fraction: 0 start, 0.5 centre, 1 end. Content larger than the box overflows evenly
    /// when centred, like a label does.
    /// </summary>
    public static float Align(float box, float content, float fraction) => (box - content) * fraction;

    private static void Add(string text, IGlyphMetrics metrics, float fontSize, int start, int end, List<TextLine> lines)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r'))
        {
            end--;
        }

        lines.Add(new TextLine(start, end - start, Measure(text, metrics, fontSize, start, end)));
    }
}
