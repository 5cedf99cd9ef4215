namespace Zimbrel.Engine.Desktop.Input;

/// <summary>
/// Pairs the X server's raw presses and releases of the left button with what raylib showed, and
/// counts the clicks raylib never saw: a press let go while raylib's state showed the button up
/// all along. A press raylib saw (down, going down or going up, in any frame while it lasted) is
/// raylib's to report, so it is never counted twice. Window thread only.
/// </summary>
internal sealed class UnseenClicks
{
    private bool _down;
    private bool _seenByRaylib;

    /// <summary>Once a frame, before the frame's raw events: whether raylib shows the button now.</summary>
    public void Frame(bool raylibSeesButton)
    {
        if (_down && raylibSeesButton)
        {
            _seenByRaylib = true;
        }
    }

    /// <summary>A raw press; <paramref name="raylibSeesButton"/> as this frame's <see cref="Frame"/> was told.</summary>
    public void Press(bool raylibSeesButton)
    {
        _down = true;
        _seenByRaylib = raylibSeesButton;
    }

    /// <summary>A raw release: true when it ends a click raylib never saw, made over the game's window.</summary>
    public bool Release(bool overWindow)
    {
        if (!_down)
        {
            return false;
        }

        _down = false;
        return !_seenByRaylib && overWindow;
    }
}
