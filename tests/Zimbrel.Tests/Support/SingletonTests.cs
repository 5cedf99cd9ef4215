/*
 * Checks how Singleton finds, creates and withholds its one instance per type. Each test gets its
 * own HeadlessHost, and the constructor points Singleton.Scope at that host's runtime, which
 * decides where lookups go and whose quitting state is seen. The "Panels" scene it registers holds
 * as many ScenePanel objects as Load was asked for, from none to two. Tests load it, open a log
 * capture where messages matter, and then read Instance.
 */
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Support;

namespace Zimbrel.Tests.Support;

/// <summary>Lives and dies with its scene, like the hub controller: it replaces the creation step.</summary>
internal sealed class ScenePanel : Singleton<ScenePanel>
{
    /// <summary>
    /// Empty on purpose: the base Awake is not called, so the panel goes away with its scene, which
    /// the reload test relies on.
    /// </summary>
    public override void Awake()
    {
    }
}

/// <summary>Keeps the base's creation step: kept across loads, with its own creation hook.</summary>
internal sealed class KeptService : Singleton<KeptService>
{
    public int Created { get; private set; }

    protected override void OnCreated() => Created++;
}

public sealed class SingletonTests : IDisposable
{
    private static readonly string _panel = typeof(ScenePanel).FullName!;

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Read by the builder while the scene is being built, not when it is registered, so Load has
    /// to set it before it starts the load.
    /// </summary>
    private int _copies;

    public SingletonTests()
    {
        Singleton.Scope = _host.Runtime;
        _host.Runtime.Scenes.Register("Panels", 0, b =>
        {
            for (var i = 0; i < _copies; i++)
            {
                b.Create<ScenePanel>($"panel {i}");
            }
        });
    }

    private void Load(int copies)
    {
        _copies = copies;
        _host.Runtime.Scenes.Load("Panels");
        _host.StepFrames(2);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void With_one_in_the_scene_every_lookup_returns_it_silently()
    {
        Load(1);
        // Capturing starts after the load, so only lines written by the lookups count.
        using var log = DebugLog.Capture();
        var only = _host.Runtime.FindObjectOfType<ScenePanel>();

        Assert.Same(only, ScenePanel.Instance);
        Assert.Same(only, ScenePanel.Instance);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void With_two_the_first_is_kept_and_the_second_loses_its_component_but_not_its_object()
    {
        Load(2);
        // Taken before the first lookup, so that the second panel can still be examined after its
        // component is destroyed.
        var copies = _host.Runtime.FindObjectsOfType<ScenePanel>();
        using var log = DebugLog.Capture();

        Assert.Same(copies[0], ScenePanel.Instance);
        _host.Step();
        // By now one panel is left, so this lookup must add no second warning; Assert.Single below
        // depends on it.
        Assert.Same(copies[0], ScenePanel.Instance);

        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal(
            $"[Singleton<{_panel}>] There should never be more than one Singleton of type {_panel} in the scene, but 2 were found. The first instance found will be used, and all others will be destroyed.",
            warning.Text);
        Assert.False(copies[1].IsAlive);
        Assert.True(copies[1].GameObject.IsAlive);
        Assert.Single(_host.Runtime.FindObjectsOfType<ScenePanel>());
    }

    [Fact]
    public void With_none_a_new_object_is_made_for_it()
    {
        Load(0);
        using var log = DebugLog.Capture();

        var made = ScenePanel.Instance;

        Assert.NotNull(made);
        Assert.Equal("(Singleton)" + _panel, made.GameObject.Name);
        Assert.Equal(
            $"[Singleton<{_panel}>] An instance is needed in the scene and no existing instances were found, so a new instance will be created.",
            Assert.Single(log.Lines).Text);
        Assert.Same(made, ScenePanel.Instance);
    }

    [Fact]
    public void Once_the_app_quits_nothing_is_handed_out_even_when_stored()
    {
        Load(1);
        // This lookup comes before quitting, so the null below shows that the quitting check takes
        // precedence over an instance already found.
        Assert.NotNull(ScenePanel.Instance);
        _host.Runtime.Quit();
        _host.Step();
        using var log = DebugLog.Capture();

        Assert.True(Singleton.Quitting);
        Assert.Null(ScenePanel.Instance);
        Assert.Equal(
            $"[Singleton<{_panel}>] Instance will not be returned because the application is quitting.",
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning).Text);
    }

    [Fact]
    public void After_the_scene_is_loaded_again_the_new_copy_is_found()
    {
        Load(1);
        var first = ScenePanel.Instance;

        Load(1);
        // The panel found earlier was destroyed with its scene, so the lookup must notice that it
        // is dead and search again.
        var second = ScenePanel.Instance;

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.False(first!.IsAlive);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void Base_creation_step_keeps_the_object_across_loads_and_calls_the_hook_once()
    {
        Load(0);
        // The scene is empty, so the lookup itself makes the service. After the second load the
        // same object must be found, with Created still 1: neither the load nor another lookup may
        // run the hook again.
        var service = KeptService.Instance!;

        Load(0);

        Assert.True(service.IsAlive);
        Assert.True(service.GameObject.KeepAcrossLoads);
        Assert.Equal(1, service.Created);
        Assert.Same(service, KeptService.Instance);
    }

    [Fact]
    public void Runtimes_side_by_side_have_their_own_instances_and_quitting()
    {
        Load(1);
        var here = ScenePanel.Instance;
        using var other = new HeadlessHost();
        other.Runtime.Scenes.Register("Panels", 0, b => b.Create<ScenePanel>("other panel"));
        other.Runtime.Scenes.Load("Panels");
        other.StepFrames(2);

        Singleton.Scope = other.Runtime;
        var there = ScenePanel.Instance;
        other.Runtime.Quit();
        other.Step();
        // Scope has to return to the first runtime before the checks, since Quitting and Instance
        // both answer for the current scope. The other runtime has quit, yet here Quitting is
        // false and the first panel is still found.
        Singleton.Scope = _host.Runtime;

        Assert.NotSame(here, there);
        Assert.Equal("other panel", there!.GameObject.Name);
        Assert.False(Singleton.Quitting);
        Assert.Same(here, ScenePanel.Instance);
    }
}
