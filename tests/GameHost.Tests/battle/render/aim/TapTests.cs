/*
 * Checks how taps become click messages, how 2D rays order their hits, and how ground indicators
 * are placed and expire, on a real engine runtime with a scripted input backend. xUnit builds a
 * new instance per test, so each test gets its own runtime and temp folder. Tap queues a mouse
 * action on the backend and steps the runtime, which collects it in PollInput. CameraRayCast then
 * casts from the main camera, and a Receiver on the hit object records the point for the
 * assertions.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Gui;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests;
using Engine.UI;
using GameHost.BattleRender.Aim;
using Xunit;

namespace GameHost.Tests.Battle.Render.Aim;

/// <summary>Taps turned into ray casts and click messages, and the timed ground indicators.</summary>
public sealed class TapTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tap-tests-" + Guid.NewGuid().ToString("N"));
    private readonly InputBackend _backend = new();
    private readonly EngineRuntime _runtime;

    public TapTests() => _runtime = EngineRuntime.Create(new EngineOptions
    {
        PackageFolder = _root, PersistentFolder = Path.Combine(_root, "p"), Backend = _backend, ScreenWidth = 540, ScreenHeight = 960,
    });

    public void Dispose()
    {
        _runtime.Dispose();
        // DirectoryNotFoundException derives from IOException, so a folder that was never created
        // does not fail the test either.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Feeds the mouse to the runtime where a window backend would, after the frame's input edges are cleared.</summary>
    private sealed class InputBackend : IRenderBackend
    {
        /// <summary>
        /// One-shot: PollInput clears it after the call, so a press or release is fed in during a
        /// single frame.
        /// </summary>
        public Action<Engine.Input.InputState>? Next;

        public void PollInput(EngineRuntime runtime)
        {
            Next?.Invoke(runtime.Input);
            Next = null;
        }

        public void Render(EngineRuntime runtime) { }
        public void DrawGui(DevGui gui) { }
        public void Present() { }
        public void Dispose() { }
    }

    /// <summary>
    /// The handlers are reached by name through SendMessage, so renaming one stops delivery without
    /// a compile error. Points are stored as objects so that a test can tell a Vector3 click from a
    /// Vector2 click by its type.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<object> Clicks = new();
        public void OnRayCastClick(Vector3 point) => Clicks.Add(point);
        public void OnRayCast2DClick(Vector2 point) => Clicks.Add(point);
    }

    /// <summary>
    /// Press and release need a step each: Next holds one action, so queuing both before a step
    /// would overwrite the press.
    /// </summary>
    private void Tap(Vector2 press, Vector2 release)
    {
        _backend.Next = i => { i.SetMousePosition(press); i.SetMouseButton(0, true); };
        _runtime.Step(1f / 60f);
        _backend.Next = i => { i.SetMousePosition(release); i.SetMouseButton(0, false); };
        _runtime.Step(1f / 60f);
    }

    /// <summary>
    /// The camera stands at z = -10 and looks along +Z, so the world origin lies under the middle
    /// of the screen. The projection is set before CameraRayCast is added, so the ray caster finds
    /// the wanted mode from the start.
    /// </summary>
    private CameraRayCast Camera(bool orthographic)
    {
        var obj = new SceneObject("camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        obj.Transform.Position = new Vector3(0, 0, -10);
        return obj.AddComponent<CameraRayCast>();
    }

    private static Receiver Target(Vector3 at, float size)
    {
        var obj = new SceneObject("target");
        obj.Transform.Position = at;
        obj.AddComponent<BoxHitShape>().Size = new Vector3(size);
        return obj.AddComponent<Receiver>();
    }

    /// <summary>
    /// Half of the 540 x 960 screen set in the constructor.
    /// </summary>
    private Vector2 Centre => new(270, 480);

    [Theory]
    [InlineData(5f, 1)]
    [InlineData(5.01f, 0)]
    public void A_tap_is_a_press_and_release_at_most_five_pixels_apart(float moved, int clicks)
    {
        var rays = Camera(orthographic: false);
        Assert.False(rays.Is2D);
        var target = Target(Vector3.Zero, 2);
        // (3, 4) has length 5, so scaling it by moved / 5 gives a drag of exactly that many
        // pixels: 5 still counts as a tap, 5.01 does not.
        Tap(Centre, Centre + new Vector2(3, 4) * (moved / 5f));
        Assert.Equal(clicks, target.Clicks.Count);
    }

    [Fact]
    public void The_nearest_hit_receives_the_point()
    {
        Camera(orthographic: false);
        // The far box is created first, so picking hits by creation order would fail here.
        var far = Target(new Vector3(0, 0, 5), 2);
        var near = Target(Vector3.Zero, 2);
        Tap(Centre, Centre);
        Assert.Empty(far.Clicks);
        var point = Assert.IsType<Vector3>(Assert.Single(near.Clicks));
        // The box is 2 wide around z = 0, so the face towards the camera is at z = -1. The message
        // carries the hit point, not the object's position.
        Assert.Equal(-1f, point.Z, 3);
    }

    [Fact]
    public void Taps_over_ui_cast_nothing_unless_the_check_is_off()
    {
        var rays = Camera(orthographic: false);
        var target = Target(Vector3.Zero, 2);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var button = new SceneObject("button");
        button.SetParent(canvas.SceneObject, false);
        button.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        button.AddComponent<Image>();
        // A frame runs with the new canvas before the raycasts below. They prove that the button
        // covers the centre and not (10, 10), so the missing click further down is due to the UI.
        _runtime.Step(1f / 60f);
        var hits = new List<Graphic>();
        Assert.Equal(1, UiRaycast.RaycastAll(_runtime, Centre, hits));
        Assert.Equal(0, UiRaycast.RaycastAll(_runtime, new Vector2(10, 10), hits));

        Tap(Centre, Centre);
        Assert.Empty(target.Clicks);
        rays.IsCheckUGUI = false;
        Tap(Centre, Centre);
        // One click in total, so the earlier tap over the button added nothing.
        Assert.Single(target.Clicks);
    }

    [Fact]
    public void An_orthographic_camera_casts_in_2d_and_sends_the_2d_point()
    {
        var rays = Camera(orthographic: true);
        Assert.True(rays.Is2D);
        var obj = new SceneObject("flat");
        obj.AddComponent<BoxHitShape2D>().Size = new Vector2(2, 2);
        var flat = obj.AddComponent<Receiver>();
        // A 3D box beside the flat one, at x = 2.5 to 3.5, which the centre ray must leave alone.
        var other = Target(new Vector3(3, 0, 0), 1);
        Tap(Centre, Centre);
        var point = Assert.IsType<Vector2>(Assert.Single(flat.Clicks));
        Assert.Equal(Vector2.Zero, point);
        Assert.Empty(other.Clicks);
    }

    [Fact]
    public void Two_d_rays_hit_boxes_and_discs_nearest_first()
    {
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(5, 0, 0);
        box.AddComponent<BoxHitShape2D>().Size = new Vector2(2, 2);
        var disc = new SceneObject("disc");
        disc.Transform.Position = new Vector3(10, 1, 0);
        disc.AddComponent<CircleHitShape2D>().Radius = 1;
        // The direction has length 2 on purpose: the box's near edge is at x = 4 and the distance
        // must come out as 4, not as 2 multiples of the direction. The disc, centred at (10, 1)
        // with radius 1, is just touched at (10, 0).
        var hits = _runtime.Rays.CastAll2D(Vector2.Zero, new Vector2(2, 0));
        Assert.Equal(new[] { "box", "disc" }, hits.Select(h => h.SceneObject.Name));
        Assert.Equal(4f, hits[0].Distance, 4);
        Assert.Equal(new Vector2(10, 0), hits[1].Point);
        Assert.Empty(_runtime.Rays.CastAll2D(Vector2.Zero, new Vector2(0, 1)));
        // The limit of 3 is in world units too, so it ends short of the box at 4.
        Assert.Empty(_runtime.Rays.CastAll2D(Vector2.Zero, new Vector2(2, 0), maxDistance: 3));
    }

    [Fact]
    public void Messages_carry_vectors_and_numbers()
    {
        var obj = new SceneObject("receiver");
        var r = obj.AddComponent<Receiver>();
        // SendMessage returns how many handlers took the message, so an unknown name gives 0 and
        // does not throw.
        Assert.Equal(1, obj.SendMessage("OnRayCastClick", (object)new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(1, 2, 3), r.Clicks[0]);
        Assert.Equal(0, obj.SendMessage("Missing", (object)1.5));
    }

    [Fact]
    public void Indicators_are_placed_and_live_out_their_time()
    {
        var sector = new SceneObject("sector");
        sector.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        var s = sector.AddComponent<IndicatorControl>();
        // The angle is a fraction of 65535 for a full turn, cut to whole degrees: 32767 * 360 /
        // 65535 is 179.997, hence 179, while 65535 gives 360. The height 5 is dropped to 0, and
        // size 10 becomes scale 2.
        s.InitSector(new Vector3(1, 5, 2), 10, Quaternion.Identity, 32767, 0);
        Assert.Equal(179f, sector.GetComponent<MeshRenderer>()!.Material!.GetFloat("_Angle"));
        Assert.Equal(new Vector3(1, 0, 2), sector.Transform.Position);
        Assert.Equal(new Vector3(2), sector.Transform.LocalScale);
        s.InitSector(Vector3.Zero, 1, Quaternion.Identity, 65535, 0);
        Assert.Equal(360f, sector.GetComponent<MeshRenderer>()!.Material!.GetFloat("_Angle"));

        var rect = new SceneObject("rect").AddComponent<IndicatorControl>();
        // Sides 6 and 8 become scales 0.6 and 0.8, a tenth each, and the height 3 is replaced by
        // 0.1.
        rect.InitRect2(new Vector3(0, 3, 0), 6, 8, 90, 1);
        Assert.Equal(5f, rect.Transform.Position.X, 4);
        Assert.Equal(0.1f, rect.Transform.Position.Y, 4);
        Assert.Equal(new Vector3(0.6f, 0, 0.8f), rect.Transform.LocalScale);

        // With a time of 0 the sector still survives the first frame and goes in the second, while
        // the rect, given 1, is still there.
        _runtime.Step(1f / 60f);
        Assert.False(sector.IsDestroyed);
        _runtime.Step(1f / 60f);
        Assert.True(sector.IsDestroyed);
        Assert.False(rect.SceneObject.IsDestroyed);
    }
}
