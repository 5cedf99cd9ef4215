using System.Text;
using Raylib_cs;
using Zimbrel.Engine.Desktop.Layout;
using Zimbrel.Engine.Input;

namespace Zimbrel.Engine.Desktop.Input;

/// <summary>
/// Reads raylib's input once per frame into the engine's <see cref="InputFrame"/>: the left mouse
/// button or a touch as the pointer (mapped from the window to the reference canvas), every
/// engine key, the mouse's back buttons, the wheel, and the characters typed since the last
/// frame. Holding backspace repeats like a text field expects: each of the keyboard's
/// auto-repeats shows as a release for one frame and a fresh press the next. Reuses one frame
/// object; allocates only when something was typed. Window thread only.
/// </summary>
internal sealed class InputReader
{
    private readonly InputFrame _frame = new();
    private readonly StringBuilder _typed = new(16);
    private readonly bool[] _queuedPresses = new bool[KeyMap.MaxRaylibKey + 1];
    private readonly RepeatAsPresses _backspace = new();

    public InputFrame Read(CanvasFit fit)
    {
        // raylib's key state only shows what is down when events are polled; a key pressed and let
        // go between two polls shows only in its queue of presses. Such a key counts as held for
        // this frame, so a quick tap still reaches the game as a press and then a release.
        Array.Clear(_queuedPresses);
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if ((uint)key < (uint)_queuedPresses.Length)
            {
                _queuedPresses[key] = true;
            }
        }

        var pairs = KeyMap.Pairs;
        for (var i = 0; i < pairs.Length; i++)
        {
            var key = pairs[i].Raylib;
            _frame.SetKey(pairs[i].Key, Raylib.IsKeyDown(key) || _queuedPresses[(int)key]);
        }

        _frame.SetKey(Key.Backspace, _backspace.Report(_frame.IsKeyHeld(Key.Backspace), Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)));

        var touching = Raylib.GetTouchPointCount() > 0;
        _frame.PointerHeld = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        var position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        _frame.PointerPosition = fit.WindowToCanvas(position);
        _frame.MouseBackHeld = Raylib.IsMouseButtonDown(MouseButton.Side) || Raylib.IsMouseButtonDown(MouseButton.Back);
        _frame.ScrollDelta = Raylib.GetMouseWheelMove();

        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            AppendCodepoint(codepoint);
        }

        _frame.TypedText = _typed.Length == 0 ? string.Empty : _typed.ToString();
        _typed.Clear();
        return _frame;
    }

    private void AppendCodepoint(int codepoint)
    {
        if (codepoint < 0x20 || (codepoint >= 0xD800 && codepoint <= 0xDFFF) || codepoint > 0x10FFFF)
        {
            return;
        }

        if (codepoint < 0x10000)
        {
            _typed.Append((char)codepoint);
        }
        else
        {
            codepoint -= 0x10000;
            _typed.Append((char)(0xD800 + (codepoint >> 10)));
            _typed.Append((char)(0xDC00 + (codepoint & 0x3FF)));
        }
    }
}
