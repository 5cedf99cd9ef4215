using System.Numerics;

namespace Zimbrel.Engine.Input;

/// <summary>
/// The raw input of one frame as a host reads it: what is held now, where the pointer is, and the
/// characters typed since the last frame. Hosts keep one instance, refill it every frame and hand
/// it to <see cref="InputState.Apply"/>; the engine does not keep a reference to it.
/// </summary>
public sealed class InputFrame
{
    internal const int KeyCount = (int)Key.Control + 1;

    private readonly bool[] _keys = new bool[KeyCount];

    /// <summary>A touch or the left mouse button is down.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>
    /// Presses of the pointer begun and ended since the previous frame, which <see cref="PointerHeld"/>
    /// cannot show (a touchpad's tap, a click shorter than a frame); set it every frame (0 when none).
    /// </summary>
    public int PointerClicks { get; set; }

    /// <summary>Pointer position in reference-canvas pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The mouse's back button is down (counts as Escape).</summary>
    public bool MouseBackHeld { get; set; }

    /// <summary>Mouse wheel notches since the previous frame, positive when turned away from the user (scroll up); set it every frame.</summary>
    public float ScrollDelta { get; set; }

    /// <summary>
    /// The window has the keyboard focus and is not minimised. A host without a window leaves it
    /// true; a desktop host sets it every frame.
    /// </summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Characters typed since the previous frame; set it every frame ("" when none).</summary>
    public string TypedText { get; set; } = string.Empty;

    public bool IsKeyHeld(Key key) => _keys[(int)key];

    public void SetKey(Key key, bool held) => _keys[(int)key] = held;

    public void ReleaseAllKeys() => Array.Clear(_keys);

    internal void CopyKeysTo(bool[] target) => Array.Copy(_keys, target, KeyCount);
}
