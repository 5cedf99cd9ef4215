using Zimbrel.Engine.Logging;

namespace Zimbrel.Engine.UI;

/// <summary>
/// Listeners of a button's click, called in the order added on the frame loop's thread. A listener
/// that throws is logged and the others still run. Copies of a button start with no listeners.
/// </summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = new();
    private Action[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    /// <summary>Removes the last-added equal listener (a method group equals itself; a new lambda does not).</summary>
    public void RemoveListener(Action listener)
    {
        var index = _listeners.LastIndexOf(listener);
        if (index >= 0)
        {
            _listeners.RemoveAt(index);
            _snapshot = null;
        }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    /// <summary>Calls the listeners present when the call starts; changes during the call apply from the next.</summary>
    public void Invoke()
    {
        var listeners = _snapshot ??= _listeners.ToArray();
        foreach (var listener in listeners)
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
