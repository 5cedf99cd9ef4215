/*
 * Forwards each script action and query to the one DesktopFrame given at construction, keeping no
 * state of its own, so results, timing and failures are those of the frame.
 */
using System.Numerics;
using Zimbrel.Engine;
using Zimbrel.Engine.Desktop;
using Zimbrel.Engine.Input;

namespace Zimbrel.Automation;

/// <summary>A script's hands in the desktop window: the frame hook's scripted input, capture and end of run.</summary>
public sealed class WindowScriptDriver(DesktopFrame frame) : IScriptDriver
{
    /// <summary>
    /// Read from the frame on each access, not cached, so it follows the frame's current value.
    /// </summary>
    public GameRuntime Runtime => frame.Runtime;

    public bool InputIdle => frame.ScriptIdle;

    public void Tap() => frame.Tap();

    public void TapAt(Vector2 canvasPoint) => frame.TapAt(canvasPoint);

    public void PressKey(Key key) => frame.PressKey(key);

    public void Type(string text) => frame.Type(text);

    public void SetWindowFocused(bool focused) => frame.SetWindowFocused(focused);

    public bool SaveScreenshot(string path) => frame.SaveScreenshot(path);

    public bool IsFullScreen => frame.IsFullScreen;

    public void SetFullScreen(bool on) => frame.SetFullScreen(on);

    public void EndRun() => frame.EndRun();
}
