using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>
/// Which faces a real window draws: strips from either side whatever came before them, two-sided materials
/// from either side whatever kind draws them, and plain materials from the front only.
/// </summary>
public sealed class CullingWindowTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.3f);

    [Fact]
    public void Strips_after_a_two_sided_one_and_two_sided_skinned_meshes_show_from_behind()
    {
        using var launch = new WindowLaunch("culling test");
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Transform.LookAt(Vector3.Zero, Vector3.UnitY);

        // One run of strips, nearest first: a two-sided one, then one seen from its front and one from its back
        // (the same line drawn the other way round).
        Line("two-sided strip", new Vector3(-2, 3, -1), new Vector3(0, 3, -1), Color.Green, twoSided: true);
        Line("strip one way", new Vector3(-2, 1, 0), new Vector3(0, 1, 0), Color.Red, twoSided: false);
        Line("strip the other way", new Vector3(0, -1, 1), new Vector3(-2, -1, 1), Color.Blue, twoSided: false);
        // Quads turned away from the camera: the skinned one's material is two-sided, the plain one's is not.
        Quad<SkinnedMeshRenderer>("skinned two-sided", new Vector3(2, 2, 0), new Color(1, 1, 0), twoSided: true);
        Quad<MeshRenderer>("plain one-sided", new Vector3(2, -2, 0), new Color(1, 0, 1), twoSided: false);

        for (var i = 0; i < 2; i++) launch.Runtime.Step(1f / 60f);
        var image = launch.Shot("shot.png");
        Color At(Vector3 world) => Pixel(image, camera.WorldToScreenPoint(world));

        Assert.True(ChannelDistance(At(new Vector3(-1, 3, -1)), Color.Green) < 0.1f, $"two-sided strip: {At(new Vector3(-1, 3, -1))}");
        Assert.True(ChannelDistance(At(new Vector3(-1, 1, 0)), Color.Red) < 0.1f, $"strip one way: {At(new Vector3(-1, 1, 0))}");
        Assert.True(ChannelDistance(At(new Vector3(-1, -1, 1)), Color.Blue) < 0.1f, $"strip the other way: {At(new Vector3(-1, -1, 1))}");
        Assert.True(ChannelDistance(At(new Vector3(2, 2, 0)), new Color(1, 1, 0)) < 0.1f, $"skinned two-sided quad: {At(new Vector3(2, 2, 0))}");
        Assert.True(ChannelDistance(At(new Vector3(2, -2, 0)), Background) < 0.1f, $"plain one-sided quad seen from behind: {At(new Vector3(2, -2, 0))}");
    }

    private static void Line(string name, Vector3 from, Vector3 to, Color color, bool twoSided)
    {
        var line = new SceneObject(name).AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.6f;
        line.material = new Material { Color = color, TwoSided = twoSided };
        line.SetPositions([from, to]);
    }

    private static void Quad<TRenderer>(string name, Vector3 at, Color color, bool twoSided) where TRenderer : Renderer, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        // Quads face -Z, toward the camera; half a turn shows their back.
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var renderer = obj.AddComponent<TRenderer>();
        var mesh = MeshShapes.Quad(1.2f, 1.2f);
        if (renderer is SkinnedMeshRenderer skinned) skinned.Mesh = mesh;
        else ((MeshRenderer)(Renderer)renderer).Mesh = mesh;
        renderer.SharedMaterial = new Material { Color = color, TwoSided = twoSided };
    }
}
