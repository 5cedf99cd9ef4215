using Zimbrel.Engine.Logging;

namespace Zimbrel.Engine.UI;

/// <summary>
/// Listeners of a button's click, called in the order added on the frame loop's thread. A listener
/// that throws is logged and the others still run. Copies of a button start with no listeners.
/// </summary>
public sealed class ClickEvent
{
    private readonly ListenerList<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes the last-added equal listener (a method group equals itself; a new lambda does not).</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners present when the call starts; changes during the call apply from the next.</summary>
    public void Invoke()
    {
        foreach (var listener in _listeners.Snapshot())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                DebugLog.LogError($"Click listener failed: {ex}");
            }
        }
    }
}
