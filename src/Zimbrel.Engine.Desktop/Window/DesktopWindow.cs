using System.Numerics;
using Raylib_cs;
using Zimbrel.Engine.Desktop.Input;
using Zimbrel.Engine.Input;

namespace Zimbrel.Engine.Desktop.Window;

/// <summary>
/// The window's desktop habits, on the window's thread: restoring the remembered placement,
/// F11 and Alt+Enter for full screen, keeping the last windowed bounds to remember, and coming
/// to the front when asked.
/// </summary>
internal sealed class DesktopWindow
{
    public const int MIN_WIDTH = 180;
    public const int MIN_HEIGHT = 320;

    private readonly WindowNotes _notes = new();
    private WindowPlacement? _windowed;
    private bool _raiseRequested;
    private bool? _fullScreenRequested;

    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Puts the window where it was, or, on a first start, sizes it for the monitor's content scale.</summary>
    public void Restore(WindowPlacement? saved, int width, int height)
    {
        var monitors = Monitors();
        if (saved is not null)
        {
            var bounds = WindowPlacer.Place(saved, monitors, Raylib.GetCurrentMonitor(), MIN_WIDTH, MIN_HEIGHT);
            Raylib.SetWindowSize(bounds.Width, bounds.Height);
            Raylib.SetWindowPosition(bounds.X, bounds.Y);
            Remember();
            if (saved.FullScreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }

            return;
        }

        // The window's pixels are the screen's: on a high-DPI monitor the same window would be
        // small, so it opens larger and the canvas is drawn at the full resolution, not stretched.
        var scale = ContentScale();
        if (scale > 1.01f && monitors.Count > 0)
        {
            var bounds = WindowPlacer.Centre((int)(width * scale), (int)(height * scale), monitors, Raylib.GetCurrentMonitor(), MIN_WIDTH, MIN_HEIGHT);
            Raylib.SetWindowSize(bounds.Width, bounds.Height);
            Raylib.SetWindowPosition(bounds.X, bounds.Y);
        }

        Remember();
    }

    /// <summary>
    /// Once per frame after the input is read: F11 or Alt+Enter switches full screen (that Enter
    /// then presses nothing in the game), a raise request brings the window up, and the windowed
    /// bounds are noted while the window is windowed (read only when due: see <see cref="WindowNotes"/>).
    /// </summary>
    public void Update(InputReader keys, InputFrame input)
    {
        // Read through the reader's queue of presses: a key pressed and let go between two polls
        // never shows as down.
        var altEnter = (keys.IsDownOrTapped(KeyboardKey.LeftAlt) || keys.IsDownOrTapped(KeyboardKey.RightAlt))
            && (keys.WasPressed(KeyboardKey.Enter) || keys.WasPressed(KeyboardKey.KpEnter));
        if (altEnter)
        {
            input.SetKey(Key.Enter, false);
        }

        if (altEnter || keys.WasPressed(KeyboardKey.F11) || (_fullScreenRequested is { } wanted && wanted != IsFullScreen))
        {
            ToggleFullScreen();
        }

        _fullScreenRequested = null;

        if (_raiseRequested)
        {
            _raiseRequested = false;
            if (Raylib.IsWindowMinimized())
            {
                Raylib.RestoreWindow();
            }

            Raylib.SetWindowFocused();
        }

        if (_notes.ReadingDue(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetMonitorCount()))
        {
            Remember();
        }
    }

    public void ToggleFullScreen()
    {
        if (!IsFullScreen)
        {
            Remember();
        }

        Raylib.ToggleBorderlessWindowed();
    }

    public void RequestRaise() => _raiseRequested = true;

    public void RequestFullScreen(bool on) => _fullScreenRequested = on;

    /// <summary>The placement to remember: the last windowed bounds (read now when the window is windowed), and whether it is full screen now.</summary>
    public WindowPlacement? Placement()
    {
        Remember();
        return _windowed is null ? null : _windowed with { FullScreen = IsFullScreen };
    }

    // When due (see WindowNotes): the window and its monitor are read, and a placement made only
    // when the window's monitor, position or size, or the number of monitors, changed.
    private void Remember()
    {
        if (IsFullScreen || Raylib.IsWindowMinimized())
        {
            return;
        }

        var position = Raylib.GetWindowPosition();
        var seen = new WindowReading(Raylib.GetCurrentMonitor(), Raylib.GetMonitorCount(), (int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _windowed = _notes.Note(seen, _windowed, static reading =>
        {
            var at = Raylib.GetMonitorPosition(reading.Monitor);
            var area = new MonitorArea(Raylib.GetMonitorName_(reading.Monitor), (int)at.X, (int)at.Y, Raylib.GetMonitorWidth(reading.Monitor), Raylib.GetMonitorHeight(reading.Monitor));
            return WindowPlacer.Describe(area, reading.Monitor, reading.X, reading.Y, reading.Width, reading.Height, false);
        });
    }

    private static float ContentScale()
    {
        Vector2 scale = Raylib.GetWindowScaleDPI();
        return Math.Max(scale.X, scale.Y);
    }

    private static List<MonitorArea> Monitors()
    {
        var count = Raylib.GetMonitorCount();
        var monitors = new List<MonitorArea>(count);
        for (var i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new MonitorArea(Raylib.GetMonitorName_(i), (int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }

        return monitors;
    }
}
