/*
 * Pins down the order and timing of component callbacks by stepping a HeadlessHost and comparing a
 * string log. Probe components append "id:Callback" to the log they are given, so comparing lists
 * checks both which callbacks ran and in what order. The configure lambdas run before Awake, which
 * is why Id and Log are set there: set later, the Awake entry would be missing. FixedUpdate
 * entries are filtered out where only the other callbacks matter.
 */
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Tests.Support;

namespace Zimbrel.Engine.Tests.Lifecycle;

public class LifecycleTests
{
    [Fact]
    public void Awake_runs_after_the_build_with_links_set_then_Start_before_the_first_Update()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Probe? first = null, second = null;
        host.Runtime.Scenes.Register("Main", 0, b =>
        {
            first = b.Create<Probe>("first", configure: p => { p.Id = "first"; p.Log = log; });
            second = b.Create<Probe>("second", configure: p => { p.Id = "second"; p.Log = log; });
            // Links set after both were added: Awake must not have run yet.
            first.Link = second;
            second.Link = first;
            log.Add("build done");
        });

        host.Runtime.Scenes.Load("Main");
        host.Step();
        // The step that builds the scene ends after Awake; Start and Update have to wait for the
        // next one.
        Assert.Equal(["build done", "first:Awake", "second:Awake"], log);
        // The first probe was created before the second existed, so it can see the link only if
        // Awake waits for the whole build.
        Assert.Equal("second", first!.LinkSeenInAwake);
        Assert.Equal("first", second!.LinkSeenInAwake);

        host.Step();
        // Skips the three entries checked above. Every Start comes before any Update, not Start
        // and Update in turn for each component.
        Assert.Equal(["first:Start", "second:Start", "first:Update", "second:Update"], log.Skip(3).Where(l => !l.Contains("Fixed")));
    }

    [Fact]
    public void Outside_a_build_Awake_runs_at_once_and_a_component_added_during_Update_starts_next_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var spawner = host.Runtime.CreateObject("spawner").AddComponent<Probe>(p =>
        {
            p.Id = "spawner";
            p.Log = log;
        });
        // With no scene build around it, AddComponent has run Awake by the time it returns.
        Assert.Equal(["spawner:Awake"], log);

        spawner.OnUpdate = p =>
        {
            // Cleared at once so that the second frame does not add another late component.
            p.OnUpdate = null;
            p.GameObject.AddComponent<Probe>(c => { c.Id = "late"; c.Log = log; });
        };
        host.Step();
        host.Step();

        var updates = log.Where(l => !l.Contains("Fixed")).ToList();
        // The late Awake falls inside the spawner's Update in frame one. Its Start opens frame
        // two, ahead of the spawner's second Update.
        Assert.Equal(["spawner:Awake", "spawner:Start", "spawner:Update", "late:Awake", "late:Start", "spawner:Update", "late:Update"], updates);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_the_object_and_its_children()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = host.Runtime.CreateObject("parent");
        var child = host.Runtime.CreateObject("child", parent);
        parent.AddComponent<Probe>(p => { p.Id = "parent"; p.Log = log; });
        child.AddComponent<Probe>(p => { p.Id = "child"; p.Log = log; });
        // Gets no Log, so its own callbacks stay out of the list compared below.
        var killer = host.Runtime.CreateObject("killer").AddComponent<Probe>(p => p.Id = "killer");
        killer.OnUpdate = p =>
        {
            p.Runtime.Destroy(parent);
            // Logged right after the request, to show that the object still counts as alive for
            // the rest of the frame.
            log.Add($"destroy asked, alive={parent.IsAlive}");
            p.OnUpdate = null;
        };
        host.Step();

        var tail = log.SkipWhile(l => !l.StartsWith("destroy asked")).ToList();
        Assert.Equal(["destroy asked, alive=True", "parent:OnDestroy", "child:OnDestroy"], tail);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.DoesNotContain(parent, host.Runtime.AllObjects);
        Assert.DoesNotContain(host.Runtime.FindObjectsOfType<Probe>(), p => p.Id != "killer");

        // Emptied so that any callback still reaching the destroyed objects in the next frame
        // would show.
        log.Clear();
        host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Inactive_or_disabled_components_wait_for_Start_and_get_no_Update()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var root = host.Runtime.CreateObject("root");
        root.SetActive(false);
        // The child is active itself; its inactive parent is what holds it back. Awake runs all
        // the same.
        host.Runtime.CreateObject("child", root).AddComponent<Probe>(p => { p.Id = "child"; p.Log = log; });
        var disabled = host.Runtime.CreateObject("other").AddComponent<Probe>(p => { p.Id = "disabled"; p.Log = log; p.Enabled = false; });

        host.StepFrames(3);
        // Compared unfiltered, so it also shows that no FixedUpdate reached them in three frames.
        Assert.Equal(["child:Awake", "disabled:Awake"], log);

        root.SetActive(true);
        disabled.Enabled = true;
        host.Step();
        Assert.Equal(["child:Start", "disabled:Start", "child:Update", "disabled:Update"], log.Skip(2).Where(l => !l.Contains("Fixed")));
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_its_component_and_the_loop_goes_on()
    {
        using var host = new HeadlessHost();
        using var capture = DebugLog.Capture();
        var log = new List<string>();
        // Created before the good object, so that an exception escaping from here would keep the
        // good one from its callbacks.
        host.Runtime.CreateObject("bad").AddComponent<Thrower>();
        host.Runtime.CreateObject("good").AddComponent<Probe>(p => { p.Id = "good"; p.Log = log; });

        host.StepFrames(2);

        Assert.Contains(capture.Texts, t => t.StartsWith("Thrower.Start on 'bad' failed") && t.Contains("start broke"));
        // Start failed before this, so the entry also shows that a failed Start does not stop the
        // Updates.
        Assert.Contains(capture.Texts, t => t.StartsWith("Thrower.Update on 'bad' failed"));
        // Start and the first Update share a frame, so two frames give two Updates.
        Assert.Equal(2, log.Count(l => l == "good:Update"));
    }

    [Fact]
    public void Quit_runs_every_OnApplicationQuit_once_and_saves_preferences()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.Runtime.CreateObject("a").AddComponent<Probe>(p => { p.Id = "a"; p.Log = log; });
        host.Step();
        host.Runtime.Prefs.SetInt("score", 7);
        host.Runtime.Quit();
        Assert.True(host.Runtime.QuitRequested);
        // Quit only leaves a request; the quitting itself happens in the next step.
        Assert.False(host.Runtime.IsQuitting);

        host.Step();
        // A second step after the quit, so that a repeated OnApplicationQuit would fail the Single
        // check.
        host.Step();

        Assert.Single(log, "a:OnApplicationQuit");
        Assert.True(host.Runtime.IsQuitting);
        // The test asks for no save itself, so the score must be on disk once the quit has run.
        Assert.Contains("\"score\": 7", File.ReadAllText(host.Runtime.Prefs.FilePath));
    }

    [Fact]
    public async Task Posted_actions_from_another_thread_run_on_the_frame_loop_at_the_next_frame()
    {
        using var host = new HeadlessHost();
        var ranOn = -1;
        await Task.Run(() => host.Runtime.Post(() => ranOn = Environment.CurrentManagedThreadId));
        // The await ends when Post has returned, so the action is queued by now but has not run.
        Assert.Equal(-1, ranOn);

        // The thread that steps the runtime is the frame loop.
        var loopThread = Environment.CurrentManagedThreadId;
        // The loop's thread is read after the await, since the test may go on there on another
        // thread than it began on.
        host.Step();

        Assert.Equal(loopThread, ranOn);
    }

    private sealed class Thrower : Component
    {
        public override void Start() => throw new InvalidOperationException("start broke");

        public override void Update() => throw new InvalidOperationException("update broke");
    }
}
