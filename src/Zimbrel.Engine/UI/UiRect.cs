using System.Numerics;
using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.UI;

/// <summary>
/// Makes its object a UI element: a rectangle placed in its parent element's rectangle (or the
/// canvas). Anchors are fractions of the parent rectangle (origin top left); offsets move the
/// corners in reference pixels: min is the top-left corner, max the bottom-right one. The
/// object's local scale (x, y) scales the rectangle about <see cref="Pivot"/>.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 OffsetMin { get; set; } = new(-50f, -50f);

    public Vector2 OffsetMax { get; set; } = new(50f, 50f);

    /// <summary>Fraction of the rectangle (origin top left) that stays put when it is sized or scaled.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size relative to the anchors' box: <c>OffsetMax - OffsetMin</c>.</summary>
    public Vector2 SizeDelta
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var pivotPoint = AnchoredPosition;
            OffsetMin = pivotPoint - value * Pivot;
            OffsetMax = OffsetMin + value;
        }
    }

    /// <summary>The pivot's position relative to the anchors' box at the pivot.</summary>
    public Vector2 AnchoredPosition
    {
        get => OffsetMin + (OffsetMax - OffsetMin) * Pivot;
        set
        {
            var delta = value - AnchoredPosition;
            OffsetMin += delta;
            OffsetMax += delta;
        }
    }

    /// <summary>The computed rectangle in reference pixels, with scale applied.</summary>
    public RectF ScreenRect => Compute(scaled: true);

    /// <summary>
    /// The rectangle as <see cref="ScreenRect"/> but without this element's own scale (its
    /// parents' still counts): what text is laid out in, so that an animated scale only changes
    /// how it is drawn.
    /// </summary>
    public RectF UnscaledScreenRect => Compute(scaled: false);

    private RectF Compute(bool scaled)
    {
        var ui = Runtime.Ui;
        var canvasRect = new RectF(0f, 0f, ui.ReferenceSize.X, ui.ReferenceSize.Y);
        if (GameObject.GetComponent<UiCanvas>() is not null)
        {
            return canvasRect;
        }

        return ComputeScreenRect(ParentRect()?.ScreenRect ?? canvasRect, scaled);
    }

    /// <summary>The rectangle inside <paramref name="parent"/> (the parent element's screen rectangle), with scale applied unless <paramref name="scaled"/> is false.</summary>
    internal RectF ComputeScreenRect(RectF parent, bool scaled = true)
    {
        var min = parent.Min + AnchorMin * parent.Size + OffsetMin;
        var max = parent.Min + AnchorMax * parent.Size + OffsetMax;
        var scale = Transform.LocalScale;
        if (scaled && (scale.X != 1f || scale.Y != 1f))
        {
            var pivot = min + (max - min) * Pivot;
            var s = new Vector2(scale.X, scale.Y);
            min = pivot + (min - pivot) * s;
            max = pivot + (max - pivot) * s;
        }

        return RectF.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
    }

    /// <summary>Anchors at one point of the parent; the pivot at <paramref name="position"/> from it; the given size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        OffsetMin = position - size * Pivot;
        OffsetMax = OffsetMin + size;
    }

    /// <summary>Fills the parent rectangle, inset by <paramref name="inset"/> pixels on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(inset, inset);
        OffsetMax = new Vector2(-inset, -inset);
    }

    internal UiRect? ParentRect()
    {
        for (var p = GameObject.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<UiRect>() is { } rect)
            {
                return rect;
            }

            if (p.GetComponent<UiCanvas>() is not null)
            {
                return null;
            }
        }

        return null;
    }
}
