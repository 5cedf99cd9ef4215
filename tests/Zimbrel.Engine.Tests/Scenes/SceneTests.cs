/*
 * Checks scene loading: a load is only requested by the call and takes place at the end of the
 * stepped frame, when the old scene's objects are destroyed and the new scene's build callback
 * runs. HostWithScenes registers two small scenes whose Probe components write their callbacks to
 * the test's list. The tests then read that list, the active scene and the objects' IsAlive flags
 * to see what went, what stayed and what was built anew.
 */
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.Tests.Support;

namespace Zimbrel.Engine.Tests.Scenes;

public class SceneTests
{
    /// <summary>
    /// The build counter lives as long as the host and goes up with each build of Menu, so the
    /// probe ids menu1 and menu2 tell a first build from a reload.
    /// </summary>
    private static HeadlessHost HostWithScenes(List<string> log)
    {
        var host = new HeadlessHost();
        var builds = 0;
        host.Runtime.Scenes.Register("Menu", 1, b =>
        {
            builds++;
            var root = b.CreateObject("menuRoot");
            b.CreateObject("panel", root).AddComponent<Probe>(p => { p.Id = $"menu{builds}"; p.Log = log; });
        });
        host.Runtime.Scenes.Register("Game", 2, b => b.Create<Probe>("gameRoot", configure: p => { p.Id = "game"; p.Log = log; }));
        return host;
    }

    [Fact]
    public void A_load_at_the_end_of_the_frame_replaces_the_scene_objects_but_keeps_marked_ones()
    {
        var log = new List<string>();
        using var host = HostWithScenes(log);
        var kept = host.Runtime.CreateObject("kept");
        kept.KeepAcrossLoads = true;
        kept.AddComponent<Probe>(p => { p.Id = "kept"; p.Log = log; });
        // Not marked itself: it has to survive through its marked parent.
        var keptChild = host.Runtime.CreateObject("keptChild", kept);
        host.Runtime.Scenes.Load("Menu");
        host.Step();
        var menuRoot = host.Runtime.Scenes.ActiveScene.FindRoot("menuRoot")!;

        // By build index this time; 2 is the number Game was registered with.
        host.Runtime.Scenes.Load(2);
        Assert.Equal("Menu", host.Runtime.Scenes.ActiveScene.Name); // not before the end of the frame
        host.Step();

        var scene = host.Runtime.Scenes.ActiveScene;
        Assert.Equal(("Game", 2), (scene.Name, scene.BuildIndex));
        Assert.False(menuRoot.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.True(keptChild.IsAlive);
        // Kept objects outlive the load but aren't listed among the new scene's objects.
        Assert.Equal(["gameRoot"], scene.Objects.Select(o => o.Name));
        Assert.Contains("menu1:OnDestroy", log);
        Assert.DoesNotContain("kept:OnDestroy", log);
        // Sorted, so the test doesn't depend on the order in which objects are found.
        Assert.Equal(["game", "kept"], host.Runtime.FindObjectsOfType<Probe>().Select(p => p.Id).Order());
    }

    [Fact]
    public void Reload_builds_the_active_scene_afresh_and_its_components_start_again()
    {
        var log = new List<string>();
        using var host = HostWithScenes(log);
        host.Runtime.Scenes.Load("Menu");
        host.StepFrames(2);
        var first = host.Runtime.FindObjectOfType<Probe>()!;

        host.Runtime.Scenes.ReloadActive();
        // The first frame ends with the rebuild; the second lets the new probe run.
        host.StepFrames(2);

        var second = host.Runtime.FindObjectOfType<Probe>()!;
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive);
        Assert.Equal("menu2", second.Id);
        // As && binds tighter than ||, the filter passes every Destroy line plus menu2 lines other
        // than Update. The old probe's end therefore has to come before the new one's Awake.
        Assert.Equal(["menu1:OnDestroy", "menu2:Awake", "menu2:Start"], log.Where(l => l.Contains("Destroy") || l.StartsWith("menu2") && !l.Contains("Update")));
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("menu")]
    public void Loading_an_unknown_scene_throws_with_its_name(string name)
    {
        using var host = HostWithScenes(new List<string>());
        var error = Assert.Throws<ArgumentException>(() => host.Runtime.Scenes.Load(name));
        Assert.Contains($"'{name}'", error.Message);
        // Only indexes 1 and 2 are registered.
        Assert.Throws<ArgumentException>(() => host.Runtime.Scenes.Load(7));
    }

    [Fact]
    public void Objects_created_by_code_during_the_scene_belong_to_it_and_go_with_it()
    {
        var log = new List<string>();
        using var host = HostWithScenes(log);
        host.Runtime.Scenes.Load("Menu");
        host.Step();
        var spawned = host.Runtime.CreateObject("spawned");
        // Membership is set on creation, and it is what makes the next load take the object along.
        Assert.Same(host.Runtime.Scenes.ActiveScene, spawned.Scene);

        host.Runtime.Scenes.Load("Game");
        host.Step();

        Assert.False(spawned.IsAlive);
    }
}
