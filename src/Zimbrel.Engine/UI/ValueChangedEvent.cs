using Zimbrel.Engine.Logging;

namespace Zimbrel.Engine.UI;

/// <summary>
/// Listeners of a control's value, called with the new value in the order added, on the frame
/// loop's thread. A listener that throws is logged and the others still run.
/// </summary>
public sealed class ValueChangedEvent<T>
{
    private readonly ListenerList<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.Snapshot())
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                DebugLog.LogError($"Value listener failed: {ex}");
            }
        }
    }
}
