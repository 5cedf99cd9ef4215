using Zimbrel.Engine;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Platform;

/// <summary>
/// Delivers an installation report the way the phone's plugin reaches the app: to whichever
/// component of the loaded scene receives reports (the hub controller), on the frame loop.
/// </summary>
public static class InstallReports
{
    /// <summary>Hands the report to the receiver; false (and a log line) when no scene receives reports now.</summary>
    public static bool Deliver(GameRuntime runtime, InstallOffer offer)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(offer);
        if (runtime.FindObjectOfType<IInstalledAppReceiver>() is not { } receiver)
        {
            DebugLog.LogWarning("Install of " + offer.packagee + " not reported: no scene takes install reports now.");
            return false;
        }

        receiver.saveuserapp(offer.ToReportJson());
        return true;
    }
}
