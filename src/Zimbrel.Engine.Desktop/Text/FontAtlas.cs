using Raylib_cs;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Engine.Desktop.Text;

/// <summary>
/// One TTF face rasterised by raylib at one pixel size, with the advances of its glyphs copied
/// into managed memory so that measuring text never calls into native code. Owns the font's
/// texture: create and dispose on the window's thread, while the window is open.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private readonly Dictionary<int, float> _advances = new();
    private readonly float _fallbackAdvance;
    private bool _disposed;

    private FontAtlas(Font font, bool ownsFont)
    {
        Font = font;
        OwnsFont = ownsFont;
        var unit = 1f / Math.Max(1, font.BaseSize);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
            _advances[glyph.Value] = advance * unit;
        }

        _fallbackAdvance = _advances.TryGetValue('?', out var question) ? question : 0.5f;
    }

    public Font Font { get; }

    public int PixelSize => Font.BaseSize;

    private bool OwnsFont { get; }

    /// <summary>
    /// Loads <paramref name="path"/> at <paramref name="pixelSize"/> with the characters a player
    /// meets in this app, filtered so that drawing it somewhat smaller stays smooth. Falls back to
    /// raylib's built-in font when the file is missing or unreadable.
    /// </summary>
    public static FontAtlas Load(string? path, int pixelSize)
    {
        if (path is not null && File.Exists(path))
        {
            var codepoints = Codepoints;
            var font = LoadQuietly(path, pixelSize, codepoints);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                ReleaseGlyphImages(font);
                return new FontAtlas(font, ownsFont: true);
            }

            DebugLog.LogWarning($"Font {path} could not be read; text uses raylib's built-in font.");
        }

        return new FontAtlas(Raylib.GetFontDefault(), ownsFont: false);
    }

    // raylib warns about every glyph taller than the pixel size (accented capitals such as U+0134)
    // while it packs the atlas, at every load, so at every resize; its rows leave padding for
    // them and a font that cannot be read is reported above. Its errors still show.
    private static Font LoadQuietly(string path, int pixelSize, int[] codepoints)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            return Raylib.LoadFontEx(path, pixelSize, codepoints, codepoints.Length);
        }
        finally
        {
            Raylib.SetTraceLogLevel(DesktopHost.TRACE_LOG_LEVEL);
        }
    }

    /// <summary>
    /// raylib keeps every glyph's own bitmap beside the atlas texture it packed them into, for
    /// drawing text into images, which this app never does: a megabyte or more of native heap per
    /// atlas. Drawing reads only the texture and the glyph rectangles. The freed pointers are
    /// cleared, so unloading the font later frees nothing twice.
    /// </summary>
    private static void ReleaseGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            ref var glyph = ref font.Glyphs[i];
            if (glyph.Image.Data != null)
            {
                Raylib.UnloadImage(glyph.Image);
                glyph.Image = default;
            }
        }
    }

    /// <summary>Advance of <paramref name="c"/> per unit of font size.</summary>
    public float Advance(char c) => _advances.TryGetValue(c, out var advance) ? advance : _fallbackAdvance;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (OwnsFont)
        {
            Raylib.UnloadFont(Font);
        }
    }

    /// <summary>Basic Latin, Latin-1, Latin Extended-A, common punctuation, currency signs and arrows.</summary>
    private static int[] Codepoints { get; } = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);
        AddRange(list, 0xA0, 0x17F);
        AddRange(list, 0x2010, 0x2027);
        AddRange(list, 0x2030, 0x203A);
        AddRange(list, 0x20A8, 0x20B9);
        AddRange(list, 0x2190, 0x2193);
        list.AddRange([0x2122, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25CF]);
        return list.ToArray();
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            list.Add(c);
        }
    }
}
