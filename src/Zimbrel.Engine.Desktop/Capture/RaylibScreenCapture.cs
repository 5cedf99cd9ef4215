using Zimbrel.Engine.Rendering;

namespace Zimbrel.Engine.Desktop.Capture;

/// <summary>Game code's screen pictures in the window: the next drawn frame, saved by the host's loop.</summary>
internal sealed class RaylibScreenCapture : IScreenCapture
{
    public void RequestPng(string path, Action<bool> completed) => ScreenCapture.Request(path, completed);
}
