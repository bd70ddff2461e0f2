using System.Numerics;

namespace Engine.Physics;

/// <summary>A disc for 2D ray casts; an origin inside it hits at distance 0.</summary>
public sealed class CircleHitShape2D : HitShape2D
{
    public float Radius { get; set; } = 0.5f;

    protected override bool IntersectLocal(Vector2 origin, Vector2 direction, out float t)
    {
        t = 0;
        var c = Vector2.Dot(origin, origin) - Radius * Radius;
        if (c <= 0) return true;
        var a = Vector2.Dot(direction, direction);
        if (a < 1e-24f) return false;
        var b = Vector2.Dot(origin, direction);
        var disc = b * b - a * c;
        if (disc < 0 || b > 0) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        return t >= 0;
    }
}
