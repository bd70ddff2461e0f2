/*
 * Finds where a local-space ray enters an axis-aligned box by clipping the ray against the pair of
 * faces on each axis. IntersectLocal narrows one interval of t over the three axes and remembers
 * which face set its near end, since that face gives the normal. Miss fills the out values for
 * each early exit.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>An axis-aligned box in its object's local space.</summary>
public sealed class BoxHitShape : HitShape
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var nearAxis = -1;
        var nearSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            // A ray parallel to this pair of faces never crosses them, so it misses unless its
            // origin lies between them; this also avoids dividing by almost zero.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return Miss(out t, out normal);
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            // Moving up the axis enters through the min face, whose normal points down it; the
            // swap below means the ray enters through the max face instead. With faces at -0.5 and
            // 0.5, o = -5 and d = 2 give t1 = 2.25, t2 = 2.75 and sign -1.
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tNear)
            {
                tNear = t1;
                nearAxis = axis;
                nearSign = sign;
            }
            tFar = MathF.Min(tFar, t2);
            // The interval is empty, or the whole box lies behind the origin.
            if (tNear > tFar || tFar < 0) return Miss(out t, out normal);
        }
        normal = Vector3.Zero;
        if (tNear >= 0 && nearAxis >= 0)
        {
            t = tNear;
            normal[nearAxis] = nearSign;
        }
        else
        {
            // The origin is inside the box: it is hit at once, facing back along the ray.
            t = 0;
            normal = direction.LengthSquared() > 0 ? -Vector3.Normalize(direction) : Vector3.UnitY;
        }
        return true;
    }

    private static bool Miss(out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        return false;
    }
}
