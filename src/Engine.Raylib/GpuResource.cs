using System.Collections.Concurrent;

namespace Engine.RaylibBackend;

/// <summary>
/// A GPU copy of an engine asset. It lives exactly as long as its asset (held in a weak table keyed by
/// the asset), and GPU objects may only be freed on the thread that owns the context: when the garbage
/// collector finalises a copy, its release is queued and run by the backend on the main thread.
/// </summary>
internal abstract class GpuResource
{
    private static readonly ConcurrentQueue<GpuResource> Orphans = new();
    private bool _released;

    /// <summary>The asset version the GPU copy was made from.</summary>
    public int Version { get; set; } = -1;

    /// <summary>Frees the GPU objects now (main thread only).</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        GC.SuppressFinalize(this);
        ReleaseGpu();
    }

    protected abstract void ReleaseGpu();

    /// <summary>Frees the GPU copies whose assets were collected.</summary>
    public static void ReleaseOrphans()
    {
        while (Orphans.TryDequeue(out var orphan)) orphan.Release();
    }

    ~GpuResource()
    {
        // Resurrected into the queue; the main thread frees the GPU side at its next frame.
        if (!_released) Orphans.Enqueue(this);
    }
}
