namespace Zimbrel.Engine.Desktop.Window;

/// <summary>What the window's placement is made from, read every frame: its monitor, the number of monitors, its position on the desktop and its size.</summary>
internal readonly record struct WindowReading(int Monitor, int MonitorCount, int X, int Y, int Width, int Height);

/// <summary>
/// Keeps the windowed placement up to date from the frame's reading, making a new one only when
/// the reading changed, so a window that stays put costs nothing a frame. Window thread only.
/// </summary>
internal sealed class WindowNotes
{
    private WindowReading _noted = new(-1, 0, 0, 0, 0, 0);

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
