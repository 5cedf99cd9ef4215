using System.Collections;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.Physics;
using Zimbrel.Engine.Prefs;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.Tasks;

namespace Zimbrel.Engine.Components;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Every callback runs on the frame loop's thread;
/// an exception thrown by one is written to the debug log and the loop carries on. Subclasses need
/// a parameterless constructor and are created by <see cref="GameObject.AddComponent{T}()"/>.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public GameRuntime Runtime => GameObject.Runtime;

    /// <summary>A disabled component gets no Start, Update or FixedUpdate until enabled again.</summary>
    public bool Enabled { get; set; } = true;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool FixedUpdate)> _overridesByType = new();

    [NotCopied]
    private readonly (bool Update, bool FixedUpdate) _overrides;

    protected Component() => _overrides = _overridesByType.GetOrAdd(GetType(), Overrides);

    /// <summary>False once the component (or its object) has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && IsAlive && GameObject.ActiveInHierarchy;

    public GameTime Time => Runtime.Time;

    public InputState Input => Runtime.Input;

    public SceneManager Scenes => Runtime.Scenes;

    public Preferences Prefs => Runtime.Prefs;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>Whether this component's type overrides <see cref="Update"/>; the frame loop skips the others at no cost.</summary>
    internal bool HasUpdate => _overrides.Update;

    /// <summary>Whether this component's type overrides <see cref="FixedUpdate"/>.</summary>
    internal bool HasFixedUpdate => _overrides.FixedUpdate;

    internal bool DestroyPending { get; set; }

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    /// <summary>Created: after the component is added (after the build, in a scene build).</summary>
    public virtual void Awake()
    {
    }

    /// <summary>Before the component's first frame, once its object is active and it is enabled.</summary>
    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    /// <summary>Every fixed step of 0.02 scaled seconds, before the physics step.</summary>
    public virtual void FixedUpdate()
    {
    }

    /// <summary>At the end of the frame in which the component or its object was destroyed.</summary>
    public virtual void OnDestroy()
    {
    }

    /// <summary>Once, at the end of the frame in which the runtime was asked to quit.</summary>
    public virtual void OnApplicationQuit()
    {
    }

    /// <summary>After the physics step in which this object's collider started touching another.</summary>
    public virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Starts a resumable task owned by this component; runs it up to its first yield at once.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Runtime.Tasks.Start(this, routine);

    public void StopTask(TaskHandle? handle)
    {
        if (handle is not null && handle.Owner == this)
        {
            Runtime.Tasks.Stop(handle);
        }
    }

    public void StopAllTasks() => Runtime.Tasks.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delaySeconds"/> scaled seconds.</summary>
    public void Invoke(Action action, float delaySeconds) => Runtime.Scheduler.Schedule(this, action, delaySeconds, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/>, then every <paramref name="period"/> scaled seconds.</summary>
    public void InvokeRepeating(Action action, float firstDelay, float period)
    {
        if (!(period > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(period), period, "The period of a repeating call must be above 0.");
        }

        Runtime.Scheduler.Schedule(this, action, firstDelay, period);
    }

    /// <summary>Cancels every scheduled call of this component.</summary>
    public void CancelInvoke() => Runtime.Scheduler.Cancel(this, null);

    /// <summary>Cancels the scheduled calls of this component made with an equal delegate.</summary>
    public void CancelInvoke(Action action) => Runtime.Scheduler.Cancel(this, action);

    public bool IsInvoking() => Runtime.Scheduler.HasAny(this);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public override string ToString() => _gameObject is null ? GetType().Name : $"{GetType().Name} on '{_gameObject.Name}'";

    private static (bool Update, bool FixedUpdate) Overrides(Type type)
    {
        static bool Overridden(Type type, string name) =>
            type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

        return (Overridden(type, nameof(Update)), Overridden(type, nameof(FixedUpdate)));
    }
}
