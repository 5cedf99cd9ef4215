using System.Numerics;
using Raylib_cs;
using Zimbrel.Engine.Desktop.Audio;
using Zimbrel.Engine.Desktop.Capture;
using Zimbrel.Engine.Desktop.Drawing;
using Zimbrel.Engine.Desktop.Input;
using Zimbrel.Engine.Desktop.Layout;
using Zimbrel.Engine.Desktop.Text;
using Zimbrel.Engine.Desktop.Window;

namespace Zimbrel.Engine.Desktop;

/// <summary>
/// Runs a <see cref="GameRuntime"/> in a native window: reads the input, steps the frame loop with
/// the real frame time, draws every camera's scene and then the UI (the reference canvas scaled to
/// the window keeping its aspect, centred), and shows the frame. Everything happens on the thread
/// that calls <see cref="Run"/>, which becomes the game's frame loop thread. One window per
/// process at a time.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>What of raylib's own log reaches the terminal: its warnings and errors.</summary>
    internal const TraceLogLevel TRACE_LOG_LEVEL = TraceLogLevel.Warning;

    /// <summary>Set to 1 to treat the display as virtual (no vsync, no multisampling).</summary>
    public const string VirtualDisplayVariable = "ZIMBREL_VIRTUAL_DISPLAY";

    /// <summary>The window's icon in the assets folder, when <see cref="DesktopOptions.IconPath"/> is not set.</summary>
    public const string ICON_FILE = "icon.png";

    /// <summary>
    /// Opens the window and runs until it is closed, the game calls <see cref="GameRuntime.Quit"/>,
    /// or the frame hook ends the run. On the way out the game's quit callbacks run (if the game
    /// did not quit itself), the screenshot is saved when <see cref="DesktopOptions.ScreenshotPath"/>
    /// is set, a <see cref="RaylibAudioBackend"/> in the runtime is disposed, and the window closes.
    /// Throws <see cref="DisplayUnavailableException"/> when there is no display to open it on.
    /// </summary>
    public void Run(GameRuntime runtime, DesktopOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        options ??= new DesktopOptions();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.MaxFrameSeconds);
        if (Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("A desktop host is already running a window in this process.");
        }

        OpenWindow(options, runtime.Folders.AssetsFolder);
        var window = new DesktopWindow();
        try
        {
            window.Restore(options.Placement, options.Width, options.Height);
            RunLoop(runtime, options, window);
        }
        finally
        {
            (runtime.Audio as RaylibAudioBackend)?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>True under Xvfb (as started by xvfb-run) or when <see cref="VirtualDisplayVariable"/> is 1.</summary>
    public static bool IsVirtualDisplay() =>
        Environment.GetEnvironmentVariable(VirtualDisplayVariable) == "1"
        || (Environment.GetEnvironmentVariable("XAUTHORITY")?.Contains("xvfb-run", StringComparison.Ordinal) ?? false);

    private static void OpenWindow(DesktopOptions options, string assetsFolder)
    {
        var virtualDisplay = IsVirtualDisplay();
        ConfigFlags flags = 0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.VSync ?? !virtualDisplay)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (!virtualDisplay)
        {
            // Software rendering pays dearly for multisampling; real GPUs do not.
            flags |= ConfigFlags.Msaa4xHint;
        }

        // Without an X display raylib fails to start its platform layer and then crashes the
        // process on its first drawing call, so ask before it tries.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new DisplayUnavailableException("The game window cannot open: there is no display (set DISPLAY, or run the game under xvfb-run).");
        }

        Raylib.SetTraceLogLevel(TRACE_LOG_LEVEL);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new DisplayUnavailableException("The game window could not be opened: is there a display (DISPLAY set, or xvfb-run)?");
        }

        SetIcon(options.IconPath ?? Path.Combine(assetsFolder, ICON_FILE));

        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DesktopWindow.MIN_WIDTH, DesktopWindow.MIN_HEIGHT);
        Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
    }

    // The task bar and the window switcher show it. GLFW takes the window's X class (WM_CLASS)
    // from the title given to InitWindow, which is what a desktop entry's StartupWMClass names.
    private static unsafe void SetIcon(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        var image = Raylib.LoadImage(path);
        try
        {
            if (Raylib.IsImageValid(image))
            {
                // GLFW takes icons as 8-bit RGBA only.
                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                Raylib.SetWindowIcon(image);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void RunLoop(GameRuntime runtime, DesktopOptions options, DesktopWindow window)
    {
        (runtime.Audio as RaylibAudioBackend)?.Open();
        using var fonts = FontSet.FromAssets(runtime.Folders.AssetsFolder);
        using var scene = new ScenePainter();
        using var sprites = new SpriteTextures();
        using var shadows = new ShadowTextures();
        var ui = new UiPainter(sprites, shadows, new TextPainter(fonts));
        var previousMeasurer = runtime.Ui.TextMeasurer;
        runtime.Ui.TextMeasurer = new FontTextMeasurer(fonts);
        var previousClipboard = runtime.Ui.Clipboard;
        runtime.Ui.Clipboard = new SystemClipboard();
        var previousCapture = runtime.ScreenCapture;
        runtime.ScreenCapture = new RaylibScreenCapture();
        using var input = new InputReader();
        var cursor = new PointerCursor();
        var script = new ScriptedInput();
        var frame = new DesktopFrame(runtime, script, window);
        var reference = runtime.Ui.ReferenceSize;
        var saved = false;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                var windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                var fit = CanvasFit.Compute(windowSize, reference);
                var raw = input.Read(fit);
                script.ApplyTo(raw);
                window.Update(input, raw);
                runtime.Input.Apply(raw);
                if (windowSize.X > 0 && windowSize.Y > 0)
                {
                    ScenePainter.SetAspect(runtime, windowSize.X / windowSize.Y);
                }

                var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, options.MaxFrameSeconds);
                runtime.Step(dt);
                cursor.Follow(runtime.Ui);

                Raylib.BeginDrawing();
                Draw(fit);
                frame.FrameNumber++;
                frame.DeltaSeconds = dt;
                frame.WindowSize = windowSize;
                options.AfterFrame?.Invoke(frame);
                if (options.QuitAfterSeconds is { } limit && runtime.Time.UnscaledTimeSinceStart >= limit)
                {
                    frame.EndRun();
                }

                ScreenCapture.SaveRequested();
                var ending = runtime.QuitRequested || frame.EndRequested;
                if (ending && options.ScreenshotPath is { } path)
                {
                    // Read back before the frame is shown: after the swap the back buffer is undefined.
                    saved = ScreenCapture.SavePng(path);
                }

                Raylib.EndDrawing();
                if (frame.FrameNumber == 1)
                {
                    options.FirstFrameShown?.Invoke();
                }

                if (ending)
                {
                    break;
                }
            }

            // Noted before the quit callbacks, so that the preferences save on the way out keeps it.
            if (window.Placement() is { } placement)
            {
                options.PlacementChanged?.Invoke(placement);
            }

            if (!runtime.IsQuitting)
            {
                // Closed from outside the game: give it its quit callbacks and the preferences save.
                runtime.Quit();
                runtime.Step(0f);
            }

            if (!saved && options.ScreenshotPath is { } lastPath)
            {
                Raylib.BeginDrawing();
                Draw(CanvasFit.Compute(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), reference));
                ScreenCapture.SavePng(lastPath);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            runtime.Ui.TextMeasurer = previousMeasurer;
            runtime.Ui.Clipboard = previousClipboard;
            runtime.ScreenCapture = previousCapture;
        }

        void Draw(CanvasFit fit)
        {
            // Under a full-screen opaque element (an advert) the scene cannot show: skip it.
            if (runtime.Ui.CoversCanvas)
            {
                Raylib.ClearBackground(Color.Black);
            }
            else
            {
                scene.Draw(runtime);
            }

            ui.Draw(runtime.Ui, fit);
        }
    }
}
