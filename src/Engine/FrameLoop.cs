using Engine.Logging;
using Engine.Routines;
using Engine.Scene;

namespace Engine;

/// <summary>
/// Runs component callbacks and routines, each list at the point of the frame that
/// <see cref="EngineRuntime.Step"/> gives it (the frame order is written down there). An exception in any
/// callback is logged with its component and the frame goes on.
/// </summary>
public sealed class FrameLoop
{
    private const int MaxFirstFramePasses = 16;
    private readonly CallbackList _frame = new();
    private readonly CallbackList _afterFrame = new();
    private readonly CallbackList _fixed = new();
    private readonly CallbackList _gui = new();
    private readonly CallbackList _focus = new();
    private readonly CallbackList _pause = new();
    private readonly CallbackList _quit = new();
    private List<Component> _pendingStart = new();
    private List<Component> _startingNow = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();

    internal FrameLoop(FrameClock clock) => Routines = new RoutineScheduler(clock);

    public RoutineScheduler Routines { get; }

    internal void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, "OnCreate", static x => x.OnCreate());
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.Running) return;
        c.Running = true;
        Guard(c, "OnEnable", static x => x.OnEnable());
        if (!c.Running || c.IsDestroyed) return;
        var set = c.Callbacks;
        if ((set & CallbackSet.Frame) != 0) _frame.Add(c);
        if ((set & CallbackSet.AfterFrame) != 0) _afterFrame.Add(c);
        if ((set & CallbackSet.FixedStep) != 0) _fixed.Add(c);
        if ((set & CallbackSet.DevGui) != 0) _gui.Add(c);
        if ((set & CallbackSet.Focus) != 0) _focus.Add(c);
        if ((set & CallbackSet.Pause) != 0) _pause.Add(c);
        if ((set & CallbackSet.Quit) != 0) _quit.Add(c);
        if (!c.Started) _pendingStart.Add(c);
    }

    /// <summary>The component's object left the active hierarchy: disable it and stop its routines.</summary>
    internal void Deactivate(Component c)
    {
        c.RoutineSet?.StopAll();
        Disable(c);
    }

    /// <summary>The component itself was disabled; its routines go on.</summary>
    internal void Disable(Component c)
    {
        if (!c.Running) return;
        c.Running = false;
        Unregister(c);
        Guard(c, "OnDisable", static x => x.OnDisable());
    }

    internal void Forget(Component c)
    {
        Unregister(c);
        c.Running = false;
    }

    private void Unregister(Component c)
    {
        _frame.Remove(c);
        _afterFrame.Remove(c);
        _fixed.Remove(c);
        _gui.Remove(c);
        _focus.Remove(c);
        _pause.Remove(c);
        _quit.Remove(c);
    }

    internal void QueueDestroy(SceneObject obj) => _destroyObjects.Add(obj);

    internal void QueueDestroy(Component c) => _destroyComponents.Add(c);

    // ---- phases -------------------------------------------------------------------------------

    internal void RunFixedSteps(FrameClock clock)
    {
        clock.FixedAccumulator += clock.FrameTime;
        var steps = 0;
        while (clock.FixedAccumulator >= clock.FixedStep - 1e-9)
        {
            if (steps == clock.MaxFixedStepsPerFrame)
            {
                clock.FixedAccumulator = 0;
                break;
            }
            clock.InFixedStep = true;
            _fixed.ForEach(this, static (c, _) => Guard(c, "OnFixedStep", static x => x.OnFixedStep()));
            clock.InFixedStep = false;
            clock.FixedAccumulator -= clock.FixedStep;
            steps++;
        }
    }

    /// <summary>
    /// Components added by a first-frame callback start in the same frame, so none of them gets its per-frame
    /// callback first; the passes are bounded in case every start adds another component.
    /// </summary>
    internal void RunFirstFrame()
    {
        for (var pass = 0; pass < MaxFirstFramePasses && _pendingStart.Count > 0; pass++)
        {
            (_startingNow, _pendingStart) = (_pendingStart, _startingNow);
            foreach (var c in _startingNow)
            {
                if (c.Started || !c.Running || c.IsDestroyed) continue;
                c.Started = true;
                if ((c.Callbacks & CallbackSet.FirstFrame) != 0) Guard(c, "OnFirstFrame", static x => x.OnFirstFrame());
            }
            _startingNow.Clear();
        }
    }

    // A component added after the first-frame pass (by a per-frame callback or a routine) waits for the next
    // frame's pass before its per-frame and after-frame callbacks.
    internal void RunFrame() => _frame.ForEach(this, static (c, _) =>
    {
        if (c.Started) Guard(c, "OnFrame", static x => x.OnFrame());
    });

    internal void RunAfterFrame() => _afterFrame.ForEach(this, static (c, _) =>
    {
        if (c.Started) Guard(c, "OnAfterFrame", static x => x.OnAfterFrame());
    });

    internal void RunDevGui() => _gui.ForEach(this, static (c, _) => Guard(c, "OnDevGui", static x => x.OnDevGui()));

    internal void NotifyFocus(bool focus) =>
        _focus.ForEach(focus, static (c, f) => Guard(c, "OnApplicationFocus", x => x.OnApplicationFocus(f)));

    internal void NotifyPause(bool paused) =>
        _pause.ForEach(paused, static (c, p) => Guard(c, "OnApplicationPause", x => x.OnApplicationPause(p)));

    internal void NotifyQuit() => _quit.ForEach(this, static (c, _) => Guard(c, "OnApplicationQuit", static x => x.OnApplicationQuit()));

    internal void ReleaseDestroyed()
    {
        // Destroy callbacks may queue more destruction; run until the queues are empty.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                var components = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (var c in components) c.DestroyNow();
            }
            if (_destroyObjects.Count > 0)
            {
                var objects = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var o in objects) o.DestroyNow();
            }
        }
    }

    private static void Guard(Component c, string callback, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            ConsoleLog.Exception(e, $"{c.GetType().Name}.{callback} on '{c.Name}'");
        }
    }
}
