using System.Collections;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Tasks;
using Zimbrel.Platform;

namespace Zimbrel.Share;

/// <summary>
/// The screenshot share both share components run: the frame drawn in full, its picture written
/// to "shared img.png" in the temporary folder, then the share sheet with that file, the subject
/// and the challenge. The picture goes to a file of its own first and is renamed over the old
/// one, so a reader of "shared img.png" never sees half a picture.
/// </summary>
public static class ScreenshotShare
{
    /// <summary>The resumable task of one share by <paramref name="owner"/>, with the text after <paramref name="prefix"/>.</summary>
    public static IEnumerator TakeAndShare(Component owner, string prefix)
    {
        ArgumentNullException.ThrowIfNull(owner);
        yield return WaitForEndOfFrame.Instance;

        var runtime = owner.Runtime;
        var folder = runtime.Folders.TemporaryFolder;
        var target = Path.Combine(folder, ShareTexts.PICTURE_FILE);
        // The capture picks the format by the ending, so the part file ends in .png too.
        var part = Path.Combine(folder, $"shared img.{Guid.NewGuid():N}.part.png");
        bool? written = null;
        try
        {
            Directory.CreateDirectory(folder);
            runtime.ScreenCapture.RequestPng(part, ok => written = ok);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.LogWarning($"Screenshot share: {e.Message}");
            yield break;
        }

        yield return new WaitUntil(() => written is not null);
        if (written != true || !Replace(part, target))
        {
            TryDelete(part);
            yield break;
        }

        PlatformServices.Of(runtime).ShareSheet.Open(new ShareRequest(target, ShareTexts.SUBJECT, ShareTexts.Challenge(prefix, ShareTexts.StorePageLink)));
    }

    private static bool Replace(string part, string target)
    {
        try
        {
            File.Move(part, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.LogWarning($"Screenshot share: {target} could not be written: {e.Message}");
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder; the next share does not read it.
        }
    }
}
