using System.Numerics;
using Zimbrel.Automation;
using Zimbrel.Engine;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Input;

namespace Zimbrel.Tests.Automation;

/// <summary>A script's hands on the headless host; a screenshot is a small stand-in file, as there is no picture.</summary>
internal sealed class HeadlessScriptDriver(HeadlessHost host) : IScriptDriver
{
    public GameRuntime Runtime => host.Runtime;

    public bool InputIdle => host.InputIdle;

    public bool Ended { get; private set; }

    public void Tap() => host.PressKey(Key.Space);

    public void TapAt(Vector2 canvasPoint) => host.TapAt(canvasPoint);

    public void PressKey(Key key) => host.PressKey(key);

    public void Type(string text) => host.Type(text);

    public void SetWindowFocused(bool focused) => host.SetWindowFocused(focused);

    public bool SaveScreenshot(string path)
    {
        File.WriteAllText(path, "png");
        return true;
    }

    public void EndRun() => Ended = true;

    /// <summary>A window manager that keeps the window as it is, whatever is asked.</summary>
    public bool RefusesFullScreen { get; init; }

    public bool IsFullScreen { get; private set; }

    public void SetFullScreen(bool on) => IsFullScreen = RefusesFullScreen ? IsFullScreen : on;

    /// <summary>
    /// Steps frames with the runner after each until the script ends; false if it did not within
    /// the game time. <paramref name="realMillisecondsPerFrame"/> lets real time pass too, for
    /// lines that wait on something outside the game (the reward server).
    /// </summary>
    public bool RunToEnd(ScriptRunner runner, float seconds = 60f, float dt = 1f / 60f, int realMillisecondsPerFrame = 0)
    {
        for (var t = 0f; t < seconds && !Ended; t += dt)
        {
            host.Step(dt);
            runner.AfterFrame(this);
            if (realMillisecondsPerFrame > 0)
            {
                Thread.Sleep(realMillisecondsPerFrame);
            }
        }

        return Ended;
    }
}
