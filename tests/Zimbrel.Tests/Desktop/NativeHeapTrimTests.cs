/*
 * Checks that NativeHeapTrim waits for a quiet spell after scene loads and then trims once. The
 * tests hand it the scenes of a headless host, an action that counts trims, and a TimerClock whose
 * time moves when a test calls Advance, so no test has to wait in real time. LoadNow causes the
 * loads that start or restart the wait. The Linux test uses the process-wide variant and calls the
 * real glibc trim.
 */
using Zimbrel.Desktop;
using Zimbrel.Engine.Hosting;

namespace Zimbrel.Tests.Desktop;

public sealed class NativeHeapTrimTests
{
    private static readonly TimeSpan _second = TimeSpan.FromSeconds(1);

    private static HeadlessHost HostWithScenes()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Menu", 1, b => b.CreateObject("menuRoot"));
        host.Runtime.Scenes.Register("Game", 2, b => b.CreateObject("gameRoot"));
        return host;
    }

    private static void LoadNow(HeadlessHost host, string scene)
    {
        host.Runtime.Scenes.Load(scene);
        // Load is followed by one step so that the scene change has been carried out before the
        // clock moves.
        host.Step();
    }

    [Fact]
    public void The_heap_is_trimmed_once_when_the_loads_have_been_quiet_for_the_delay()
    {
        using var host = HostWithScenes();
        var clock = new TimerClock();
        var trims = 0;
        using var trim = new NativeHeapTrim(host.Runtime.Scenes, () => trims++, clock);

        clock.Advance(NativeHeapTrim.QUIET * 2);
        Assert.Equal(0, trims); // nothing before a load

        LoadNow(host, "Menu");
        clock.Advance(NativeHeapTrim.QUIET - _second);
        LoadNow(host, "Game"); // a load within the delay starts the wait again
        // Nearly two full delays have now passed since Menu, yet Game is still one second short of
        // its own delay, so nothing may have been trimmed.
        clock.Advance(NativeHeapTrim.QUIET - _second);
        Assert.Equal(0, trims);

        clock.Advance(_second);
        Assert.Equal(1, trims);

        clock.Advance(NativeHeapTrim.QUIET * 3);
        Assert.Equal(1, trims); // steady play is left alone

        LoadNow(host, "Menu");
        clock.Advance(NativeHeapTrim.QUIET);
        Assert.Equal(2, trims);
    }

    [Fact]
    public void After_disposal_a_load_trims_nothing()
    {
        using var host = HostWithScenes();
        var clock = new TimerClock();
        var trims = 0;
        var trim = new NativeHeapTrim(host.Runtime.Scenes, () => trims++, clock);
        LoadNow(host, "Menu");

        // A wait is already running from the Menu load, so disposal has to cancel that one as well
        // as ignore the later Game load.
        trim.Dispose();
        clock.Advance(NativeHeapTrim.QUIET);
        LoadNow(host, "Game");
        clock.Advance(NativeHeapTrim.QUIET);

        Assert.Equal(0, trims);
    }

    [Fact]
    public void On_linux_the_process_trims_through_glibc()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // glibc's heap is Linux's
        }

        using var host = HostWithScenes();

        using var trim = NativeHeapTrim.ForProcess(host.Runtime.Scenes);

        Assert.NotNull(trim);
        // Passes if the native call returns without throwing; the amount of memory released is not
        // checked.
        GlibcHeap.Trim();
    }

    /// <summary>Timers that fire only when the test moves the clock past their time.</summary>
    private sealed class TimerClock : TimeProvider
    {
        private readonly List<Entry> _timers = [];
        private DateTimeOffset _now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

        public override DateTimeOffset GetUtcNow() => _now;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var entry = new Entry(this, callback, state);
            entry.Change(dueTime, period);
            _timers.Add(entry);
            return entry;
        }

        public void Advance(TimeSpan by)
        {
            // Time jumps to its end before any callback runs, so a callback that calls Change
            // counts its new delay from the end of the jump.
            _now += by;
            // Iterates over a copy because a callback may create or dispose timers, which changes
            // the list; a timer created there waits for the next Advance.
            foreach (var timer in _timers.ToArray())
            {
                // Catches up on missed periods: a timer due at 5 s with a period of 1 s, moved to
                // 7.5 s, fires for 5, 6 and 7.
                while (timer.Due is { } due && due <= _now)
                {
                    // The next due time is set before the callback, so a Change or Dispose made
                    // inside it is not overwritten. Without a period it becomes null, which ends
                    // the loop.
                    timer.Due = timer.Period is { } period ? due + period : null;
                    timer.Callback(timer.State);
                }
            }
        }

        private sealed class Entry(TimerClock clock, TimerCallback callback, object? state) : ITimer
        {
            public TimerCallback Callback { get; } = callback;

            public object? State { get; } = state;

            public DateTimeOffset? Due { get; set; }

            public TimeSpan? Period { get; private set; }

            public bool Change(TimeSpan dueTime, TimeSpan period)
            {
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
                // A zero period counts as one-shot, like an infinite one; kept as a period, it
                // would leave Due unmoved and Advance would loop forever.
                Period = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero ? null : period;
                return true;
            }

            public void Dispose()
            {
                Due = null;
                clock._timers.Remove(this);
            }

            public ValueTask DisposeAsync()
            {
                Dispose();
                return ValueTask.CompletedTask;
            }
        }
    }
}
