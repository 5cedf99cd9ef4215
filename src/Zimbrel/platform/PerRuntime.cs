using System.Runtime.CompilerServices;
using Zimbrel.Engine;

namespace Zimbrel.Platform;

/// <summary>
/// One value of <typeparamref name="T"/> for each running app: the one installed for it, else one
/// made by the fallback on first use. A value goes with its runtime. Any thread.
/// </summary>
internal sealed class PerRuntime<T>
    where T : class
{
    private readonly ConditionalWeakTable<GameRuntime, T> _values = new();
    private readonly ConditionalWeakTable<GameRuntime, T>.CreateValueCallback _fallback;

    public PerRuntime(Func<GameRuntime, T> fallback)
    {
        ArgumentNullException.ThrowIfNull(fallback);
        _fallback = r => fallback(r);
    }

    /// <summary>Makes <paramref name="value"/> the one of <paramref name="runtime"/>, replacing any before.</summary>
    public void Install(GameRuntime runtime, T value)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(value);
        _values.AddOrUpdate(runtime, value);
    }

    /// <summary>The value of <paramref name="runtime"/>: the installed one, else the fallback's.</summary>
    public T Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return _values.GetValue(runtime, _fallback);
    }
}
