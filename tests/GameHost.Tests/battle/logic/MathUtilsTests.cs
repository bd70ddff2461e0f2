/*
 * Pins the angle and vector conventions of MathUtils with fixed numeric cases. Angles are in
 * degrees on a compass where 0 points along +Z and 90 along +X, and height does not affect an
 * angle or a distance. The tests call static methods and share no state, so they can run in any
 * order.
 */
using GameHost.BattleLogic;
using Xunit;
using System.Numerics;

namespace GameHost.Tests.Battle.Logic;

public sealed class MathUtilsTests
{
    /// <summary>
    /// The zero vector yields 90, not 0. Height is dropped, so (1, 5, 1) is still 45, and a
    /// direction left of +Z comes back as 315 rather than -45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(-1f, 0f, 0f, 270f)]
    [InlineData(0f, 0f, 0f, 90f)]
    [InlineData(1f, 5f, 1f, 45f)]
    [InlineData(-1f, 0f, 1f, 315f)]
    public void VectorToAngle_follows_the_compass(float x, float y, float z, float expected) =>
        Assert.Equal(expected, MathUtils.VectorToAngle(new Vector3(x, y, z)), 3);

    [Fact]
    public void AngleOfLine_is_the_angle_of_the_difference() =>
        Assert.Equal(90f, MathUtils.AngleOfLine(new Vector3(1, 0, 1), new Vector3(4, 9, 1)), 3);

    /// <summary>
    /// At most one turn is removed and exactly 360 is kept: 180 + 180 stays 360, and 10 + 720 = 730
    /// becomes 370. Callers cannot count on a result below 360.
    /// </summary>
    [Theory]
    [InlineData(350f, 20f, 10f)]
    [InlineData(10f, -20f, 350f)]
    [InlineData(180f, 180f, 360f)]
    [InlineData(10f, 720f, 370f)]
    [InlineData(0f, 0f, 0f)]
    public void AddAngle_wraps_once(float angle, float delta, float expected) =>
        Assert.Equal(expected, MathUtils.AddAngle(angle, delta), 4);

    /// <summary>
    /// Only a negative result gains a turn: 10 - 20 = -10 becomes 350, while 350 - (-20) = 370 is
    /// left as it is.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 350f)]
    [InlineData(350f, -20f, 370f)]
    [InlineData(90f, 30f, 60f)]
    public void DecAngle_wraps_only_below_zero(float angle, float delta, float expected) =>
        Assert.Equal(expected, MathUtils.DecAngle(angle, delta), 4);

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(270f, -1f, 0f)]
    public void DecomposeAngle_gives_the_compass_direction(float angle, float x, float z)
    {
        var v = MathUtils.DecomposeAngle(angle);
        Assert.Equal(x, v.X, 4);
        Assert.Equal(0f, v.Y);
        Assert.Equal(z, v.Z, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(135f)]
    [InlineData(270f)]
    [InlineData(359f)]
    public void AngleToQuat_and_QuatToAngle_round_trip(float angle)
    {
        var q = MathUtils.AngleToQuat(angle);
        Assert.Equal(angle, MathUtils.QuatToAngle(q), 2);
        // The rotated forward axis points along the compass direction of the angle.
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var expected = MathUtils.DecomposeAngle(angle);
        Assert.Equal(expected.X, forward.X, 3);
        Assert.Equal(expected.Z, forward.Z, 3);
    }

    [Fact]
    public void ChangePos2WorldVector3_turns_ahead_by_the_angle()
    {
        var p = MathUtils.ChangePos2WorldVector3(Vector3.Zero, 90f, new Vector3(0, 0, 1));
        Assert.Equal(1f, p.X, 4);
        Assert.Equal(0f, p.Y, 4);
        Assert.Equal(0f, p.Z, 4);
        // Half a turn negates X and Z, so the offset (1, 3, 2) becomes (-1, 3, -2); added to (10,
        // 2, 10) that gives (9, 5, 8).
        var q = MathUtils.ChangePos2WorldVector3(new Vector3(10, 2, 10), 180f, new Vector3(1, 3, 2));
        Assert.Equal(9f, q.X, 4);
        Assert.Equal(5f, q.Y, 4);
        Assert.Equal(8f, q.Z, 4);
    }

    [Fact]
    public void DistancePoint_ignores_height() =>
        Assert.Equal(5f, MathUtils.DistancePoint(new Vector3(0, 5, 0), new Vector3(3, -7, 4)), 5);

    /// <summary>
    /// Compared without a tolerance, so a factor of higher precision could change the result and
    /// fail here.
    /// </summary>
    [Fact]
    public void GetRadianByAngle_uses_the_single_precision_factor() =>
        Assert.Equal(180f * 0.017453292f, MathUtils.GetRadianByAngle(180f));
}
