using System.Text;
using Raylib_cs;
using Zimbrel.Engine.Desktop.Layout;
using Zimbrel.Engine.Input;

namespace Zimbrel.Engine.Desktop.Input;

/// <summary>
/// Reads raylib's input once per frame into the engine's <see cref="InputFrame"/>: the left mouse
/// button or a touch as the pointer (mapped from the window to the reference canvas), every
/// engine key (and a gamepad's A, B and d-pad as Enter, Escape and the arrows), the mouse's back buttons, the wheel, and the characters typed since the last
/// frame. Holding backspace, delete or an arrow repeats like a text field expects: each of the keyboard's
/// auto-repeats shows as a release for one frame and a fresh press the next. Left clicks too short
/// for raylib's state to show come from <see cref="QuickClickWatcher"/> as the frame's click count.
/// Reuses one frame object; allocates only when something was typed. Window thread only.
/// </summary>
internal sealed class InputReader : IDisposable
{
    private readonly InputFrame _frame = new();
    private readonly QuickClickWatcher? _quickClicks = QuickClickWatcher.TryOpen();
    private readonly StringBuilder _typed = new(16);
    private readonly bool[] _queuedPresses = new bool[KeyMap.MaxRaylibKey + 1];
    // Editing keys repeat while held, as in any text field.
    private static readonly (Key, KeyboardKey)[] _repeatingKeys =
    [
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
    ];

    private readonly RepeatAsPresses[] _repeating = _repeatingKeys.Select(_ => new RepeatAsPresses()).ToArray();
    private readonly WindowFocusReport _focus = new();

    /// <summary>Down now or pressed since the last frame, even when let go again before it (any raylib key).</summary>
    public bool IsDownOrTapped(KeyboardKey key) =>
        Raylib.IsKeyDown(key) || ((uint)key < (uint)_queuedPresses.Length && _queuedPresses[(int)key]);

    /// <summary>Pressed since the last frame (any raylib key), however briefly.</summary>
    public bool WasPressed(KeyboardKey key) =>
        Raylib.IsKeyPressed(key) || ((uint)key < (uint)_queuedPresses.Length && _queuedPresses[(int)key]);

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

        var aliases = KeyMap.Aliases;
        for (var i = 0; i < aliases.Length; i++)
        {
            if (Raylib.IsKeyDown(aliases[i].Raylib))
            {
                _frame.SetKey(aliases[i].Key, true);
            }
        }

        ReadGamepads();
        for (var i = 0; i < _repeating.Length; i++)
        {
            var (key, raylibKey) = _repeatingKeys[i];
            _frame.SetKey(key, _repeating[i].Report(_frame.IsKeyHeld(key), Raylib.IsKeyPressedRepeat(raylibKey)));
        }

        var touching = Raylib.GetTouchPointCount() > 0;
        var leftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        _frame.PointerHeld = touching || leftDown;
        _frame.PointerClicks = _quickClicks?.TakeClicks(
            leftDown || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.IsCursorOnScreen()) ?? 0;
        var position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        _frame.PointerPosition = fit.WindowToCanvas(position);
        _frame.MouseBackHeld = Raylib.IsMouseButtonDown(MouseButton.Side) || Raylib.IsMouseButtonDown(MouseButton.Back);
        _frame.ScrollDelta = Raylib.GetMouseWheelMove();
        _frame.WindowFocused = _focus.Report(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());

        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            AppendCodepoint(codepoint);
        }

        _frame.TypedText = _typed.Length == 0 ? string.Empty : _typed.ToString();
        _typed.Clear();
        return _frame;
    }

    public void Dispose() => _quickClicks?.Dispose();

    /// <summary>A connected gamepad's buttons hold their keys too (see <see cref="KeyMap.GamepadPairs"/>).</summary>
    private void ReadGamepads()
    {
        for (var pad = 0; pad < KeyMap.MaxGamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }

            var buttons = KeyMap.GamepadPairs;
            for (var i = 0; i < buttons.Length; i++)
            {
                if (Raylib.IsGamepadButtonDown(pad, buttons[i].Button))
                {
                    _frame.SetKey(buttons[i].Key, true);
                }
            }
        }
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
