/*
 * Checks how a camera maps between world, clip and screen space, for perspective and orthographic
 * projection and for full and partial viewports. The theories take their cases from Cameras and
 * build a tilted camera with MakeCamera; the other tests use an unturned camera at the origin,
 * where the expected numbers can be worked out by hand. Each test has its own runtime in _t, which
 * also sets the screen size behind the pixel values.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Rendering;

public class CameraTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Moved and turned on all three axes, so a swapped axis or a wrong sign shows up instead of
    /// cancelling out. The field of view matters to the perspective cases and OrthographicSize to
    /// the orthographic ones.
    /// </summary>
    private static Camera MakeCamera(bool orthographic, Rect viewport)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Position = new Vector3(3, 4, -10);
        obj.Transform.EulerAngles = new Vector3(20, 30, 5);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.Rect = viewport;
        camera.FieldOfView = 50;
        camera.OrthographicSize = 6;
        return camera;
    }

    public static TheoryData<bool, Rect> Cameras => new()
    {
        { false, new Rect(0, 0, 1, 1) },
        { true, new Rect(0, 0, 1, 1) },
        { false, new Rect(0.25f, 0.5f, 0.5f, 0.5f) },
        { true, new Rect(0.1f, 0f, 0.4f, 0.3f) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void World_to_screen_and_back_round_trips(bool orthographic, Rect viewport)
    {
        var camera = MakeCamera(orthographic, viewport);
        Vector3[] points = [new(0, 0, 0), new(5, -2, 8), new(-3, 6, 20), new(1, 1, 1)];
        foreach (var world in points)
        {
            var screen = camera.WorldToScreenPoint(world);
            // The screen point carries its depth in Z; without that a pixel would stand for a
            // whole line of world points.
            var back = camera.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
        }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Screen_point_agrees_with_the_projection_matrices(bool orthographic, Rect viewport)
    {
        var camera = MakeCamera(orthographic, viewport);
        var world = new Vector3(2, 3, 4);
        var clip = Vector4.Transform(new Vector4(world, 1), camera.ViewProjectionMatrix);
        // Dividing by W brings in the perspective; in the orthographic cases W is 1 and changes
        // nothing.
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var r = camera.PixelRect;
        // Maps -1..1 onto the viewport's pixels: -1 gives the left or bottom edge, 0 the middle, 1
        // the right or top edge.
        var expected = new Vector2(r.x + (ndc.X + 1) / 2 * r.width, r.y + (ndc.Y + 1) / 2 * r.height);
        var screen = camera.WorldToScreenPoint(world);
        Assert.True(Vector2.Distance(expected, new Vector2(screen.X, screen.Y)) < 1e-2f, $"{expected} vs {screen}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Depth_runs_from_minus_one_at_near_to_one_at_far(bool orthographic)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.NearClip = 0.5f;
        camera.FarClip = 100f;
        // The camera stands at the origin looking along +Z, so a point's world z is its depth: 0.5
        // lies on the near plane, 100 on the far one.
        foreach (var (z, ndc) in new[] { (0.5f, -1f), (100f, 1f) })
        {
            var clip = Vector4.Transform(new Vector4(0.1f, 0.1f, z, 1), camera.ViewProjectionMatrix);
            Assert.Equal(ndc, clip.Z / clip.W, 3);
        }
    }

    [Fact]
    public void Right_up_and_forward_stay_unmirrored_on_screen()
    {
        // Camera at the origin looking along +Z: +X lands right of centre, +Y above it, origin at bottom-left.
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        // Half of a 540 by 960 screen. Z is the distance in front of the camera in world units,
        // not a -1..1 depth.
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 4);
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 0, 10)).X > centre.X);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > centre.Y);
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Ray_through_a_pixel_passes_the_world_point_seen_there(bool orthographic, Rect viewport)
    {
        var camera = MakeCamera(orthographic, viewport);
        var world = new Vector3(-1, 2, 6);
        var screen = camera.WorldToScreenPoint(world);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The length of the point's projection onto the ray, so GetPoint(along) is the spot on the
        // ray closest to the point and the distance below is how far the ray misses it.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(along > 0);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
        Assert.True(Vector3.Dot(ray.Direction, camera.Transform.Forward) > 0);
    }

    [Fact]
    public void Viewport_follows_a_render_texture_target()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(200, 100);
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1);
        // The rect is in fractions of the target: the right half of 200 by 100 starts at x = 100
        // and is 100 by 100, hence an aspect of 1.
        Assert.Equal(new Rect(100, 0, 100, 100), camera.PixelRect);
        Assert.Equal(1f, camera.Aspect);
    }
}
