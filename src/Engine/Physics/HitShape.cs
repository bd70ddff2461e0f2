using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A shape that ray casts can hit, in the local space of its scene object (so it moves, turns and scales
/// with it). Only enabled shapes on active objects are hit.
/// </summary>
public abstract class HitShape : Component
{
    protected internal override void OnEnable() => Runtime.Rays.Add(this);

    protected internal override void OnDisable() => Runtime.Rays.Remove(this);

    protected internal override void OnDestroyed() => RuntimeOrNull?.Rays.Remove(this);

    /// <summary>
    /// Intersects a local-space ray <c>origin + t * direction</c> (direction not normalised) with the shape:
    /// the smallest t ≥ 0 and the local surface normal there.
    /// </summary>
    protected abstract bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal);

    /// <summary>The world-space hit of the ray within <paramref name="maxDistance"/>, if any.</summary>
    internal bool Intersect(in Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        // An affine map keeps the ray parameter: a local t is the same world distance along the unit direction.
        var localOrigin = Vector3.Transform(ray.Origin, toLocal);
        var localDirection = Vector3.TransformNormal(ray.Direction, toLocal);
        if (!IntersectLocal(localOrigin, localDirection, out var t, out var localNormal) || t > maxDistance) return false;
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        hit = new RayHit(this, ray.GetPoint(t), normal, t);
        return true;
    }
}
