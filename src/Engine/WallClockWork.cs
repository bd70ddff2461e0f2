using Engine.Logging;

namespace Engine;

/// <summary>
/// Work that runs on the wall clock while the frames run on their own (worker loads, requests, downloads, film
/// preparation). In step mode, the mode of headless runs, every frame first waits until the work started before
/// it has ended, so that a run of N frames reaches the same place however fast the machine is: a piece of
/// work takes one frame. Windows do not wait; their frames follow the real clock.
/// </summary>
public sealed class WallClockWork
{
    /// <summary>How long one frame waits before it goes on without the work (a hung server, a stuck tool).</summary>
    public static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(60);

    private readonly List<Task> _pending = new();
    private readonly FrameClock _clock;

    // Cancelled once the launch is asked to quit from outside: no frame waits for the work any more.
    private readonly CancellationTokenSource _stopWaiting = new();

    internal WallClockWork(bool inStep, FrameClock clock)
    {
        InStep = inStep;
        _clock = clock;
    }

    /// <summary>Frames wait for the work (headless runs); otherwise tracking does nothing.</summary>
    public bool InStep { get; }

    /// <summary>Work still tracked (ended work is forgotten when a frame starts).</summary>
    public int PendingCount
    {
        get
        {
            lock (_pending) return _pending.Count(t => !t.IsCompleted);
        }
    }

    /// <summary>
    /// Whether work started in the given frame may be taken up now: never in the frame that started it, in a window
    /// as in step mode, so that a load's result never arrives inside the call that asked for it, however fast the
    /// worker is. Windowed work is taken up at the first look after it ends, from the next frame on.
    /// </summary>
    public bool MayFinishInFrame(long startFrame) => _clock.FrameCount > startFrame;

    /// <summary>Has frames wait for the task in step mode; the task must end without the main thread's help.</summary>
    public void Track(Task work)
    {
        if (!InStep || work.IsCompleted) return;
        lock (_pending) _pending.Add(work);
    }

    /// <summary>
    /// Ends the current wait and every later one: a quit asked from outside (a signal) is taken up at once,
    /// not after a download. Safe from any thread.
    /// </summary>
    internal void StopWaiting() => _stopWaiting.Cancel();

    /// <summary>Called as a frame starts: waits for everything tracked, including work that tracked work starts.</summary>
    internal void AwaitPending()
    {
        if (!InStep || _stopWaiting.IsCancellationRequested) return;
        var deadline = DateTime.UtcNow + LongestWait;
        while (true)
        {
            Task[] waiting;
            lock (_pending)
            {
                _pending.RemoveAll(t => t.IsCompleted);
                if (_pending.Count == 0) return;
                waiting = _pending.ToArray();
            }
            var left = deadline - DateTime.UtcNow;
            bool ended;
            try
            {
                ended = left > TimeSpan.Zero && Task.WaitAll(waiting, (int)Math.Ceiling(left.TotalMilliseconds), _stopWaiting.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (AggregateException)
            {
                // A failed task has ended; its owner reports the failure.
                ended = true;
            }
            if (ended) continue;
            lock (_pending) _pending.RemoveAll(waiting.Contains);
            ConsoleLog.Warning($"headless frame {_clock.FrameCount}: {waiting.Count(t => !t.IsCompleted)} piece(s) of wall-clock work still run after {LongestWait.TotalSeconds:0} s; the frames go on without waiting for them");
            return;
        }
    }
}
