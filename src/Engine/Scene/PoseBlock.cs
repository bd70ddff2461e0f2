using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// A skeleton's local placements side by side in one array, and the mark its watcher reads. A transform stored in
/// a block keeps its placement there instead of in its own fields, so that whoever poses or reads a crowd's
/// skeletons every frame (clips, palettes) walks one block a unit and never the bones' objects; the transform
/// itself still answers and takes every change, through the block. Transforms only watched (a renderer's own) keep
/// their placement and just raise the mark. A transform is in one block at most; one that leaves its block (the
/// block is given up) takes its placement back and leaves its entry empty, never reused.
/// </summary>
internal sealed class PoseBlock(IPlacementWatcher watcher, int entries)
{
    public IPlacementWatcher Watcher { get; } = watcher;

    /// <summary>The stored transforms' placements, by entry.</summary>
    public readonly BoneLocal[] Local = new BoneLocal[entries];

    /// <summary>The transform whose placement each entry holds; null once it has left the block.</summary>
    public readonly Transform?[] Members = new Transform?[entries];

    /// <summary>A placement, a parent or a liveness changed since the watcher last lowered the mark.</summary>
    public bool Raised;

    /// <summary>A parent or a liveness changed: what the watcher learnt of the transforms' tree may be stale.</summary>
    public bool Relinked;

    /// <summary>A transform only watched (the holder's own) changed since the watcher last read it; true at first.</summary>
    public bool HolderMoved = true;

    /// <summary>What the watcher last computed from the watched transform's placement (a renderer: its inverse).</summary>
    public Matrix4x4 HolderInverse;

    /// <summary>Whether the entry still holds that transform's placement.</summary>
    public bool Holds(int entry, Transform transform) => (uint)entry < (uint)Members.Length && ReferenceEquals(Members[entry], transform);

    /// <summary>Tells the watcher, if a change is pending, that a batch of writes has ended.</summary>
    public void Settle()
    {
        if (Raised) Watcher.PlacementsSettled();
    }
}
