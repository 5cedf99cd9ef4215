using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;

namespace Zimbrel.Engine.UI;

/// <summary>Fills its element's rectangle with a colour, or a sprite tinted by the colour.</summary>
public sealed class UiImage : Component
{
    public ColorF Color { get; set; } = ColorF.White;

    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Whether the image catches pointer presses (and so blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;
}
