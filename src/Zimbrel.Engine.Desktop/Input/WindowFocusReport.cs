namespace Zimbrel.Engine.Desktop.Input;

/// <summary>
/// Turns the window's focus and minimised state into the game's "the window is here" flag. A
/// window manager hands the focus over a few frames after the window shows, and a bare X server
/// may never do so, so until the window has had the focus once it counts as focused; minimised
/// always counts as away. Window thread only.
/// </summary>
internal sealed class WindowFocusReport
{
    private bool _hadFocus;

    public bool Report(bool focused, bool minimised)
    {
        _hadFocus |= focused;
        return !minimised && (focused || !_hadFocus);
    }
}
