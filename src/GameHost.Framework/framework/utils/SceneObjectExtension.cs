using Engine.Scene;

namespace GameHost.Framework.Utilities;

/// <summary>Get-or-add and the recursive layer of a scene object.</summary>
public static class SceneObjectExtension
{
    public static T GetOrAddComponent<T>(SceneObject go) where T : Component, new() => go.GetOrAddComponent<T>();

    /// <summary>Sets the layer of the object and every descendant, parents before children.</summary>
    public static void SetLayerRec(this SceneObject go, int layer) => go.SetLayerRecursively(layer);
}
