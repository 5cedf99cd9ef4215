namespace Zimbrel.Ui;

/// <summary>How strongly a button asks to be pressed.</summary>
public enum ButtonKind
{
    /// <summary>The screen's main action: filled in the primary colour.</summary>
    Primary,

    /// <summary>A warm, eye-catching action (play, claim).</summary>
    Accent,

    /// <summary>A quiet alternative: light fill, dark text.</summary>
    Secondary,

    /// <summary>An action that cannot be undone (quit, delete).</summary>
    Danger,

    /// <summary>No fill: text or icon only, for use on coloured bars.</summary>
    Ghost,
}
