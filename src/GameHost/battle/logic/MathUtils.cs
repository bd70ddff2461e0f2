using System.Numerics;
using Engine.Scene;
using Scripting;

namespace GameHost.BattleLogic;

/// <summary>
/// Compass angles on the ground plane: degrees, 0 towards +Z, 90 towards +X, clockwise seen from above;
/// the direction of angle a is (sin a, 0, cos a). Heights never enter distances.
/// </summary>
[LuaBind("XvGame")]
public static class MathUtils
{
    public const float fullAngle = 360f;
    public const float halfAngle = 180f;
    public const float quarterAngle = 90f;
    public const float eightAngle = 45f;

    private const float Deg2Rad = 0.017453292f;
    private const float Rad2Deg = 57.29578f;

    public static float AngleOfLine(Vector3 origin, Vector3 target) => VectorToAngle(target - origin);

    public static float VectorToAngle(Vector3 direction)
    {
        var a = MathF.Atan2(direction.Z, direction.X) * Rad2Deg;
        if (a < 0) a += fullAngle;
        a = quarterAngle - a;
        if (a < 0) a += fullAngle;
        return a;
    }

    public static float GetRadianByAngle(float angle) => angle * Deg2Rad;

    public static Vector3 DecomposeAngle(float angle)
    {
        var r = angle * Deg2Rad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    /// <summary>Adds with a single wrap into range; 360 itself is kept, as the callers expect.</summary>
    public static float AddAngle(float angle, float delta)
    {
        var s = angle + delta;
        if (s < 0) return angle + fullAngle + delta;
        if (s > fullAngle) return s - fullAngle;
        return s;
    }

    /// <summary>Subtracts with a single wrap below zero and none above.</summary>
    public static float DecAngle(float angle, float delta)
    {
        var d = angle - delta;
        return d < 0 ? angle + fullAngle - delta : d;
    }

    public static float QuatToAngle(Quaternion quat) => Transform.ToEuler(quat).Y;

    public static Quaternion AngleToQuat(float angle) => Transform.FromEuler(new Vector3(0f, angle, 0f));

    /// <summary>The local offset turned by the compass angle (local +Z is ahead) and added to the owner's position.</summary>
    public static Vector3 ChangePos2WorldVector3(Vector3 owner_position, float angle, Vector3 local_position)
    {
        var r = angle * Deg2Rad;
        var cos = MathF.Cos(r);
        var sin = MathF.Sin(r);
        return new Vector3(
            owner_position.X + (local_position.X * cos + local_position.Z * sin),
            owner_position.Y + local_position.Y,
            owner_position.Z + (local_position.Z * cos - local_position.X * sin));
    }

    public static float DistancePoint(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
