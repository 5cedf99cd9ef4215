using Zimbrel.Engine.Components;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>
/// Base of the looks that follow a control's state (enabled, focused, pressed). They apply as
/// the frame ends, after every task and handler of the frame ran, so a control shown, enabled or
/// disabled by one is drawn right in that same frame; whether it is shown never changes its look.
/// </summary>
public abstract class FrameEndLook : Component
{
    public override void Awake()
    {
        Bind();
        Runtime.FrameEnded += OnFrameEnded;
        Apply();
    }

    public override void OnDestroy() => Runtime.FrameEnded -= OnFrameEnded;

    /// <summary>Finds the components the look works on (at Awake).</summary>
    protected abstract void Bind();

    protected abstract void Apply();

    /// <summary>Whether <paramref name="control"/> can be pressed as far as it and its opacity groups say, shown or not.</summary>
    protected static bool LooksEnabled(UiControl control)
    {
        if (!control.Interactable || !control.Enabled)
        {
            return false;
        }

        for (GameObject? o = control.GameObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<OpacityGroup>() is { Enabled: true, Interactable: false })
            {
                return false;
            }
        }

        return true;
    }

    private void OnFrameEnded()
    {
        if (IsAlive && GameObject.ActiveInHierarchy)
        {
            Apply();
        }
    }
}
