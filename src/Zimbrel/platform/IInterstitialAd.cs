namespace Zimbrel.Platform;

/// <summary>
/// A full-screen advert of the banner and interstitial SDK: load it, ask whether it is loaded,
/// show it once. <see cref="Loaded"/>, <see cref="FailedToLoad"/>, <see cref="Opened"/> and
/// <see cref="LeftApplication"/> are raised on the frame loop's thread, never from inside the call
/// that caused them. <see cref="Closed"/> is raised on another thread: a handler may only set
/// plain fields (or post to the frame loop) and must not touch the scene.
/// </summary>
public interface IInterstitialAd
{
    /// <summary>The unit id the advert was made for, as given.</summary>
    string UnitId { get; }

    event EventHandler? Loaded;

    event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    event EventHandler? Opened;

    /// <summary>Raised off the frame loop when the player has closed the advert.</summary>
    event EventHandler? Closed;

    /// <summary>The player followed the advert out of the app.</summary>
    event EventHandler? LeftApplication;

    /// <summary>Starts a load (again after a failure); one of the load events follows later.</summary>
    void LoadAd(AdRequest request);

    /// <summary>Loaded and not yet shown.</summary>
    bool IsLoaded();

    /// <summary>Shows the loaded advert over everything; does nothing when it is not loaded.</summary>
    void Show();

    /// <summary>Drops the advert; later calls do nothing and no more events come.</summary>
    void Destroy();
}
