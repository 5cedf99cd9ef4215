using System.Collections.Concurrent;
using Raylib_cs;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Engine.Desktop.Capture;

/// <summary>
/// Saves the picture of a frame to a PNG file: at once from the desktop host's frame hook
/// (<see cref="SavePng"/>), or on request from game code (<see cref="Request"/>), which the host
/// fulfils with the next frame it draws, after the UI and before the frame is shown.
/// </summary>
public static class ScreenCapture
{
    private static readonly ConcurrentQueue<(string Path, Action<bool>? Completed)> _requests = new();

    /// <summary>
    /// Asks for the next drawn frame to be saved to <paramref name="path"/> (its folder is made).
    /// <paramref name="completed"/> runs on the frame loop's thread once the file is written
    /// (true) or could not be (false). Safe to call from any thread.
    /// </summary>
    public static void Request(string path, Action<bool>? completed = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _requests.Enqueue((path, completed));
    }

    /// <summary>
    /// Writes what has been drawn of the current frame to <paramref name="path"/>, creating its
    /// folder. Window thread only, after drawing and before the frame is shown. Returns false (and
    /// logs why) when the image could not be written.
    /// </summary>
    public static bool SavePng(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            DebugLog.LogWarning($"Screenshot could not be written to {path}: {e.Message}");
            return false;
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

    /// <summary>The host's part: saves the frame for every waiting request and reports back.</summary>
    internal static void SaveRequested()
    {
        while (_requests.TryDequeue(out var request))
        {
            var saved = SavePng(request.Path);
            try
            {
                request.Completed?.Invoke(saved);
            }
            catch (Exception e)
            {
                // Game code: report it like a failing component callback and keep the window going.
                DebugLog.LogError($"Screenshot callback for {request.Path} failed: {e}");
            }
        }
    }
}
