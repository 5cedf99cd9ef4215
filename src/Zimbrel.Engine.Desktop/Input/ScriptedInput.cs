using System.Numerics;
using Zimbrel.Engine.Input;

namespace Zimbrel.Engine.Desktop.Input;

/// <summary>
/// Input a scripted run adds to the real one: taps (the space key, or the pointer at a canvas
/// point), key presses and typed text. Each tap or press is held for one frame and released the
/// next, so the game sees a clean down and up; queued ones follow one after another.
/// Window thread only (the frame hook runs there).
/// </summary>
internal sealed class ScriptedInput
{
    private readonly Queue<Pending> _queue = new();
    private readonly Queue<string> _typed = new();
    private Pending? _holding;

    public void EnqueueTap(Vector2? canvasPoint) => _queue.Enqueue(new Pending(Key.Space, canvasPoint));

    public void EnqueueKey(Key key) => _queue.Enqueue(new Pending(key, null));

    public void EnqueueText(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            _typed.Enqueue(text);
        }
    }

    /// <summary>A scripted focus loss: the game sees the window without the focus until it is given back.</summary>
    public bool FocusTaken { get; set; }

    public bool IsIdle => _queue.Count == 0 && _typed.Count == 0 && _holding is null;

    /// <summary>Lays this frame's scripted state over the real input in <paramref name="frame"/>.</summary>
    public void ApplyTo(InputFrame frame)
    {
        if (_holding is { } held)
        {
            // The frame after a press releases it, over the same point; the next one starts after.
            _holding = null;
            if (held.Point is { } point)
            {
                frame.PointerPosition = point;
            }
        }
        else if (_queue.TryDequeue(out var next))
        {
            _holding = next;
            if (next.Point is { } point)
            {
                frame.PointerHeld = true;
                frame.PointerPosition = point;
            }
            else
            {
                frame.SetKey(next.Key, true);
            }
        }

        if (FocusTaken)
        {
            frame.WindowFocused = false;
        }

        if (_typed.TryDequeue(out var text))
        {
            frame.TypedText += text;
        }
    }

    private readonly record struct Pending(Key Key, Vector2? Point);
}
