using Raylib_cs;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Engine.Desktop.Capture;

/// <summary>Saves what has been drawn of the current frame to a PNG file. Window thread only, before the frame is shown.</summary>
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

        // Batched 2D drawing reaches the frame buffer only when the batch is flushed.
        Rlgl.DrawRenderBatchActive();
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
