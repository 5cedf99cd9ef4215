namespace Zimbrel.Engine.Rendering;

/// <summary>
/// Saves the picture of the screen to a PNG file for game code (a screenshot share). The host
/// that draws installs its own on <see cref="GameRuntime.ScreenCapture"/>; without one the
/// runtime's headless capture writes a plain picture of the canvas size.
/// </summary>
public interface IScreenCapture
{
    /// <summary>
    /// Asks for the next completely drawn frame to be written to <paramref name="path"/> (a
    /// <c>.png</c> path; an existing file is replaced). <paramref name="completed"/> runs on the
    /// frame loop's thread with true once the file is written, false when it could not be.
    /// </summary>
    void RequestPng(string path, Action<bool> completed);
}
