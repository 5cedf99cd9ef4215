/*
 * Runs one frame and carries out the destroys queued during it. Step fixes the order: posted
 * actions, Start, fixed steps with physics, UI input, Update, tasks and scheduled calls,
 * particles, then EndFrame. Destroying has two stages: ProcessDestroys runs OnDestroy and marks
 * things dead, and Compact later drops the dead from the main lists, so indexes stay valid while
 * callbacks run. Component callbacks that throw are logged and the frame goes on.
 */
using System.Numerics;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Physics;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Engine;

public sealed partial class GameRuntime
{
    /// <summary>Fixed steps owed beyond this many in one frame are dropped, so a long stall cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 17;

    /// <summary>
    /// Frame time not yet used by fixed steps, carried into the next frame. The tolerance in the
    /// loop can leave it a hair below zero.
    /// </summary>
    private float _fixedAccumulator;
    /// <summary>
    /// Set when something dies, so that Compact scans a list only in frames where it has dead
    /// entries.
    /// </summary>
    private bool _anyObjectDied;
    private bool _anyComponentDied;

    /// <summary>
    /// The member names match the Component methods, because Call prints them in the failure log.
    /// </summary>
    private enum Callback
    {
        Awake,
        Start,
        Update,
        FixedUpdate,
        OnDestroy,
        OnApplicationQuit,
    }

    /// <summary>Runs one frame of <paramref name="unscaledDeltaSeconds"/> real seconds. Hosts call it, on the frame loop's thread.</summary>
    public void Step(float unscaledDeltaSeconds)
    {
        // Written as a negated comparison so that NaN, which fails every comparison, is rejected
        // too.
        if (!(unscaledDeltaSeconds >= 0f) || float.IsInfinity(unscaledDeltaSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(unscaledDeltaSeconds), unscaledDeltaSeconds, "A frame lasts a finite time of at least 0.");
        }

        FrameStarted?.Invoke();
        Time.Advance(unscaledDeltaSeconds);
        RunPosted();
        // Must come before the fixed steps and updates, since both skip components that have not
        // started.
        RunStarts();
        RunFixedSteps();
        Ui.ProcessInput(Input);
        RunUpdates();
        Tasks.ResumeFrameWaits();
        Scheduler.RunDue();
        AdvanceParticles();
        Tasks.ResumeEndOfFrameWaits();
        EndFrame();
        FrameEnded?.Invoke();
    }

    private void RunPosted()
    {
        // Only what was posted before this frame: actions posting more wait for the next one.
        for (var n = _posted.Count; n > 0 && _posted.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                DebugLog.LogError($"Posted action failed: {ex}");
            }
        }
    }

    /// <summary>
    /// Count is read afresh on each turn, so a component added by a Start callback can start in the
    /// same pass. Inactive, disabled or not yet awoken components stay listed and are tried again
    /// next frame.
    /// </summary>
    private void RunStarts()
    {
        var any = false;
        for (var i = 0; i < _unstarted.Count; i++)
        {
            var c = _unstarted[i];
            if (c.IsAlive && c.Awoken && !c.Started && c.Enabled && c.GameObject.ActiveInHierarchy)
            {
                // Set before the call, so a Start that throws is not run again.
                c.Started = true;
                Call(c, Callback.Start);
            }

            any |= c.Started || !c.IsAlive;
        }

        if (!any)
        {
            return;
        }

        // Packs the waiting components to the front in order. With one started, one inactive and
        // one dead, the inactive one moves to index 0, write ends at 1 and the last two entries
        // are cut.
        var write = 0;
        for (var read = 0; read < _unstarted.Count; read++)
        {
            var c = _unstarted[read];
            if (c.IsAlive && !c.Started)
            {
                _unstarted[write++] = c;
            }
        }

        _unstarted.RemoveRange(write, _unstarted.Count - write);
    }

    private void RunFixedSteps()
    {
        // With a step of 0.02, a 0.05 frame runs two steps and leaves 0.01; another 0.05 frame
        // then makes 0.06 and runs three.
        _fixedAccumulator += Time.FrameDeltaTime;
        var steps = 0;
        // The small tolerance keeps 60 Hz frames from losing a step to rounding.
        while (_fixedAccumulator >= GameTime.FixedStep - 1e-6f)
        {
            // Reached only when one more step is due. A 1 second frame runs 17 steps, or 0.34
            // seconds, and forgets the rest.
            if (steps == MaxFixedStepsPerFrame)
            {
                _fixedAccumulator = 0f;
                break;
            }

            _fixedAccumulator -= GameTime.FixedStep;
            steps++;
            Time.InFixedStep = true;
            try
            {
                var count = _components.Count;
                for (var i = 0; i < count; i++)
                {
                    var c = _components[i];
                    if (c.HasFixedUpdate && c.Started && c.IsAlive && c.Enabled && c.GameObject.ActiveInHierarchy)
                    {
                        Call(c, Callback.FixedUpdate);
                    }
                }
            }
            finally
            {
                Time.InFixedStep = false;
            }

            Physics.Step(GameTime.FixedStep);
        }
    }

    private void RunUpdates()
    {
        // Components added by an Update lie past this count and wait for the next frame. One
        // destroyed earlier in the frame still updates, as IsAlive changes only when the queue is
        // processed.
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.HasUpdate && c.Started && c.IsAlive && c.Enabled && c.GameObject.ActiveInHierarchy)
            {
                Call(c, Callback.Update);
            }
        }
    }

    private void AdvanceParticles()
    {
        var dt = Time.FrameDeltaTime;
        for (var i = 0; i < _particles.Count; i++)
        {
            _particles[i].Advance(dt);
        }
    }

    private void EndFrame()
    {
        ProcessDestroys();
        if (Scenes.HasPendingLoad)
        {
            Scenes.RunPendingLoad();
            // Handles destroys queued during the load, so they do not linger into the next frame.
            ProcessDestroys();
        }

        // QuitRequested stays true, so IsQuitting is what limits the callbacks to one run. Saving
        // comes after them to include preferences they change.
        if (QuitRequested && !IsQuitting)
        {
            for (var i = 0; i < _components.Count; i++)
            {
                if (_components[i].IsAlive && _components[i].Awoken)
                {
                    Call(_components[i], Callback.OnApplicationQuit);
                }
            }

            IsQuitting = true;
            Prefs.Save();
        }
        else
        {
            Prefs.SaveIfDirty();
        }

        Input.ClearEdges();
        Tasks.Compact();
        Compact();
        Ui.Rebuild();
    }

    /// <summary>Collision callbacks for one object, after the physics step (never inside it).</summary>
    internal void DispatchCollision(GameObject self, GameObject other, Vector3 contact)
    {
        if (!self.IsAlive)
        {
            return;
        }

        var collision = new Collision(other, contact);
        var components = self.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive || !c.Awoken || !c.Enabled)
            {
                continue;
            }

            // Call cannot pass the collision argument, so this has its own catch; a failing
            // component does not stop the others.
            try
            {
                c.OnCollisionEnter(collision);
            }
            catch (Exception ex)
            {
                LogCallbackFailure(c, nameof(Component.OnCollisionEnter), ex);
            }
        }
    }

    /// <summary>Scene load: destroys every object not kept across loads (OnDestroy runs).</summary>
    internal void DestroyAllNotKept()
    {
        // A kept object under a doomed root moves to the root so it survives as asked.
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsAlive && o.KeepAcrossLoads && o.Parent is { } parent && !parent.IsKeptAcrossLoads)
            {
                o.SetParent(null);
            }
        }

        // Only roots are queued, because DestroyObjectNow takes their children along.
        var count = _objects.Count;
        for (var i = 0; i < count; i++)
        {
            var o = _objects[i];
            if (o.IsAlive && o.Parent is null && !o.KeepAcrossLoads)
            {
                Destroy(o);
            }
        }

        ProcessDestroys();
    }

    private void ProcessDestroys()
    {
        // OnDestroy may destroy more; keep going until nothing is queued.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject o:
                    DestroyObjectNow(o, detach: true);
                    break;
                // A component already destroyed along with its object matches no case and is
                // skipped.
                case Component c when c.IsAlive:
                    DestroyComponentNow(c);
                    c.GameObject.ComponentList.Remove(c);
                    break;
            }
        }

        _destroyQueue.Clear();
    }

    /// <summary>
    /// Components go first, then children, then the object itself, so OnDestroy still finds its own
    /// object alive. Children are not detached, which keeps the list being walked unchanged.
    /// </summary>
    private void DestroyObjectNow(GameObject o, bool detach)
    {
        if (!o.IsAlive)
        {
            return;
        }

        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].IsAlive)
            {
                DestroyComponentNow(components[i]);
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DestroyObjectNow(children[i], detach: false);
        }

        o.IsAlive = false;
        o.IsDestroyPending = false;
        if (detach)
        {
            o.DetachFromParent();
        }

        _anyObjectDied = true;
    }

    private void DestroyComponentNow(Component c)
    {
        // A component that never had Awake gets no OnDestroy.
        if (c.Awoken)
        {
            Call(c, Callback.OnDestroy);
        }

        c.IsAlive = false;
        c.DestroyPending = false;
        // Runs after OnDestroy, so tasks and calls started there are cancelled as well.
        Tasks.StopAll(c);
        Scheduler.Cancel(c, null);
        UnregisterComponent(c);
        _anyComponentDied = true;
    }

    /// <summary>
    /// Keeps the survivors in creation order, which the Find methods and callback loops follow.
    /// </summary>
    private void Compact()
    {
        if (_anyComponentDied)
        {
            _anyComponentDied = false;
            var write = 0;
            for (var read = 0; read < _components.Count; read++)
            {
                if (_components[read].IsAlive)
                {
                    _components[write++] = _components[read];
                }
            }

            _components.RemoveRange(write, _components.Count - write);
        }

        if (_anyObjectDied)
        {
            _anyObjectDied = false;
            var write = 0;
            for (var read = 0; read < _objects.Count; read++)
            {
                if (_objects[read].IsAlive)
                {
                    _objects[write++] = _objects[read];
                }
            }

            _objects.RemoveRange(write, _objects.Count - write);
        }
    }

    private static void Call(Component c, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: c.Awake(); break;
                case Callback.Start: c.Start(); break;
                case Callback.Update: c.Update(); break;
                case Callback.FixedUpdate: c.FixedUpdate(); break;
                case Callback.OnDestroy: c.OnDestroy(); break;
                case Callback.OnApplicationQuit: c.OnApplicationQuit(); break;
            }
        }
        catch (Exception ex)
        {
            LogCallbackFailure(c, callback.ToString(), ex);
        }
    }

    private static void LogCallbackFailure(Component c, string callback, Exception ex) =>
        DebugLog.LogError($"{c.GetType().Name}.{callback} on '{c.GameObject.Name}' failed: {ex}");
}
