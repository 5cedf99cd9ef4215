using Zimbrel.Engine.Desktop.Window;
using Zimbrel.Engine.Prefs;

namespace Zimbrel.Desktop;

/// <summary>The window's placement kept in the preferences between runs.</summary>
public static class WindowPrefs
{
    public const string MONITOR = "window.monitor";
    public const string MONITOR_INDEX = "window.monitorIndex";
    public const string X = "window.x";
    public const string Y = "window.y";
    public const string WIDTH = "window.width";
    public const string HEIGHT = "window.height";
    public const string FULL_SCREEN = "window.fullScreen";

    /// <summary>The remembered placement; none before the first run or when part of it is missing or unusable.</summary>
    public static WindowPlacement? Load(Preferences prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        string[] keys = [MONITOR, MONITOR_INDEX, X, Y, WIDTH, HEIGHT];
        if (keys.Any(k => !prefs.HasKey(k)))
        {
            return null;
        }

        var width = prefs.GetInt(WIDTH);
        var height = prefs.GetInt(HEIGHT);
        if (width <= 0 || height <= 0)
        {
            return null;
        }

        return new WindowPlacement(prefs.GetString(MONITOR), prefs.GetInt(MONITOR_INDEX, -1), prefs.GetInt(X), prefs.GetInt(Y), width, height, prefs.GetInt(FULL_SCREEN) == 1);
    }

    /// <summary>Stores the placement and writes the file at once: the run may be past its last save.</summary>
    public static void Save(Preferences prefs, WindowPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(placement);
        prefs.SetString(MONITOR, placement.Monitor);
        prefs.SetInt(MONITOR_INDEX, placement.MonitorIndex);
        prefs.SetInt(X, placement.X);
        prefs.SetInt(Y, placement.Y);
        prefs.SetInt(WIDTH, placement.Width);
        prefs.SetInt(HEIGHT, placement.Height);
        prefs.SetInt(FULL_SCREEN, placement.FullScreen ? 1 : 0);
        prefs.Save();
    }
}
