using Zimbrel.Engine.Scenes;

namespace Zimbrel.Platform;

/// <summary>
/// A rewarded video of the rewarded-video SDK. Every callback runs on the frame loop's thread, in
/// a later frame than the call that caused it, and only while the object given to
/// <see cref="Register"/> is alive (none are delivered after it is destroyed, nor after
/// <see cref="Dispose"/>). A failed load is not retried by the SDK.
/// </summary>
public interface IRewardedVideoAd : IDisposable
{
    /// <summary>The placement id the video was made for, as given.</summary>
    string PlacementId { get; }

    /// <summary>The scene object the callbacks are delivered through.</summary>
    void Register(GameObject owner);

    Action? Loaded { get; set; }

    /// <summary>The load failed; the argument is the network's error text.</summary>
    Action<string>? FailedWithError { get; set; }

    Action? ImpressionLogged { get; set; }

    Action? Clicked { get; set; }

    /// <summary>The network's server confirmed the reward.</summary>
    Action? RewardValidated { get; set; }

    /// <summary>The network's server refused the reward or did not answer.</summary>
    Action? RewardNotValidated { get; set; }

    /// <summary>The player closed the video (early or after it ended).</summary>
    Action? Closed { get; set; }

    /// <summary>The video's screen went away; after a close, or on its own when the video was torn down.</summary>
    Action? ActivityDestroyed { get; set; }

    /// <summary>Starts a load; <see cref="Loaded"/> or <see cref="FailedWithError"/> follows later.</summary>
    void LoadAd();

    /// <summary>Loaded, not shown, not disposed, and fit to be shown.</summary>
    bool IsValid();

    /// <summary>Shows the loaded video; false (and nothing shown) when there is none to show.</summary>
    bool Show();
}
