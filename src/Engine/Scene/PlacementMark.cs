namespace Engine.Scene;

/// <summary>
/// Raised by the transforms it watches whenever one of them changes its local placement, its parent or its
/// object's liveness, so that whoever keeps a result computed from them (a skeleton's palette) knows whether the
/// result still holds without reading them again. A transform is watched by one mark at most.
/// </summary>
internal sealed class PlacementMark(IPlacementWatcher watcher)
{
    public IPlacementWatcher Watcher { get; } = watcher;

    /// <summary>A placement, a parent or a liveness changed since the watcher last lowered the mark.</summary>
    public bool Raised;

    /// <summary>A parent or a liveness changed: what the watcher learnt of the transforms' tree may be stale.</summary>
    public bool Relinked;
}
