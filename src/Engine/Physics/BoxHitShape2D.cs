/*
 * Intersects a 2D ray with a rectangle centred on the local origin, the base class having already
 * subtracted Offset. The interval of t starts at 0 and shrinks on each axis, and what remains of
 * its near end is the hit distance.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A rectangle for 2D ray casts; an origin inside it hits at distance 0.</summary>
public sealed class BoxHitShape2D : HitShape2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    protected override bool IntersectLocal(Vector2 origin, Vector2 direction, out float t)
    {
        var half = Size / 2;
        // Starting near at 0 makes an inside origin hit at 0 and rejects a rectangle behind the
        // ray, whose far end is negative.
        float near = 0, far = float.PositiveInfinity;
        t = 0;
        for (var axis = 0; axis < 2; axis++)
        {
            var o = axis == 0 ? origin.X : origin.Y;
            var d = axis == 0 ? direction.X : direction.Y;
            var h = axis == 0 ? half.X : half.Y;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            // A negative d reaches the high side first, so the two are put in order of entry.
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        t = near;
        return true;
    }
}
