namespace Zimbrel.Engine.Desktop.Window;

/// <summary>
/// Where the window was: the monitor it was on (by name, and its index to tell two monitors of one
/// model apart), its position relative to that monitor's top-left corner, its size in pixels when
/// not full screen, and whether it was full screen.
/// </summary>
public sealed record WindowPlacement(string Monitor, int MonitorIndex, int X, int Y, int Width, int Height, bool FullScreen);

/// <summary>A monitor's name and its area on the desktop, in pixels.</summary>
public readonly record struct MonitorArea(string Name, int X, int Y, int Width, int Height);

/// <summary>Where to put the window on a start: the monitor, and its position and size on the desktop.</summary>
public readonly record struct WindowBounds(int Monitor, int X, int Y, int Width, int Height);

/// <summary>Turns a remembered placement into bounds on the monitors there are now.</summary>
public static class WindowPlacer
{
    /// <summary>
    /// The saved monitor when it is still there (the same name, at the saved index when several
    /// share it), else <paramref name="fallbackMonitor"/>, where the window is centred. The size
    /// keeps within the minimum and the monitor; the position keeps the whole window on the
    /// monitor, so a window is never restored out of sight.
    /// </summary>
    public static WindowBounds Place(WindowPlacement saved, IReadOnlyList<MonitorArea> monitors, int fallbackMonitor, int minWidth, int minHeight)
    {
        ArgumentNullException.ThrowIfNull(saved);
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0)
        {
            return new WindowBounds(0, saved.X, saved.Y, Math.Max(minWidth, saved.Width), Math.Max(minHeight, saved.Height));
        }

        var index = FindMonitor(saved, monitors);
        if (index < 0)
        {
            return Centre(saved.Width, saved.Height, monitors, fallbackMonitor, minWidth, minHeight);
        }

        return Fit(index, monitors[index], saved.X, saved.Y, saved.Width, saved.Height, minWidth, minHeight);
    }

    /// <summary>A window of this size centred on the monitor (kept within it and the minimum).</summary>
    public static WindowBounds Centre(int width, int height, IReadOnlyList<MonitorArea> monitors, int monitor, int minWidth, int minHeight)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0)
        {
            return new WindowBounds(0, 0, 0, Math.Max(minWidth, width), Math.Max(minHeight, height));
        }

        var index = Math.Clamp(monitor, 0, monitors.Count - 1);
        var area = monitors[index];
        var (w, h) = FitSize(area, width, height, minWidth, minHeight);
        return Fit(index, area, (area.Width - w) / 2, (area.Height - h) / 2, w, h, minWidth, minHeight);
    }

    private static (int Width, int Height) FitSize(MonitorArea area, int width, int height, int minWidth, int minHeight) =>
        (Math.Clamp(width, Math.Min(minWidth, area.Width), Math.Max(minWidth, area.Width)),
         Math.Clamp(height, Math.Min(minHeight, area.Height), Math.Max(minHeight, area.Height)));

    private static WindowBounds Fit(int index, MonitorArea area, int x, int y, int width, int height, int minWidth, int minHeight)
    {
        (width, height) = FitSize(area, width, height, minWidth, minHeight);
        x = Math.Clamp(x, 0, Math.Max(0, area.Width - width));
        y = Math.Clamp(y, 0, Math.Max(0, area.Height - height));
        return new WindowBounds(index, area.X + x, area.Y + y, width, height);
    }

    /// <summary>The placement of a window with these desktop bounds on this monitor.</summary>
    public static WindowPlacement Describe(MonitorArea monitor, int monitorIndex, int x, int y, int width, int height, bool fullScreen) =>
        new(monitor.Name, monitorIndex, x - monitor.X, y - monitor.Y, width, height, fullScreen);

    private static int FindMonitor(WindowPlacement saved, IReadOnlyList<MonitorArea> monitors)
    {
        if (saved.MonitorIndex >= 0 && saved.MonitorIndex < monitors.Count && monitors[saved.MonitorIndex].Name == saved.Monitor)
        {
            return saved.MonitorIndex;
        }

        for (var i = 0; i < monitors.Count; i++)
        {
            if (monitors[i].Name == saved.Monitor)
            {
                return i;
            }
        }

        return -1;
    }
}
