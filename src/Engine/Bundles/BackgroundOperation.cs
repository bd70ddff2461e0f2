using System.Diagnostics.CodeAnalysis;
using Engine.Logging;
using Engine.Routines;

namespace Engine.Bundles;

/// <summary>
/// Work that runs on a worker thread and completes on the main thread: the result is taken, and
/// <see cref="Completed"/> raised, either when the main thread polls <see cref="IsDone"/> after the work
/// ended or at the start of the next frame, whichever comes first; never in the frame that started it, so a
/// caller sees the same order of events however fast the worker is. Without a runtime (tools, some tests) the
/// first look after the work ended takes the result.
/// </summary>
public abstract class BackgroundOperation : IPolledOperation, IThreadPoolWorkItem
{
    // The worker's task; null for work queued as the operation itself (see the state overload of Start).
    private Task? _work = Task.CompletedTask;
    private Action<object?>? _queuedWork;
    private object? _queuedState;
    // 1 once queued work has ended; a waiter's event, set by the worker when it ends; in step mode, what frames wait for.
    private int _queuedEnded;
    private ManualResetEventSlim? _queuedEnding;
    private TaskCompletionSource? _queuedTracked;
    private Action? _completed;
    private bool _finished;
    private bool _started;
    private long _startFrame;
    private WallClockWork? _wallClock;
    private EngineRuntime? _runtime;

    /// <summary>Runs the work on a worker thread; called once, at the end of the subclass's constructor.</summary>
    protected void Start(Action work)
    {
        var runtime = Begin();
        Launched(runtime, Task.Run(work));
    }

    /// <summary>
    /// Runs the work on a worker thread with its state, through a delegate that may be static: an operation that
    /// many callers start at once (every bundle of a scene) allocates no delegate of its own, and no task either:
    /// the operation itself is the thread pool's item, and its end is posted to the launch without a continuation.
    /// The work runs without the caller's flow (it reads no launch of its own; it is given what it needs).
    /// </summary>
    protected void Start(Action<object?> work, object state)
    {
        var runtime = Begin();
        _work = null;
        _queuedWork = work;
        _queuedState = state;
        if (runtime is { WallClock.InStep: true })
        {
            _queuedTracked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            runtime.WallClock.Track(_queuedTracked.Task);
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        // Once, whoever calls it.
        var work = Interlocked.Exchange(ref _queuedWork, null);
        if (work is null) return;
        try
        {
            work(_queuedState);
        }
        catch (Exception e)
        {
            // The work reports its own failures through Complete; anything else must not take the process down.
            ConsoleLog.Exception(e, $"{GetType().Name} on a worker");
        }
        finally
        {
            _queuedState = null;
            // A full fence: a waiter that made its event before this sees the end, or this sees its event.
            Interlocked.Exchange(ref _queuedEnded, 1);
            Volatile.Read(ref _queuedEnding)?.Set();
            _runtime?.Post(FinishIfReady);
            _queuedTracked?.SetResult();
        }
    }

    /// <summary>Runs asynchronous work (I/O that should not hold a worker thread while it waits).</summary>
    protected void Start(Func<Task> work)
    {
        var runtime = Begin();
        Launched(runtime, Task.Run(work));
    }

    // Everything the completion needs is in place before the work can end.
    [SuppressMessage("ApiDesign", "RS0030", Justification = "an operation joins the launch of the flow that starts it")]
    private EngineRuntime? Begin()
    {
        if (_started) throw new InvalidOperationException("the operation was already started");
        _started = true;
        // An operation joins the launch of the flow that starts it.
        var runtime = EngineRuntime.TryCurrent;
        _runtime = runtime;
        _wallClock = runtime?.WallClock;
        _startFrame = runtime?.Clock.FrameCount ?? 0;
        return runtime;
    }

    private void Launched(EngineRuntime? runtime, Task work)
    {
        _work = work;
        // Headless frames wait for the hand-over itself; in either mode the completion runs at the start of the next frame.
        if (runtime is not null) runtime.WallClock.Track(work.ContinueWith(_ => runtime.Post(FinishIfReady), TaskScheduler.Default));
    }

    /// <summary>Completes at once, without a worker (a cached result, a failure found on the spot).</summary>
    protected void CompleteNow()
    {
        if (_started) throw new InvalidOperationException("the operation was already started");
        _started = true;
        Finish();
    }

    public bool IsDone
    {
        get
        {
            if (!_finished && _started && WorkCompleted && OnMainThread && (_wallClock?.MayFinishInFrame(_startFrame) ?? true)) Finish();
            return _finished;
        }
    }

    /// <summary>Whether the worker's part has ended (its result may still wait for a frame).</summary>
    internal bool WorkEnded => _started && WorkCompleted;

    private bool WorkCompleted => _work?.IsCompleted ?? Volatile.Read(ref _queuedEnded) != 0;

    /// <summary>Raised once on the main thread when the operation completes; at once when it already has.</summary>
    public event Action Completed
    {
        add
        {
            if (IsDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Blocks until the work ends and completes the operation now (main thread only).</summary>
    public void WaitForCompletion()
    {
        if (_finished) return;
        if (!_started) throw new InvalidOperationException("the operation was never started");
        if (_work is null) WaitForQueuedWork();
        else
        {
            try
            {
                _work.Wait();
            }
            catch (AggregateException)
            {
                // The work reports its own failure through Complete.
            }
        }
        Finish();
    }

    private void WaitForQueuedWork()
    {
        if (Volatile.Read(ref _queuedEnded) != 0) return;
        // Never disposed: the worker may still set it after the wait (it holds no handle until one is asked for).
        var ending = new ManualResetEventSlim(false);
        ending = Interlocked.CompareExchange(ref _queuedEnding, ending, null) ?? ending;
        while (Volatile.Read(ref _queuedEnded) == 0 && !ending.Wait(WallClockWork.LongestWait))
            ConsoleLog.Warning($"{GetType().Name}: still waiting for its worker after {WallClockWork.LongestWait.TotalSeconds:0} s");
    }

    /// <summary>Takes the result of the finished work; runs once, on the main thread.</summary>
    protected abstract void Complete();

    private bool OnMainThread => _runtime?.IsMainThread ?? true;

    private void FinishIfReady()
    {
        if (!_finished && WorkCompleted) Finish();
    }

    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        try
        {
            Complete();
        }
        catch (Exception e)
        {
            ConsoleLog.Exception(e, $"completing {GetType().Name}");
        }
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList()) Invoke((Action)h);
    }

    private static void Invoke(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception e)
        {
            ConsoleLog.Exception(e, "operation callback");
        }
    }
}
