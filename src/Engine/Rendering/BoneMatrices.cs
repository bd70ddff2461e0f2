using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// A skeleton's matrix work, row by row on vectors (row-vector convention): a bone's local placement as a matrix,
/// and that matrix times its parent's without building it first. A local placement has no projective part, so
/// its first three rows end in 0 and its last in 1, and the products skip the terms those make zero.
/// </summary>
internal static class BoneMatrices
{
    /// <summary>Scale, then rotation, then translation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Matrix4x4 Local(in BoneLocal pose)
    {
        Rows(pose, out var x, out var y, out var z);
        return Matrix4x4.Create(x, y, z, new Vector4(pose.Position, 1));
    }

    /// <summary>The local placement's matrix times <paramref name="parent"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Matrix4x4 LocalTimes(in BoneLocal pose, in Matrix4x4 parent)
    {
        Rows(pose, out var x, out var y, out var z);
        Vector4 px = parent.X, py = parent.Y, pz = parent.Z;
        var p = pose.Position;
        return Matrix4x4.Create(
            px * x.X + py * x.Y + pz * x.Z,
            px * y.X + py * y.Y + pz * y.Z,
            px * z.X + py * z.Y + pz * z.Z,
            px * p.X + py * p.Y + pz * p.Z + parent.W);
    }

    // The rotation's rows, each scaled by its axis' scale.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Rows(in BoneLocal pose, out Vector4 x, out Vector4 y, out Vector4 z)
    {
        var q = pose.Rotation;
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X, wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        var s = pose.Scale;
        x = new Vector4(1 - 2 * (yy + zz), 2 * (xy + wz), 2 * (xz - wy), 0) * s.X;
        y = new Vector4(2 * (xy - wz), 1 - 2 * (zz + xx), 2 * (yz + wx), 0) * s.Y;
        z = new Vector4(2 * (xz + wy), 2 * (yz - wx), 1 - 2 * (yy + xx), 0) * s.Z;
    }
}
