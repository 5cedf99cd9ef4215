using System.Diagnostics;
using System.Numerics;
using System.Runtime.ExceptionServices;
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
        Validate(options);

        // The faces' advances are read on workers while the window opens.
        var fonts = FontSet.FromAssets(runtime.Folders.AssetsFolder);
        fonts.PrepareMetrics();
        var hooks = RuntimeHooks.Install(runtime, fonts);
        try
        {
            OpenWindow(options);
            SetIcon(options.IconPath ?? Path.Combine(runtime.Folders.AssetsFolder, ICON_FILE));
            (runtime.Audio as RaylibAudioBackend)?.Open();
            using var parts = new WindowParts(fonts);
            var window = new DesktopWindow();
            window.Restore(options.Placement, options.Width, options.Height);
            RunOpened(runtime, options, parts, window, steppedAhead: false);
        }
        finally
        {
            hooks.Dispose();
            fonts.Dispose();
            (runtime.Audio as RaylibAudioBackend)?.Dispose();
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }
        }
    }

    /// <summary>
    /// Runs a game whose own start goes on beside the opening of the window: <paramref name="start"/>
    /// runs on a worker (its settings, its claim on the data folder, its runtime) while the window
    /// opens unseen with <paramref name="window"/>'s size, title and flags, and the first frame's
    /// step (the first scene's load) and the rasterising of that scene's text follow on the worker.
    /// The window shows, where the start's options place it, as soon as the start has given its
    /// runtime (while the first frame's step goes on), and the run then goes as
    /// <see cref="Run(GameRuntime, DesktopOptions?)"/> with the options the start gave. When the start
    /// gives none (the game ends before its window, having said why), the window closes without
    /// ever showing and this returns false. An exception of the start is thrown here; with a
    /// runtime but no display, <see cref="DisplayUnavailableException"/>. The fonts and the icon
    /// are looked up in <paramref name="assetsFolder"/>, the start's runtime's assets folder, from
    /// the beginning.
    /// </summary>
    public bool Run(Func<DesktopStart?> start, DesktopOptions window, string assetsFolder)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(assetsFolder);
        Validate(window);

        DesktopStart? started = null;
        FontSet? fonts = null;
        RuntimeHooks? hooks = null;
        var steppedAhead = false;
        ExceptionDispatchInfo? failure = null;
        using var fontsMade = new ManualResetEventSlim();
        using var begun = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            try
            {
                // The faces are found and their advances read on workers from here, off the window's
                // thread, which goes straight to opening the window.
                try
                {
                    fonts = FontSet.FromAssets(assetsFolder);
                    fonts.PrepareMetrics();
                }
                finally
                {
                    fontsMade.Set();
                }

                var given = start();
                if (given is null)
                {
                    return;
                }

                Validate(given.Options, windowThread: false);
                started = given;
                begun.Set();
                if (NoDisplay())
                {
                    // Nothing will be drawn: the window's thread reports it as soon as it may.
                    return;
                }

                var runtime = started.Runtime;
                hooks = RuntimeHooks.Install(runtime, fonts!);
                (runtime.Audio as RaylibAudioBackend)?.Open();
                steppedAhead = StepFirstFrame(runtime, started.Options, fonts!);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        })
        {
            IsBackground = true,
            Name = "game start",
        };
        worker.Start();

        ExceptionDispatchInfo? noDisplay = null;
        WindowParts? parts = null;
        try
        {
            try
            {
                OpenWindow(window, hidden: true);
                SetIcon(window.IconPath ?? Path.Combine(assetsFolder, ICON_FILE));
                fontsMade.Wait();
                parts = fonts is null ? null : new WindowParts(fonts);
            }
            catch (DisplayUnavailableException e)
            {
                // Reported only once the start has had its say: a second start, or bad settings,
                // says so whether or not there is a display.
                noDisplay = ExceptionDispatchInfo.Capture(e);
            }

            // The window shows as soon as the start has its runtime, while the first screen is built.
            WaitHandle.WaitAny([begun.WaitHandle, done.WaitHandle]);
            DesktopWindow? shown = null;
            if (noDisplay is null && begun.IsSet)
            {
                shown = Show(started!.Options);
            }

            worker.Join();
            failure?.Throw();
            if (started is null)
            {
                return false;
            }

            noDisplay?.Throw();
            started.OnWindowThread?.Invoke();
            RunOpened(started.Runtime, started.Options, parts!, shown ?? Show(started.Options), steppedAhead);
            return true;
        }
        finally
        {
            worker.Join();
            parts?.Dispose();
            hooks?.Dispose();
            fonts?.Dispose();
            (started?.Runtime.Audio as RaylibAudioBackend)?.Dispose();
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }
        }
    }

    /// <summary>True under Xvfb (as started by xvfb-run) or when <see cref="VirtualDisplayVariable"/> is 1.</summary>
    public static bool IsVirtualDisplay() =>
        Environment.GetEnvironmentVariable(VirtualDisplayVariable) == "1"
        || (Environment.GetEnvironmentVariable("XAUTHORITY")?.Contains("xvfb-run", StringComparison.Ordinal) ?? false);

    private static bool NoDisplay() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static void Validate(DesktopOptions options, bool windowThread = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.MaxFrameSeconds);
        if (windowThread && Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("A desktop host is already running a window in this process.");
        }
    }

    private static void OpenWindow(DesktopOptions options, bool hidden = false)
    {
        var virtualDisplay = IsVirtualDisplay();
        ConfigFlags flags = hidden ? ConfigFlags.HiddenWindow : 0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.VSync ?? !virtualDisplay)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // Software rendering pays dearly for multisampling (under llvmpipe a tenth of a second more
        // to open the window alone, and every frame after); real GPUs do not.
        if (!virtualDisplay && !SoftwareRendering.OnThisDisplay())
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        // Without an X display raylib fails to start its platform layer and then crashes the
        // process on its first drawing call, so ask before it tries.
        if (NoDisplay())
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

    // The first frame's step on the start's worker, before the window is seen: input is empty and
    // the frame time 0 on a first frame anyway, and the scene's text is measured with the faces'
    // advances, which need no window. Without the faces' files (raylib's built-in font, which
    // only the window has) the first frame steps on the window's thread as every other does.
    private static bool StepFirstFrame(GameRuntime runtime, DesktopOptions options, FontSet fonts)
    {
        if (!fonts.MeasuresWithoutWindow)
        {
            return false;
        }

        // The size the window will most likely have; a wrong guess only rasterises an atlas too many.
        var size = options.Placement is { FullScreen: false } placement
            ? new Vector2(placement.Width, placement.Height)
            : new Vector2(options.Width, options.Height);
        ScenePainter.SetAspect(runtime, size.X / size.Y);
        runtime.Step(0f);
        new TextPainter(fonts).Prepare(runtime.Ui, CanvasFit.Compute(size, runtime.Ui.ReferenceSize));
        return true;
    }

    // A window opened unseen shows, and goes where it was.
    private static DesktopWindow Show(DesktopOptions options)
    {
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        var window = new DesktopWindow();
        window.Restore(options.Placement, options.Width, options.Height);
        return window;
    }

    private static void RunOpened(GameRuntime runtime, DesktopOptions options, WindowParts parts, DesktopWindow window, bool steppedAhead)
    {
        var (scene, text, ui) = (parts.Scene, parts.Text, parts.Ui);
        var input = parts.Input;
        var cursor = new PointerCursor();
        var script = new ScriptedInput();
        var frame = new DesktopFrame(runtime, script, window);
        var reference = runtime.Ui.ReferenceSize;
        var saved = false;
        while (!Raylib.WindowShouldClose())
        {
            frame.StartedAt = Stopwatch.GetTimestamp();
            var windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var fit = CanvasFit.Compute(windowSize, reference);
            var raw = input.Read(fit);
            script.ApplyTo(raw);
            window.Update(input, raw);
            var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, options.MaxFrameSeconds);
            if (!steppedAhead || frame.FrameNumber > 0)
            {
                runtime.Input.Apply(raw);
                if (windowSize.X > 0 && windowSize.Y > 0)
                {
                    ScenePainter.SetAspect(runtime, windowSize.X / windowSize.Y);
                }

                runtime.Step(dt);
            }

            cursor.Follow(runtime.Ui);

            if (frame.FrameNumber == 0)
            {
                // The first screen's atlases are rasterised beside the drawing of its scene.
                text.Prepare(runtime.Ui, fit);
            }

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
            options.AfterShow?.Invoke(frame);
            if (frame.FrameNumber == 1)
            {
                options.FirstFrameShown?.Invoke();
                text.DropPrepared();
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

    // The window's text measuring, clipboard and screen capture go into the runtime for the run,
    // and the runtime gets its own back afterwards.
    private sealed class RuntimeHooks : IDisposable
    {
        private readonly GameRuntime _runtime;
        private readonly Engine.UI.ITextMeasurer _measurer;
        private readonly Engine.UI.IClipboard _clipboard;
        private readonly Engine.Rendering.IScreenCapture _capture;

        private RuntimeHooks(GameRuntime runtime)
        {
            _runtime = runtime;
            _measurer = runtime.Ui.TextMeasurer;
            _clipboard = runtime.Ui.Clipboard;
            _capture = runtime.ScreenCapture;
        }

        public static RuntimeHooks Install(GameRuntime runtime, FontSet fonts)
        {
            var hooks = new RuntimeHooks(runtime);
            runtime.Ui.TextMeasurer = new FontTextMeasurer(fonts);
            runtime.Ui.Clipboard = new SystemClipboard();
            runtime.ScreenCapture = new RaylibScreenCapture();
            return hooks;
        }

        public void Dispose()
        {
            _runtime.Ui.TextMeasurer = _measurer;
            _runtime.Ui.Clipboard = _clipboard;
            _runtime.ScreenCapture = _capture;
        }
    }

    // What draws a frame (the scene's meshes and shaders, the UI's textures and text) and reads its
    // input. Made once the window is open (they hold GPU objects); window thread only.
    private sealed class WindowParts : IDisposable
    {
        private readonly SpriteTextures _sprites = new();
        private readonly ShadowTextures _shadows = new();

        public InputReader Input { get; } = new();

        public WindowParts(FontSet fonts)
        {
            Text = new TextPainter(fonts);
            Ui = new UiPainter(_sprites, _shadows, Text);
        }

        public ScenePainter Scene { get; } = new();

        public TextPainter Text { get; }

        public UiPainter Ui { get; }

        public void Dispose()
        {
            Input.Dispose();
            Scene.Dispose();
            _sprites.Dispose();
            _shadows.Dispose();
        }
    }
}
