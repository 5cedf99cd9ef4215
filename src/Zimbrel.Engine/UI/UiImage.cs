using System.Numerics;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;

namespace Zimbrel.Engine.UI;

/// <summary>
/// Fills its element's rectangle with a colour (optionally fading to <see cref="BottomColor"/>), or
/// a sprite tinted by the colour; optionally with an outline and a soft drop shadow under it.
/// </summary>
public sealed class UiImage : Component
{
    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>When set, a plain fill fades from <see cref="Color"/> at the top to this at the bottom.</summary>
    public ColorF? BottomColor { get; set; }

    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Colour of a line drawn inside the edge; clear (the default) for none.</summary>
    public ColorF Outline { get; set; } = ColorF.Clear;

    /// <summary>Thickness of <see cref="Outline"/> in reference pixels.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Colour of the drop shadow; clear (the default) for none.</summary>
    public ColorF Shadow { get; set; } = ColorF.Clear;

    /// <summary>How far the shadow lies from the image, in reference pixels (y down).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, 6f);

    /// <summary>How far the shadow's edge fades out, in reference pixels.</summary>
    public float ShadowSoftness { get; set; } = 16f;

    /// <summary>Whether the image catches pointer presses (and so blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;
}
