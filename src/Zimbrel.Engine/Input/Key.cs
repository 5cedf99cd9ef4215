namespace Zimbrel.Engine.Input;

/// <summary>The keys the app reads. Digits are <c>D0</c> to <c>D9</c>; <see cref="Shift"/> and <see cref="Control"/> are modifiers, held with another key.</summary>
public enum Key
{
    None,
    Space,
    Escape,
    Enter,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Delete,
    Home,
    End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,

    /// <summary>Either shift key.</summary>
    Shift,

    /// <summary>Either control key (or the command key on a Mac).</summary>
    Control,
}
