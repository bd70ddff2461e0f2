/*
 * Checks three rendering techniques through the state they leave behind, with no graphics device:
 * cameras, matrices, textures, material properties and recorded command buffers. The helpers build
 * a small scene, a test changes settings on the component, and _rt.Frames runs the frames in which
 * the component reacts. Order matters: a main camera is set up before the frames that reflect or
 * capture, and settings are changed before the frame or call that reads them. Describe turns
 * recorded commands into short words so that a whole pass sequence can be compared as one string.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests;
using Engine.UI;
using GameHost.BattleRender.Techniques;
using Xunit;

namespace GameHost.Tests.Battle.Render.Techniques;

/// <summary>Planar reflection, projected shadows and the blurred capture, as far as they are data.</summary>
public sealed class RenderTechniqueTests : IDisposable
{
    private readonly TestRuntime _rt = new(device: null);

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Aimed at the world origin, so a camera placed above the ground looks down on the surface,
    /// which lies at y = 0.
    /// </summary>
    private static Camera MainCamera(Vector3 at)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = at;
        obj.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// The renderer gets its mesh and material before PlanarReflectPro is added, so the component
    /// finds both in place. The same material is returned because the tests read back the textures
    /// and keywords written to it.
    /// </summary>
    private static (PlanarReflectPro Reflect, Material Surface) Surface()
    {
        var obj = new SceneObject("water");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshShapes.Plane(4, 4);
        var material = new Material();
        renderer.SharedMaterial = material;
        return (obj.AddComponent<PlanarReflectPro>(), material);
    }

    [Fact]
    public void The_reflection_camera_sees_the_mirror_image_clipped_at_the_surface()
    {
        var main = MainCamera(new Vector3(0, 5, -10));
        var (reflect, material) = Surface();
        // With no offset the clip plane lies exactly on the surface, which the near plane check
        // below relies on.
        reflect.clipPlaneOffset = 0;
        _rt.Frames(1);

        var camera = reflect.m_reflectionCamera!;
        // The reflection camera is disabled and drawn through one explicit request, so it does not
        // also render as an ordinary camera.
        Assert.Equal(1, _rt.Runtime.Rendering.RequestCount);
        Assert.False(camera.Enabled);
        Assert.StartsWith("ReflCamera", camera.SceneObject.Name);
        // A point above the surface is seen where the main camera sees its mirror image below it.
        var above = new Vector3(1, 2, 3);
        var below = new Vector3(1, -2, 3);
        var seen = Vector3.Transform(above, camera.ViewMatrix);
        Assert.Equal(Vector3.Transform(below, main.ViewMatrix), seen);
        // The oblique near plane passes through the surface: a point on it lands on the near plane in clip space.
        var onSurface = Vector4.Transform(new Vector4(2, 0, 1, 1), camera.ViewMatrix * camera.ProjectionMatrix);
        // The near plane is at z / w = -1 in this clip space.
        Assert.Equal(-1f, onSurface.Z / onSurface.W, 3);
        // Every layer bit is set except layer 4.
        Assert.Equal(-1 & ~(1 << 4), camera.CullingMask);
        Assert.Same(reflect.m_ReflectionTexture, material.GetTexture("_Reflect_Tex"));
        Assert.Same(reflect.m_DepthTexture, material.GetTexture("_Reflect_Depth_Tex"));
        Assert.True(material.IsKeywordEnabled(PlanarReflectPro.DepthKeyword));
        Assert.True(reflect.m_DepthTexture!.IsDepthTexture);
        Assert.Equal(16, reflect.m_DepthTexture.DepthBits);
        Assert.Same(reflect.m_DepthTexture, camera.DepthTarget);
        // After the frame the request queue is empty and culling is back to normal. A mirrored
        // view reverses triangle winding, so an inversion left on would spoil whatever is drawn
        // next.
        Assert.True(_rt.Runtime.Rendering.Requests.Count == 0 && !_rt.Runtime.Rendering.InvertCulling);
    }

    [Fact]
    public void A_new_texture_size_remakes_both_textures_and_no_depth_drops_the_depth_texture()
    {
        MainCamera(new Vector3(0, 5, -10));
        var (reflect, material) = Surface();
        _rt.Frames(1);
        // The old textures are kept in locals because the component's fields point to the new ones
        // after the resize.
        var colour = reflect.m_ReflectionTexture!;
        var depth = reflect.m_DepthTexture!;
        Assert.Equal(256, colour.Width);
        reflect.textureSize = 128;
        _rt.Frames(1);
        Assert.True(colour.IsDestroyed && depth.IsDestroyed);
        Assert.Equal(128, reflect.m_ReflectionTexture!.Width);
        Assert.Equal(128, reflect.m_DepthTexture!.Height);

        var fresh = Surface();
        // Depth is turned off before this surface's first frame, so its material must never
        // receive the depth texture or the keyword.
        fresh.Reflect.bUseDepth = false;
        _rt.Frames(1);
        Assert.Null(fresh.Reflect.m_DepthTexture);
        Assert.False(fresh.Surface.IsKeywordEnabled(PlanarReflectPro.DepthKeyword));
        Assert.False(fresh.Surface.HasProperty("_Reflect_Depth_Tex"));
    }

    [Fact]
    public void No_reflection_for_an_orthographic_main_camera_and_clean_up_when_disabled()
    {
        var main = MainCamera(new Vector3(0, 5, -10));
        main.Orthographic = true;
        var (reflect, _) = Surface();
        _rt.Frames(1);
        Assert.Null(reflect.m_reflectionCamera);
        main.Orthographic = false;
        _rt.Frames(1);
        var camera = reflect.m_reflectionCamera!;
        // Disabling cleans up at once: the checks follow without another frame.
        reflect.Enabled = false;
        Assert.True(camera.SceneObject.IsDestroyed);
        Assert.Empty(reflect.m_ReflectionCameras);
        Assert.Null(reflect.m_ReflectionTexture);
    }

    [Fact]
    public void The_shadow_projector_takes_the_light_cameras_frustum_and_its_texture()
    {
        // The name must be set before OnInit, which is expected to give the light camera a mask of
        // just this layer, 1 << 8.
        Layers.SetName(8, "Actor");
        var obj = new SceneObject("light");
        var shadow = obj.AddComponent<RealShadowProjector>();
        var material = new Material();
        shadow.OnInit(material, 7);
        var camera = shadow.lightCamera!;
        Assert.True(camera.Orthographic);
        Assert.Equal(7f, camera.OrthographicSize);
        Assert.Equal(1 << 8, camera.CullingMask);
        Assert.Equal((180, 320), (shadow.shadowTexture!.Width, shadow.shadowTexture.Height));
        Assert.Same(shadow.shadowTexture, camera.TargetTexture);
        Assert.Same(shadow.shadowTexture, material.GetTexture("_ShadowTex"));
        var projector = shadow.projector!;
        Assert.Same(material, projector.Material);
        // The layer that casts the shadow does not receive it, so actors are not darkened by their
        // own projection, while layer 0 is.
        Assert.False(projector.Receives(8));
        Assert.True(projector.Receives(0));
        // The projector has to match the light camera in each of these values, or the shadow
        // texture would land displaced or scaled on the ground.
        Assert.Equal((true, 7f, camera.NearClip, camera.FarClip, camera.Aspect),
            (projector.Orthographic, projector.OrthographicSize, projector.NearClipPlane, projector.FarClipPlane, projector.AspectRatio));
        var texture = shadow.shadowTexture;
        // A second OnInit with another size keeps the texture, so references to it stay valid.
        shadow.OnInit(material, 9);
        Assert.Same(texture, shadow.shadowTexture);
    }

    /// <summary>
    /// At x2, 1920 x 1080 becomes 960 x 540, whose closest powers of two are 1024 and 512. At x4,
    /// 540 x 960 becomes 135 x 240, giving 128 x 256. Each side is rounded by itself, up or down,
    /// and None leaves the size untouched.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, DesamplingRate.x1, 2048, 1024)]
    [InlineData(1920, 1080, DesamplingRate.x2, 1024, 512)]
    [InlineData(1920, 1080, DesamplingRate.None, 1920, 1080)]
    [InlineData(540, 960, DesamplingRate.x4, 128, 256)]
    public void The_blur_works_at_the_closest_power_of_two(int w, int h, DesamplingRate rate, int bw, int bh) =>
        Assert.Equal((bw, bh), StaticBluredScreen.BlurSize(w, h, rate));

    /// <summary>
    /// The component is added after its object is under the canvas. The main camera is needed
    /// because a capture hangs its command buffer on Camera.Main.
    /// </summary>
    private StaticBluredScreen Screen()
    {
        MainCamera(new Vector3(0, 0, -10));
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasScaler>();
        var obj = new SceneObject("blur");
        obj.SetParent(canvas.SceneObject, false);
        return obj.AddComponent<StaticBluredScreen>();
    }

    /// <summary>
    /// Each row releases as many temporaries as it gets. A second iteration takes one more
    /// temporary, but a third adds just another Blit(m), so the two are reused in turn. Without
    /// blur the material is applied in the final blit into the picture instead.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "Get Blit Vec Get Blit(m) Rel Vec Blit(rt) Rel")]
    [InlineData(true, 2, "Get Blit Vec Get Blit(m) Rel Vec Get Blit(m) Blit(rt) Rel Rel")]
    [InlineData(true, 3, "Get Blit Vec Get Blit(m) Rel Vec Get Blit(m) Blit(m) Blit(rt) Rel Rel")]
    [InlineData(false, 1, "Get Blit Vec Get Blit(m) Rel Blit(rt,m) Rel")]
    public void A_capture_records_its_passes_for_one_frame_then_shows_the_picture(bool blur, int iterations, string expected)
    {
        var screen = Screen();
        _rt.Frames(1);
        // Set before the capture, because the passes are recorded during the CaptureBackGround
        // call and not in the next frame.
        screen.m_Iterations = iterations;
        screen.CaptureBackGround(blur);
        var camera = Camera.Main!;
        var buffer = Assert.Single(camera.GetCommandBuffers(CameraEvent.AfterEverything));
        Assert.Equal(expected, string.Join(' ', buffer.Commands.Select(Describe)));
        Assert.Equal(blur, screen.blureMaterial!.IsKeywordEnabled(StaticBluredScreen.BlurKeyword));
        // Z of the vector is the blur switch. Distinct reduces several equal vectors to one value,
        // so a single pass that disagrees fails the check.
        var factors = buffer.Commands.Where(c => c.Kind == BufferCommandKind.SetGlobalVector).Select(c => c.Vector.Z).Distinct();
        Assert.Equal(new[] { blur ? 1f : 0f }, factors);
        // The picture is not shown until the buffer has run in a frame. After that frame the
        // buffer is detached and released, so the capture does not repeat.
        Assert.Null(screen.Texture);

        _rt.Frames(1);
        Assert.Empty(camera.GetCommandBuffers(CameraEvent.AfterEverything));
        Assert.True(buffer.IsReleased);
        // screen._rt is the component's picture, not the test runtime held in this class's own
        // _rt.
        Assert.Same(screen._rt, screen.Texture);

        screen.Release();
        Assert.Null(screen.Texture);
        Assert.Null(screen._rt);
    }

    [Fact]
    public void Two_captures_in_one_frame_share_one_buffer_and_a_later_one_keeps_the_picture_size()
    {
        var screen = Screen();
        _rt.Frames(1);
        screen.CaptureBackGround(true);
        screen.CaptureBackGround(true);
        var camera = Camera.Main!;
        Assert.Single(camera.GetCommandBuffers(CameraEvent.AfterEverything));
        _rt.Frames(1);
        Assert.Empty(camera.GetCommandBuffers(CameraEvent.AfterEverything));
        var picture = screen._rt;
        // The blur mode differs from the first capture, yet the same render texture is filled
        // again.
        screen.CaptureBackGround(false);
        _rt.Frames(1);
        Assert.Same(picture, screen._rt);
        Assert.Same(picture, screen.Texture);
    }

    [Fact]
    public void An_image_without_texture_or_too_faint_draws_no_quad()
    {
        var screen = Screen();
        _rt.Frames(1);
        var batch = screen.Canvas!.RootCanvas.BuildBatch();
        Assert.Equal(0, batch.VertexCount);
        screen.Texture = new Texture2D(2, 2);
        // Half of one 8-bit step of alpha. The texture is already set, so the missing quad is due
        // to the faint colour alone.
        screen.Color = new Color(1, 1, 1, 0.5f / 255f);
        _rt.Frames(1);
        Assert.Equal(0, screen.Canvas!.RootCanvas.BuildBatch().VertexCount);
        screen.Color = Color.White;
        _rt.Frames(1);
        // One quad has four vertices.
        Assert.Equal(4, screen.Canvas!.RootCanvas.BuildBatch().VertexCount);
    }

    /// <summary>
    /// The guarded Blit arm must stay ahead of the plain one, which matches any Blit. A destination
    /// with a texture is the lasting picture, marked rt. Other kinds appear under their enum name,
    /// so an unexpected command shows up in the failed comparison.
    /// </summary>
    private static string Describe(BufferCommand c) => c.Kind switch
    {
        BufferCommandKind.GetTemporary => "Get",
        BufferCommandKind.ReleaseTemporary => "Rel",
        BufferCommandKind.SetGlobalVector => "Vec",
        BufferCommandKind.Blit when c.Destination.Texture is not null => c.Material is null ? "Blit(rt)" : "Blit(rt,m)",
        BufferCommandKind.Blit => c.Material is null ? "Blit" : "Blit(m)",
        _ => c.Kind.ToString(),
    };
}
