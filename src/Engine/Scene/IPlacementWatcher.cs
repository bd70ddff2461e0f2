namespace Engine.Scene;

/// <summary>What a <see cref="PoseBlock"/> reports to: a result computed from the transforms it stores or watches.</summary>
internal interface IPlacementWatcher
{
    /// <summary>
    /// A writer of many of the watched placements has finished a batch (a clip's pose): the watcher may bring its
    /// result up to date now, while what it reads is still in the caches.
    /// </summary>
    void PlacementsSettled();
}
