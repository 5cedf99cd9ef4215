using System.Collections.Concurrent;
using System.Numerics;
using Zimbrel.Engine.Audio;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.Physics;
using Zimbrel.Engine.Prefs;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.Tasks;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine;

/// <summary>
/// One running game: its objects, components, clock, scenes, preferences, physics, UI and audio.
/// A host calls <see cref="Step"/> once per frame on one thread, the frame loop's thread; every
/// callback, task and scheduled call runs there. Only <see cref="Post"/> may be called from other
/// threads. Several runtimes may run side by side in one process; they share no mutable state.
/// </summary>
public sealed partial class GameRuntime
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _unstarted = new();
    private readonly List<Component> _pendingAwake = new();
    // Room up front: the first rubble the catcher takes would otherwise grow it mid-play.
    private readonly List<object> _destroyQueue = new(16);
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleEffect> _particles = new();
    private readonly List<UiCanvas> _canvases = new();
    private int _buildDepth;
    private IScreenCapture? _screenCapture;

    public GameRuntime(RuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(options.Folders);
        Folders = options.Folders;
        Audio = options.Audio ?? new SilentAudioBackend();
        Time = new GameTime();
        Input = new InputState();
        Scenes = new SceneManager(this);
        Prefs = new Preferences(Folders.DataFolder);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this, new Vector2(options.ReferenceWidth, options.ReferenceHeight));
        Tasks = new TaskRunner(this);
        Scheduler = new CallScheduler(this);
        RandomSeed = options.RandomSeed;
        Random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
    }

    public GameTime Time { get; }

    public InputState Input { get; }

    public SceneManager Scenes { get; }

    public Preferences Prefs { get; }

    public PhysicsWorld Physics { get; }

    public UiSystem Ui { get; }

    /// <summary>Screen pictures for game code; a drawing host puts its own here while it runs (null: the headless one).</summary>
    public IScreenCapture ScreenCapture
    {
        get => _screenCapture ??= new HeadlessScreenCapture(this, (int)Ui.ReferenceSize.X / 2, (int)Ui.ReferenceSize.Y / 2);
        set => _screenCapture = value;
    }

    public AppFolders Folders { get; }

    public IAudioBackend Audio { get; }

    /// <summary>The seed the run was given (<see cref="RuntimeOptions.RandomSeed"/>), or none; game code with generators of its own seeds them from it.</summary>
    public int? RandomSeed { get; }

    /// <summary>The engine's random generator (frame loop thread only); seeded from the options when set.</summary>
    public Random Random { get; }

    /// <summary>Raised at the very start of <see cref="Step"/>, before time advances.</summary>
    public event Action? FrameStarted;

    /// <summary>Raised at the very end of <see cref="Step"/>, after the end-of-frame work.</summary>
    public event Action? FrameEnded;

    /// <summary><see cref="Quit"/> was called; the host should stop after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The quit callbacks have run and preferences are saved.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Live mesh renderers in creation order (check <see cref="MeshRenderer.ShouldDraw"/>).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<ParticleEffect> Particles => _particles;

    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>Every live object in creation order (kept ones included).</summary>
    public IReadOnlyList<GameObject> AllObjects => _objects;

    /// <summary>The first active, enabled camera whose object has the tag "MainCamera", or none.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].IsActiveAndEnabled && _cameras[i].GameObject.Tag == Camera.MainCameraTag)
                {
                    return _cameras[i];
                }
            }

            return null;
        }
    }

    internal TaskRunner Tasks { get; }

    internal CallScheduler Scheduler { get; }

    /// <summary>Runs <paramref name="action"/> on the frame loop at the start of the next frame. Any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>Asks the host to stop; the quit callbacks run at the end of this frame.</summary>
    public void Quit() => QuitRequested = true;

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var o = new GameObject(this, name, Scenes.ActiveScene);
        _objects.Add(o);
        if (parent is not null)
        {
            o.SetParent(parent, worldPositionStays: false);
        }

        return o;
    }

    /// <summary>A unit cube: its own white vertex-coloured mesh, a default vertex-colour material, a box collider.</summary>
    public GameObject CreateCube(string name, GameObject? parent = null)
    {
        var o = CreateObject(name, parent);
        var mesh = Mesh.Cube();
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material("Default", ShaderKind.VertexColorLit);
        });
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>Destroys the object, its children and components at the end of the frame.</summary>
    public void Destroy(GameObject? gameObject)
    {
        if (gameObject is null || !gameObject.IsAlive || gameObject.IsDestroyPending)
        {
            return;
        }

        gameObject.IsDestroyPending = true;
        _destroyQueue.Add(gameObject);
    }

    /// <summary>Removes the component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || !component.IsAlive || component.DestroyPending)
        {
            return;
        }

        component.DestroyPending = true;
        _destroyQueue.Add(component);
    }

    /// <summary>Components of type T in creation order, over the loaded scene and the kept objects.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T match && c.IsAlive && (includeInactive || c.GameObject.ActiveInHierarchy))
            {
                result.Add(match);
            }
        }

        return result;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T match && c.IsAlive && (includeInactive || c.GameObject.ActiveInHierarchy))
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first live, active object with this name, or none (kept objects included).</summary>
    public GameObject? Find(string name)
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            if (_objects[i].IsAlive && _objects[i].Name == name && _objects[i].ActiveInHierarchy)
            {
                return _objects[i];
            }
        }

        return null;
    }

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        _unstarted.Add(c);
        switch (c)
        {
            case MeshRenderer r: _renderers.Add(r); break;
            case Camera camera: _cameras.Add(camera); break;
            case Light light: _lights.Add(light); break;
            case ParticleEffect effect: _particles.Add(effect); break;
            case UiCanvas canvas: _canvases.Add(canvas); break;
            case BoxCollider collider: Physics.Register(collider); break;
        }

        if (_buildDepth > 0)
        {
            _pendingAwake.Add(c);
        }
        else
        {
            RunAwake(c);
        }
    }

    private void UnregisterComponent(Component c)
    {
        switch (c)
        {
            case MeshRenderer r: _renderers.Remove(r); break;
            case Camera camera: _cameras.Remove(camera); break;
            case Light light: _lights.Remove(light); break;
            case ParticleEffect effect: _particles.Remove(effect); break;
            case UiCanvas canvas: _canvases.Remove(canvas); break;
            case BoxCollider collider: Physics.Unregister(collider); break;
        }
    }

    private void RunAwake(Component c)
    {
        if (c.Awoken || !c.IsAlive)
        {
            return;
        }

        c.Awoken = true;
        Call(c, Callback.Awake);
    }

    /// <summary>Runs a scene build, then the Awake of every component it added, in the order added.</summary>
    internal void RunBuild(Scene scene, Action<SceneBuilder> build)
    {
        _buildDepth++;
        try
        {
            build(new SceneBuilder(this, scene));
        }
        catch (Exception ex)
        {
            Logging.DebugLog.LogError($"Building scene '{scene.Name}' failed: {ex}");
        }
        finally
        {
            _buildDepth--;
        }

        if (_buildDepth == 0)
        {
            for (var i = 0; i < _pendingAwake.Count; i++)
            {
                RunAwake(_pendingAwake[i]);
            }

            _pendingAwake.Clear();
        }
    }
}
