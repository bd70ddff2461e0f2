/*
 * Drives the battle's main-camera controller inside a started battle and checks what happens to
 * the engine camera behind it. The constructor poses and tags a scene camera first and only then
 * dispatches AddMainCamera, so that the controller takes hold of that camera. The tests set
 * controller state directly or send a command, then advance time with a whole fixture frame, the
 * render manager's Tick or the controller's own Tick, and read the camera's transform or viewport.
 * xUnit builds a new instance for each test, so no fixture or camera is shared between them.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tweening;
using GameHost.BattleLogic.Actors;
using GameHost.BattleRender;
using GameHost.BattleRender.Objects;
using GameHost.LuaBridge.Tables;

namespace GameHost.Tests.Battle.Render;

public sealed class RenderCameraTests : IDisposable
{
    private readonly BattleFixture _f = new();
    private readonly Camera _camera;

    public RenderCameraTests()
    {
        _f.StartBattle();
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0, 10, -10);
        obj.Transform.EulerAngles = new Vector3(45, 0, 0);
        _camera = obj.AddComponent<Camera>();
        // The rotation sent is four zeros, which is no valid quaternion. The first test depends on
        // this: the controller must keep the scene camera's own pose and must not turn its
        // rotation into NaN.
        R.ReceiveRenderCommonds(new List<ScriptTable> { Cmd.Batch(Cmd.Of(RenderEventType.AddMainCamera, new HostTable { ["cameraPosition"] = Cmd.Vec(0, 0, 0), ["cameraRotation"] = Cmd.Vec(0, 0, 0, 0) })) });
    }

    public void Dispose() => _f.Dispose();

    private RenderManager R => _f.Render;

    private RenderCamera Controller => R.renderCameras[CameraType.mianCamera];

    [Fact]
    public void The_controller_keeps_a_valid_start_rotation_and_a_reset_returns_to_it()
    {
        var start = _camera.Transform.Rotation;
        Assert.Equal(start, Controller.initRotation);
        Assert.False(float.IsNaN(_camera.Transform.Rotation.X));
        Controller.MoveCamera(new Vector3(5, 5, 5), new Vector3(20, 170, 0), 0.2f);
        // Twenty frames of 0.02 s make 0.4 s, twice the 0.2 s move, so the move is over before the
        // position is compared.
        for (var i = 0; i < 20; i++) _f.Frame(0.02f);
        Assert.Equal(new Vector3(5, 5, 5), _camera.Transform.Position, new Near(1e-3f));
        Controller.ResetCamera(0.2f);
        for (var i = 0; i < 20; i++) _f.Frame(0.02f);
        Assert.Equal(new Vector3(0, 10, -10), _camera.Transform.Position, new Near(1e-3f));
        Assert.True(RenderActor.AngleBetween(start, _camera.Transform.Rotation) < 0.5f);
    }

    [Fact]
    public void A_shake_in_opera_mode_jitters_the_viewport_within_its_range_for_its_time()
    {
        Controller.StartOperaMode(true);
        Controller.isshakeCamera = true;
        Controller.shakeTime = 0.5f;
        var corners = new List<Rect>();
        // Twenty frames at 1/60 s cover about 0.33 s of the 0.5 s shake, so each sampled viewport
        // is taken while it still runs.
        for (var i = 0; i < 20; i++)
        {
            _f.Frame(1f / 60f);
            corners.Add(_camera.Rect);
        }
        Assert.Contains(corners, r => r.x != 0 || r.y != 0);
        Assert.All(corners, r => Assert.True(r.x is >= -0.005f and <= 0.01f && r.y is >= -0.005f and <= 0.01f && r.width == 1 && r.height == 1));
        // Fifteen more frames bring the total to about 0.58 s. Past 0.5 s the viewport must be
        // whole again, the flag cleared and shakeTime back at 2.
        for (var i = 0; i < 15; i++) _f.Frame(1f / 60f);
        Assert.Equal(new Rect(0, 0, 1, 1), _camera.Rect);
        Assert.False(Controller.isshakeCamera);
        Assert.Equal(2f, Controller.shakeTime);
    }

    [Fact]
    public void A_shake_waits_for_opera_mode_and_never_runs_with_no_time()
    {
        Controller.StartOperaMode(false);
        Controller.isshakeCamera = true;
        Controller.shakeTime = 0.5f;
        for (var i = 0; i < 10; i++) _f.Frame(1f / 60f);
        Assert.Equal(new Rect(0, 0, 1, 1), _camera.Rect);
        // The unchanged value shows that the shake's time is not used up while it waits for opera
        // mode.
        Assert.Equal(0.5f, Controller.shakeTime);
        Controller.StartOperaMode(true);
        _f.Frame(1f / 60f);
        Assert.True(Controller.shakeTime < 0.5f);

        // With zero time the shake neither runs nor finishes: the flag stays set and shakeTime is
        // not put back to 2.
        Controller.shakeTime = 0;
        _f.Frame(1f / 60f);
        Assert.True(Controller.isshakeCamera);
        Assert.Equal(0f, Controller.shakeTime);
    }

    [Fact]
    public void A_delayed_clip_starts_once_the_counted_render_time_passes_its_delay_and_only_outside_opera_mode()
    {
        var clips = _camera.SceneObject.AddComponent<ClipPlayer>();
        var clip = new MotionClip("intro");
        // Both keys hold the same scale, so the clip changes nothing visible, and its 5 s length
        // keeps it playing when the last check looks.
        clip.AddTrack("", ClipChannel.LocalScale).Key(0, Vector3.One).Key(5, Vector3.One);
        clips.PlayAutomatically = false;
        clips.AddClip(clip, "intro");
        Controller.StartOperaMode(false);
        Controller.currentPlayName = "intro";
        Controller.maxDelayTime = 0.1f;
        Controller.m_isDelay = true;
        Controller.Tick(0.06f);
        Assert.False(clips.IsPlayingClip("intro"));
        // This tick would bring the sum to 0.12 s, past the 0.1 s delay, yet opera mode must hold
        // the clip back.
        Controller.StartOperaMode(true);
        Controller.Tick(0.06f);
        Assert.False(clips.IsPlayingClip("intro"));
        Controller.StartOperaMode(false);
        Controller.Tick(0.06f);
        Assert.True(clips.IsPlayingClip("intro"));
        Assert.False(Controller.m_isDelay);
    }

    [Fact]
    public void Following_a_unit_puts_the_camera_at_its_logic_position_plus_the_offset_every_step()
    {
        var actor = _f.AddActor(1, x: 2, z: 3);
        actor.logicCoreState = LogicCoreState.Stop;
        R.ReceiveRenderCommonds(new List<ScriptTable> { Cmd.Batch(Cmd.Of(RenderEventType.AddActor, Cmd.Data(1)),
            Cmd.Of(RenderEventType.FollowCamera, new HostTable { ["id"] = 1, ["Position"] = Cmd.Vec(0, 5, -5), ["Rotation"] = Cmd.Vec(30, 0, 0) })) });
        // The unit stands at (2, 0, 3) and the offset is (0, 5, -5), giving (2, 5, -2). The
        // command places the camera at once, before a render step.
        Assert.Equal(new Vector3(2, 5, -2), _camera.Transform.Position, new Near(1e-4f));
        Assert.Equal(30f, _camera.Transform.EulerAngles.X, 2);
        actor.SetPosition(new Vector3(4, 0, 4));
        R.Tick(0.02f);
        Assert.Equal(new Vector3(4, 5, -1), _camera.Transform.Position, new Near(1e-4f));
    }

    [Fact]
    public void The_shock_restarts_the_cameras_tween_animation()
    {
        var shock = _camera.SceneObject.AddComponent<TweenAnimation>();
        shock.property = TweenProperty.LocalPosition;
        shock.useFrom = true;
        shock.from = new Vector4(0, 10, -10, 0);
        shock.to = new Vector4(0, 10.5f, -10, 0);
        shock.duration = 0.2f;
        // Without this the animation could start by itself, and the test would not show that
        // SetShockScreen starts it.
        shock.playOnEnable = false;
        Controller.SetShockScreen();
        _f.Frame(0.1f);
        Assert.True(_camera.Transform.Position.Y > 10f);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Equality within a tolerance is not transitive, so a hash that told vectors apart could
        /// disagree with Equals; a constant cannot.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
