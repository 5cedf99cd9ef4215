namespace Zimbrel.Platform;

/// <summary>
/// A banner of the banner and interstitial SDK. A new banner is shown as soon as it has loaded,
/// unless it was hidden; <see cref="Hide"/> and <see cref="Show"/> only change whether it is on
/// screen. Its events are raised on the frame loop's thread, never from inside <see cref="LoadAd"/>.
/// Use from the frame loop's thread.
/// </summary>
public interface IBannerView
{
    /// <summary>The unit id the banner was made for, as given.</summary>
    string UnitId { get; }

    event EventHandler? Loaded;

    event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    /// <summary>Starts a load; one of the two events follows later.</summary>
    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    /// <summary>Takes the banner off screen for good; later calls do nothing.</summary>
    void Destroy();
}
