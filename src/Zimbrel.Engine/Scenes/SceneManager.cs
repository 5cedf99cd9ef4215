namespace Zimbrel.Engine.Scenes;

/// <summary>
/// The registered scenes and the loaded one. A load happens at the end of the frame it was asked
/// in: every object not kept across loads is destroyed, then the scene's build runs.
/// Use on the frame loop's thread.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private readonly List<SceneEntry> _entries = new();
    private SceneEntry? _pending;

    internal SceneManager(GameRuntime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene(runtime, string.Empty, -1);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Raised after a scene has been built and its components' Awake has run.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Name of the load that will happen at the end of this frame, or none.</summary>
    public string? PendingLoad => _pending?.Name;

    public IEnumerable<string> RegisteredNames => _entries.Select(e => e.Name);

    public void Register(string name, int buildIndex, Action<SceneBuilder> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (_entries.Any(e => e.Name == name || e.BuildIndex == buildIndex))
        {
            throw new ArgumentException($"A scene named '{name}' or with build index {buildIndex} is already registered.", nameof(name));
        }

        _entries.Add(new SceneEntry(name, buildIndex, build));
    }

    /// <summary>Asks for the scene to be loaded at the end of this frame; a later call in the same frame wins.</summary>
    public void Load(string name)
    {
        _pending = _entries.Find(e => e.Name == name)
            ?? throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
    }

    public void Load(int buildIndex)
    {
        _pending = _entries.Find(e => e.BuildIndex == buildIndex)
            ?? throw new ArgumentException($"No scene with build index {buildIndex} is registered.", nameof(buildIndex));
    }

    public void ReloadActive()
    {
        if (ActiveScene.BuildIndex < 0)
        {
            throw new InvalidOperationException("No registered scene has been loaded yet.");
        }

        Load(ActiveScene.Name);
    }

    internal bool HasPendingLoad => _pending is not null;

    /// <summary>Runs the pending load (end of frame).</summary>
    internal void RunPendingLoad()
    {
        var entry = _pending;
        if (entry is null)
        {
            return;
        }

        _pending = null;
        _runtime.DestroyAllNotKept();
        var scene = new Scene(_runtime, entry.Name, entry.BuildIndex);
        ActiveScene = scene;
        _runtime.RunBuild(scene, entry.Build);
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception ex)
        {
            Logging.DebugLog.LogError($"A listener of the load of scene '{scene.Name}' failed: {ex}");
        }
    }

    private sealed record SceneEntry(string Name, int BuildIndex, Action<SceneBuilder> Build);
}
