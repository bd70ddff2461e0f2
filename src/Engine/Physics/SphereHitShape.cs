using System.Numerics;

namespace Engine.Physics;

/// <summary>A sphere in its object's local space (an ellipsoid under non-uniform scale).</summary>
public sealed class SphereHitShape : HitShape
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var oc = origin - Center;
        var a = Vector3.Dot(direction, direction);
        if (a <= 0) return false;
        var b = Vector3.Dot(oc, direction);
        var c = Vector3.Dot(oc, oc) - Radius * Radius;
        var disc = b * b - a * c;
        if (disc < 0) return false;
        var root = MathF.Sqrt(disc);
        var near = (-b - root) / a;
        var far = (-b + root) / a;
        if (far < 0) return false;
        t = near >= 0 ? near : 0;
        var at = origin + direction * t - Center;
        normal = at.LengthSquared() > 0 ? Vector3.Normalize(at) : Vector3.UnitY;
        return true;
    }
}
