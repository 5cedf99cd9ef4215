using Zimbrel.Engine.Components;
using Zimbrel.Engine.Physics;

namespace Zimbrel.Engine.Tests.Support;

/// <summary>Writes "name:Callback" into a test's own list for every callback it gets.</summary>
public class Probe : Component
{
    public List<string> Log { get; set; } = new();

    public string Id { get; set; } = "probe";

    /// <summary>A link a scene build sets before Awake runs.</summary>
    public Probe? Link { get; set; }

    /// <summary>What <see cref="Link"/> was when Awake ran.</summary>
    public string? LinkSeenInAwake { get; private set; }

    public Action<Probe>? OnUpdate { get; set; }

    public List<Collision> Collisions { get; } = new();

    public override void Awake()
    {
        LinkSeenInAwake = Link?.Id;
        Log.Add($"{Id}:Awake");
    }

    public override void Start() => Log.Add($"{Id}:Start");

    public override void Update()
    {
        Log.Add($"{Id}:Update");
        OnUpdate?.Invoke(this);
    }

    public override void FixedUpdate() => Log.Add($"{Id}:FixedUpdate");

    public override void OnDestroy() => Log.Add($"{Id}:OnDestroy");

    public override void OnApplicationQuit() => Log.Add($"{Id}:OnApplicationQuit");

    public override void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        Log.Add($"{Id}:OnCollisionEnter:{collision.Other.Name}");
    }
}
