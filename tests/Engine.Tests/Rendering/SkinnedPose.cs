using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>What a skinned renderer's palette must be, computed from the scene as scripts see it.</summary>
internal static class SkinnedPose
{
    /// <summary>Each bone's bind pose into its place in the world, brought back into the renderer's space; a dead bone's bind pose alone.</summary>
    public static Matrix4x4[] Of(SkinnedMeshRenderer body)
    {
        var bones = body.Bones;
        var bindPoses = body.BindPoses.Span;
        var pose = new Matrix4x4[Math.Min(bones.Length, bindPoses.Length)];
        var toRenderer = body.Transform.WorldToLocal;
        for (var i = 0; i < pose.Length; i++)
        {
            var bone = bones[i];
            pose[i] = bone is null || !bone.SceneObject.IsAlive ? bindPoses[i] : bindPoses[i] * bone.LocalToWorld * toRenderer;
        }
        return pose;
    }

    public static void AssertPaletteIs(Matrix4x4[] pose, SkinnedMeshRenderer body)
    {
        var palette = body.Palette;
        Assert.Equal(pose.Length, palette.Length);
        for (var i = 0; i < palette.Length; i++)
        for (var r = 0; r < 4; r++)
        for (var c = 0; c < 4; c++)
        {
            var want = pose[i][r, c];
            var got = palette[i][r, c];
            Assert.True(MathF.Abs(want - got) <= 1e-4f, $"bone {i} ({body.Bones[i]?.SceneObject.Name}) [{r},{c}]: {got} where the pose gives {want}");
        }
    }
}
