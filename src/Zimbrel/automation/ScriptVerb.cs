namespace Zimbrel.Automation;

/// <summary>What one line of a player script does.</summary>
public enum ScriptVerb
{
    /// <summary>Taps the control with a given text or object name, once it is visible and free to press.</summary>
    Click,

    /// <summary>Types text into the focused field.</summary>
    Type,

    /// <summary>Presses keys one after another.</summary>
    Key,

    /// <summary>A tap on the tower (the space key), or a touch at a canvas point.</summary>
    Tap,

    /// <summary>Plays tile drops timed over the tower and waits until they are made.</summary>
    Drops,

    /// <summary>Waits a number of seconds.</summary>
    Wait,

    /// <summary>Waits until a text or a named object is visible.</summary>
    WaitFor,

    /// <summary>Waits until a text or a named object is no longer visible.</summary>
    WaitGone,

    /// <summary>Waits until a scene is the active one.</summary>
    WaitScene,

    /// <summary>Fails unless a text or a named object is visible now.</summary>
    AssertText,

    /// <summary>Fails when a text or a named object is visible now.</summary>
    AssertAbsent,

    /// <summary>Fails unless the focused control is the one with a given text or object name.</summary>
    AssertFocus,

    /// <summary>Saves the window as a PNG file.</summary>
    Screenshot,

    /// <summary>Calls the reward server's operator API.</summary>
    Operator,

    /// <summary>Makes the app's server calls fail as without a network (off), or work again (on).</summary>
    Network,

    /// <summary>Puts the window in full screen (on) or back in its window (off), as F11 does.</summary>
    FullScreen,

    /// <summary>Takes the window's focus away from the game (off), as switching to another window does, or gives it back (on).</summary>
    Focus,

    /// <summary>Writes a line to standard error.</summary>
    Echo,

    /// <summary>Ends the run, as closing the window does.</summary>
    Quit,
}
