using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.Scenes;

/// <summary>
/// Handed to a scene's build. Objects it creates belong to the new scene; the <c>Awake</c> of every
/// component added during the build runs after the build returns, in the order added, so the build
/// can first set the components' links.
/// </summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(GameRuntime runtime, Scene scene)
    {
        Runtime = runtime;
        Scene = scene;
    }

    public GameRuntime Runtime { get; }

    public Scene Scene { get; }

    public GameObject CreateObject(string name, GameObject? parent = null) => Runtime.CreateObject(name, parent);

    public GameObject CreateCube(string name, GameObject? parent = null) => Runtime.CreateCube(name, parent);

    public GameObject Instantiate(GameObject original, GameObject? parent = null) => Runtime.Instantiate(original, parent);

    /// <summary>Shortcut: a new object with one component added (its Awake deferred as above).</summary>
    public T Create<T>(string name, GameObject? parent = null, Action<T>? configure = null)
        where T : Component, new() => CreateObject(name, parent).AddComponent(configure);
}
