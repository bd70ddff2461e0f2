using System.Collections;
using Engine.Scene;

namespace Engine.Routines;

/// <summary>
/// A running routine: a C# iterator stepped by the frame loop. Each yielded value says what to wait for:
/// null (the next frame), <see cref="WaitFrameEnd"/>, <see cref="WaitSeconds"/>, <see cref="WaitUnscaledSeconds"/>,
/// an <see cref="IPolledOperation"/>, another <see cref="Routine"/> or a nested <see cref="IEnumerator"/>.
/// A routine is itself a polled operation that is done when it finishes or is stopped.
/// </summary>
public sealed class Routine : IPolledOperation
{
    // The iterator stepped now, and below it (made only when a routine nests one) those it was yielded from: most
    // routines never nest, and a fight starts many a second.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;

    internal Routine(Component host, IEnumerator steps)
    {
        Host = host;
        _top = steps;
    }

    public Component Host { get; }

    public bool IsDone { get; private set; }

    /// <summary>What the routine waits for now.</summary>
    internal WaitKind Wait { get; private set; }

    internal double WakeTime { get; private set; }

    /// <summary>The frame in which the routine last yielded a frame wait; it resumes in a later one.</summary>
    internal int YieldFrame { get; private set; }

    internal IPolledOperation? WaitingOn { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _top = null;
        _outer?.Clear();
        WaitingOn = null;
    }

    /// <summary>Runs steps until the routine yields something to wait for, ends, or fails.</summary>
    internal void Advance(FrameClock clock)
    {
        while (!IsDone)
        {
            if (_top is not { } top)
            {
                IsDone = true;
                return;
            }
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            if (!moved)
            {
                _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Wait = WaitKind.NextFrame;
                    YieldFrame = clock.FrameCount;
                    return;
                case WaitFrameEnd:
                    Wait = WaitKind.FrameEnd;
                    return;
                case WaitSeconds s:
                    Wait = WaitKind.ScaledTime;
                    WakeTime = clock.Elapsed + s.Seconds;
                    return;
                case WaitUnscaledSeconds u:
                    Wait = WaitKind.UnscaledTime;
                    WakeTime = clock.UnscaledElapsed + u.Seconds;
                    return;
                // Before nested routines: an operation that is also an enumerator is polled, not stepped.
                case IPolledOperation op:
                    Wait = WaitKind.Operation;
                    WaitingOn = op;
                    if (!OperationDone()) return;
                    WaitingOn = null;
                    continue;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
                    continue;
                default:
                    // Any other value behaves like a frame wait, as a plain "yield return 0" would.
                    Wait = WaitKind.NextFrame;
                    YieldFrame = clock.FrameCount;
                    return;
            }
        }
    }

    /// <summary>Whether the routine may step in the per-frame routine phase.</summary>
    internal bool ReadyThisFrame(FrameClock clock) => Wait switch
    {
        WaitKind.NextFrame => clock.FrameCount > YieldFrame,
        WaitKind.ScaledTime => clock.Elapsed >= WakeTime,
        WaitKind.UnscaledTime => clock.UnscaledElapsed >= WakeTime,
        WaitKind.Operation => OperationDone(),
        _ => false,
    };

    // An operation whose IsDone throws stops this routine alone, like a step that throws.
    private bool OperationDone()
    {
        if (WaitingOn is null) return true;
        try
        {
            return WaitingOn.IsDone;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        Logging.ConsoleLog.Exception(e, $"routine on '{Host.Name}' ({Host.GetType().Name})");
        Stop();
    }
}

internal enum WaitKind
{
    NextFrame,
    FrameEnd,
    ScaledTime,
    UnscaledTime,
    Operation,
}
