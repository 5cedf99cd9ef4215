using Zimbrel.Engine.Logging;

namespace Zimbrel.Engine.Desktop.Text;

/// <summary>
/// The regular and bold faces, each rasterised lazily at a few pixel sizes. Text is measured with
/// one fixed atlas per face (so a label's layout does not shift when the window is resized) and
/// drawn with the smallest atlas at least as large as the size on screen, scaled down with
/// filtering, which keeps glyph edges crisp. Window thread only.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] _pixelSizes = [14, 20, 32, 48, 72, 108, 160];
    private const int MetricsPixelSize = 72;

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly FontAtlas?[] _regular = new FontAtlas?[_pixelSizes.Length];
    private readonly FontAtlas?[] _bold = new FontAtlas?[_pixelSizes.Length];

    public FontSet(string? regularPath, string? boldPath)
    {
        _regularPath = regularPath;
        _boldPath = boldPath ?? regularPath;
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

    /// <summary>The atlas whose advances lay out text of this face.</summary>
    public FontAtlas Metrics(bool bold) => Get(bold, Array.IndexOf(_pixelSizes, MetricsPixelSize));

    /// <summary>The atlas to draw text of <paramref name="screenPixels"/> size with.</summary>
    public FontAtlas ForSize(bool bold, float screenPixels)
    {
        var index = _pixelSizes.Length - 1;
        for (var i = 0; i < _pixelSizes.Length; i++)
        {
            if (_pixelSizes[i] >= screenPixels)
            {
                index = i;
                break;
            }
        }

        return Get(bold, index);
    }

    public void Dispose()
    {
        foreach (var atlas in _regular.Concat(_bold))
        {
            atlas?.Dispose();
        }
    }

    private FontAtlas Get(bool bold, int index)
    {
        var atlases = bold ? _bold : _regular;
        return atlases[index] ??= FontAtlas.Load(bold ? _boldPath : _regularPath, _pixelSizes[index]);
    }
}
