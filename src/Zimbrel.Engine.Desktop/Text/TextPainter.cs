using System.Numerics;
using Raylib_cs;
using Zimbrel.Engine.Desktop.Layout;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Desktop.Text;

/// <summary>
/// Draws a label's laid-out lines glyph by glyph, placing each glyph by the same advances the
/// engine's layout measured with, in the atlas closest above the size on screen. A scaled label
/// (its own scale, animated) is drawn scaled about its pivot from its unscaled layout. Draws
/// without allocating. Window thread only.
/// </summary>
internal sealed class TextPainter
{
    private readonly FontSet _fonts;

    public TextPainter(FontSet fonts) => _fonts = fonts;

    /// <summary>
    /// Starts rasterising, on workers, the atlases that the labels of <paramref name="ui"/>'s draw
    /// list will be drawn with, so that a first frame's text waits for the slowest of them, not
    /// for all of them one after another.
    /// </summary>
    public void Prepare(UiSystem ui, CanvasFit fit)
    {
        var items = ui.DrawList;
        for (var i = Math.Max(0, ui.CoverIndex); i < items.Count; i++)
        {
            if (items[i] is { Alpha: > 0f, Label: { } label } && label.Text.Length > 0 && ScreenSize(label, fit) is var size and >= 1f)
            {
                _fonts.Prepare(label.Bold, size);
            }
        }
    }

    /// <summary>Lets go of the atlases prepared that the first frame did not draw with.</summary>
    public void DropPrepared() => _fonts.DropPrepared();

    public void Draw(Label label, CanvasFit fit, float alpha)
    {
        if (alpha <= 0f || label.Text.Length == 0)
        {
            return;
        }

        var lines = label.Lines;
        var scale = label.DrawScale;
        var screenSize = ScreenSize(label, fit);
        var advanceSize = label.FontSize * fit.Scale * MathF.Abs(scale.X);
        if (screenSize < 1f)
        {
            return;
        }

        var atlas = _fonts.ForSize(label.Bold, screenSize);
        var metrics = _fonts.Metrics(label.Bold);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var segments = line.Segments;
            for (var j = 0; j < segments.Count; j++)
            {
                var segment = segments[j];
                var color = segment.Color;
                var tint = Drawing.RaylibColors.ToColor(color with { A = color.A * alpha });
                if (tint.A == 0)
                {
                    continue;
                }

                // Glyphs are one font size tall; centre them in the taller line box.
                var top = segment.Position + new Vector2(0f, (segment.Height - label.FontSize) * 0.5f);
                var origin = fit.CanvasToWindow(label.ToDrawn(top));
                var x = MathF.Round(origin.X);
                var y = MathF.Round(origin.Y);
                var text = segment.Text;
                for (var k = 0; k < text.Length; k++)
                {
                    var c = text[k];
                    if (c != ' ')
                    {
                        Raylib.DrawTextCodepoint(atlas.Font, c, new Vector2(x, y), screenSize, tint);
                    }

                    x += metrics.Advance(c) * advanceSize;
                }
            }
        }
    }

    private static float ScreenSize(Label label, CanvasFit fit) => label.FontSize * fit.Scale * MathF.Abs(label.DrawScale.Y);
}
