/*
 * Runs a connectivity probe in a headless scene against an address that answers or one that
 * refuses the connection. ProbedScene builds the probe into a registered scene, loads it and
 * counts the loads, so a reload set off by the probe shows as a second load. The tests judge a
 * check by the debug log, the popup's active state and that counter. Fetches finish in real time
 * while checks fall due in game time, so the tests step the clock first and then poll with
 * RunUntil.
 */
using System.Globalization;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.UI;
using Zimbrel.Scenes;
using Zimbrel.Server;
using Zimbrel.Tests.Contract;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Server;

/// <summary>The connectivity probe in a scene of its own, fetching the real reward server's health address or a closed port.</summary>
public sealed class CheckDataConnectionTests(ContractServer server) : IClassFixture<ContractServer>
{
    private const string SceneName = "Probed";

    private string Online => server.Server.BaseAddress + "health";

    private static string Offline => CallScene.Offline + "health";

    private sealed class ProbedScene : IDisposable
    {
        public ProbedScene(string address, Action<CheckDataConnection>? configure = null)
        {
            // The configure callback runs inside the scene builder, right after the probe is
            // added, so a test's own intervals are in place before it gets the scene.
            Host.Runtime.Scenes.Register(SceneName, 0, b =>
            {
                var probe = ConnectionProbeBuilder.Add(b, address);
                configure?.Invoke(probe);
            });
            // Subscribed before Load so that the first load counts too: Loads is 1 once the
            // constructor ends, and a reload makes it 2.
            Host.Runtime.Scenes.SceneLoaded += _ => Loads++;
            Host.Runtime.Scenes.Load(SceneName);
            Host.Step();
        }

        public HeadlessHost Host { get; } = new();

        public int Loads { get; private set; }

        public CheckDataConnection Probe => CheckDataConnection.InstanceIn(Host.Runtime)!;

        /// <summary>
        /// Inactive children are included because the button must be found while the popup is
        /// hidden.
        /// </summary>
        public Button CheckAgain => Probe.popupToDisplay!.GetComponentsInChildren<Button>(includeInactive: true)[0];

        public void Dispose() => Host.Dispose();

        /// <summary>Frames with real time passing, until the condition holds (false after the time limit).</summary>
        public bool RunUntil(Func<bool> condition, double seconds = 10) => Host.RunUntil(condition, seconds);
    }

    /// <summary>
    /// A success is silent and leaves the popup alone unless the player asked for the check; a
    /// failure logs either way, but reloads the scene only when asked for.
    /// </summary>
    public static TheoryData<bool, bool, string?, bool, bool> Outcomes => new()
    {
        // online, check again, log line, popup shown after, scene reloaded
        { true, false, null, true, false },
        { true, true, "Connected.!", false, true },
        { false, false, "Not Conneted.!", true, false },
        { false, true, "Not Conneted.!", true, true },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_probe_s_outcome_decides_popup_and_reload(bool online, bool again, string? logged, bool popupAfter, bool reloaded)
    {
        // No periodic check gets in the way; the popup is up as after an earlier failure.
        using var scene = new ProbedScene(online ? Online : Offline, p => p.nextSpawnTime = 1e6f);
        var probe = scene.Probe;
        var popup = probe.popupToDisplay!;
        popup.SetActive(true);
        using var log = DebugLog.Capture();

        if (again)
        {
            scene.Host.Click(scene.CheckAgain);
        }
        else
        {
            probe.PerformDataConnCheck(false);
        }

        // An outcome that does nothing has nothing to wait for: give its fetch a moment.
        var settled = scene.RunUntil(() => log.Texts.Count > 0 || scene.Loads > 1, seconds: logged is null ? 1 : 10);
        // With no log line expected, running into the one-second limit is the normal end; for the
        // other rows it means the outcome did not arrive.
        Assert.True(settled || logged is null);
        // The wait ends at the first log line or reload, so a few more frames let the remaining
        // effects happen before they are checked.
        scene.Host.StepFrames(3);

        // Filtering on the ".!" ending drops unrelated log lines, and comparing whole lists also
        // catches an outcome logged twice.
        Assert.Equal(logged is null ? [] : new[] { logged }, log.Texts.Where(t => t.EndsWith(".!", StringComparison.Ordinal)));
        Assert.Equal(popupAfter, popup.ActiveSelf);
        Assert.Equal(reloaded ? 2 : 1, scene.Loads);
    }

    [Fact]
    public void Periodic_checks_fall_due_every_interval_of_game_time_and_a_failed_one_shows_the_popup()
    {
        using var scene = new ProbedScene(Offline);
        using var log = DebugLog.Capture();

        // At 0.25 s a frame this is 180 frames, enough for checks near 0, 20 and 40 seconds but
        // short of the one near 60.
        scene.Host.StepSeconds(45f, dt: 0.25f);
        Assert.True(scene.RunUntil(() => scene.Probe.popupToDisplay!.ActiveSelf));

        // The log names when the next check is due; each check ran one interval before that.
        var ranAt = log.Texts.Where(t => t.StartsWith("Check Internet at :", StringComparison.Ordinal))
            .Select(t => float.Parse(t["Check Internet at :".Length..], CultureInfo.InvariantCulture) - 20f)
            .ToList();
        Assert.Equal(3, ranAt.Count);
        // A line naming 40.25 means a check at 20.25; less 20 for index 1, it ran 0.25 s late. The
        // limit is the same for later checks, so lateness must not add up.
        Assert.All(ranAt.Select((t, i) => t - (20f * i)), late => Assert.InRange(late, 0.01f, 1f));
    }

    [Fact]
    public void While_the_time_scale_is_0_no_check_falls_due()
    {
        using var scene = new ProbedScene(Offline, p => p.nextSpawnTime = 0.5f);
        // The check is due at 0.5 s of game time, so if the clock still moved, the 30 seconds
        // stepped below would reach it.
        scene.Host.Runtime.Time.TimeScale = 0f;
        using var log = DebugLog.Capture();

        scene.Host.StepSeconds(30f, dt: 0.25f);

        Assert.DoesNotContain(log.Texts, t => t.StartsWith("Check Internet at :", StringComparison.Ordinal));
    }

    [Fact]
    public void A_successful_periodic_check_leaves_a_shown_popup_up()
    {
        using var scene = new ProbedScene(Online, p => p.spawnBetweenTime = 1f);
        var popup = scene.Probe.popupToDisplay!;
        popup.SetActive(true);
        using var log = DebugLog.Capture();

        scene.Host.StepSeconds(3f);
        // Two logged checks prove that the periodic path ran; otherwise the popup could have
        // stayed up merely because nothing happened.
        Assert.True(scene.RunUntil(() => log.Texts.Count(t => t.StartsWith("Check Internet", StringComparison.Ordinal)) >= 2));
        scene.Host.StepSeconds(0.5f);

        Assert.True(popup.ActiveSelf);
        Assert.DoesNotContain("Not Conneted.!", log.Texts);
    }

    [Fact]
    public void A_second_probe_in_the_scene_removes_itself_and_leaves_its_object()
    {
        using var scene = new ProbedScene(Online, p => p.nextSpawnTime = 1e6f);
        var first = scene.Probe;
        var other = scene.Host.Runtime.CreateObject("Other");

        var second = other.AddComponent<CheckDataConnection>(p => p.probeAddress = Offline);
        scene.Host.StepFrames(2);

        // The component goes but its GameObject stays, since other components may live on that
        // object.
        Assert.False(second.IsAlive);
        Assert.True(other.IsAlive);
        Assert.Same(first, scene.Probe);
    }
}
