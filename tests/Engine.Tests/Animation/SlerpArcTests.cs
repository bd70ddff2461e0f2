/*
 * Checks SlerpArc against the Quaternion.Slerp of System.Numerics. Both rotations of a pair are
 * recast as Vector4, one arc is built from them, and that same arc is then asked for several
 * shares, both ends included. The pairs cover ordinary turns, opposite hemispheres, nearly equal,
 * equal and almost half-turn rotations.
 */
using System.Numerics;
using Engine.Animation;
using Xunit;

namespace Engine.Tests.Animation;

public sealed class SlerpArcTests
{
    public static TheoryData<Quaternion, Quaternion> Pairs => new()
    {
        { Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f) },
        { Quaternion.CreateFromYawPitchRoll(0.3f, -0.7f, 0.1f), Quaternion.CreateFromYawPitchRoll(-1.1f, 0.4f, 2.5f) },
        // The other hemisphere: the shorter way goes through the negated rotation.
        { Quaternion.Identity, new Quaternion(0, 0.6f, 0, -0.8f) },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f + 1e-4f) },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f) },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 3.1f) },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_point_along_the_arc_is_the_library_interpolation(Quaternion from, Quaternion to)
    {
        var a = new Vector4(from.X, from.Y, from.Z, from.W);
        var b = new Vector4(to.X, to.Y, to.Z, to.W);
        var arc = SlerpArc.Of(a, b);
        foreach (var share in new[] { 0f, 0.01f, 0.25f, 0.5f, 0.77f, 1f })
        {
            var want = Quaternion.Slerp(from, to, share);
            var got = arc.Between(a, b, share);
            // The distance runs over all four components, so the sign counts as well: the negated
            // quaternion, though the same rotation, would fail here.
            Assert.True(Vector4.Distance(new Vector4(want.X, want.Y, want.Z, want.W), got) <= 2e-6f, $"at {share}: {got} where {want} was due");
        }
    }
}
