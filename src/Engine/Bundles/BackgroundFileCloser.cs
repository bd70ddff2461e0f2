using System.Collections.Concurrent;

namespace Engine.Bundles;

/// <summary>
/// The launch's closer of the files its unloaded bundles kept: an unload hands the descriptor over and goes on,
/// and a worker of the thread pool closes what was handed over, one drain at a time. A close is cheap, but on the
/// main thread it waits for the kernel's lock on the process's file table, which workers opening files hold too.
/// Each descriptor stays counted in the launch's bound until it is really closed; the launch's end waits for them.
/// </summary>
internal sealed class BackgroundFileCloser : IThreadPoolWorkItem
{
    private readonly OpenFileBound _bound;
    private readonly ConcurrentQueue<int> _handedOver = new();
    // Pulsed when the last descriptor handed over is closed.
    private readonly object _idle = new();
    private int _pending;
    // 1 while a drain is queued or running: a batch of unloads costs one work item, not one each.
    private int _draining;

    public BackgroundFileCloser(OpenFileBound bound) => _bound = bound;

    /// <summary>How a drain is queued; tests hold it to see the descriptors counted while they wait.</summary>
    internal Action<IThreadPoolWorkItem> Schedule { get; set; } = static item => ThreadPool.UnsafeQueueUserWorkItem(item, preferLocal: false);

    /// <summary>The descriptors handed over and not closed yet.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Takes a descriptor, still counted in the bound, to close on a worker.</summary>
    public void Add(int descriptor)
    {
        Interlocked.Increment(ref _pending);
        _handedOver.Enqueue(descriptor);
        if (Interlocked.Exchange(ref _draining, 1) == 0) Schedule(this);
    }

    public void Execute()
    {
        while (true)
        {
            while (_handedOver.TryDequeue(out var fd))
            {
                SmallFileReader.CloseFile(fd);
                _bound.Closed();
                if (Interlocked.Decrement(ref _pending) == 0)
                    lock (_idle) Monitor.PulseAll(_idle);
            }
            Volatile.Write(ref _draining, 0);
            // One handed over between the last look and the flag's reset found a drain still under way: take it here.
            if (_handedOver.IsEmpty || Interlocked.Exchange(ref _draining, 1) != 0) return;
        }
    }

    /// <summary>Whether every descriptor handed over is closed within <paramref name="timeout"/>.</summary>
    public bool WaitUntilClosed(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_idle)
        {
            while (Volatile.Read(ref _pending) > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_idle, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }
}
