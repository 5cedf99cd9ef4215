/*
 * Turns a label's marked-up string into the characters to draw and the colour runs over them, in
 * one left-to-right pass. Parse pairs each '<' with the next '>': a tag it accepts is skipped
 * whole, anything else is copied out. Colour tags close the run gathered so far, then change a
 * stack whose top colours the text that follows, while link tags only move a counter. Colour
 * values are packed as 0xRRGGBBAA.
 */
using System.Globalization;
using System.Text;

namespace Zimbrel.Engine.Desktop.Text;

/// <summary>
/// Reads the rich-text subset labels use: <c>&lt;color=...&gt;</c> ... <c>&lt;/color&gt;</c>
/// (nested, a hex value of 3, 4, 6 or 8 digits or a common colour name, optionally quoted) and
/// <c>&lt;link=id&gt;</c> ... <c>&lt;/link&gt;</c>, which is removed from the drawn text (the engine
/// hit-tests links itself). Anything else that looks like a tag, a colour it cannot read, or a
/// closing tag with nothing open stays in the text as typed, so a stray '&lt;' never eats words.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// The comparer ignores case, so "Red" matches, and it also supports the span lookup in
    /// TryParseColor; a comparer without that support would make the lookup throw.
    /// </summary>
    private static readonly Dictionary<string, uint> _namedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = 0x00FFFFFF,
        ["black"] = 0x000000FF,
        ["blue"] = 0x0000FFFF,
        ["brown"] = 0xA52A2AFF,
        ["cyan"] = 0x00FFFFFF,
        ["darkblue"] = 0x0000A0FF,
        ["fuchsia"] = 0xFF00FFFF,
        ["green"] = 0x008000FF,
        ["grey"] = 0x808080FF,
        ["gray"] = 0x808080FF,
        ["lightblue"] = 0xADD8E6FF,
        ["lime"] = 0x00FF00FF,
        ["magenta"] = 0xFF00FFFF,
        ["maroon"] = 0x800000FF,
        ["navy"] = 0x000080FF,
        ["olive"] = 0x808000FF,
        ["orange"] = 0xFFA500FF,
        ["purple"] = 0x800080FF,
        ["red"] = 0xFF0000FF,
        ["silver"] = 0xC0C0C0FF,
        ["teal"] = 0x008080FF,
        ["white"] = 0xFFFFFFFF,
        ["yellow"] = 0xFFFF00FF,
    };

    public static RichText Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return RichText.Plain(string.Empty);
        }

        if (!text.Contains('<'))
        {
            return RichText.Plain(text);
        }

        var visible = new StringBuilder(text.Length);
        var runs = new List<ColorRun>();
        var colors = new Stack<uint>();
        var links = 0;
        var runStart = 0;

        // Ends the run at the current output length, skipping empty ones. "a<color=red>b</color>"
        // gives (0, 1, null) at the opening tag and (1, 1, 0xFF0000FF) at the closing one; the
        // final call adds nothing.
        void CloseRun()
        {
            if (visible.Length > runStart)
            {
                runs.Add(new ColorRun(runStart, visible.Length - runStart, colors.Count > 0 ? colors.Peek() : null));
            }

            runStart = visible.Length;
        }

        var i = 0;
        while (i < text.Length)
        {
            var close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                visible.Append(text[i]);
                i++;
                continue;
            }

            var tag = text.AsSpan(i + 1, close - i - 1);
            if (TryColorOpen(tag, out var rgba))
            {
                // The run must close before the push, or the text already gathered would take the
                // new colour.
                CloseRun();
                colors.Push(rgba);
            }
            else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0)
            {
                CloseRun();
                colors.Pop();
            }
            else if (tag.StartsWith("link=", StringComparison.OrdinalIgnoreCase) && tag.Length > 5)
            {
                links++;
            }
            else if (tag.Equals("/link", StringComparison.OrdinalIgnoreCase) && links > 0)
            {
                links--;
            }
            else
            {
                // Only the '<' is copied and scanning resumes right after it, so in "a < b
                // <color=red>c" the real tag is still found although the first '<' paired with its
                // '>'.
                visible.Append('<');
                i++;
                continue;
            }

            i = close + 1;
        }

        CloseRun();
        return new RichText(visible.ToString(), runs);
    }

    /// <summary>Reads a colour value as written in a tag: "#rgb", "#rgba", "#rrggbb", "#rrggbbaa" or a name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out uint rgba)
    {
        rgba = 0;
        value = value.Trim();
        // The length check keeps a lone quote from reaching the slice, which would throw.
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
        {
            value = value[1..^1];
        }

        if (value.Length > 1 && value[0] == '#')
        {
            var hex = value[1..];
            // Signs, spaces and values beyond 32 bits fail here; the digit count is checked below.
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var raw))
            {
                return false;
            }

            switch (hex.Length)
            {
                case 3:
                    // Each digit is doubled and alpha is opaque: "#f80" becomes 0xFF8800FF.
                    rgba = (Expand((raw >> 8) & 0xF) << 24) | (Expand((raw >> 4) & 0xF) << 16) | (Expand(raw & 0xF) << 8) | 0xFF;
                    return true;
                case 4:
                    rgba = (Expand((raw >> 12) & 0xF) << 24) | (Expand((raw >> 8) & 0xF) << 16) | (Expand((raw >> 4) & 0xF) << 8) | Expand(raw & 0xF);
                    return true;
                case 6:
                    rgba = (raw << 8) | 0xFF;
                    return true;
                case 8:
                    rgba = raw;
                    return true;
                default:
                    return false;
            }
        }

        return _namedColors.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out rgba);
    }

    private static bool TryColorOpen(ReadOnlySpan<char> tag, out uint rgba)
    {
        rgba = 0;
        return tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[6..], out rgba);
    }

    /// <summary>
    /// Repeats a digit of 0 to 15 in both halves of a byte: 0x8 * 0x11 = 0x88.
    /// </summary>
    private static uint Expand(uint nibble) => nibble * 0x11;
}
