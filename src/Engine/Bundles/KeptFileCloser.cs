using Engine.Logging;

namespace Engine.Bundles;

/// <summary>
/// The kept files of bundles unloaded together (a cache's sweep, a launch's end), closed by several threads at
/// once and all closed when <see cref="CloseAll"/> returns. One close is cheap, but hundreds in a row on the main
/// thread wait in turn for the kernel's lock on the process's file table, which workers opening files hold too.
/// A descriptor stays counted in its launch's bound until it is really closed.
/// </summary>
internal sealed class KeptFileCloser
{
    // Fewer are closed on the calling thread: waking a worker costs more than closing them.
    private const int ParallelFrom = 32;
    private const int PerWorker = 16;

    // Closing a descriptor does not block on a regular file; a wait this long means the machine has stalled.
    internal static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(10);

    private readonly List<(int Descriptor, OpenFileBound? Bound)> _kept = new();

    /// <summary>Takes the file's descriptor to close with the others (its bundle is unloading; no read is under way).</summary>
    public void Add(BundleFile file)
    {
        var bound = file.Bound;
        var fd = bound is null ? file.TakeDescriptor() : bound.Detach(file);
        if (fd >= 0) _kept.Add((fd, bound));
    }

    /// <summary>Closes every descriptor taken; returns once all are closed, or after a time-out that is logged.</summary>
    public void CloseAll()
    {
        var kept = _kept.ToArray();
        _kept.Clear();
        if (kept.Length < ParallelFrom)
        {
            Close(kept);
            return;
        }
        var parts = Math.Min(Environment.ProcessorCount, kept.Length / PerWorker);
        var size = (kept.Length + parts - 1) / parts;
        var left = new CountdownEvent((kept.Length + size - 1) / size - 1);
        for (var start = size; start < kept.Length; start += size)
        {
            var part = new ArraySegment<(int, OpenFileBound?)>(kept, start, Math.Min(size, kept.Length - start));
            ThreadPool.UnsafeQueueUserWorkItem(static state =>
            {
                try
                {
                    Close(state.Part);
                }
                finally
                {
                    state.Left.Signal();
                }
            }, (Part: part, Left: left), preferLocal: false);
        }
        Close(new ArraySegment<(int, OpenFileBound?)>(kept, 0, size));
        if (left.Wait(LongestWait))
        {
            left.Dispose();
            return;
        }
        // Not disposed: the workers still signal it.
        ConsoleLog.Warning($"closing {kept.Length} bundle files: some were still open after {LongestWait.TotalSeconds:0} s; going on without them");
    }

    private static void Close(ArraySegment<(int Descriptor, OpenFileBound? Bound)> kept)
    {
        foreach (var (fd, bound) in kept)
        {
            SmallFileReader.CloseFile(fd);
            bound?.Closed();
        }
    }
}
