using Zimbrel.Engine.Components;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>
/// Enter presses a shown dialog's main action (retry, quit), as on a desktop, unless a text field
/// has the focus (Enter belongs to its form then) or the action cannot be pressed now. Escape
/// stays the screen's back key.
/// </summary>
public sealed class DialogKeys : Component
{
    public Button? Confirm { get; set; }

    public override void Update()
    {
        if (Confirm is { IsInteractable: true } confirm && Input.IsKeyDown(Key.Enter) && !Runtime.Ui.EditingThisFrame)
        {
            confirm.OnPointerClick();
        }
    }
}
