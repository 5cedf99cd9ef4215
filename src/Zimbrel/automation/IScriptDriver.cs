using System.Numerics;
using Zimbrel.Engine;
using Zimbrel.Engine.Input;

namespace Zimbrel.Automation;

/// <summary>
/// What a player script needs of the host it runs in: the runtime to look at, and the player's
/// hands (taps, keys, typing), the camera (screenshots) and the window's close control. The desktop
/// window and the headless test host each provide one. Called on the frame loop's thread, after a
/// frame has been stepped.
/// </summary>
public interface IScriptDriver
{
    GameRuntime Runtime { get; }

    /// <summary>True when no input given earlier is still waiting to reach the game.</summary>
    bool InputIdle { get; }

    /// <summary>A tap meant for the tower: the space key, down and up over the next two frames.</summary>
    void Tap();

    /// <summary>A touch at a point of the reference canvas: down and up over the next two frames.</summary>
    void TapAt(Vector2 canvasPoint);

    void PressKey(Key key);

    /// <summary>Characters typed into the focused field in the next frame.</summary>
    void Type(string text);

    /// <summary>From the next frame on the game sees the window with the focus (true) or without it (false).</summary>
    void SetWindowFocused(bool focused);

    /// <summary>Saves the frame as drawn; false when it could not be written.</summary>
    bool SaveScreenshot(string path);

    /// <summary>True while the window fills its monitor.</summary>
    bool IsFullScreen { get; }

    /// <summary>Asks for full screen (or the window back) from the next frame on, as F11 would.</summary>
    void SetFullScreen(bool on);

    /// <summary>Ends the run after this frame, as closing the window does.</summary>
    void EndRun();
}
