using Zimbrel.Engine.Desktop.Window;

namespace Zimbrel.Engine.Desktop;

/// <summary>How <see cref="DesktopHost"/> opens its window and runs its loop.</summary>
public sealed class DesktopOptions
{
    /// <summary>Window width in pixels at start (the window can be resized).</summary>
    public int Width { get; init; } = 450;

    /// <summary>Window height in pixels at start.</summary>
    public int Height { get; init; } = 800;

    /// <summary>The window's title, which is also its X window class on Linux.</summary>
    public string Title { get; init; } = "Zimbrel";

    /// <summary>
    /// PNG shown as the window's icon. Null: <c>icon.png</c> in the assets folder; a file that is
    /// not there leaves the system's default icon.
    /// </summary>
    public string? IconPath { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second to aim for; 0 runs as fast as possible (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// Wait for the display's refresh. Null: on, except under a virtual display (Xvfb), where
    /// there is no refresh to wait for.
    /// </summary>
    public bool? VSync { get; init; }

    /// <summary>
    /// Longest frame time handed to the game, in seconds. A stall (a dragged window, a debugger)
    /// then slows the game for a moment instead of letting it jump ahead.
    /// </summary>
    public float MaxFrameSeconds { get; init; } = 0.25f;

    /// <summary>When set, the run ends once this many seconds of real time have passed since the game started.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>When set, the last frame is saved here as PNG when the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Called on the window's thread after each frame is stepped and drawn, before it is shown:
    /// scripted runs queue taps and keys, save screenshots and end the run from here.
    /// </summary>
    public Action<DesktopFrame>? AfterFrame { get; init; }

    /// <summary>
    /// Called on the window's thread once the frame has been shown (the present returned), before
    /// the next frame begins: benchmarks time a frame from <see cref="DesktopFrame.StartedAt"/> to here.
    /// </summary>
    public Action<DesktopFrame>? AfterShow { get; init; }

    /// <summary>
    /// Where the window was last time: it opens there (on that monitor when it is still there,
    /// full screen when it was). Null: the size above, scaled for the monitor's content scale.
    /// </summary>
    public WindowPlacement? Placement { get; init; }

    /// <summary>Called with the window's placement when the run ends, before the game's quit callbacks.</summary>
    public Action<WindowPlacement>? PlacementChanged { get; init; }

    /// <summary>
    /// Called on the window's thread right after the first frame is shown (swapped in), once:
    /// start-up benchmarks note the moment here.
    /// </summary>
    public Action? FirstFrameShown { get; init; }
}
