using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// What the spherical interpolation between two fixed rotations needs of them alone (the arc's angle, the sign
/// that takes the shorter way), so that each point along it costs one sine and cosine. It gives what
/// <see cref="Quaternion.Slerp"/> gives, to rounding.
/// </summary>
internal readonly struct SlerpArc
{
    private const float NearlyEqual = 1e-6f;
    private readonly float _angle;
    private readonly float _cos;
    private readonly float _inverseSin;
    private readonly float _sign;
    private readonly bool _linear;

    private SlerpArc(float angle, float cos, float inverseSin, float sign, bool linear)
    {
        _angle = angle;
        _cos = cos;
        _inverseSin = inverseSin;
        _sign = sign;
        _linear = linear;
    }

    public static SlerpArc Of(Vector4 from, Vector4 to)
    {
        var cos = Vector4.Dot(from, to);
        var sign = 1f;
        if (cos < 0)
        {
            sign = -1f;
            cos = -cos;
        }
        // Rotations this close are blended linearly, as the library's interpolation does.
        if (cos > 1f - NearlyEqual) return new SlerpArc(0, 1, 0, sign, linear: true);
        var angle = MathF.Acos(cos);
        return new SlerpArc(angle, cos, 1 / MathF.Sin(angle), sign, linear: false);
    }

    /// <summary>The rotation at <paramref name="share"/> of the way from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Vector4 Between(Vector4 from, Vector4 to, float share)
    {
        if (_linear) return from * (1 - share) + to * (_sign * share);
        // sin((1 - t)·a) = sin a·cos(t·a) - cos a·sin(t·a), so one sine and cosine give both weights.
        var (sin, cos) = MathF.SinCos(share * _angle);
        var near = cos - _cos * sin * _inverseSin;
        return from * near + to * (_sign * sin * _inverseSin);
    }
}
