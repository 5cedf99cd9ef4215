/*
 * Keeps a list of delayed actions, each tied to an owning component and timed on the runtime's
 * scaled clock. Schedule appends an entry, Cancel only marks entries, and RunDue walks the list in
 * the order added and invokes what has come due. Entries leave the list only in Compact, at the
 * end of RunDue, so an action may schedule or cancel calls during the walk without shifting its
 * indices.
 */
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Engine.Tasks;

/// <summary>Scheduled calls (once or repeating) on scaled time, run on the frame loop after tasks.</summary>
internal sealed class CallScheduler
{
    private readonly GameRuntime _runtime;
    private readonly List<ScheduledCall> _calls = new();
    private bool _anyEnded;

    public CallScheduler(GameRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// A negative delay counts as 0, and a period of 0 or less makes the call run once.
    /// </summary>
    public void Schedule(Component owner, Action action, float delay, float period)
    {
        ArgumentNullException.ThrowIfNull(action);
        _calls.Add(new ScheduledCall(owner, action, _runtime.Time.TimeSinceStart + Math.Max(0f, delay), period));
    }

    /// <summary>
    /// A null action cancels all of the owner's calls. Delegates compare by target and method, so
    /// passing the same method group again matches.
    /// </summary>
    public void Cancel(Component owner, Action? action)
    {
        for (var i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Owner == owner && (action is null || c.Action.Equals(action)))
            {
                c.Cancelled = true;
                _anyEnded = true;
            }
        }
    }

    public bool HasAny(Component owner)
    {
        for (var i = 0; i < _calls.Count; i++)
        {
            if (_calls[i].Owner == owner && !_calls[i].Cancelled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs every call that is due; a repeating call late by several periods runs once per period owed.</summary>
    public void RunDue()
    {
        var now = _runtime.Time.TimeSinceStart;
        // Calls added by an action lie past this count and wait for the next RunDue, even with no
        // delay.
        var count = _calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _calls[i];
            while (!c.Cancelled && c.Due <= now)
            {
                // Due moves on before the action runs, so a throwing action is not retried for the
                // same time. With Period 1, Due 2 and now 4.5, the action runs three times and Due
                // ends at 5.
                if (c.Period > 0f)
                {
                    c.Due += c.Period;
                }
                else
                {
                    c.Cancelled = true;
                    _anyEnded = true;
                }

                if (!c.Owner.IsAlive)
                {
                    c.Cancelled = true;
                    _anyEnded = true;
                    break;
                }

                try
                {
                    c.Action();
                }
                catch (Exception ex)
                {
                    DebugLog.LogError($"Scheduled call of {c.Owner} failed: {ex}");
                }
            }
        }

        Compact();
    }

    private void Compact()
    {
        if (!_anyEnded)
        {
            return;
        }

        _anyEnded = false;
        var write = 0;
        for (var read = 0; read < _calls.Count; read++)
        {
            if (!_calls[read].Cancelled)
            {
                _calls[write++] = _calls[read];
            }
        }

        _calls.RemoveRange(write, _calls.Count - write);
    }

    private sealed class ScheduledCall(Component owner, Action action, float due, float period)
    {
        public Component Owner { get; } = owner;

        public Action Action { get; } = action;

        public float Due { get; set; } = due;

        public float Period { get; } = period;

        public bool Cancelled { get; set; }
    }
}
