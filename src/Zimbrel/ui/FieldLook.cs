using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>The focus ring of a themed text field or drop-down: a thicker line in the focus colour while it has the focus.</summary>
public sealed class FieldLook : Component
{
    private UiControl? _control;
    private UiImage? _image;

    public override void Awake()
    {
        _control = GetComponent<UiControl>();
        _image = GetComponent<UiImage>();
        Apply();
    }

    public override void Update() => Apply();

    private void Apply()
    {
        if (_control is null || _image is null)
        {
            return;
        }

        var focused = Runtime.Ui.Selected == _control && _control.IsInteractable;
        var open = _control is Dropdown { IsExpanded: true };
        _image.Outline = focused || open ? Theme.Focus : Theme.Line;
        _image.OutlineWidth = focused || open ? Theme.FocusWidth : Theme.OutlineWidth;
        _image.Color = _control.IsInteractable ? Theme.Surface : Theme.SurfaceSunken;
    }
}
