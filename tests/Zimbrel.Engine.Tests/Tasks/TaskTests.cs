/*
 * Checks the engine's coroutine-style tasks: iterators started on a component run to their first
 * yield at once and are then resumed by the frame loop, depending on what they yielded. The tests
 * step a headless host by hand and watch a list or counter that the iterators write to. They cover
 * waits on scaled and real time, nested iterators, .NET tasks, conditions, the end of a task by
 * stop, destruction or exception, and calls scheduled through Invoke. Most expected values come
 * from counting frames, so changing a frame length or a step count means working them out again.
 */
using System.Collections;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Tasks;
using Zimbrel.Engine.Tests.Support;

namespace Zimbrel.Engine.Tests.Tasks;

public class TaskTests
{
    /// <summary>
    /// Seconds per stepped frame, the base of the timing sums in these tests.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>
    /// The object's name appears in the failure message that the exception test looks for.
    /// </summary>
    private static Probe NewProbe(HeadlessHost host) => host.Runtime.CreateObject("owner").AddComponent<Probe>();

    /// <summary>
    /// The number is the zero-based frame in which the routine must resume, or -1 for not at all
    /// within the six frames tried. A real wait of 0.25 s ends in frame 2, when 0.1 * 3 = 0.3 s
    /// have passed; the two frame waits end in the very first.
    /// </summary>
    public static TheoryData<string, Func<List<string>, IEnumerator>, int> FrozenWaits => new()
    {
        { "scaled seconds", log => Routine(log, new WaitForSeconds(0.25f)), -1 },
        { "real seconds", log => Routine(log, new WaitForSecondsRealtime(0.25f)), 2 },
        { "next frame", log => Routine(log, null), 0 },
        { "end of frame", log => Routine(log, WaitForEndOfFrame.Instance), 0 },
    };

    /// <summary>
    /// The rows pass a function instead of an iterator because the log it writes to is only created
    /// inside the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrozenWaits))]
    public void At_time_scale_0_only_scaled_waits_stay_frozen(string wait, Func<List<string>, IEnumerator> routine, int resumesInFrame)
    {
        using var host = new HeadlessHost();
        var owner = NewProbe(host);
        var log = new List<string>();
        host.Runtime.Time.TimeScale = 0f;

        // Started between frames, as a frame-loop callback would; it runs to its first yield at once.
        owner.StartTask(routine(log));
        Assert.Equal(["before"], log);
        var resumedAt = -1;
        for (var frame = 0; frame < 6 && resumedAt < 0; frame++)
        {
            host.Step(Frame);
            if (log.Contains("after"))
            {
                resumedAt = frame;
            }
        }

        Assert.True(resumedAt == resumesInFrame, $"{wait}: resumed in frame {resumedAt}, expected {resumesInFrame}");
    }

    [Fact]
    public void Scaled_wait_resumes_once_enough_scaled_time_passed_after_time_scale_returns()
    {
        using var host = new HeadlessHost();
        var owner = NewProbe(host);
        var log = new List<string>();
        host.Runtime.Time.TimeScale = 0f;
        owner.StartTask(Routine(log, new WaitForSeconds(0.25f)));
        // One whole second of real time, four times the wait, counts for nothing while the scale
        // is 0.
        host.StepFrames(10, Frame);
        Assert.DoesNotContain("after", log);

        host.Runtime.Time.TimeScale = 0.5f;
        host.StepFrames(5, Frame); // 0.25 scaled seconds
        Assert.Contains("after", log);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_goes_on()
    {
        using var host = new HeadlessHost();
        var owner = NewProbe(host);
        var log = new List<string>();
        owner.StartTask(Outer(log));
        host.StepFrames(5);
        Assert.Equal(["outer start", "inner 1", "inner 2", "outer end"], log);

        static IEnumerator Outer(List<string> log)
        {
            log.Add("outer start");
            // Yielding an iterator runs it as part of this task; the outer one resumes only when
            // the inner has finished, not after the inner's first yield.
            yield return Inner(log);
            log.Add("outer end");
        }

        static IEnumerator Inner(List<string> log)
        {
            log.Add("inner 1");
            yield return null;
            log.Add("inner 2");
        }
    }

    [Fact]
    public async Task A_dotnet_task_is_awaited_without_blocking_the_loop_and_resumes_on_it()
    {
        using var host = new HeadlessHost();
        var owner = NewProbe(host);
        // With this option, SetResult doesn't run continuations inline on the thread that calls
        // it.
        var gate = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        string? result = null;
        owner.StartTask(Await(gate.Task, r => result = r));

        // That these frames return at all, with the gate still shut, shows the loop isn't blocked
        // by the wait.
        host.StepFrames(3);
        Assert.Null(result);
        // Completed on a pool thread and awaited here, so the result is certain to be there before
        // the next frame looks for it.
        await Task.Run(() => gate.SetResult("reply"));
        host.Step();
        Assert.Equal("reply", result);

        static IEnumerator Await(Task<string> task, Action<string> done)
        {
            yield return task;
            // Doesn't block: the routine is resumed only once the task has completed.
            done(task.Result);
        }
    }

    [Fact]
    public void Wait_until_checks_once_per_frame_and_stopped_or_destroyed_owners_end_their_tasks()
    {
        using var host = new HeadlessHost();
        var owner = NewProbe(host);
        var flag = false;
        var resumed = 0;
        // The two routines add 1 and 100, so the total tells which of them ran: 1 means only the
        // one that wasn't stopped.
        var waiting = owner.StartTask(Until(() => flag, () => resumed++));
        var stopped = owner.StartTask(Until(() => flag, () => resumed += 100));
        owner.StopTask(stopped);
        host.StepFrames(3);
        Assert.Equal(0, resumed);
        Assert.True(waiting.IsRunning);
        Assert.False(stopped.IsRunning);

        flag = true;
        host.Step();
        Assert.Equal(1, resumed);

        var other = NewProbe(host);
        var doomed = other.StartTask(Forever());
        // Destroying the object is enough to end the task; nobody calls StopTask.
        host.Runtime.Destroy(other.GameObject);
        host.Step();
        Assert.False(doomed.IsRunning);

        static IEnumerator Until(Func<bool> condition, Action done)
        {
            yield return new WaitUntil(condition);
            done();
        }

        static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void A_task_ended_with_its_owner_runs_its_pending_finally_blocks()
    {
        using var host = new HeadlessHost();
        var owner = NewProbe(host);
        var released = new List<string>();
        owner.StartTask(Holds(released));
        // Afterwards both iterators are paused inside their try blocks, so their finally blocks
        // are still pending.
        host.StepFrames(2);
        Assert.Empty(released);

        host.Runtime.Destroy(owner.GameObject);
        host.Step();

        // A paused iterator runs its finally blocks only when it is disposed. Both levels
        // therefore have to be disposed, the inner one first, as in ordinary stack unwinding.
        Assert.Equal(["inner", "outer"], released);

        static IEnumerator Holds(List<string> released)
        {
            try
            {
                yield return Inner(released);
            }
            finally
            {
                released.Add("outer");
            }
        }

        static IEnumerator Inner(List<string> released)
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                released.Add("inner");
            }
        }
    }

    [Fact]
    public void An_exception_ends_only_its_task_and_is_logged()
    {
        using var host = new HeadlessHost();
        using var capture = DebugLog.Capture();
        var owner = NewProbe(host);
        var ticks = 0;
        // Started before the ticking task, so a failure that cut the frame's task handling short
        // would cost a tick.
        var broken = owner.StartTask(Breaks());
        owner.StartTask(Ticks(() => ticks++));
        host.StepFrames(3);

        Assert.False(broken.IsRunning);
        // One tick per frame, including the frame in which the other task threw.
        Assert.Equal(3, ticks);
        Assert.Contains(capture.Texts, t => t.StartsWith("Task of Probe on 'owner' failed") && t.Contains("routine broke"));

        static IEnumerator Breaks()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        static IEnumerator Ticks(Action tick)
        {
            while (true)
            {
                yield return null;
                tick();
            }
        }
    }

    [Fact]
    public void Scheduled_calls_follow_scaled_time_repeat_by_period_and_end_when_cancelled_or_with_their_owner()
    {
        using var host = new HeadlessHost();
        var owner = NewProbe(host);
        var calls = new List<string>();
        owner.Invoke(() => calls.Add($"once@{host.Runtime.Time.TimeSinceStart:0.0}"), 0.3f);
        // First call after 0.2 s, then one every 0.4 s: at 0.2, 0.6 and 1.0.
        owner.InvokeRepeating(() => calls.Add($"tick@{host.Runtime.Time.TimeSinceStart:0.0}"), 0.2f, 0.4f);

        // 0.7 s in all, enough for two ticks and the single call. Each entry holds its time
        // rounded to one decimal, which hides small float errors.
        host.StepFrames(7, Frame);
        Assert.Equal(["tick@0.2", "once@0.3", "tick@0.6"], calls);

        host.Runtime.Time.TimeScale = 0f;
        // Two seconds of real time would hold several ticks if the schedule ran on unscaled time.
        host.StepFrames(20, Frame);
        Assert.Equal(3, calls.Count);

        host.Runtime.Time.TimeScale = 1f;
        // Scaled time goes on from 0.7 to 1.1, so the tick due at 1.0 arrives as if there had been
        // no pause.
        host.StepFrames(4, Frame);
        Assert.Equal("tick@1.0", calls[^1]);

        owner.CancelInvoke();
        Assert.False(owner.IsInvoking());
        // A further second, long enough for at least two ticks had the repeat gone on.
        host.StepFrames(10, Frame);
        Assert.Equal(4, calls.Count);

        var other = NewProbe(host);
        other.InvokeRepeating(() => calls.Add("orphan"), 0.1f, 0.1f);
        // Only the component is destroyed here, not its object, and that alone must end the
        // repeat.
        host.Runtime.Destroy(other);
        host.Step(Frame); // still alive in this frame: the call that is due runs
        // Counted after the frame of the destruction, so the last call that was due is already
        // included.
        var before = calls.Count;
        host.StepFrames(5, Frame);
        Assert.Equal(before, calls.Count);
    }

    /// <summary>
    /// The list shows how far the routine got: "before" as soon as it starts, "after" once the wait
    /// has ended. A null wait means the next frame.
    /// </summary>
    private static IEnumerator Routine(List<string> log, object? wait)
    {
        log.Add("before");
        yield return wait;
        log.Add("after");
    }
}
