using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.UI;

/// <summary>
/// Stacks its object's active child elements top to bottom (each keeps its height and its
/// horizontal placement) and scrolls them: by dragging inside it, with the mouse wheel over it, or
/// by <see cref="ScrollOffset"/>. Rows are clipped to the container's rectangle. Laid out by the UI
/// system in every UI pass, so rows added or removed show up in the next pass.
/// </summary>
public sealed class RowContainer : Component
{
    private float _scrollOffset;

    public float Spacing { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    /// <summary>Pixels scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    public bool ClipRows { get; set; } = true;

    /// <summary>Pixels the rows are scrolled up by; kept between 0 and what the content allows.</summary>
    public float ScrollOffset
    {
        get => _scrollOffset;
        set => _scrollOffset = Math.Clamp(value, 0f, MaxScroll);
    }

    /// <summary>Height of all rows with spacing and padding, as of the last layout.</summary>
    public float ContentHeight { get; private set; }

    public float MaxScroll => Math.Max(0f, ContentHeight - ViewportHeight);

    private float ViewportHeight => GameObject.GetComponent<UiRect>()?.ScreenRect.Height ?? 0f;

    public void ScrollBy(float pixels) => ScrollOffset = _scrollOffset + pixels;

    public void ScrollToTop() => _scrollOffset = 0f;

    /// <summary>Scrolls to <paramref name="offset"/> before the rows are first laid out; the next layout clamps it.</summary>
    internal void ScrollBeforeLayout(float offset) => _scrollOffset = Math.Max(0f, offset);

    /// <summary>Places the rows; the UI system calls it before laying out the children.</summary>
    internal void Layout(RectF viewport)
    {
        var children = GameObject.Children;
        var content = PaddingTop + PaddingBottom;
        var rows = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (RowOf(children[i]) is { } row)
            {
                content += RowHeight(row, viewport.Height);
                rows++;
            }
        }

        ContentHeight = content + Math.Max(0, rows - 1) * Spacing;
        _scrollOffset = Math.Clamp(_scrollOffset, 0f, Math.Max(0f, ContentHeight - viewport.Height));
        var y = PaddingTop - _scrollOffset;
        for (var i = 0; i < children.Count; i++)
        {
            if (RowOf(children[i]) is not { } row)
            {
                continue;
            }

            var height = RowHeight(row, viewport.Height);
            row.AnchorMin = row.AnchorMin with { Y = 0f };
            row.AnchorMax = row.AnchorMax with { Y = 0f };
            row.OffsetMin = row.OffsetMin with { Y = y };
            row.OffsetMax = row.OffsetMax with { Y = y + height };
            y += height + Spacing;
        }
    }

    private static UiRect? RowOf(Scenes.GameObject child) =>
        child.IsAlive && child.ActiveSelf ? child.GetComponent<UiRect>() : null;

    private static float RowHeight(UiRect row, float parentHeight) =>
        (row.AnchorMax.Y - row.AnchorMin.Y) * parentHeight + row.OffsetMax.Y - row.OffsetMin.Y;
}
