using System.Numerics;
using Raylib_cs;
using Zimbrel.Engine.Desktop.Layout;
using Zimbrel.Engine.Desktop.Text;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Desktop.Drawing;

/// <summary>
/// Draws the engine's UI draw list over the 3D scene: image rectangles (colour, rounded corners,
/// sprites) tinted by their button state and faded by their opacity groups, then each element's
/// label, each turned about its pivot when the element is rotated and cut to its scrolling
/// container's area when it sits in one. Walks the list by index and allocates nothing. Window
/// thread only.
/// </summary>
internal sealed class UiPainter
{
    private const int CornerSegments = 8;
    private const double CaretBlinkSeconds = 1.0;
    private const float CaretWidth = 3f;
    private static readonly ColorF _selectionColor = new(0.29f, 0.56f, 0.89f, 0.32f);

    private readonly List<RectF> _selection = new();
    private readonly SpriteTextures _sprites;
    private readonly ShadowTextures _shadows;
    private readonly TextPainter _text;

    public UiPainter(SpriteTextures sprites, ShadowTextures shadows, TextPainter text)
    {
        _sprites = sprites;
        _shadows = shadows;
        _text = text;
    }

    public void Draw(UiSystem ui, CanvasFit fit)
    {
        var items = ui.DrawList;
        RectF? clip = null;
        for (var i = Math.Max(0, ui.CoverIndex); i < items.Count; i++)
        {
            var item = items[i];
            if (item.Alpha <= 0f || !item.Rect.IsAlive)
            {
                continue;
            }

            if (item.ClipRect is { } itemClip && item.RotationDegrees == 0f && !Overlaps(itemClip, item.ScreenRect))
            {
                // A row scrolled out of its container: nothing of it would show.
                continue;
            }

            if (item.ClipRect != clip)
            {
                // Rows of one container follow each other, so the scissor changes only at its edges.
                SetClip(item.ClipRect, fit);
                clip = item.ClipRect;
            }

            var rotated = item.RotationDegrees != 0f;
            if (rotated)
            {
                BeginRotation(item, fit);
            }

            if (item.Image is { } image)
            {
                DrawImage(image, item, fit);
            }

            if (item.Label is { } label)
            {
                var editing = ui.Selected is TextInput input && ReferenceEquals(input.TextLabel, label) ? input : null;
                if (editing is { HasSelection: true })
                {
                    DrawSelection(editing, item, fit);
                }

                _text.Draw(label, fit, item.Alpha);
                if (editing is not null)
                {
                    DrawCaret(editing, label, item, fit);
                }
            }

            if (rotated)
            {
                Rlgl.PopMatrix();
            }
        }

        if (clip is not null)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// The focused field's caret: a bar at its place in the text, steady for a moment after each
    /// edit or move and blinking after that.
    /// </summary>
    private static void DrawCaret(TextInput input, Label label, in UiDrawItem item, CanvasFit fit)
    {
        var sinceEdit = input.Runtime.Time.UnscaledTimeSinceStart - input.LastEditTime;
        if (sinceEdit > CaretBlinkSeconds * 0.5 && sinceEdit % CaretBlinkSeconds >= CaretBlinkSeconds * 0.5)
        {
            return;
        }

        var caret = input.CaretRect;
        var at = fit.CanvasToWindow(caret.Min);
        var width = Math.Max(1f, MathF.Round(CaretWidth * fit.Scale));
        var color = label.Color with { A = label.Color.A * item.Alpha };
        Raylib.DrawRectangleRec(new Rectangle(MathF.Round(at.X - width / 2f), MathF.Round(at.Y), width, caret.Height * fit.Scale), RaylibColors.ToColor(color));
    }

    /// <summary>The highlight behind the selected part of the focused field's text, one band per line.</summary>
    private void DrawSelection(TextInput input, in UiDrawItem item, CanvasFit fit)
    {
        _selection.Clear();
        input.GetSelectionRects(_selection);
        var tint = RaylibColors.ToColor(_selectionColor with { A = _selectionColor.A * item.Alpha });
        foreach (var rect in _selection)
        {
            var min = fit.CanvasToWindow(rect.Min);
            var max = fit.CanvasToWindow(rect.Max);
            Raylib.DrawRectangleRec(new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y), tint);
        }
    }

    private static void SetClip(RectF? clip, CanvasFit fit)
    {
        if (clip is not { } rect)
        {
            Raylib.EndScissorMode();
            return;
        }

        // Whole pixels, rounded outwards so the edge rows are not shaved.
        var min = fit.CanvasToWindow(rect.Min);
        var max = fit.CanvasToWindow(rect.Max);
        var x = (int)MathF.Floor(min.X);
        var y = (int)MathF.Floor(min.Y);
        var width = Math.Max(0, (int)MathF.Ceiling(max.X) - x);
        var height = Math.Max(0, (int)MathF.Ceiling(max.Y) - y);
        Raylib.BeginScissorMode(x, y, width, height);
    }

    private static bool Overlaps(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Turns everything drawn until the matching pop about the element's pivot. The engine's angle
    /// is counter-clockwise on screen; with y pointing down that is a negative turn about z.
    /// </summary>
    private static void BeginRotation(in UiDrawItem item, CanvasFit fit)
    {
        var pivot = fit.CanvasToWindow(item.Pivot);
        Rlgl.PushMatrix();
        Rlgl.Translatef(pivot.X, pivot.Y, 0f);
        Rlgl.Rotatef(-item.RotationDegrees, 0f, 0f, 1f);
        Rlgl.Translatef(-pivot.X, -pivot.Y, 0f);
    }

    private void DrawImage(UiImage image, in UiDrawItem item, CanvasFit fit)
    {
        var rect = item.ScreenRect;
        var min = fit.CanvasToWindow(rect.Min);
        var size = rect.Size * fit.Scale;
        if (size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        var target = new Rectangle(min.X, min.Y, size.X, size.Y);
        var radius = image.CornerRadius * fit.Scale;
        var tint = Tinted(image.Color, item);
        if (image.Shadow.A > 0f)
        {
            // An opaque plain shape hides the shadow's middle; a picture or a see-through one may not.
            DrawShadow(image, item, fit, target, radius, opaque: tint.A == 255 && image.Sprite is null);
        }

        if (tint.A > 0)
        {
            if (image.Sprite is { } sprite && _sprites.TryGet(sprite, out var texture))
            {
                var source = new Rectangle(0, 0, texture.Width, texture.Height);
                Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, tint);
            }
            else if (image.BottomColor is { } bottom && radius < 0.5f)
            {
                var lowTint = Tinted(bottom, item);
                Raylib.DrawRectangleGradientEx(target, tint, lowTint, lowTint, tint);
            }
            else
            {
                FillRounded(target, radius, tint);
            }
        }

        if (image.Outline.A > 0f && image.OutlineWidth > 0f)
        {
            var lineTint = Tinted(image.Outline, item);
            var thickness = Math.Max(1f, image.OutlineWidth * fit.Scale);
            if (radius >= 0.5f)
            {
                // raylib strokes outside the rectangle: inset it so the line lies within the edge.
                var inner = new Rectangle(target.X + thickness, target.Y + thickness, target.Width - 2f * thickness, target.Height - 2f * thickness);
                if (inner.Width > 0f && inner.Height > 0f)
                {
                    var innerRadius = Math.Max(0f, radius - thickness);
                    Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(innerRadius, inner.Width, inner.Height), CornerSegments, thickness, lineTint);
                }
            }
            else
            {
                Raylib.DrawRectangleLinesEx(target, thickness, lineTint);
            }
        }
    }

    /// <summary>
    /// A soft shadow: a few widening, faint copies of the shape, so their overlap darkens towards
    /// its middle. Drawn from a picture of those copies made once (<see cref="ShadowTextures"/>), so
    /// a large card costs its shadow's edges, not several fills of its whole area; a shape too
    /// small for the picture's corners gets the copies themselves.
    /// </summary>
    private void DrawShadow(UiImage image, in UiDrawItem item, CanvasFit fit, Rectangle target, float radius, bool opaque)
    {
        var offset = image.ShadowOffset * fit.Scale;
        var softness = Math.Max(0f, image.ShadowSoftness * fit.Scale);
        var layers = softness < 1f ? 1 : ShadowPatch.LAYERS;
        var alpha = image.Shadow.A * item.Alpha / layers;
        var tint = RaylibColors.ToColor(image.Shadow with { A = alpha });
        if (tint.A == 0)
        {
            return;
        }

        var shape = new Rectangle(target.X + offset.X, target.Y + offset.Y, target.Width, target.Height);
        if (layers > 1)
        {
            // The middle slice lies under the shape when the corners' band is wider than the offset plus the shape's own corner.
            var band = MathF.Ceiling(radius + (softness / 2f)) + 1f;
            var covered = opaque && band - MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y)) >= radius;
            if (_shadows.TryDraw(shape, radius, softness, image.Shadow.A, tint with { A = 255 }, item.Alpha, covered))
            {
                return;
            }
        }

        for (var i = 0; i < layers; i++)
        {
            var grow = layers == 1 ? 0f : softness * (i / (float)(layers - 1) - 0.5f);
            var rect = new Rectangle(shape.X - grow, shape.Y - grow, shape.Width + 2f * grow, shape.Height + 2f * grow);
            if (rect.Width > 0f && rect.Height > 0f)
            {
                FillRounded(rect, Math.Max(0f, radius + grow), tint);
            }
        }
    }

    private static void FillRounded(Rectangle target, float radius, Color tint)
    {
        if (radius >= 0.5f)
        {
            Raylib.DrawRectangleRounded(target, Roundness(radius, target.Width, target.Height), CornerSegments, tint);
        }
        else
        {
            Raylib.DrawRectangleRec(target, tint);
        }
    }

    /// <summary>An image colour as drawn: times the element's tint (a button's state), faded by its alpha.</summary>
    private static Color Tinted(ColorF color, in UiDrawItem item)
    {
        var tinted = color * item.Tint;
        return RaylibColors.ToColor(tinted with { A = tinted.A * item.Alpha });
    }

    /// <summary>raylib's roundness: the radius relative to half the shorter side.</summary>
    private static float Roundness(float radius, float width, float height) => Math.Min(1f, radius / (0.5f * Math.Min(width, height)));
}
