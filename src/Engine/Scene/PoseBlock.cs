using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// A skeleton's local placements side by side in one array, and the mark its watcher reads. A transform stored in
/// a block keeps its placement there instead of in its own fields, so that whoever poses or reads a crowd's
/// skeletons every frame (clips, palettes) walks one block a unit and never the bones' objects; the transform
/// itself still answers and takes every change, through the block. Transforms only watched (a renderer's own) keep
/// their placement and just raise the mark. A transform is in one block at most, and its entry is never reused:
/// transforms leave a block only all together, when it is given up (retired), each taking its placement back.
/// </summary>
internal sealed class PoseBlock(IPlacementWatcher watcher, int entries)
{
    public IPlacementWatcher Watcher { get; } = watcher;

    /// <summary>The stored transforms' placements, by entry.</summary>
    public readonly BoneLocal[] Local = new BoneLocal[entries];

    /// <summary>A placement, a parent or a liveness changed since the watcher last lowered the mark.</summary>
    public bool Raised;

    /// <summary>A parent or a liveness changed: what the watcher learnt of the transforms' tree may be stale.</summary>
    public bool Relinked;

    /// <summary>A transform only watched (the holder's own) changed since the watcher last read it; true at first.</summary>
    public bool HolderMoved = true;

    /// <summary>What the watcher last computed from the watched transform's placement (a renderer: its inverse).</summary>
    public Matrix4x4 HolderInverse;

    /// <summary>Given up: its transforms hold their placements again, and whoever wrote into it must look for their new place.</summary>
    public bool Retired { get; private set; }

    /// <summary>Gives the block up once its transforms have left it; its mark tells no one any more.</summary>
    public void Retire()
    {
        Retired = true;
        Raised = false;
    }

    /// <summary>Tells the watcher, if a change is pending, that a batch of writes has ended.</summary>
    public void Settle()
    {
        if (Raised) Watcher.PlacementsSettled();
    }
}
