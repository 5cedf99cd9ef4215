using Raylib_cs;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Desktop.Input;

/// <summary>
/// The mouse cursor a desktop player expects: a text beam over a text field, a pointing hand over
/// anything that can be pressed, the arrow elsewhere. Set only when it changes. Window thread only.
/// </summary>
internal sealed class PointerCursor
{
    private MouseCursor _current = MouseCursor.Default;

    public void Follow(UiSystem ui)
    {
        var wanted = ui.Hovered switch
        {
            TextInput { IsInteractable: true } => MouseCursor.IBeam,
            { IsInteractable: true } => MouseCursor.PointingHand,
            _ => MouseCursor.Default,
        };
        if (wanted != _current)
        {
            _current = wanted;
            Raylib.SetMouseCursor(wanted);
        }
    }
}
