using Raylib_cs;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Engine.Desktop.Capture;

/// <summary>Saves what the window shows to a PNG file. Window thread only, between frames.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Writes the current frame buffer to <paramref name="path"/>, creating its folder. Returns
    /// false (and logs why) when the image could not be written.
    /// </summary>
    public static bool SavePng(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.IsImageValid(image) || !Raylib.ExportImage(image, full))
            {
                DebugLog.LogWarning($"Screenshot could not be written to {full}");
                return false;
            }

            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
