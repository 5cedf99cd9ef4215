using System.Numerics;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>
/// Gives a themed button its state colours each frame: its fill and its caption or icon go grey
/// while it cannot be pressed, and it sinks a little while held. Hover and press darkening come
/// from the button's own tints.
/// </summary>
public sealed class ButtonLook : FrameEndLook
{
    private Button? _button;
    private UiImage? _image;
    private bool _sunk;
    private string? _placedFor;

    public ColorF Fill { get; set; } = Theme.Primary;

    /// <summary>The caption's or icon's colour while enabled.</summary>
    public ColorF Ink { get; set; } = Theme.InkOnDark;

    public ColorF DisabledFill { get; set; } = Theme.Disabled;

    public ColorF DisabledInk { get; set; } = Theme.DisabledInk;

    /// <summary>The caption (or none); kept in the button's ink.</summary>
    public Label? Caption { get; set; }

    /// <summary>The icon image (or none); kept in the button's ink unless it carries its own colours.</summary>
    public UiImage? IconImage { get; set; }

    public bool IconKeepsColors { get; set; }

    /// <summary>For a button without a fill: the faint disc or bar shown while hovered or held, or none.</summary>
    public ColorF? HoverFill { get; set; }

    protected override void Bind()
    {
        _button = GetComponent<Button>();
        _image = GetComponent<UiImage>();
    }

    protected override void Apply()
    {
        if (_button is null)
        {
            return;
        }

        // Interactable as far as the button and its groups say; whether it is shown does not change its look.
        var enabled = LooksEnabled(_button);
        if (_image is not null)
        {
            var lit = enabled && HoverFill is not null && (_button.IsHovered || _button.IsPressed);
            _image.Color = lit ? HoverFill!.Value : enabled ? Fill : (Fill.A <= 0f ? Fill : DisabledFill);
        }

        if (Caption is not null && IconImage is not null)
        {
            PlaceIcon(Caption, IconImage);
        }

        var ink = enabled ? Ink : DisabledInk;
        if (Caption is not null)
        {
            Caption.Color = ink;
        }

        if (IconImage is not null)
        {
            IconImage.Color = IconKeepsColors ? (enabled ? ColorF.White : new ColorF(1f, 1f, 1f, 0.45f)) : ink;
        }

        // Only the press changes the scale, so an animation that scales the button keeps working.
        var sink = enabled && _button.IsPressed;
        if (sink != _sunk)
        {
            _sunk = sink;
            var scale = sink ? Theme.PressedScale : 1f;
            Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    /// <summary>Centres the icon and the caption together as one group; worked out again only when the caption changes.</summary>
    private void PlaceIcon(Label caption, UiImage icon)
    {
        if (caption.Text == _placedFor || icon.GetComponent<UiRect>() is not { } iconRect || caption.GetComponent<UiRect>() is not { } captionRect)
        {
            return;
        }

        _placedFor = caption.Text;
        var iconWidth = iconRect.SizeDelta.X;
        var textWidth = Runtime.Ui.TextMeasurer.MeasureWidth(caption.PlainText, caption.FontSize, caption.Bold);
        var gap = Theme.SpaceS;

        // The caption centres in what its left padding leaves, which puts the pair of icon and text in the middle.
        caption.Padding = new Insets(iconWidth + gap, 0f, 0f, 0f);
        var middle = (captionRect.OffsetMin.X + captionRect.OffsetMax.X) / 2f;
        iconRect.AnchorMin = iconRect.AnchorMax = new Vector2(0.5f, 0.5f);
        iconRect.AnchoredPosition = new Vector2(middle - textWidth / 2f - gap / 2f, 0f);
    }
}
