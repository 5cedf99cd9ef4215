/*
 * Holds a colour as four floats and builds one from bytes, from text or by mixing two others.
 * TryParse trims the text, then sends a leading # to TryHex and looks up the rest among fixed
 * names; text it cannot read gives false, not an exception. Hex digits pass through Color32 and
 * From, so their channels are whole steps of 1/255. The constructor and the multiplication do not
 * clamp, so channels can leave the 0 to 1 range.
 */
using System.Globalization;

namespace Zimbrel.Engine.Rendering;

/// <summary>A colour in floats, normally 0 to 1 per channel.</summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    public static readonly ColorF White = new(1f, 1f, 1f, 1f);
    public static readonly ColorF Black = new(0f, 0f, 0f, 1f);
    public static readonly ColorF Clear = new(0f, 0f, 0f, 0f);
    public static readonly ColorF Red = new(1f, 0f, 0f, 1f);
    public static readonly ColorF Green = new(0f, 1f, 0f, 1f);
    public static readonly ColorF Blue = new(0f, 0f, 1f, 1f);
    public static readonly ColorF Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly ColorF Gray = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Each channel divided by 255.</summary>
    public static ColorF From(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>a + (b - a) x t per channel, t clamped to [0, 1].</summary>
    public static ColorF Lerp(ColorF a, ColorF b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new ColorF(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public ColorF WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// Tints channel by channel, alpha included: White changes nothing, and two alphas of 0.5 give
    /// 0.25.
    /// </summary>
    public static ColorF operator *(ColorF a, ColorF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Reads "#rrggbb", "#rrggbbaa", "#rgb" or a colour name (white, black, red, green, blue,
    /// yellow, grey/gray, orange, purple, cyan, magenta, clear).
    /// </summary>
    public static bool TryParse(string text, out ColorF color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        // Spaces go before quotes, so spaces inside the quotes stay and the text then matches no
        // name.
        text = text.Trim().Trim('"', '\'');
        if (text.StartsWith('#'))
        {
            var hex = text.AsSpan(1);
            if (hex.Length == 3)
            {
                // Each short digit is doubled: "#f80" reads as ff8800, which is (1, 0.533, 0) with
                // alpha 1.
                Span<char> wide = stackalloc char[6] { hex[0], hex[0], hex[1], hex[1], hex[2], hex[2] };
                return TryHex(wide, out color);
            }

            return TryHex(hex, out color);
        }

        switch (text.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            case "yellow": color = Yellow; return true;
            case "grey":
            case "gray": color = Gray; return true;
            case "orange": color = new ColorF(1f, 0.5f, 0f); return true;
            case "purple": color = new ColorF(0.627f, 0.125f, 0.941f); return true;
            case "cyan": color = new ColorF(0f, 1f, 1f); return true;
            case "magenta": color = new ColorF(1f, 0f, 1f); return true;
            case "clear": color = Clear; return true;
            default: return false;
        }
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out ColorF color)
    {
        color = default;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            // Moves six digits up and fills in full alpha, so both lengths share one layout:
            // FF8800 becomes FF8800FF.
            v = (v << 8) | 0xFF;
        }

        // Red is in the top byte and alpha in the lowest; each cast keeps just the low eight bits
        // of the shifted value.
        color = From(new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v));
        return true;
    }
}
