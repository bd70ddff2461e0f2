using System.Numerics;
using GameHost.BattleLogic.Actors;
using GameHost.BattleLogic.Templates;
using Scripting;

namespace GameHost.BattleLogic;

/// <summary>Ground-plane distances and the tests against the battle's limit polygon (x and z only).</summary>
[LuaBind("XvGame")]
public static class GameUtils
{
    /// <summary>The distance of two points on the ground plane (x and z).</summary>
    public static float DistancePoint(Vector3 a, Vector3 b) => MathF.Sqrt(DistanceSqr(a, b));

    public static float DistanceSqr(LogicActor a, LogicActor b) => DistanceSqr(a.GetPosition(), b.GetPosition());

    public static float DistanceSqr(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>Whether the point lies inside the battle's limit polygon.</summary>
    public static bool IsInPoly(Vector3 curPos) => IsInPoly(GameDataManager.Instance().limitList, curPos);

    /// <summary>Whether the segment crosses an edge of the battle's limit polygon; the first crossing goes to <paramref name="result"/>.</summary>
    public static bool GetCrossPoint(Vector3 p1, Vector3 p2, ref Vector3 result) =>
        GetCrossPoint(GameDataManager.Instance().limitList, p1, p2, ref result);

    /// <summary>Even-odd crossing test; the closing point's zero-length edge never counts.</summary>
    [LuaHidden]
    public static bool IsInPoly(IReadOnlyList<Vector3> limit, Vector3 curPos)
    {
        var c = false;
        var n = limit.Count;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var pi = limit[i];
            var pj = limit[j];
            if ((pi.Z > curPos.Z) != (pj.Z > curPos.Z)
                && curPos.X < (curPos.Z - pi.Z) * (pj.X - pi.X) / (pj.Z - pi.Z) + pi.X)
                c = !c;
        }
        return c;
    }

    /// <summary>The crossing with the first edge of the polygon that the segment crosses; <paramref name="result"/> keeps its y.</summary>
    [LuaHidden]
    public static bool GetCrossPoint(IReadOnlyList<Vector3> limit, Vector3 p1, Vector3 p2, ref Vector3 result)
    {
        for (var i = 0; i + 1 < limit.Count; i++)
            if (GetCrossPoint(p1, p2, limit[i], limit[i + 1], ref result)) return true;
        return false;
    }

    /// <summary>Whether the bounding boxes of the two segments overlap in x and z; touching counts.</summary>
    internal static bool IsRectCross(Vector3 p1, Vector3 p2, Vector3 q1, Vector3 q2) =>
        MathF.Min(p1.X, p2.X) <= MathF.Max(q1.X, q2.X)
        && MathF.Min(q1.X, q2.X) <= MathF.Max(p1.X, p2.X)
        && MathF.Min(p1.Z, p2.Z) <= MathF.Max(q1.Z, q2.Z)
        && MathF.Min(q1.Z, q2.Z) <= MathF.Max(p1.Z, p2.Z);

    /// <summary>
    /// Straddle test of two segments. Side values are truncated to whole numbers first, so nearly collinear
    /// configurations are settled by the zero rules.
    /// </summary>
    internal static bool IsLineSegmentCross(Vector3 pFirst1, Vector3 pFirst2, Vector3 pSecond1, Vector3 pSecond2)
    {
        var (a, b, c, d) = (pFirst1, pFirst2, pSecond1, pSecond2);
        var sC = Side(c.X * (b.Z - a.Z) + (a.X * (c.Z - b.Z) + b.X * (a.Z - c.Z)));
        var sD = Side(d.X * (b.Z - a.Z) + (a.X * (d.Z - b.Z) + b.X * (a.Z - d.Z)));
        if ((sC < 0) == (sD < 0) && !(sC == 0 && sD == 0)) return false;
        var tA = Side(a.X * (d.Z - c.Z) + (d.X * (c.Z - a.Z) + c.X * (a.Z - d.Z)));
        var tB = Side(b.X * (d.Z - c.Z) + (d.X * (c.Z - b.Z) + c.X * (b.Z - d.Z)));
        return (tA < 0) != (tB < 0) || (tA == 0 && tB == 0);
    }

    private static long Side(float value) => (long)value;

    /// <summary>When the segments cross, writes the crossing of their lines to result's x and z.</summary>
    internal static bool GetCrossPoint(Vector3 p1, Vector3 p2, Vector3 q1, Vector3 q2, ref Vector3 result)
    {
        if (!IsRectCross(p1, p2, q1, q2) || !IsLineSegmentCross(p1, p2, q1, q2)) return false;
        var (a, b, c, d) = (p1, p2, q1, q2);
        result.X = ((b.X - a.X) * (a.Z - c.Z) * (d.X - c.X) + (b.X - a.X) * c.X * (d.Z - c.Z) - a.X * (b.Z - a.Z) * (d.X - c.X))
                   / ((a.Z - b.Z) * (d.X - c.X) - (b.X - a.X) * (c.Z - d.Z));
        result.Z = (b.Z * (a.X - b.X) * (d.Z - c.Z) + (a.Z - b.Z) * (d.X - b.X) * (d.Z - c.Z) - (b.Z - a.Z) * d.Z * (c.X - d.X))
                   / ((a.X - b.X) * (d.Z - c.Z) - (b.Z - a.Z) * (c.X - d.X));
        return true;
    }
}
