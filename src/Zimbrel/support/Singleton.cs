using System.Runtime.CompilerServices;
using Zimbrel.Engine;
using Zimbrel.Engine.Components;

namespace Zimbrel.Support;

/// <summary>
/// The non-generic base of the scene singletons: the quitting flag, and the runtime whose loaded
/// scenes the lookups search. The app sets <see cref="Scope"/> once at start; the value flows with
/// the async context, so every test sets its own and parallel tests never see each other's
/// instances. The quitting flag belongs to that runtime for the same reason.
/// </summary>
public abstract class Singleton : Component
{
    private static readonly AsyncLocal<GameRuntime?> _scope = new();
    private static readonly ConditionalWeakTable<GameRuntime, object> _quitting = new();
    private static readonly object _marker = new();

    /// <summary>The runtime that <c>Instance</c> looks in. Set on the frame loop's thread before the first lookup.</summary>
    public static GameRuntime? Scope
    {
        get => _scope.Value;
        set => _scope.Value = value;
    }

    /// <summary>True once the app (the runtime in <see cref="Scope"/>) has begun to quit.</summary>
    public static bool Quitting => _scope.Value is { } runtime && _quitting.TryGetValue(runtime, out _);

    /// <summary>Every singleton marks its app as quitting; runs on the frame loop's thread.</summary>
    public override void OnApplicationQuit() => _quitting.AddOrUpdate(Runtime, _marker);
}
