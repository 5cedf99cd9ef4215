using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.UI;

/// <summary>
/// Base of the controls the pointer works (buttons and later inputs). <see cref="UiSystem"/> finds
/// the first control on the pressed element or its ancestors and calls the pointer hooks on the
/// frame loop's thread, during the UI input phase of the frame.
/// </summary>
public abstract class UiControl : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Interactable itself, active, enabled, and no opacity group above it turns interaction off.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled)
            {
                return false;
            }

            for (var o = GameObject; o is not null; o = o.Parent)
            {
                if (o.GetComponent<OpacityGroup>() is { Enabled: true, Interactable: false })
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The pointer is over this control (topmost target) this frame.</summary>
    public bool IsHovered => Runtime.Ui.Hovered == this;

    /// <summary>Pressed on this control and not yet released.</summary>
    public bool IsPressed => Runtime.Ui.Pressed == this;

    public virtual void OnPointerDown()
    {
    }

    public virtual void OnPointerUp()
    {
    }

    /// <summary>Pressed and released over this control while interactable.</summary>
    public virtual void OnPointerClick()
    {
    }

    /// <summary>Every UI input phase while this control is <see cref="UiSystem.Selected"/> and interactable.</summary>
    public virtual void WhileSelected(Input.InputState input)
    {
    }

    /// <summary>When the selection moves away from this control.</summary>
    public virtual void OnDeselected()
    {
    }
}
