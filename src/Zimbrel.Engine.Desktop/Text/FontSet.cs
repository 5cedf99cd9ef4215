using System.Collections.Concurrent;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Engine.Desktop.Text;

/// <summary>
/// The regular and bold faces, each rasterised lazily at a few pixel sizes. Text is measured with
/// one fixed size's advances per face (so a label's layout does not shift when the window is
/// resized) and drawn with the smallest atlas at least as large as the size on screen, scaled down
/// with filtering, which keeps glyph edges crisp. The advances are read on any thread; atlases can
/// be rasterised ahead on workers (<see cref="Prepare"/>), and are made into textures and drawn on
/// the window's thread.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] _pixelSizes = [14, 20, 32, 48, 72, 108, 160];
    private const int MetricsPixelSize = 72;

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly FontAtlas?[] _regular = new FontAtlas?[_pixelSizes.Length];
    private readonly FontAtlas?[] _bold = new FontAtlas?[_pixelSizes.Length];
    private readonly Lazy<FontMetrics?>[] _metrics;
    private readonly FontMetrics?[] _builtInMetrics = new FontMetrics?[2];
    private readonly ConcurrentDictionary<int, Task<FontRaster?>> _prepared = new();
    private int _disposed;

    public FontSet(string? regularPath, string? boldPath)
    {
        _regularPath = regularPath;
        _boldPath = boldPath ?? regularPath;
        _metrics =
        [
            new(() => FontMetrics.Read(_regularPath, MetricsPixelSize), LazyThreadSafetyMode.ExecutionAndPublication),
            new(() => FontMetrics.Read(_boldPath, MetricsPixelSize), LazyThreadSafetyMode.ExecutionAndPublication),
        ];
    }

    /// <summary>Finds the shipped DejaVu faces in the assets folder, else the system's copy.</summary>
    public static FontSet FromAssets(string? assetsFolder)
    {
        string? Find(string file)
        {
            string?[] candidates =
            [
                assetsFolder is null ? null : Path.Combine(assetsFolder, "fonts", file),
                Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file),
                Path.Combine("/usr/share/fonts/truetype/dejavu", file),
            ];
            return candidates.FirstOrDefault(File.Exists);
        }

        var regular = Find("DejaVuSans.ttf");
        if (regular is null)
        {
            DebugLog.LogWarning("DejaVuSans.ttf is missing from assets/fonts; text uses raylib's built-in font.");
        }

        return new FontSet(regular, Find("DejaVuSans-Bold.ttf"));
    }

    /// <summary>
    /// True when both faces' advances were read from their files, so text can be measured on any
    /// thread, before the window opens. False leaves measuring to the window's thread, with raylib's
    /// built-in font. Reads the advances when they were not read yet.
    /// </summary>
    public bool MeasuresWithoutWindow => _metrics[0].Value is not null && _metrics[1].Value is not null;

    /// <summary>Starts reading both faces' advances on workers.</summary>
    public void PrepareMetrics()
    {
        foreach (var metrics in _metrics)
        {
            _ = Task.Run(() => metrics.Value);
        }
    }

    /// <summary>
    /// Starts rasterising, on a worker, the atlas that text of <paramref name="screenPixels"/> size
    /// will be drawn with, unless it is already under way; the window's thread takes it up when it
    /// first draws that size. Any thread.
    /// </summary>
    public void Prepare(bool bold, float screenPixels)
    {
        var index = IndexFor(screenPixels);
        var path = bold ? _boldPath : _regularPath;
        if (path is null || Volatile.Read(ref _disposed) != 0)
        {
            return;
        }

        _ = _prepared.GetOrAdd(Key(bold, index), _ => Task.Run(() => FontRaster.Rasterise(path, _pixelSizes[index])));
    }

    /// <summary>
    /// Lets go of the atlases rasterised ahead that no text was drawn with (a guess of the window's
    /// size that did not hold), so that they hold no memory for the run; a size drawn later is
    /// rasterised then. Window thread.
    /// </summary>
    public void DropPrepared()
    {
        foreach (var key in _prepared.Keys)
        {
            if (_prepared.TryRemove(key, out var prepared))
            {
                _ = prepared.ContinueWith(static t => t.Result?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            }
        }
    }

    /// <summary>The advances that lay out text of this face.</summary>
    public FontMetrics Metrics(bool bold)
    {
        var face = bold ? 1 : 0;
        return _metrics[face].Value
            ?? (_builtInMetrics[face] ??= FontMetrics.Of(Get(bold, Array.IndexOf(_pixelSizes, MetricsPixelSize)).Font));
    }

    /// <summary>The atlas to draw text of <paramref name="screenPixels"/> size with. Window thread.</summary>
    public FontAtlas ForSize(bool bold, float screenPixels) => Get(bold, IndexFor(screenPixels));

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        foreach (var atlas in _regular.Concat(_bold))
        {
            atlas?.Dispose();
        }

        foreach (var raster in _prepared.Values)
        {
            Taken(raster)?.Dispose();
        }
    }

    private static int IndexFor(float screenPixels)
    {
        for (var i = 0; i < _pixelSizes.Length; i++)
        {
            if (_pixelSizes[i] >= screenPixels)
            {
                return i;
            }
        }

        return _pixelSizes.Length - 1;
    }

    private static int Key(bool bold, int index) => (bold ? _pixelSizes.Length : 0) + index;

    private FontAtlas Get(bool bold, int index)
    {
        var atlases = bold ? _bold : _regular;
        if (atlases[index] is { } atlas)
        {
            return atlas;
        }

        var path = bold ? _boldPath : _regularPath;
        var raster = _prepared.TryRemove(Key(bold, index), out var prepared)
            ? Taken(prepared)
            : FontRaster.Rasterise(path, _pixelSizes[index]);
        return atlases[index] = FontAtlas.Upload(raster, path);
    }

    // A worker's rasterising that failed leaves the face to raylib's built-in font, as a failed load would.
    private static FontRaster? Taken(Task<FontRaster?> prepared)
    {
        try
        {
            return prepared.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("Font atlas: " + e.Message);
            return null;
        }
    }
}
