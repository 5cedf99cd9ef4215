namespace Zimbrel.Engine.UI;

/// <summary>The listeners of a UI event, with a cached snapshot so calling them never allocates.</summary>
internal sealed class ListenerList<T>
    where T : Delegate
{
    private readonly List<T> _listeners = new();
    private T[]? _snapshot;

    public int Count => _listeners.Count;

    public void Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    /// <summary>Removes the last-added equal listener (a method group equals itself; a new lambda does not).</summary>
    public void Remove(T listener)
    {
        var index = _listeners.LastIndexOf(listener);
        if (index >= 0)
        {
            _listeners.RemoveAt(index);
            _snapshot = null;
        }
    }

    public void Clear()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    /// <summary>The listeners present now; changes made while walking it apply from the next call.</summary>
    public T[] Snapshot() => _snapshot ??= _listeners.ToArray();
}
