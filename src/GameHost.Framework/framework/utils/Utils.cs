using System.Numerics;
using Engine.Scene;
using Scripting;

namespace GameHost.Framework.Utilities;

/// <summary>General utilities; this part creates, attaches and normalises scene objects and compares vectors.</summary>
[LuaBind]
public static partial class Utils
{
    /// <summary>
    /// Re-parents (null: to the scene root), then local position zero and rotation identity; under a parent
    /// the object (not its descendants) takes the parent's layer.
    /// </summary>
    public static void StandardizeWithoutScale(SceneObject go, Transform? parent, bool isRetainWorldPos)
    {
        go.SetParent(parent?.SceneObject, isRetainWorldPos);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        if (parent is not null) go.Layer = parent.SceneObject.Layer;
    }

    public static void Standardize(SceneObject go, Transform? parent, bool isRetainWorldPos)
    {
        StandardizeWithoutScale(go, parent, isRetainWorldPos);
        go.Transform.LocalScale = Vector3.One;
    }

    /// <summary>The UI form: the anchored position (its depth included) goes to zero in place of the local position.</summary>
    public static void StandardizeWithoutScale(Engine.UI.RectTransform rt, Transform? parent, bool isRetainWorldPos)
    {
        var go = rt.SceneObject;
        go.SetParent(parent?.SceneObject, isRetainWorldPos);
        rt.AnchoredPosition = Vector2.Zero;
        go.Transform.LocalPosition = go.Transform.LocalPosition with { Z = 0 };
        go.Transform.LocalRotation = Quaternion.Identity;
        if (parent is not null) go.Layer = parent.SceneObject.Layer;
    }

    public static void Standardize(Engine.UI.RectTransform rt, Transform? parent, bool isRetainWorldPos)
    {
        StandardizeWithoutScale(rt, parent, isRetainWorldPos);
        rt.SceneObject.Transform.LocalScale = Vector3.One;
    }

    /// <summary>A new empty object under the parent, normalised to it.</summary>
    public static SceneObject AddChild(Transform p_parent, string p_childName)
    {
        var child = new SceneObject(p_childName);
        Standardize(child, p_parent, true);
        return child;
    }

    /// <summary>Attaches the child keeping its world transform, then resets it and gives its tree the parent's layer.</summary>
    public static void AddChildAndReset(Transform parent, Transform child)
    {
        child.SetParent(parent, true);
        child.Reset();
        child.SceneObject.SetLayerRec(parent.SceneObject.Layer);
    }

    public static bool NearlyEquals(Vector2 vec1, Vector2 vec2) => (vec1 - vec2).Length() < 0.001f;

    public static bool NearlyEquals(Vector3 vec1, Vector3 vec2) => (vec1 - vec2).Length() < 0.001f;
}
