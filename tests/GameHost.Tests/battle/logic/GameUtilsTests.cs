/*
 * Checks the plane geometry helpers: crossing points, point in polygon, box overlap, segment
 * crossing and squared distance. They work on X and Z, and Y is either ignored or, in a ref
 * result, left as the caller set it. The tests call static methods directly, so no host or battle
 * is started.
 */
using GameHost.BattleLogic;
using Xunit;
using System.Numerics;

namespace GameHost.Tests.Battle.Logic;

public sealed class GameUtilsTests
{
    /// <summary>
    /// The ring is closed by repeating its first point, so five points give four edges.
    /// </summary>
    private static readonly Vector3[] Square =
    {
        new(0, 0, 0), new(4, 0, 0), new(4, 0, 4), new(0, 0, 4), new(0, 0, 0),
    };

    private static Vector3 P(float x, float z) => new(x, 0, z);

    /// <summary>
    /// The segment runs along x = 2 from z = 2 to z = 6 and leaves the square through the edge z =
    /// 4, at (2, 4). The 7 put into Y beforehand must survive.
    /// </summary>
    [Fact]
    public void GetCrossPoint_finds_the_first_crossed_edge_and_keeps_y()
    {
        var result = new Vector3(9, 7, 9);
        Assert.True(GameUtils.GetCrossPoint(Square, P(2, 2), P(2, 6), ref result));
        Assert.Equal(2f, result.X, 4);
        Assert.Equal(7f, result.Y);
        Assert.Equal(4f, result.Z, 4);
    }

    [Fact]
    public void GetCrossPoint_inside_the_polygon_leaves_the_result()
    {
        var result = new Vector3(9, 7, 9);
        Assert.False(GameUtils.GetCrossPoint(Square, P(1, 1), P(3, 3), ref result));
        Assert.Equal(new Vector3(9, 7, 9), result);
    }

    /// <summary>
    /// One point or none makes no edge, so the answer is false and no exception is thrown.
    /// </summary>
    [Fact]
    public void GetCrossPoint_against_fewer_than_two_points_is_false()
    {
        var result = Vector3.Zero;
        Assert.False(GameUtils.GetCrossPoint(new[] { P(0, 0) }, P(-5, 0), P(5, 0), ref result));
        Assert.False(GameUtils.GetCrossPoint(Array.Empty<Vector3>(), P(-5, 0), P(5, 0), ref result));
    }

    /// <summary>
    /// The height of 123 must have no effect on the answer.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, true)]
    [InlineData(5f, 2f, false)]
    [InlineData(-0.5f, 2f, false)]
    [InlineData(3.9f, 0.1f, true)]
    [InlineData(2f, 4.5f, false)]
    public void IsInPoly_even_odd(float x, float z, bool inside) =>
        Assert.Equal(inside, GameUtils.IsInPoly(Square, new Vector3(x, 123, z)));

    [Fact]
    public void IsInPoly_concave_polygon()
    {
        // A "U": the notch between the arms is outside.
        var u = new[] { P(0, 0), P(6, 0), P(6, 6), P(4, 6), P(4, 2), P(2, 2), P(2, 6), P(0, 6), P(0, 0) };
        // Counting edges towards +X shows the rule: from (1, 5) they lie at x = 2, 4 and 6, an odd
        // number, so the point is inside. From (3, 4) they lie at x = 4 and 6, an even number, so
        // it is outside.
        Assert.True(GameUtils.IsInPoly(u, P(1, 5)));
        Assert.True(GameUtils.IsInPoly(u, P(5, 5)));
        Assert.False(GameUtils.IsInPoly(u, P(3, 4)));
        Assert.True(GameUtils.IsInPoly(u, P(3, 1)));
    }

    [Fact]
    public void Crossing_segments_meet_at_their_intersection()
    {
        var result = new Vector3(0, 3, 0);
        Assert.True(GameUtils.GetCrossPoint(P(0, 0), P(2, 2), P(0, 2), P(2, 0), ref result));
        Assert.Equal(1f, result.X, 4);
        Assert.Equal(3f, result.Y);
        Assert.Equal(1f, result.Z, 4);
    }

    [Fact]
    public void Parallel_segments_do_not_cross()
    {
        var result = Vector3.Zero;
        Assert.False(GameUtils.GetCrossPoint(P(0, 0), P(2, 0), P(0, 0.5f), P(2, 0.5f), ref result));
        Assert.Equal(Vector3.Zero, result);
    }

    /// <summary>
    /// Each pair of points gives opposite corners of a box. The second row has a gap in X (1 to
    /// 1.1) and the third a gap in Z (1 to 2); a gap on one axis is enough to separate them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 1f, 1f, 2f, 2f, true)]   // touching corners count
    [InlineData(0f, 0f, 1f, 1f, 1.1f, 0f, 2f, 2f, false)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 2f, 0.6f, 3f, false)]
    public void IsRectCross_boxes(float ax, float az, float bx, float bz, float cx, float cz, float dx, float dz, bool expected) =>
        Assert.Equal(expected, GameUtils.IsRectCross(P(ax, az), P(bx, bz), P(cx, cz), P(dx, dz)));

    /// <summary>
    /// In the short case the side values against the first segment are 0.5 * 0.1 = 0.05. At a
    /// hundred times the size they are 50 * 10 = 500 with equal signs, so both ends lie on one
    /// side.
    /// </summary>
    [Fact]
    public void Side_values_below_one_count_as_zero()
    {
        // Short segments give side values below 1: both truncate to zero and the segments count as crossing.
        Assert.True(GameUtils.IsLineSegmentCross(P(0, 0), P(0.5f, 0), P(0.1f, 0.1f), P(0.4f, 0.1f)));
        // Scaled up, the same shape is decided by the signs and does not cross.
        Assert.False(GameUtils.IsLineSegmentCross(P(0, 0), P(50, 0), P(10, 10), P(40, 10)));
    }

    /// <summary>
    /// Only 3 and 4 count, giving 9 + 16 = 25; with the height difference of 12 it would be 169.
    /// </summary>
    [Fact]
    public void DistanceSqr_ignores_height() =>
        Assert.Equal(25f, GameUtils.DistanceSqr(new Vector3(0, 5, 0), new Vector3(3, -7, 4)));
}
