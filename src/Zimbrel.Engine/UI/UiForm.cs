using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.UI;

/// <summary>
/// Groups the text fields under its element into one form: Tab and Shift+Tab move the focus
/// between them in hierarchy order, and Enter in any of them submits the form: it presses
/// <see cref="SubmitButton"/> when that is set and can be pressed (a disabled submit ignores Enter
/// as it ignores the pointer), and calls <see cref="OnSubmit"/> otherwise. Fields outside any form
/// take the canvas as theirs for Tab.
/// </summary>
public sealed class UiForm : Component
{
    /// <summary>Called when Enter submits a form that has no submit button.</summary>
    public ClickEvent OnSubmit { get; } = new();

    public Button? SubmitButton { get; set; }

    /// <summary>Submits as Enter does; false when the submit button cannot be pressed now.</summary>
    public bool Submit()
    {
        if (SubmitButton is { } button)
        {
            if (!button.IsAlive || !button.IsInteractable)
            {
                return false;
            }

            button.OnPointerClick();
            return true;
        }

        OnSubmit.Invoke();
        return true;
    }
}
