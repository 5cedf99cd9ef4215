using System.Numerics;

namespace Zimbrel.Engine.Input;

/// <summary>
/// What the app reads of the input: held states and the edges of this frame. A touch, the left
/// mouse button or the space key counts as a tap. Edges last one frame: the runtime clears them
/// at the end of the frame. Read on the frame loop's thread.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[InputFrame.KeyCount];
    private readonly bool[] _previous = new bool[InputFrame.KeyCount];
    private readonly bool[] _down = new bool[InputFrame.KeyCount];
    private readonly bool[] _up = new bool[InputFrame.KeyCount];
    private bool _pointerHeld;

    // Clicks shorter than a frame, each played as a frame held and a frame released.
    private int _owedClicks;
    private bool _playingClick;

    /// <summary>Most clicks shorter than a frame kept waiting for their turn; more are dropped.</summary>
    public const int MaxOwedClicks = 3;

    /// <summary>A tap started this frame: touch or left button pressed, or space pressed.</summary>
    public bool PointerWentDown => RawPointerWentDown || _down[(int)Key.Space];

    public bool PointerWentUp => RawPointerWentUp || _up[(int)Key.Space];

    public bool PointerHeld => _pointerHeld || _held[(int)Key.Space];

    /// <summary>Reference-canvas pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Mouse wheel notches this frame, positive when turned away from the user (scroll up).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>The window has the keyboard focus and is not minimised (always true without a window).</summary>
    public bool WindowFocused { get; private set; } = true;

    /// <summary>The window lost the focus, or was minimised, since the previous frame.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>Escape or the mouse's back button is held.</summary>
    public bool BackHeld => _held[(int)Key.Escape];

    /// <summary>The touch or mouse button itself went down (the UI reacts to this, not to space).</summary>
    public bool RawPointerWentDown { get; private set; }

    public bool RawPointerWentUp { get; private set; }

    public bool RawPointerHeld => _pointerHeld;

    public bool IsKeyHeld(Key key) => _held[(int)key];

    public bool IsKeyDown(Key key) => _down[(int)key];

    public bool IsKeyUp(Key key) => _up[(int)key];

    /// <summary>Takes a host's raw frame and works out this frame's edges. Call once per frame, before the step.</summary>
    public void Apply(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Array.Copy(_held, _previous, _held.Length);
        frame.CopyKeysTo(_held);
        if (frame.MouseBackHeld)
        {
            _held[(int)Key.Escape] = true;
        }

        for (var i = 0; i < _held.Length; i++)
        {
            _down[i] = _held[i] && !_previous[i];
            _up[i] = !_held[i] && _previous[i];
        }

        var held = PointerHeldNow(frame);
        RawPointerWentDown = held && !_pointerHeld;
        RawPointerWentUp = !held && _pointerHeld;
        _pointerHeld = held;
        PointerPosition = frame.PointerPosition;
        TypedText = frame.TypedText ?? string.Empty;
        ScrollDelta = frame.ScrollDelta;
        FocusLost = WindowFocused && !frame.WindowFocused;
        WindowFocused = frame.WindowFocused;
    }

    // A click that began and ended between two frames shows as held for one frame and released the
    // next, so the UI sees the press and the release a click is made of. A real press that comes
    // while one is played waits for the frame after its release.
    private bool PointerHeldNow(InputFrame frame)
    {
        _owedClicks = Math.Min(_owedClicks + Math.Max(frame.PointerClicks, 0), MaxOwedClicks);
        if (_playingClick)
        {
            _playingClick = false;
            return false;
        }

        if (_owedClicks > 0 && !frame.PointerHeld && !_pointerHeld)
        {
            _owedClicks--;
            _playingClick = true;
            return true;
        }

        return frame.PointerHeld;
    }

    /// <summary>The UI used this key's press: the rest of the frame does not see it go down (a focused button's Space is no tap).</summary>
    internal void Consume(Key key) => _down[(int)key] = false;

    /// <summary>End of frame: edges and typed text are gone; held states stay.</summary>
    internal void ClearEdges()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        RawPointerWentDown = false;
        RawPointerWentUp = false;
        TypedText = string.Empty;
        ScrollDelta = 0f;
        FocusLost = false;
    }
}
