using Zimbrel.Engine.Desktop.Text;

namespace Zimbrel.Engine.Tests.Desktop;

/// <summary>
/// The window-free half of the font atlases: rasterising and packing on workers, and the advances
/// text is laid out with, read without a window. (The texture upload needs a window: the smoke run.)
/// </summary>
public class FontRasterTests
{
    private static readonly string Regular = Font("DejaVuSans.ttf");
    private static readonly string Bold = Font("DejaVuSans-Bold.ttf");

    [Fact]
    public void Atlases_rasterised_on_several_threads_at_once_are_those_rasterised_one_after_another()
    {
        (string Path, int Size)[] faces = [(Regular, 20), (Bold, 20), (Regular, 48), (Bold, 48), (Regular, 72), (Bold, 108)];
        var alone = faces.Select(f => Fingerprint(f.Path, f.Size)).ToArray();

        // Together, twice over, so that packing and the quieted log overlap.
        var together = faces.Concat(faces).AsParallel().WithDegreeOfParallelism(6)
            .Select(f => (f, Print: Fingerprint(f.Path, f.Size))).ToArray();

        foreach (var (face, print) in together)
        {
            Assert.Equal(alone[Array.IndexOf(faces, face)], print);
        }
    }

    [Theory]
    [InlineData(false, 20)]
    [InlineData(true, 32)]
    [InlineData(false, 72)]
    [InlineData(true, 108)]
    [InlineData(true, 160)]
    public void An_atlas_loses_only_the_empty_rows_below_its_glyphs(bool bold, int size)
    {
        var path = bold ? Bold : Regular;
        using var raylibs = FontRaster.Rasterise(path, size, cropped: false)!;
        using var ours = FontRaster.Rasterise(path, size)!;
        var (width, fullHeight) = raylibs.AtlasSize;
        var (ourWidth, height) = ours.AtlasSize;
        var full = raylibs.Fingerprint();
        var cropped = ours.Fingerprint();

        // Gray and alpha, two bytes a pixel; the glyph rectangles follow the pixels, unchanged.
        var kept = width * height * 2;
        Assert.Equal(width, ourWidth);
        Assert.True(height < fullHeight, $"{size} px: {width} x {fullHeight} kept whole");
        Assert.Equal(full.AsSpan(width * fullHeight * 2).ToArray(), cropped.AsSpan(kept).ToArray());
        Assert.Equal(full.AsSpan(0, kept).ToArray(), cropped.AsSpan(0, kept).ToArray());
        // raylib's 3 x 3 white block in the bottom right corner, for drawing shapes with the font's
        // texture, which this app never does, goes too.
        for (var i = kept + 1; i < width * fullHeight * 2; i += 2)
        {
            var (row, column) = Math.DivRem(i / 2, width);
            var whiteBlock = row >= fullHeight - 3 && column >= width - 3;
            Assert.True(full[i] == 0 || whiteBlock, $"{size} px: a covered pixel in row {row}, below the rows kept ({height})");
        }
    }

    [Fact]
    public void A_face_that_cannot_be_read_gives_no_raster_and_no_metrics()
    {
        using var folder = new TempFolder();
        var empty = Path.Combine(folder.Path, "empty.ttf");
        File.WriteAllBytes(empty, []);

        foreach (var path in new[] { empty, Path.Combine(folder.Path, "missing.ttf") })
        {
            Assert.Null(FontRaster.Rasterise(path, 32));
            Assert.Null(FontMetrics.Read(path, 72));
        }
    }

    [Fact]
    public void Metrics_are_per_unit_of_font_size_and_bold_is_wider()
    {
        var regular = FontMetrics.Read(Regular, 72)!;
        var bold = FontMetrics.Read(Bold, 72)!;

        // DejaVu Sans: 'M' advances 1767 units of a face 2384 units tall (ascent + descent), at
        // 72 px 53 whole pixels (raylib rounds down); bold 'M' 2038 units, 61 px.
        Assert.Equal(53f / 72f, regular.Advance('M'), 5);
        Assert.Equal(61f / 72f, bold.Advance('M'), 5);
        Assert.True(regular.Advance('i') < regular.Advance('M'));

        // A character outside the rasterised set measures as '?'.
        Assert.Equal(regular.Advance('?'), regular.Advance('\u4E2D'));
    }

    [Fact]
    public void The_set_measures_without_a_window_only_when_both_faces_were_read()
    {
        using var folder = new TempFolder();
        var missing = Path.Combine(folder.Path, "missing.ttf");

        using (var both = new FontSet(Regular, Bold))
        {
            Assert.True(both.MeasuresWithoutWindow);
            Assert.Equal(FontMetrics.Read(Bold, 72)!.Advance('W'), both.Metrics(bold: true).Advance('W'));
        }

        using var noBold = new FontSet(Regular, missing);
        Assert.False(noBold.MeasuresWithoutWindow);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Atlases_rasterised_ahead_and_never_drawn_are_freed_once(bool droppedFirst)
    {
        var set = new FontSet(Regular, Bold);
        set.Prepare(bold: false, 30f);
        set.Prepare(bold: false, 31f);
        set.Prepare(bold: true, 200f);
        if (droppedFirst)
        {
            // After the first frame: what it did not draw with goes, and the set frees nothing twice.
            set.DropPrepared();
            set.DropPrepared();
        }

        set.Dispose();
        set.Dispose();

        // Once disposed, asking for more rasterises nothing.
        set.Prepare(bold: true, 20f);
    }

    private static byte[] Fingerprint(string path, int size)
    {
        using var raster = FontRaster.Rasterise(path, size) ?? throw new InvalidOperationException($"{path} at {size} px did not rasterise");
        return raster.Fingerprint();
    }

    private static string Font(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "fonts", file);
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException($"assets/fonts/{file} not found above {AppContext.BaseDirectory}");
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("zimbrel-fonts-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
