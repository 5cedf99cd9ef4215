using System.Runtime.CompilerServices;
using Zimbrel.Engine;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Support;

/// <summary>
/// A scene component reachable from anywhere as the one instance of its class T (the deriving class
/// itself). The lookup finds it in the loaded scenes on first use, creates one when there is none,
/// destroys surplus copies, and hands out nothing once the app is quitting. By default the object is
/// kept across scene loads; a derived class that overrides <see cref="Awake"/> replaces that step,
/// so its object lives and dies with its scene and <see cref="OnCreated"/> is not called.
/// </summary>
public abstract class Singleton<T> : Singleton
    where T : Singleton<T>, new()
{
    // One lock per T: two callers never create two instances of the same T.
    private static readonly object Lock = new();

    // The instance handed out, one per runtime (the runtime is the app; tests run many at once).
    private static readonly ConditionalWeakTable<GameRuntime, StrongBox<T?>> _instance = new();

    /// <summary>Keep this object alive when another scene is loaded.</summary>
    protected bool _persistent = true;

    private static string TypeName => typeof(T).FullName ?? typeof(T).Name;

    /// <summary>
    /// The one instance of T in <see cref="Singleton.Scope"/>'s loaded scenes, or none while the app
    /// is quitting. After the first lookup the stored reference is returned until its object is destroyed.
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (Quitting)
            {
                DebugLog.LogWarning($"[Singleton<{TypeName}>] Instance will not be returned because the application is quitting.");
                return null;
            }

            lock (Lock)
            {
                var runtime = Scope
                    ?? throw new InvalidOperationException($"[Singleton<{TypeName}>] No runtime is in scope: set Singleton.Scope first.");
                var slot = _instance.GetOrCreateValue(runtime);
                if (slot.Value is { } stored && stored.IsAlive && stored.GameObject.IsAlive)
                {
                    return stored;
                }

                slot.Value = Find(runtime);
                return slot.Value;
            }
        }
    }

    /// <summary>The creation step: keeps the object across loads when persistent, then <see cref="OnCreated"/>.</summary>
    public override void Awake()
    {
        if (_persistent)
        {
            GameObject.KeepAcrossLoads = true;
        }

        OnCreated();
    }

    /// <summary>For derived classes: runs at the end of the base's creation step.</summary>
    protected virtual void OnCreated()
    {
    }

    private static T Find(GameRuntime runtime)
    {
        var found = runtime.FindObjectsOfType<T>();
        if (found.Count == 0)
        {
            DebugLog.Log($"[Singleton<{TypeName}>] An instance is needed in the scene and no existing instances were found, so a new instance will be created.");
            return runtime.CreateObject($"(Singleton){TypeName}").AddComponent<T>();
        }

        if (found.Count > 1)
        {
            DebugLog.LogWarning(
                $"[Singleton<{TypeName}>] There should never be more than one Singleton of type {TypeName} in the scene, but {found.Count} were found. The first instance found will be used, and all others will be destroyed.");
            for (var i = 1; i < found.Count; i++)
            {
                runtime.Destroy(found[i]);
            }
        }

        return found[0];
    }
}
