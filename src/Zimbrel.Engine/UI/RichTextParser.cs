/*
 * Turns a label's text into a list of runs, each carrying the colour and link in force over it.
 * The parse loop gathers plain characters in a buffer and keeps open tags on two stacks, one for
 * colours and one for links. At each "<", TryTag judges the tag without touching the stacks; if it
 * is accepted, Flush closes the run so far and only then does Apply push or pop. An empty text
 * gives an empty list.
 */
using Zimbrel.Engine.Rendering;

namespace Zimbrel.Engine.UI;

/// <summary>
/// Splits label text with the supported mark-up into runs: <c>&lt;color=#rrggbb&gt;</c> (also
/// #rrggbbaa, #rgb and colour names) ... <c>&lt;/color&gt;</c> and <c>&lt;link=id&gt;</c> ...
/// <c>&lt;/link&gt;</c>, both nestable. Any other tag, or a tag with a bad value, stays as
/// literal text, so odd input shows up rather than vanishing.
/// </summary>
internal static class RichTextParser
{
    public static List<TextRun> Parse(string text, bool richText)
    {
        var runs = new List<TextRun>();
        if (!richText)
        {
            if (text.Length > 0)
            {
                runs.Add(new TextRun(text, null, null));
            }

            return runs;
        }

        var colors = new Stack<ColorF>();
        var links = new Stack<string>();
        var literal = new System.Text.StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // On a refusal only the "<" becomes literal and scanning resumes one character on,
                // so in "<<color=red>" the second "<" still opens a tag.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), colors, links, out var changes))
                {
                    if (changes)
                    {
                        // Must come before Apply: the buffered text belongs to the state before
                        // this tag.
                        Flush(runs, literal, colors, links);
                    }

                    Apply(text.AsSpan(i + 1, close - i - 1), colors, links);
                    i = close + 1;
                    continue;
                }
            }

            literal.Append(text[i]);
            i++;
        }

        // Emits the tail; a tag left unclosed holds to the end of the text.
        Flush(runs, literal, colors, links);
        return runs;
    }

    private static void Flush(List<TextRun> runs, System.Text.StringBuilder literal, Stack<ColorF> colors, Stack<string> links)
    {
        if (literal.Length == 0)
        {
            return;
        }

        // The innermost open tag wins. Colours and links are tracked apart, so their tags may
        // overlap without nesting.
        runs.Add(new TextRun(literal.ToString(), colors.Count > 0 ? colors.Peek() : null, links.Count > 0 ? links.Peek() : null));
        literal.Clear();
    }

    /// <summary>True when the tag is one of ours and well formed (closing tags need an open one).</summary>
    private static bool TryTag(ReadOnlySpan<char> tag, Stack<ColorF> colors, Stack<string> links, out bool changes)
    {
        changes = true;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            return colors.Count > 0;
        }

        if (tag.Equals("/link", StringComparison.OrdinalIgnoreCase))
        {
            return links.Count > 0;
        }

        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            return ColorF.TryParse(tag["color=".Length..].ToString(), out _);
        }

        if (tag.StartsWith("link=", StringComparison.OrdinalIgnoreCase))
        {
            return LinkId(tag).Length > 0;
        }

        changes = false;
        return false;
    }

    /// <summary>
    /// Call only with a tag TryTag has just accepted: the pops rely on a non-empty stack, and the
    /// last branch takes the tag for a link.
    /// </summary>
    private static void Apply(ReadOnlySpan<char> tag, Stack<ColorF> colors, Stack<string> links)
    {
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            colors.Pop();
        }
        else if (tag.Equals("/link", StringComparison.OrdinalIgnoreCase))
        {
            links.Pop();
        }
        else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            ColorF.TryParse(tag["color=".Length..].ToString(), out var color);
            colors.Push(color);
        }
        else
        {
            links.Push(LinkId(tag).ToString());
        }
    }

    /// <summary>
    /// Outer spaces go first, then double quotes, then single ones, so link="shop" gives shop.
    /// </summary>
    private static ReadOnlySpan<char> LinkId(ReadOnlySpan<char> tag) => tag["link=".Length..].Trim().Trim('"').Trim('\'');
}
