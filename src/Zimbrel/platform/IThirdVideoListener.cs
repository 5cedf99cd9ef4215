namespace Zimbrel.Platform;

/// <summary>
/// Receives a third network's rewarded-video results. Calls come on the network's own thread, not
/// the frame loop's: an implementation only sets plain fields there.
/// </summary>
public interface IThirdVideoListener
{
    void OnVideoAdFinished(string placementId, VideoResult result);

    void OnVideoAdError(string message);

    void OnVideoAdStarted(string placementId);
}
