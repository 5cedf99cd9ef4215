using Zimbrel.Engine;

namespace Zimbrel.Platform.Scripted;

/// <summary>
/// What every scripted advert shares: its load requests and their outcomes, decided by the test.
/// An outcome takes effect (state and callback together) at the start of the next frame, on the
/// frame loop, never inside the call that asked for it.
/// </summary>
public abstract class ScriptedAd
{
    public const string NO_FILL = "No fill";

    private protected ScriptedAd(ScriptedAdPlatform platform) => Platform = platform;

    public ScriptedAdPlatform Platform { get; }

    protected GameRuntime Runtime => Platform.Runtime;

    /// <summary>Loads the app has asked for.</summary>
    public int LoadCount { get; private set; }

    /// <summary>A load was asked for and its outcome is not decided yet.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>Loaded (and, for one-shot adverts, not shown since).</summary>
    public bool HasLoaded { get; protected set; }

    /// <summary>Gone for good (destroyed or disposed).</summary>
    public abstract bool IsGone { get; }

    /// <summary>Lets the pending load succeed.</summary>
    public void CompleteLoad() => Decide(error: null);

    /// <summary>Lets the pending load fail with <paramref name="error"/>.</summary>
    public void FailLoad(string error = NO_FILL) => Decide(error ?? NO_FILL);

    /// <summary>Called by the advert's load operation.</summary>
    private protected void RequestLoad()
    {
        if (IsGone)
        {
            return;
        }

        LoadCount++;
        IsLoading = true;
        HasLoaded = false;
        switch (Platform.LoadMode)
        {
            case ScriptedLoadMode.Succeed:
                Decide(error: null);
                break;
            case ScriptedLoadMode.Fail:
                Decide(NO_FILL);
                break;
        }
    }

    /// <summary>Runs on the frame loop when the outcome arrives (the advert is not gone then).</summary>
    private protected abstract void OnLoadOutcome(string? error);

    private void Decide(string? error)
    {
        if (!IsLoading)
        {
            throw new InvalidOperationException($"{GetType().Name}: no load is pending (loads asked: {LoadCount}).");
        }

        IsLoading = false;
        Runtime.Post(() =>
        {
            if (IsGone)
            {
                return;
            }

            HasLoaded = error is null;
            OnLoadOutcome(error);
        });
    }
}
