using System.Numerics;
using Zimbrel.Engine.Desktop.Capture;
using Zimbrel.Engine.Desktop.Input;
using Zimbrel.Engine.Desktop.Window;
using Zimbrel.Engine.Input;

namespace Zimbrel.Engine.Desktop;

/// <summary>
/// What the <see cref="DesktopOptions.AfterFrame"/> hook sees of the frame just drawn, and what
/// it may do: add scripted input for the coming frames, save the picture, end the run. One
/// instance per run, reused every frame; valid only inside the hook, on the window's thread.
/// </summary>
public sealed class DesktopFrame
{
    private readonly ScriptedInput _script;
    private readonly DesktopWindow _window;

    internal DesktopFrame(GameRuntime runtime, ScriptedInput script, DesktopWindow window)
    {
        Runtime = runtime;
        _script = script;
        _window = window;
    }

    public GameRuntime Runtime { get; }

    /// <summary>Frames drawn so far, this one included.</summary>
    public int FrameNumber { get; internal set; }

    /// <summary>When this frame began, before its input was read (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
    public long StartedAt { get; internal set; }

    /// <summary>The frame time handed to the game this frame, in seconds.</summary>
    public float DeltaSeconds { get; internal set; }

    /// <summary>Window size in pixels.</summary>
    public Vector2 WindowSize { get; internal set; }

    /// <summary>True once <see cref="EndRun"/> was called.</summary>
    public bool EndRequested { get; private set; }

    /// <summary>No scripted input is waiting or being held.</summary>
    public bool ScriptIdle => _script.IsIdle;

    /// <summary>A tap (the space key) held for the next frame and released the one after; taps queue up.</summary>
    public void Tap() => _script.EnqueueTap(null);

    /// <summary>A pointer press and release at a reference-canvas point, like a touch.</summary>
    public void TapAt(Vector2 canvasPoint) => _script.EnqueueTap(canvasPoint);

    /// <summary>A key held for one frame and then released.</summary>
    public void PressKey(Key key) => _script.EnqueueKey(key);

    /// <summary>Characters typed in the next frame.</summary>
    public void Type(string text) => _script.EnqueueText(text);

    /// <summary>
    /// Takes the window's focus away from the game (false), as switching to another window does,
    /// until it is given back (true); the real focus counts again from then on.
    /// </summary>
    public void SetWindowFocused(bool focused) => _script.FocusTaken = !focused;

    /// <summary>Saves this frame, as drawn, to a PNG file; false when it could not be written.</summary>
    public bool SaveScreenshot(string path) => ScreenCapture.SavePng(path);

    /// <summary>Ends the run after this frame, as closing the window would.</summary>
    public void EndRun() => EndRequested = true;

    /// <summary>True while the window fills its monitor.</summary>
    public bool IsFullScreen => DesktopWindow.IsFullScreen;

    /// <summary>Full screen (or the window back) from the next frame on, as F11 would.</summary>
    public void SetFullScreen(bool on) => _window.RequestFullScreen(on);

    /// <summary>Brings the window to the front (restoring it when minimised) in the next frame.</summary>
    public void BringToFront() => _window.RequestRaise();
}
