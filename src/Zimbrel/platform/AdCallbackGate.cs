using Zimbrel.Engine;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Platform;

/// <summary>
/// Delivers an advert's callbacks the way the rewarded-video SDK promises: on the frame loop, at
/// the start of the next frame, and only while the registered owner lives and the advert is not
/// disposed (the callback is read when it runs, so one set late still counts).
/// </summary>
internal sealed class AdCallbackGate
{
    private readonly GameRuntime _runtime;
    private GameObject? _owner;

    public AdCallbackGate(GameRuntime runtime) => _runtime = runtime;

    public bool Disposed { get; set; }

    /// <summary>The owner is set and has been destroyed since.</summary>
    public bool OwnerGone => _owner is { IsAlive: false };

    public void Register(GameObject owner) => _owner = owner;

    /// <summary>Runs the callback at the start of the next frame, if still wanted then.</summary>
    public void Deliver(Func<Action?> callback) => _runtime.Post(() => RunNow(callback));

    /// <summary>Runs the callback now, when already on the frame loop in a later frame than its cause.</summary>
    public void RunNow(Func<Action?> callback)
    {
        if (!Disposed && !OwnerGone)
        {
            callback()?.Invoke();
        }
    }

    /// <summary>A load's outcome: the loaded callback, or the failed one with the error text (now, or next frame when <paramref name="later"/>).</summary>
    public void Outcome(string? error, Func<Action?> loaded, Func<Action<string>?> failed, bool later)
    {
        Func<Action?> callback = error is null ? loaded : () => failed() is { } f ? () => f(error) : null;
        if (later)
        {
            Deliver(callback);
        }
        else
        {
            RunNow(callback);
        }
    }
}
