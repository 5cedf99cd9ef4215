using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.Scenes;

/// <summary>
/// A scene object: a name, a tag, an active flag, a place in the hierarchy with ordered children,
/// a transform and components. Created by <see cref="GameRuntime.CreateObject"/>; owned by its
/// runtime, which destroys it with its scene unless <see cref="KeepAcrossLoads"/> is set.
/// Use on the frame loop's thread only.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private GameObject? _parent;
    private bool _activeSelf = true;

    internal GameObject(GameRuntime runtime, string name, Scene scene)
    {
        Runtime = runtime;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public GameRuntime Runtime { get; }

    /// <summary>The scene the object was created in.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>False once the object has been destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True between the destroy call and the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public Transform Transform { get; }

    /// <summary>Marks the object (and its children) to survive scene loads.</summary>
    public bool KeepAcrossLoads { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
            {
                if (!o._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public GameObject? Parent => _parent;

    /// <summary>The top of this object's hierarchy: itself when it has no parent.</summary>
    public GameObject Root
    {
        get
        {
            var root = this;
            while (root._parent is { } parent)
            {
                root = parent;
            }

            return root;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>The children in order; a live view, do not change it while walking it.</summary>
    public IReadOnlyList<GameObject> Children => _children;

    internal List<Component> ComponentList => _components;

    /// <summary>The components in the order they were added; a live view.</summary>
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active) => _activeSelf = active;

    public GameObject GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_children.Count} children.");
        }

        return _children[index];
    }

    /// <summary>The first direct child with this name, or none.</summary>
    public GameObject? FindChild(string name)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i].Name == name)
            {
                return _children[i];
            }
        }

        return null;
    }

    /// <summary>Position among the parent's children (or among the roots' order, 0 for roots).</summary>
    public int SiblingIndex => _parent is null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            return;
        }

        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (or to the root), last among the children.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }

        if (parent is not null)
        {
            if (parent.Runtime != Runtime)
            {
                throw new ArgumentException("The parent belongs to another runtime.", nameof(parent));
            }

            for (var p = parent; p is not null; p = p._parent)
            {
                if (p == this)
                {
                    throw new ArgumentException($"'{parent.Name}' is '{Name}' or one of its children.", nameof(parent));
                }
            }
        }

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            var parentScale = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(
                Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
    }

    private static float Divide(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Adds a component; its <c>Awake</c> runs at once, or after the scene build when called in one.</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> runs before its <c>Awake</c>.</summary>
    public T AddComponent<T>(Action<T>? configure)
        where T : Component, new()
    {
        EnsureAlive();
        var component = new T();
        component.Attach(this);
        _components.Add(component);
        configure?.Invoke(component);
        Runtime.RegisterComponent(component);
        return component;
    }

    internal void AttachCopy(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T found && _components[i].IsAlive)
            {
                return found;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result;
    }

    /// <summary>Adds the matching components to <paramref name="results"/> without allocating.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T found && _components[i].IsAlive)
            {
                results.Add(found);
            }
        }
    }

    /// <summary>Depth first, the object itself first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject o, bool includeInactive)
        where T : class
    {
        var own = o.GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < o._children.Count; i++)
        {
            var child = o._children[i];
            if (!includeInactive && !child._activeSelf)
            {
                continue;
            }

            var found = FindInChildren<T>(child, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        if (includeInactive || ActiveInHierarchy)
        {
            CollectInChildren(this, includeInactive, result);
        }

        return result;
    }

    private static void CollectInChildren<T>(GameObject o, bool includeInactive, List<T> result)
        where T : class
    {
        o.GetComponents(result);
        for (var i = 0; i < o._children.Count; i++)
        {
            var child = o._children[i];
            if (includeInactive || child._activeSelf)
            {
                CollectInChildren(child, includeInactive, result);
            }
        }
    }

    /// <summary>Kept across loads itself or through an ancestor.</summary>
    internal bool IsKeptAcrossLoads
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
            {
                if (o.KeepAcrossLoads)
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void EnsureAlive()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }
    }

    public override string ToString() => Name;
}
