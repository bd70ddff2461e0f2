using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A flat shape in the XY plane that 2D ray casts can hit, placed by its object's transform (position, turn
/// about Z, scale). Only enabled shapes on active objects are hit.
/// </summary>
public abstract class HitShape2D : Component
{
    /// <summary>The shape's centre relative to its object, in the object's local units.</summary>
    public Vector2 Offset { get; set; }

    protected internal override void OnEnable() => Runtime.Rays.Add(this);

    protected internal override void OnDisable() => Runtime.Rays.Remove(this);

    protected internal override void OnDestroyed() => RuntimeOrNull?.Rays.Remove(this);

    /// <summary>The smallest t ≥ 0 where <c>origin + t * direction</c> (local space, centred on the shape) enters it.</summary>
    protected abstract bool IntersectLocal(Vector2 origin, Vector2 direction, out float t);

    internal bool Intersect(Vector2 origin, Vector2 direction, float maxDistance, out RayHit2D hit)
    {
        hit = default;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var o = Vector3.Transform(new Vector3(origin, Transform.Position.Z), toLocal);
        var d = Vector3.TransformNormal(new Vector3(direction, 0), toLocal);
        if (!IntersectLocal(new Vector2(o.X, o.Y) - Offset, new Vector2(d.X, d.Y), out var t) || t > maxDistance) return false;
        hit = new RayHit2D(this, origin + direction * t, t);
        return true;
    }
}
