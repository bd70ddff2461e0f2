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
        // In double and through the closest approach, so a ray from far away keeps the radius in its precision.
        double ox = origin.X - Center.X, oy = origin.Y - Center.Y, oz = origin.Z - Center.Z;
        double dx = direction.X, dy = direction.Y, dz = direction.Z;
        var a = dx * dx + dy * dy + dz * dz;
        if (a <= 0) return false;
        var closest = -(ox * dx + oy * dy + oz * dz) / a;
        double cx = ox + dx * closest, cy = oy + dy * closest, cz = oz + dz * closest;
        var miss = cx * cx + cy * cy + cz * cz;
        var r2 = (double)Radius * Radius;
        if (miss > r2) return false;
        var half = Math.Sqrt((r2 - miss) / a);
        var near = closest - half;
        var far = closest + half;
        if (far < 0) return false;
        var hitT = near >= 0 ? near : 0;
        t = (float)hitT;
        var at = new Vector3((float)(ox + dx * hitT), (float)(oy + dy * hitT), (float)(oz + dz * hitT));
        normal = at.LengthSquared() > 0 ? Vector3.Normalize(at) : Vector3.UnitY;
        return true;
    }
}
