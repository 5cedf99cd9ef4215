using System.Numerics;
using Zimbrel.Engine.Rendering;

namespace Zimbrel.Engine.UI;

/// <summary>Lays runs out in a rectangle: words wrap at spaces (one longer than the line at an address boundary, else at the edge), explicit newlines break, lines align.</summary>
internal static class TextLayout
{
    // A word too long for a line breaks after one of these where it can (an address's parts).
    private static readonly System.Buffers.SearchValues<char> BreakAfter = System.Buffers.SearchValues.Create("/.?&-");

    public static List<TextLine> Build(List<TextRun> runs, RectF rect, float fontSize, bool bold, TextAlign align, bool wrap, ColorF defaultColor, ITextMeasurer measurer)
    {
        var lineHeight = measurer.LineHeight(fontSize);
        var lines = new List<TextLine>();
        var line = new TextLine(0f, lineHeight);
        lines.Add(line);
        var x = 0f;
        var wrapped = false;
        foreach (var run in runs)
        {
            var color = run.Color ?? defaultColor;
            var text = run.Text;
            var start = 0;
            while (start < text.Length)
            {
                if (text[start] == '\n')
                {
                    line = NewLine(lines, lineHeight);
                    x = 0f;
                    wrapped = false;
                    start++;
                    continue;
                }

                // A token is a run of spaces or a run of other characters up to a space or newline.
                var end = start;
                var isSpace = text[start] == ' ';
                while (end < text.Length && text[end] != '\n' && (text[end] == ' ') == isSpace)
                {
                    end++;
                }

                var token = text.AsSpan(start, end - start);
                var width = measurer.MeasureWidth(token, fontSize, bold);
                if (wrap && !isSpace && width > rect.Width && rect.Width > 0f)
                {
                    // A word wider than the whole line (a web address) starts a line of its own
                    // and breaks after the last '/', '.', '?', '&' or '-' that fits, or where it
                    // reaches the edge when none does, rather than running out of the box.
                    if (x > 0f)
                    {
                        line = NewLine(lines, lineHeight);
                        x = 0f;
                    }

                    var fit = BreakLength(token, FitLength(token, rect.Width, fontSize, bold, measurer));
                    var piece = token[..fit];
                    var pieceWidth = measurer.MeasureWidth(piece, fontSize, bold);
                    Append(line, piece, x, pieceWidth, lineHeight, color, run.Link);
                    x += pieceWidth;
                    line.Width = x;
                    start += fit;
                    if (start < end)
                    {
                        line = NewLine(lines, lineHeight);
                        x = 0f;
                    }

                    wrapped = true;
                    continue;
                }

                if (wrap && !isSpace && x > 0f && x + width > rect.Width)
                {
                    line = NewLine(lines, lineHeight);
                    x = 0f;
                    wrapped = true;
                }

                // Spaces that would start a wrapped line are dropped; after a line break they stay.
                if (!(isSpace && wrapped && x == 0f))
                {
                    Append(line, token, x, width, lineHeight, color, run.Link);
                    x += width;
                    line.Width = x;
                }

                start = end;
            }
        }

        Align(lines, rect, lineHeight, align);
        return lines;
    }

    /// <summary>Moves laid-out lines by <paramref name="delta"/> without allocating.</summary>
    public static void Shift(List<TextLine> lines, Vector2 delta)
    {
        foreach (var line in lines)
        {
            line.Y += delta.Y;
            var segments = line.SegmentList;
            for (var i = 0; i < segments.Count; i++)
            {
                segments[i] = segments[i] with { Position = segments[i].Position + delta };
            }
        }
    }

    // The longest start of the token that fits in the width; at least one character.
    private static int FitLength(ReadOnlySpan<char> token, float width, float fontSize, bool bold, ITextMeasurer measurer)
    {
        var fit = 1;
        while (fit < token.Length && measurer.MeasureWidth(token[..(fit + 1)], fontSize, bold) <= width)
        {
            fit++;
        }

        return fit;
    }

    // Where a piece of a too-long word ends: just after the last address boundary within the
    // first fit characters, or at fit itself when there is none.
    private static int BreakLength(ReadOnlySpan<char> token, int fit)
    {
        if (fit >= token.Length)
        {
            return fit;
        }

        var boundary = token[..fit].LastIndexOfAny(BreakAfter);
        return boundary >= 0 ? boundary + 1 : fit;
    }

    private static TextLine NewLine(List<TextLine> lines, float lineHeight)
    {
        var line = new TextLine(lines.Count * lineHeight, lineHeight);
        lines.Add(line);
        return line;
    }

    private static void Append(TextLine line, ReadOnlySpan<char> token, float x, float width, float height, ColorF color, string? link)
    {
        var segments = line.SegmentList;
        if (segments.Count > 0)
        {
            var last = segments[^1];
            if (last.Color == color && last.Link == link)
            {
                segments[^1] = last with { Text = last.Text + token.ToString(), Width = last.Width + width };
                return;
            }
        }

        segments.Add(new TextSegment(token.ToString(), new Vector2(x, line.Y), width, height, color, link));
    }

    private static void Align(List<TextLine> lines, RectF rect, float lineHeight, TextAlign align)
    {
        var column = (int)align % 3;
        var row = (int)align / 3;
        var total = lines.Count * lineHeight;
        var top = rect.Y + row switch
        {
            0 => 0f,
            1 => (rect.Height - total) * 0.5f,
            _ => rect.Height - total,
        };
        foreach (var line in lines)
        {
            var left = rect.X + column switch
            {
                0 => 0f,
                1 => (rect.Width - line.Width) * 0.5f,
                _ => rect.Width - line.Width,
            };
            var segments = line.SegmentList;
            for (var i = 0; i < segments.Count; i++)
            {
                var s = segments[i];
                segments[i] = s with { Position = new Vector2(left + s.Position.X, top + s.Position.Y) };
            }

            line.Y += top;
        }
    }
}
