using Zimbrel.Engine.Rendering;

namespace Zimbrel.Engine.UI;

/// <summary>
/// A control that fires <see cref="OnClick"/> when pressed and released over itself. Its object's
/// <see cref="UiImage"/> is drawn tinted by <see cref="CurrentTint"/>.
/// </summary>
public sealed class Button : UiControl
{
    public ClickEvent OnClick { get; } = new();

    public ColorF NormalTint { get; set; } = ColorF.White;

    public ColorF HoverTint { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    public ColorF PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public ColorF DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public ColorF CurrentTint =>
        !IsInteractable ? DisabledTint
        : IsPressed ? PressedTint
        : IsHovered ? HoverTint
        : NormalTint;

    public override void OnPointerClick() => OnClick.Invoke();
}
