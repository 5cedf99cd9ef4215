using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>The focus ring of a themed text field or drop-down: a thicker line in the focus colour while it has the focus.</summary>
public sealed class FieldLook : FrameEndLook
{
    private UiControl? _control;
    private UiImage? _image;

    protected override void Bind()
    {
        _control = GetComponent<UiControl>();
        _image = GetComponent<UiImage>();
    }

    protected override void Apply()
    {
        if (_control is null || _image is null)
        {
            return;
        }

        var enabled = LooksEnabled(_control);
        var focused = Runtime.Ui.Selected == _control && enabled;
        var open = _control is Dropdown { IsExpanded: true };
        _image.Outline = focused || open ? Theme.Focus : Theme.Line;
        _image.OutlineWidth = focused || open ? Theme.FocusWidth : Theme.OutlineWidth;
        _image.Color = enabled ? Theme.Surface : Theme.SurfaceSunken;
    }
}
