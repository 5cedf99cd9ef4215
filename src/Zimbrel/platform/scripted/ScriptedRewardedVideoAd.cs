using Zimbrel.Engine.Scenes;

namespace Zimbrel.Platform.Scripted;

/// <summary>
/// A rewarded video whose load, close, reward verdict and destroyed activity a test decides. Every
/// callback runs on the frame loop at the start of the next frame, and only while the registered
/// owner lives and the video is not disposed.
/// </summary>
public sealed class ScriptedRewardedVideoAd : ScriptedAd, IRewardedVideoAd
{
    private readonly AdCallbackGate _gate;
    private bool _valid = true;

    internal ScriptedRewardedVideoAd(ScriptedAdPlatform platform, string placementId)
        : base(platform)
    {
        PlacementId = placementId;
        _gate = new AdCallbackGate(platform.Runtime);
    }

    public string PlacementId { get; }

    public Action? Loaded { get; set; }

    public Action<string>? FailedWithError { get; set; }

    public Action? ImpressionLogged { get; set; }

    public Action? Clicked { get; set; }

    public Action? RewardValidated { get; set; }

    public Action? RewardNotValidated { get; set; }

    public Action? Closed { get; set; }

    public Action? ActivityDestroyed { get; set; }

    /// <summary>The object registered for the callbacks, or none.</summary>
    public GameObject? Owner { get; private set; }

    public int ShowCount { get; private set; }

    public bool IsShowing { get; private set; }

    public bool IsDisposed => _gate.Disposed;

    public override bool IsGone => IsDisposed;

    public void Register(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Owner = owner;
        _gate.Register(owner);
    }

    public void LoadAd() => RequestLoad();

    public bool IsValid() => HasLoaded && _valid && !IsShowing && !IsDisposed;

    public bool Show()
    {
        if (!IsValid())
        {
            return false;
        }

        HasLoaded = false;
        IsShowing = true;
        ShowCount++;
        return true;
    }

    public void Dispose()
    {
        _gate.Disposed = true;
        IsShowing = false;
    }

    /// <summary>The next completed load reports itself invalid (a network's stale fill).</summary>
    public void LoadInvalid() => _valid = false;

    /// <summary>The player closes the video on show.</summary>
    public void Close()
    {
        RequireShown();
        IsShowing = false;
        _gate.Deliver(() => Closed);
    }

    /// <summary>The video's screen is torn down, with or without a close before.</summary>
    public void DestroyActivity()
    {
        if (ShowCount == 0)
        {
            throw new InvalidOperationException("The rewarded video was never shown.");
        }

        IsShowing = false;
        _gate.Deliver(() => ActivityDestroyed);
    }

    public void ValidateReward() => _gate.Deliver(() => RewardValidated);

    public void RejectReward() => _gate.Deliver(() => RewardNotValidated);

    public void LogImpression() => _gate.Deliver(() => ImpressionLogged);

    public void Click() => _gate.Deliver(() => Clicked);

    private protected override void OnLoadOutcome(string? error) =>
        _gate.Outcome(error, () => Loaded, () => FailedWithError, later: false);

    private void RequireShown()
    {
        if (!IsShowing)
        {
            throw new InvalidOperationException("The rewarded video is not on show.");
        }
    }
}
