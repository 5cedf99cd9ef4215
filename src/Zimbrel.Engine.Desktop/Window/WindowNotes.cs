namespace Zimbrel.Engine.Desktop.Window;

/// <summary>What the window's placement is made from, read every frame: its monitor, the number of monitors, its position on the desktop and its size.</summary>
internal readonly record struct WindowReading(int Monitor, int MonitorCount, int X, int Y, int Width, int Height);

/// <summary>
/// Keeps the windowed placement up to date from the window's reading, making a new one only when
/// the reading changed, so a window that stays put costs nothing a frame. Reading where the window
/// is asks the display server and waits for its answers (on X, several round trips for the monitor
/// alone), so it is read when the window's size or the number of monitors changed, and otherwise
/// every <see cref="READING_PERIOD_FRAMES"/> frames; the host reads it once more before going full
/// screen and when the run ends. Window thread only.
/// </summary>
internal sealed class WindowNotes
{
    /// <summary>Frames between two readings while neither the window's size nor the monitors change.</summary>
    public const int READING_PERIOD_FRAMES = 30;

    private WindowReading _noted = new(-1, 0, 0, 0, 0, 0);
    private (int Width, int Height, int MonitorCount) _lastSeen = (-1, -1, -1);
    private int _framesSinceReading;

    /// <summary>
    /// Called once a frame with what the window knows without asking the display server: true when
    /// the window should be read this frame (the first frame, a change of size or of the number of
    /// monitors, or <see cref="READING_PERIOD_FRAMES"/> frames since the last reading).
    /// </summary>
    public bool ReadingDue(int width, int height, int monitorCount)
    {
        var seen = (width, height, monitorCount);
        if (seen != _lastSeen || ++_framesSinceReading >= READING_PERIOD_FRAMES)
        {
            _lastSeen = seen;
            _framesSinceReading = 0;
            return true;
        }

        return false;
    }

    /// <summary>The placement for <paramref name="seen"/>: <paramref name="current"/> when nothing changed, else a new one by <paramref name="describe"/>; kept as it was while the monitor is not known.</summary>
    public WindowPlacement? Note(WindowReading seen, WindowPlacement? current, Func<WindowReading, WindowPlacement> describe)
    {
        if (current is not null && seen == _noted)
        {
            return current;
        }

        if (seen.Monitor < 0 || seen.Monitor >= seen.MonitorCount)
        {
            return current;
        }

        _noted = seen;
        return describe(seen);
    }
}
