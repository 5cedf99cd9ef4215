/*
 * Runs iterator routines as cooperative tasks. Start puts a routine on its task's stack and runs
 * it at once up to its first wait; SetWait turns each yielded value into a wait kind, and the two
 * resume passes call Advance when that wait is over. A yielded iterator runs on top of the one
 * that yielded it, which goes on once the nested one finishes. Ended tasks stay in the list,
 * flagged, so indices hold during a pass; Compact shifts the list and must therefore run outside
 * both passes.
 */
using System.Collections;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Engine.Tasks;

/// <summary>
/// The runtime's resumable tasks in start order. Steps them on the frame loop; removals are
/// deferred to a compaction pass so the walk never copies the list.
/// </summary>
internal sealed class TaskRunner
{
    private readonly GameRuntime _runtime;
    private readonly List<TaskState> _tasks = new();
    private bool _anyEnded;

    public TaskRunner(GameRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// Includes ended tasks until Compact drops them.
    /// </summary>
    public int Count => _tasks.Count;

    /// <summary>
    /// Runs the first step before returning, so the handle may already show IsRunning as false.
    /// </summary>
    public TaskHandle Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsAlive)
        {
            throw new InvalidOperationException($"{owner} has been destroyed and cannot start a task.");
        }

        var state = new TaskState(new TaskHandle(owner));
        state.Stack.Push(routine);
        // Listed before it advances, so that a StopAll called from the routine's first step finds
        // it.
        _tasks.Add(state);
        Advance(state);
        return state.Handle;
    }

    public void Stop(TaskHandle handle)
    {
        for (var i = 0; i < _tasks.Count; i++)
        {
            if (_tasks[i].Handle == handle)
            {
                End(_tasks[i]);
            }
        }
    }

    public void StopAll(Component owner)
    {
        for (var i = 0; i < _tasks.Count; i++)
        {
            if (_tasks[i].Handle.Owner == owner)
            {
                End(_tasks[i]);
            }
        }
    }

    /// <summary>Resumes tasks waiting for a frame, a time, a condition or a .NET task.</summary>
    public void ResumeFrameWaits()
    {
        var frame = _runtime.Time.FrameCount;
        // Tasks started during this pass lie past the count; Start has already advanced them in
        // this frame.
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tasks[i];
            // The frame test keeps a task from being stepped again in a frame it has already run
            // in: one started in frame 10 that yields null goes on in frame 11.
            if (t.Ended || t.Wait == WaitKind.EndOfFrame || t.LastAdvancedFrame == frame)
            {
                continue;
            }

            if (IsDue(t))
            {
                Advance(t);
            }
        }
    }

    /// <summary>
    /// LastAdvancedFrame is not tested here, so a task that began this wait earlier in the frame
    /// resumes in that same frame. One that yields WaitForEndOfFrame again during the pass has
    /// already been visited and waits for the next call.
    /// </summary>
    public void ResumeEndOfFrameWaits()
    {
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (!t.Ended && t.Wait == WaitKind.EndOfFrame)
            {
                Advance(t);
            }
        }
    }

    public void Compact()
    {
        if (!_anyEnded)
        {
            return;
        }

        _anyEnded = false;
        var write = 0;
        // The write index never passes the read index, so the surviving tasks slide down in place
        // and keep their start order.
        for (var read = 0; read < _tasks.Count; read++)
        {
            if (!_tasks[read].Ended)
            {
                _tasks[write++] = _tasks[read];
            }
        }

        _tasks.RemoveRange(write, _tasks.Count - write);
    }

    private bool IsDue(TaskState t)
    {
        var time = _runtime.Time;
        // IsCompleted is also true for a faulted or cancelled Task; the routine then resumes and
        // nothing is rethrown into it.
        return t.Wait switch
        {
            WaitKind.Frame => true,
            WaitKind.ScaledTime => time.TimeSinceStart >= t.Until,
            WaitKind.RealTime => time.UnscaledTimeSinceStart >= t.Until,
            WaitKind.Condition => Check(t, t.Condition!) == t.ResumeWhen,
            WaitKind.DotNetTask => t.Task!.IsCompleted,
            _ => false,
        };
    }

    /// <summary>
    /// A throwing condition ends the task. Returning the opposite of ResumeWhen makes the
    /// comparison in IsDue false, so the ended task is not advanced.
    /// </summary>
    private bool Check(TaskState t, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception ex)
        {
            Fail(t, ex);
            return !t.ResumeWhen;
        }
    }

    private void Advance(TaskState t)
    {
        t.LastAdvancedFrame = _runtime.Time.FrameCount;
        while (!t.Ended)
        {
            var routine = t.Stack.Peek();
            bool moved;
            try
            {
                moved = routine.MoveNext();
            }
            catch (Exception ex)
            {
                Fail(t, ex);
                return;
            }

            // End has emptied the stack by then, so the Pop below would throw.
            if (t.Ended)
            {
                // The routine stopped itself (or its owner) while running.
                return;
            }

            if (!moved)
            {
                t.Stack.Pop();
                if (t.Stack.Count == 0)
                {
                    End(t);
                    return;
                }

                // The routine that yielded the finished one goes on in the same frame, with no
                // wait in between.
                continue;
            }

            if (SetWait(t, routine.Current))
            {
                return;
            }
        }
    }

    /// <summary>Records what the task waits for; false when it yielded a nested routine to run now.</summary>
    private bool SetWait(TaskState t, object? yielded)
    {
        var time = _runtime.Time;
        t.Condition = null;
        t.Task = null;
        switch (yielded)
        {
            case IEnumerator nested:
                t.Stack.Push(nested);
                return false;
            case WaitForSeconds s:
                t.Wait = WaitKind.ScaledTime;
                // Counted from the moment of the yield: 2 seconds yielded at time 10 gives 12, and
                // the task resumes in the first frame pass at or after that.
                t.Until = time.TimeSinceStart + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                t.Wait = WaitKind.RealTime;
                t.Until = time.UnscaledTimeSinceStart + r.Seconds;
                break;
            case WaitForEndOfFrame:
                t.Wait = WaitKind.EndOfFrame;
                break;
            case WaitUntil u:
                t.Wait = WaitKind.Condition;
                t.Condition = u.Condition;
                t.ResumeWhen = true;
                break;
            case WaitWhile w:
                t.Wait = WaitKind.Condition;
                t.Condition = w.Condition;
                t.ResumeWhen = false;
                break;
            case Task task:
                t.Wait = WaitKind.DotNetTask;
                t.Task = task;
                break;
            // Null, and any value not matched above, waits for the next frame.
            default:
                t.Wait = WaitKind.Frame;
                break;
        }

        return true;
    }

    private void Fail(TaskState t, Exception ex)
    {
        DebugLog.LogError($"Task of {t.Handle.Owner} failed: {ex}");
        End(t);
    }

    private void End(TaskState t)
    {
        // Dispose below runs routine code that may stop this same task; as Ended is set before it,
        // that nested call returns here.
        if (t.Ended)
        {
            return;
        }

        t.Ended = true;
        t.Handle.IsRunning = false;
        t.Condition = null;
        t.Task = null;
        // Disposing a suspended iterator runs its pending finally blocks (its using statements).
        while (t.Stack.TryPop(out var routine))
        {
            if (routine is IDisposable disposable)
            {
                // Routines are disposed innermost first, and each failure is caught by itself so
                // that the outer ones are still disposed.
                try
                {
                    disposable.Dispose();
                }
                catch (Exception ex)
                {
                    DebugLog.LogError($"Ending a task of {t.Handle.Owner} failed: {ex}");
                }
            }
        }

        _anyEnded = true;
    }

    private enum WaitKind
    {
        Frame,
        ScaledTime,
        RealTime,
        EndOfFrame,
        Condition,
        DotNetTask,
    }

    private sealed class TaskState(TaskHandle handle)
    {
        public TaskHandle Handle { get; } = handle;

        /// <summary>
        /// The bottom entry is the routine given to Start; the top is the innermost nested one,
        /// which Advance steps.
        /// </summary>
        public Stack<IEnumerator> Stack { get; } = new();

        public WaitKind Wait { get; set; }

        /// <summary>
        /// Read against the clock that Wait selects: TimeSinceStart for ScaledTime,
        /// UnscaledTimeSinceStart for RealTime.
        /// </summary>
        public float Until { get; set; }

        public Func<bool>? Condition { get; set; }

        /// <summary>
        /// Condition result that resumes the task: true for WaitUntil, false for WaitWhile.
        /// </summary>
        public bool ResumeWhen { get; set; }

        public Task? Task { get; set; }

        public int LastAdvancedFrame { get; set; } = -1;

        public bool Ended { get; set; }
    }
}
