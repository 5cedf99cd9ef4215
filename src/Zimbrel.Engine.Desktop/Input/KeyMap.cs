using Raylib_cs;
using Zimbrel.Engine.Input;

namespace Zimbrel.Engine.Desktop.Input;

/// <summary>The raylib key behind each engine key.</summary>
internal static class KeyMap
{
    /// <summary>Pairs for every engine key except <see cref="Key.None"/>.</summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Pairs = Build();

    /// <summary>Further raylib keys that also hold an engine key (the other side's modifiers).</summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Aliases =
    [
        (Key.Shift, KeyboardKey.RightShift),
        (Key.Control, KeyboardKey.RightControl),
        (Key.Control, KeyboardKey.LeftSuper),
        (Key.Control, KeyboardKey.RightSuper),
    ];

    /// <summary>
    /// A gamepad's buttons that hold an engine key, so a pad works every screen as the keyboard
    /// does: A presses (Enter), B goes back (Escape), the d-pad moves the focus (the arrows).
    /// </summary>
    public static readonly (Key Key, GamepadButton Button)[] GamepadPairs =
    [
        (Key.Enter, GamepadButton.RightFaceDown),
        (Key.Escape, GamepadButton.RightFaceRight),
        (Key.Up, GamepadButton.LeftFaceUp),
        (Key.Down, GamepadButton.LeftFaceDown),
        (Key.Left, GamepadButton.LeftFaceLeft),
        (Key.Right, GamepadButton.LeftFaceRight),
    ];

    /// <summary>The gamepads read (raylib numbers them from 0).</summary>
    public const int MaxGamepads = 4;

    /// <summary>The highest raylib key code (keypad and media keys included).</summary>
    public const int MaxRaylibKey = 512;

    private static (Key, KeyboardKey)[] Build()
    {
        var pairs = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End),

            // The right-hand modifiers (and the command keys) count too: the reader adds them.
            (Key.Shift, KeyboardKey.LeftShift),
            (Key.Control, KeyboardKey.LeftControl),
        };

        for (var i = 0; i < 26; i++)
        {
            pairs.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            pairs.Add((Key.D0 + i, KeyboardKey.Zero + i));
        }

        return pairs.ToArray();
    }
}
