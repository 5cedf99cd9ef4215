using System.Runtime.InteropServices;
using Raylib_cs;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Engine.Desktop.Text;

/// <summary>
/// One TTF face rasterised by raylib at one pixel size: the font's texture and glyph rectangles.
/// The rasterising and packing (<see cref="FontRaster.Rasterise"/>) run on any thread, ahead of
/// need; only the texture upload (<see cref="Upload"/>) needs the window's thread, while the window
/// is open. The result is what raylib's <c>LoadFontEx</c> makes, less the glyphs' own bitmaps and
/// the atlas's empty rows below them.
/// Owns the font: dispose on the window's thread.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private bool _disposed;

    private FontAtlas(Font font, bool ownsFont)
    {
        Font = font;
        OwnsFont = ownsFont;
    }

    public Font Font { get; }

    public int PixelSize => Font.BaseSize;

    private bool OwnsFont { get; }

    /// <summary>
    /// Makes the texture of a rasterised face, filtered so that drawing it somewhat smaller stays
    /// smooth, and takes over its glyph tables; none (a face that could not be read) gives raylib's
    /// built-in font. Window thread only.
    /// </summary>
    public static FontAtlas Upload(FontRaster? raster, string? path)
    {
        if (raster?.TakeFont() is { } font)
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return new FontAtlas(font, ownsFont: true);
        }

        if (path is not null)
        {
            DebugLog.LogWarning($"Font {path} could not be read; text uses raylib's built-in font.");
        }

        return new FontAtlas(Raylib.GetFontDefault(), ownsFont: false);
    }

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
}

/// <summary>
/// A face rasterised and packed into an atlas image, in native memory, not yet a texture: made on
/// any thread, then handed once to <see cref="FontAtlas.Upload"/> on the window's thread. One that
/// is never uploaded frees its memory when disposed.
/// </summary>
internal sealed unsafe class FontRaster : IDisposable
{
    /// <summary>The glyph padding raylib's <c>LoadFontEx</c> packs TTF atlases with.</summary>
    private const int GlyphPadding = 4;

    private readonly object _gate = new();
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private readonly int _count;
    private readonly int _pixelSize;

    private FontRaster(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int pixelSize)
    {
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _count = count;
        _pixelSize = pixelSize;
    }

    /// <summary>
    /// Rasterises <paramref name="path"/> at <paramref name="pixelSize"/> over <see cref="FontGlyphs.Codepoints"/>
    /// and packs the glyphs as raylib's <c>LoadFontEx</c> does, less the empty rows below them; none when the file is missing or
    /// unreadable. CPU only: any thread, before or without a window.
    /// </summary>
    public static FontRaster? Rasterise(string? path, int pixelSize) => Rasterise(path, pixelSize, cropped: true);

    /// <summary>As <see cref="Rasterise(string?, int)"/>; uncropped, the atlas is raylib's own (for comparing).</summary>
    internal static FontRaster? Rasterise(string? path, int pixelSize, bool cropped)
    {
        var glyphs = FontGlyphs.LoadData(path, pixelSize);
        if (glyphs == null)
        {
            return null;
        }

        var codepoints = FontGlyphs.Codepoints;

        Rectangle* recs = null;
        Image atlas;
        using (FontGlyphs.QuietLog())
        {
            atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, GlyphPadding, 0);
        }

        // Drawing reads only the texture and the rectangles; raylib's own load keeps each glyph's
        // bitmap too, for drawing text into images, which this app never does: a megabyte or more
        // of native heap per atlas. The cleared pointers keep unloading the font from freeing twice.
        for (var i = 0; i < codepoints.Length; i++)
        {
            if (glyphs[i].Image.Data != null)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
        }

        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
            return null;
        }

        if (cropped)
        {
            CropBelowGlyphs(&atlas, recs, codepoints.Length);
        }

        return new FontRaster(glyphs, recs, atlas, codepoints.Length, pixelSize);
    }

    /// <summary>The atlas image's size in pixels.</summary>
    internal (int Width, int Height) AtlasSize
    {
        get
        {
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_glyphs == null, this);
                return (_atlas.Width, _atlas.Height);
            }
        }
    }

    // raylib makes the atlas a power of two on a side from a generous guess of the glyphs' area and
    // packs them in rows from the top, so a third or more of a large atlas lies below the last row
    // (the 160 px one is 4096 x 2048 with glyphs in its top 1454 rows): those rows are cut off, and
    // the texture, which the software renderer keeps in the process's memory, holds only what is
    // drawn from (raylib's white block in the corner, for drawing shapes with the font's texture,
    // which this app never does, goes with them). The rectangles are in pixels from the top and drawing
    // divides them by the texture's own size, so every glyph samples the same texels, its padding
    // below included.
    private static void CropBelowGlyphs(Image* atlas, Rectangle* recs, int count)
    {
        var bottom = 0f;
        for (var i = 0; i < count; i++)
        {
            bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        }

        var height = Math.Min(atlas->Height, (int)MathF.Ceiling(bottom) + GlyphPadding);
        if (height < atlas->Height)
        {
            Raylib.ImageCrop(atlas, new Rectangle(0, 0, atlas->Width, height));
        }
    }

    /// <summary>The font with its texture made from the atlas image, which is then freed; once only. Window thread.</summary>
    public Font? TakeFont()
    {
        lock (_gate)
        {
            if (_glyphs == null)
            {
                return null;
            }

            var texture = Raylib.LoadTextureFromImage(_atlas);
            Raylib.UnloadImage(_atlas);
            var font = new Font
            {
                BaseSize = _pixelSize,
                GlyphCount = _count,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = _recs,
                Glyphs = _glyphs,
            };
            Forget();
            if (!Raylib.IsFontValid(font))
            {
                Raylib.UnloadFont(font);
                return null;
            }

            return font;
        }
    }

    /// <summary>The atlas's pixels followed by the glyph rectangles, as bytes: two rasterisings compare equal by these.</summary>
    internal byte[] Fingerprint()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_glyphs == null, this);
            var pixels = new ReadOnlySpan<byte>(_atlas.Data, Raylib.GetPixelDataSize(_atlas.Width, _atlas.Height, _atlas.Format));
            var recs = new ReadOnlySpan<byte>(_recs, _count * sizeof(Rectangle));
            return [.. pixels, .. recs];
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_glyphs == null)
            {
                return;
            }

            Raylib.UnloadFontData(_glyphs, _count);
            Raylib.MemFree(_recs);
            Raylib.UnloadImage(_atlas);
            Forget();
        }
    }

    // The native memory is the font's now, or freed: nothing of it is freed here again.
    private void Forget()
    {
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}

/// <summary>
/// The advances of a face's glyphs per unit of font size, as raylib rasterises them at one pixel
/// size, in managed memory so that measuring text never calls into native code. Read without a
/// window (raylib's glyph data only, no atlas), so text can be laid out on any thread.
/// </summary>
internal sealed unsafe class FontMetrics
{
    private readonly Dictionary<int, float> _advances;
    private readonly float _fallbackAdvance;

    private FontMetrics(Dictionary<int, float> advances)
    {
        _advances = advances;
        _fallbackAdvance = _advances.TryGetValue('?', out var question) ? question : 0.5f;
    }

    /// <summary>Advance of <paramref name="c"/> per unit of font size.</summary>
    public float Advance(char c) => _advances.TryGetValue(c, out var advance) ? advance : _fallbackAdvance;

    /// <summary>
    /// The metrics of <paramref name="path"/> at <paramref name="pixelSize"/>, as the atlas of that
    /// size would give them; none when the file is missing or unreadable. Any thread.
    /// </summary>
    public static FontMetrics? Read(string? path, int pixelSize)
    {
        var glyphs = FontGlyphs.LoadData(path, pixelSize);
        if (glyphs == null)
        {
            return null;
        }

        var codepoints = FontGlyphs.Codepoints;

        try
        {
            // A glyph without an advance takes its bitmap's width, which is its atlas rectangle's.
            var advances = new Dictionary<int, float>(codepoints.Length);
            var unit = 1f / Math.Max(1, pixelSize);
            for (var i = 0; i < codepoints.Length; i++)
            {
                var glyph = glyphs[i];
                var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : glyph.Image.Width;
                advances[glyph.Value] = advance * unit;
            }

            return new FontMetrics(advances);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>The metrics of a loaded font (raylib's built-in one when no face could be read). Window thread.</summary>
    public static FontMetrics Of(Font font)
    {
        var advances = new Dictionary<int, float>(font.GlyphCount);
        var unit = 1f / Math.Max(1, font.BaseSize);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
            advances[glyph.Value] = advance * unit;
        }

        return new FontMetrics(advances);
    }
}

/// <summary>The characters rasterised, the face files, and quieting raylib's packing warnings.</summary>
internal static unsafe class FontGlyphs
{
    private static readonly object _logGate = new();
    private static int _quiet;

    /// <summary>Basic Latin, Latin-1, Latin Extended-A, common punctuation, currency signs and arrows.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    /// <summary>
    /// raylib's glyph data of a face file at one pixel size over <see cref="Codepoints"/> (bitmaps,
    /// offsets, advances), or null when the file is missing or unreadable.
    /// </summary>
    public static GlyphInfo* LoadData(string? path, int pixelSize)
    {
        if (path is null || !TryRead(path, out var data, out var length))
        {
            return null;
        }

        var codepoints = Codepoints;
        try
        {
            using (QuietLog())
            {
                fixed (int* points = codepoints)
                {
                    return Raylib.LoadFontData(data, length, pixelSize, points, codepoints.Length, FontType.Default);
                }
            }
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    // The face file is read into native memory, freed as soon as raylib has its glyphs: a managed
    // copy (700 KB, one for each size rasterised) would go to the large object heap, whose budget
    // the hub's first screen then overran into a full collection.
    private static bool TryRead(string path, out byte* data, out int length)
    {
        data = null;
        length = 0;
        try
        {
            using var handle = File.OpenHandle(path);
            var size = RandomAccess.GetLength(handle);
            if (size <= 0 || size > int.MaxValue)
            {
                return false;
            }

            var buffer = (byte*)NativeMemory.Alloc((nuint)size);
            try
            {
                var read = 0;
                while (read < size)
                {
                    var n = RandomAccess.Read(handle, new Span<byte>(buffer + read, (int)size - read), read);
                    if (n == 0)
                    {
                        break;
                    }

                    read += n;
                }

                if (read == 0)
                {
                    NativeMemory.Free(buffer);
                    return false;
                }

                data = buffer;
                length = read;
                return true;
            }
            catch
            {
                NativeMemory.Free(buffer);
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// raylib warns about every glyph taller than the pixel size (accented capitals such as U+0134)
    /// while it packs an atlas, at every load; its rows leave padding for them and a face that
    /// cannot be read is reported on its own. Its errors still show. Atlases packed at once on
    /// several threads share the one quiet spell.
    /// </summary>
    public static IDisposable QuietLog()
    {
        lock (_logGate)
        {
            if (_quiet++ == 0)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            }
        }

        return new Quiet();
    }

    private sealed class Quiet : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            lock (_logGate)
            {
                if (_done)
                {
                    return;
                }

                _done = true;
                if (--_quiet == 0)
                {
                    Raylib.SetTraceLogLevel(DesktopHost.TRACE_LOG_LEVEL);
                }
            }
        }
    }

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
