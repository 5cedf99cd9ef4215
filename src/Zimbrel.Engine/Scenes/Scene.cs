namespace Zimbrel.Engine.Scenes;

/// <summary>A loaded scene: its name, its build index and its root objects.</summary>
public sealed class Scene
{
    private readonly GameRuntime _runtime;

    internal Scene(GameRuntime runtime, string name, int buildIndex)
    {
        _runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The registered build index, or -1 for the empty scene a runtime starts in.</summary>
    public int BuildIndex { get; }

    /// <summary>Live root objects created in this scene (not those kept across loads), in creation order.</summary>
    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            var result = new List<GameObject>();
            foreach (var o in _runtime.AllObjects)
            {
                if (o.IsAlive && o.Parent is null && o.Scene == this && !o.KeepAcrossLoads)
                {
                    result.Add(o);
                }
            }

            return result;
        }
    }

    /// <summary>The first live root object of this scene with this name, or none.</summary>
    public GameObject? FindRoot(string name)
    {
        foreach (var o in _runtime.AllObjects)
        {
            if (o.IsAlive && o.Parent is null && o.Scene == this && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
