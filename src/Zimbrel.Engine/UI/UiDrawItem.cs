using Zimbrel.Engine.Rendering;

namespace Zimbrel.Engine.UI;

/// <summary>
/// One element of <see cref="UiSystem.DrawList"/>: its rectangle and what to draw there, with the
/// opacity of its groups folded into <see cref="Alpha"/> and the button tint for its image.
/// <see cref="RotationDegrees"/> is the summed z rotation of the element and its ancestors,
/// counter-clockwise on screen, about the rectangle's pivot (<see cref="Pivot"/>, reference pixels);
/// hit-testing ignores it. <see cref="ClipRect"/>, when set, is the area the element may draw in
/// (a scrolling row container above it); presses outside it miss the element.
/// </summary>
public readonly record struct UiDrawItem(
    UiRect Rect,
    RectF ScreenRect,
    UiImage? Image,
    Label? Label,
    float Alpha,
    ColorF Tint,
    bool BlocksRaycasts,
    int Depth,
    float RotationDegrees = 0f,
    System.Numerics.Vector2 Pivot = default,
    RectF? ClipRect = null);
