using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>
/// Draws the keyboard's focus ring on whatever control has the focus, themed or not (a HUD button,
/// an advert's close mark, a list row): the control's image gets the focus colour as its outline
/// while the keyboard focus is on it, and its own outline back afterwards. Text fields and
/// drop-downs draw their own ring (<see cref="FieldLook"/>). One per scene; applies as the frame
/// ends, after every look.
/// </summary>
public sealed class FocusRing : Component
{
    private UiImage? _ringed;
    private ColorF _outline;
    private float _outlineWidth;

    /// <summary>The image that shows the ring now, or none.</summary>
    public UiImage? Ringed => _ringed;

    /// <summary>Adds the scene's ring keeper.</summary>
    public static FocusRing AddTo(Engine.Scenes.SceneBuilder scene) =>
        scene.CreateObject("FocusRing").AddComponent<FocusRing>();

    public override void Awake() => Runtime.FrameEnded += Apply;

    public override void OnDestroy()
    {
        Runtime.FrameEnded -= Apply;
        Restore();
    }

    private void Apply()
    {
        var ui = Runtime.Ui;
        var target = ui.FocusVisible && ui.Selected is { IsAlive: true } control && control.GetComponent<FieldLook>() is null
            ? control.GetComponent<UiImage>()
            : null;
        if (target != _ringed)
        {
            Restore();
            if (target is not null)
            {
                (_outline, _outlineWidth) = (target.Outline, target.OutlineWidth);
                _ringed = target;
            }
        }

        if (_ringed is not null)
        {
            _ringed.Outline = RingFor(_ringed.Color);
            _ringed.OutlineWidth = Theme.FocusWidth;
        }
    }

    /// <summary>The ring's colour on a fill: the focus blue, or a dark ring where the fill is that blue already.</summary>
    public static ColorF RingFor(ColorF fill)
    {
        var distance = MathF.Abs(fill.R - Theme.Focus.R) + MathF.Abs(fill.G - Theme.Focus.G) + MathF.Abs(fill.B - Theme.Focus.B);
        return fill.A > 0.5f && distance < 0.45f ? Theme.FocusOnPrimary : Theme.Focus;
    }

    private void Restore()
    {
        if (_ringed is { IsAlive: true } ringed)
        {
            ringed.Outline = _outline;
            ringed.OutlineWidth = _outlineWidth;
        }

        _ringed = null;
    }
}
