using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>
/// Projectors draw only where their frustum meets the screen: a shadow laid on the ground below an oblique camera
/// darkens the whole of its footprint (corner to corner, one footprint half off the screen's edge) and nothing
/// beyond it, and a projector whose frustum is off the screen draws nothing at all.
/// </summary>
public sealed class ProjectorWindowTests
{
    private static readonly Color Ground = new(0.8f, 0.8f, 0.8f);

    [Fact]
    public void A_shadow_darkens_its_whole_footprint_and_a_projector_off_the_screen_draws_nothing()
    {
        using var launch = new WindowLaunch("projector test");
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 10, -12);
        camera.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        var ground = new SceneObject("ground").AddComponent<MeshRenderer>();
        ground.Mesh = MeshShapes.Plane(60, 60);
        ground.SharedMaterial = new Material { Color = Ground };

        var shadow = new Texture2D(4, 4, "shadow");
        shadow.Fill(Color.White);
        var material = new Material(ShaderNames.Unlit, "shadow");
        material.SetTexture("_ShadowTex", shadow);
        var offScreen = Shadow("off the screen", new Vector3(40, 4, 0), material);
        launch.Runtime.Step(1f / 60f);
        // The ground alone: the projector whose frustum misses the screen adds no draw.
        launch.Shot("off.png");
        Assert.Equal(1, launch.Window.DrawCalls);

        offScreen.SetActive(false);
        var inView = new Vector3(3, 4, 2);
        var atEdge = new Vector3(-5.5f, 4, -1);
        Shadow("in view", inView, material);
        Shadow("at the edge", atEdge, material);
        var image = launch.Shot("shadows.png");

        Color At(Vector3 world) => Pixel(image, camera.WorldToScreenPoint(world));
        void Dark(Vector3 world) =>
            Assert.True(ChannelDistance(At(world), Ground * 0.5f) < 0.03f, $"the shadow does not reach {world}: {At(world)}");
        void Plain(Vector3 world) => Assert.True(ChannelDistance(At(world), Ground) < 0.03f, $"the ground at {world} is shaded: {At(world)}");
        foreach (var (x, z) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
        {
            Dark(new Vector3(inView.X + x * 1.42f, 0, inView.Z + z * 1.42f));
            Plain(new Vector3(inView.X + x * 1.7f, 0, inView.Z + z * 1.7f));
        }
        // The footprint the screen's left edge cuts: shaded to its right side and out to the edge itself.
        foreach (var z in new[] { -1.42f, 1.42f })
        {
            var inside = new Vector3(atEdge.X + 1.42f, 0, atEdge.Z + z);
            Dark(inside);
            Plain(new Vector3(atEdge.X + 1.7f, 0, atEdge.Z + z));
            var row = camera.WorldToScreenPoint(inside).Y;
            var near = camera.ScreenToWorldPoint(new Vector3(0.5f, row, 1));
            var far = camera.ScreenToWorldPoint(new Vector3(0.5f, row, 20));
            var edge = near.X + (far.X - near.X) * near.Y / (near.Y - far.Y);
            Assert.True(edge > atEdge.X - 1.4f && edge < atEdge.X + 1.4f, $"the screen's edge at x {edge} does not cut the footprint");
            var c = Pixel(image, 0.5f, row);
            Assert.True(ChannelDistance(c, Ground * 0.5f) < 0.03f, $"the shadow does not reach the screen's edge in row {row}: {c}");
        }
    }

    /// <summary>An orthographic shadow 3 by 3 straight down from <paramref name="at"/> onto the ground.</summary>
    private static SceneObject Shadow(string name, Vector3 at, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        obj.Transform.LookAt(at - Vector3.UnitY, Vector3.UnitZ);
        var projector = obj.AddComponent<Projector>();
        projector.Material = material;
        projector.Orthographic = true;
        projector.OrthographicSize = 1.5f;
        // A thin slab round the ground: the footprint's corners are the frustum's own on the screen.
        projector.NearClipPlane = at.Y - 0.2f;
        projector.FarClipPlane = at.Y + 0.2f;
        return obj;
    }
}
