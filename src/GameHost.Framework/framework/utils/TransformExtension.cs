/*
 * Edits a transform relative to its parent: each setter copies the local position, a value type,
 * and assigns a whole new vector to change one axis.
 */
using System.Numerics;
using Engine.Scene;

namespace GameHost.Framework.Utilities;

/// <summary>Local-position setters, reset and path of a transform.</summary>
public static class TransformExtension
{
    public static void SetLocalX(this Transform tr, float x)
    {
        var p = tr.LocalPosition;
        tr.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public static void SetLocalY(this Transform tr, float y)
    {
        var p = tr.LocalPosition;
        tr.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    public static void SetLocalZ(this Transform tr, float z)
    {
        var p = tr.LocalPosition;
        tr.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    /// <summary>Local position zero, rotation identity, scale one.</summary>
    public static void Reset(this Transform tr)
    {
        // Utils.AddChildAndReset calls this after attaching, since an attach that keeps the world
        // pose would recompute these values.
        tr.LocalPosition = Vector3.Zero;
        tr.LocalRotation = Quaternion.Identity;
        tr.LocalScale = Vector3.One;
    }

    /// <summary>
    /// A node B under root A gives "A/B"; a root gives just its name.
    /// </summary>
    public static string GetPath(this Transform tr) => ExtensionUtils.GetTransHierarchy(tr);
}
