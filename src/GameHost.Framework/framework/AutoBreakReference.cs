using Engine.Scene;

namespace GameHost.Framework;

/// <summary>Marks an instance made from a bundle: destroying it gives back its share of the bundle's count.</summary>
public class AutoBreakReference : Component
{
    /// <summary>Adds the marker to the object unless it already carries one.</summary>
    public static void AddReference(SceneObject obj)
    {
        if (obj.GetComponent<AutoBreakReference>() is null) obj.AddComponent<AutoBreakReference>();
    }

    protected override void OnDestroyed() => ResourceManager.BreakReference(SceneObject);
}
