using Raylib_cs;

namespace Zimbrel.Engine.Desktop;

/// <summary>
/// The system clipboard, through the window. Works only while <see cref="DesktopHost.Run"/> has
/// its window open, and only on the window's thread (the frame loop); otherwise it does nothing
/// and reads as empty.
/// </summary>
public static class DesktopClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false when there is no window.</summary>
    public static bool TrySetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        Raylib.SetClipboardText(text);
        return true;
    }

    /// <summary>The clipboard's text, or "" when it holds none or there is no window.</summary>
    public static string GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? string.Empty : string.Empty;
}
