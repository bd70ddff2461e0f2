using System.Collections;
using Engine.Scene;

namespace Engine.Routines;

/// <summary>Steps every live routine in the two routine phases of the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _active = new();
    private readonly List<Routine> _started = new();
    private readonly FrameClock _clock;
    private bool _iterating;

    internal RoutineScheduler(FrameClock clock) => _clock = clock;

    public int Count => _active.Count + _started.Count;

    internal Routine Start(Component host, IEnumerator steps)
    {
        var routine = new Routine(host, steps);
        host.RoutineSet!.Add(routine);
        routine.Advance(_clock);
        if (!routine.IsDone)
        {
            // A routine started during a phase waits at least until the next phase that steps it.
            if (_iterating) _started.Add(routine);
            else _active.Add(routine);
        }
        return routine;
    }

    /// <summary>Routines that wait a frame, seconds or an operation.</summary>
    internal void StepFrame() => Step(endOfFrame: false);

    /// <summary>Routines that wait for the end of the frame.</summary>
    internal void StepEndOfFrame() => Step(endOfFrame: true);

    private void Step(bool endOfFrame)
    {
        _iterating = true;
        try
        {
            for (var i = 0; i < _active.Count; i++)
            {
                var r = _active[i];
                if (r.IsDone || !r.Host.IsAlive) continue;
                var ready = endOfFrame ? r.Wait == WaitKind.FrameEnd : r.ReadyThisFrame(_clock);
                if (ready) r.Advance(_clock);
            }
        }
        finally
        {
            _iterating = false;
        }
        _active.RemoveAll(static r => r.IsDone || !r.Host.IsAlive);
        if (_started.Count > 0)
        {
            _active.AddRange(_started);
            _started.Clear();
        }
    }
}
