using Zimbrel.Engine.Logging;

namespace Zimbrel.Platform.Scripted;

/// <summary>
/// An interstitial whose load, close and leaving of the app a test decides. As on a phone,
/// <see cref="Close"/> raises <see cref="Closed"/> on another thread (and waits for the handler),
/// so a handler that touches the scene there is caught out; the other events come on the frame loop.
/// </summary>
public sealed class ScriptedInterstitialAd : ScriptedAd, IInterstitialAd
{
    internal ScriptedInterstitialAd(ScriptedAdPlatform platform, string unitId)
        : base(platform) => UnitId = unitId;

    public string UnitId { get; }

    public event EventHandler? Loaded;

    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    public event EventHandler? Opened;

    public event EventHandler? Closed;

    public event EventHandler? LeftApplication;

    public int ShowCount { get; private set; }

    public bool IsShowing { get; private set; }

    public bool IsDestroyed { get; private set; }

    public override bool IsGone => IsDestroyed;

    /// <summary>The thread the last <see cref="Closed"/> handlers ran on.</summary>
    public int ClosedOnThread { get; private set; }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!IsShowing)
        {
            RequestLoad();
        }
    }

    public bool IsLoaded() => HasLoaded && !IsShowing && !IsDestroyed;

    public void Show()
    {
        if (!IsLoaded())
        {
            return;
        }

        HasLoaded = false;
        IsShowing = true;
        ShowCount++;
        Runtime.Post(() =>
        {
            if (!IsDestroyed)
            {
                Opened?.Invoke(this, EventArgs.Empty);
            }
        });
    }

    public void Destroy()
    {
        IsDestroyed = true;
        IsShowing = false;
    }

    /// <summary>The player closes the advert on show: <see cref="Closed"/> runs on a worker thread before this returns.</summary>
    public void Close()
    {
        if (!IsShowing)
        {
            throw new InvalidOperationException("The interstitial is not on show.");
        }

        IsShowing = false;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            ClosedOnThread = Environment.CurrentManagedThreadId;
            try
            {
                Closed?.Invoke(this, EventArgs.Empty);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            DebugLog.LogError("Interstitial closed handler failed: " + failure.Message);
        }
    }

    /// <summary>The player follows the advert out of the app; the event comes next frame.</summary>
    public void LeaveApplication() => Runtime.Post(() => LeftApplication?.Invoke(this, EventArgs.Empty));

    private protected override void OnLoadOutcome(string? error)
    {
        if (error is null)
        {
            Loaded?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error));
        }
    }
}
