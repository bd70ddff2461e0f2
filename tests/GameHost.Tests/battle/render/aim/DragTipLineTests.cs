/*
 * Tests the aiming line that runs from a unit to a target point and is drawn through a command
 * buffer on the main camera. The constructor sets the line up with a camera and four textures;
 * tests then call DrawTip or HideTip and run frames. The calls only record what is wanted: the
 * meshes, and the attaching or detaching of the buffer, follow when the camera renders. A check
 * made before the next frame therefore still sees the earlier state.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests;
using GameHost.BattleRender.Aim;
using GameHost.Framework.Logging;
using Xunit;

namespace GameHost.Tests.Battle.Render.Aim;

/// <summary>The aiming line: corners, texture repeats and swaps, the command buffer's life, and bad set-ups.</summary>
public sealed class DragTipLineTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the runtime exists before the textures and the
    /// unit's scene object are created.
    /// </summary>
    private readonly TestRuntime _rt = new();
    private readonly LogCapture _log = new();
    private readonly Camera _camera;
    private readonly DragTipLine _line;
    private readonly Texture2D[] _textures = [new(2, 2, "jiantou"), new(2, 2, "jiantou2"), new(2, 2, "jiantou3"), new(2, 2, "jiantou4")];
    private readonly Transform _unit = new SceneObject("unit").Transform;

    public DragTipLineTests()
    {
        Logger.IsEnableDebugMode = true;
        _camera = new SceneObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var obj = new SceneObject("DragTipLine");
        obj.AddComponent<MeshRenderer>();
        _line = obj.AddComponent<DragTipLine>();
        _line.OnInit(_camera, _textures, null);
    }

    public void Dispose()
    {
        _log.Dispose();
        _rt.Dispose();
    }

    private IReadOnlyList<CommandBuffer> Buffers => _camera.GetCommandBuffers(CameraEvent.AfterForwardAlpha);

    [Fact]
    public void A_shown_line_is_two_quads_drawn_from_the_unit_through_the_cameras_buffer()
    {
        _line.DrawTip(_unit, new Vector3(3, 1, 0), isAttack: false);
        Assert.Same(_camera.Transform, _line.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 3), _line.Transform.LocalPosition);
        _rt.Frames(1);

        Assert.True(_line.Drawn);
        var buffer = Assert.Single(Buffers);
        Assert.Equal("LineRender", buffer.Name);
        Assert.Equal(2, buffer.Commands.Count);
        Assert.Same(_line.mMesh, buffer.Commands[0].Mesh);
        Assert.Same(_line.material2, buffer.Commands[1].Material);
        // The line is a child of the camera, but its vertices are already in world space. The
        // identity matrix keeps the camera's own transform from moving them a second time.
        Assert.Equal(Matrix4x4.Identity, buffer.Commands[0].Matrix);

        // Start 1 above the unit; the shaft ends a head-length before the end; the head reaches one past it.
        Assert.Equal(new[] { new Vector3(2, 1, 0.6f), new(2, 1, -0.6f), new(0, 1, 0.6f), new Vector3(0, 1, -0.6f) }, _line.mMesh!.Vertices);
        Assert.Equal(new[] { new Vector3(4, 1, 1), new(4, 1, -1), new(2, 1, 1), new Vector3(2, 1, -1) }, _line.mMeshTop!.Vertices);
        // The two triangles share the edge between vertices 1 and 2, so four vertices are enough
        // for each quad.
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, _line.mMesh.Triangles);
        // Length 3 with one repeat every 1.5: the shaft texture repeats twice.
        Assert.Equal(new Vector4(0, 1, -0f, 2), _line.mMesh.GetUvs(0)[0]);
        // The head shows its texture once and does not scroll: its third component is 0 and its
        // repeat count 1, whatever the shaft does.
        Assert.Equal(new Vector4(1, 1, 0, 1), _line.mMeshTop.GetUvs(0)[3]);
        Assert.Equal(2f, _line.singleLine!.vCount);
    }

    [Fact]
    public void The_line_follows_the_unit_and_the_scroll_speed()
    {
        // The arguments are the shaft's half width, a value for the head, the scroll speed and the
        // length of one texture repeat.
        _line.SetDrawData(0.5f, 1f, 2f, 1f);
        _line.DrawTip(_unit, new Vector3(0, 1, 4), isAttack: false);
        _rt.Frames(1);
        _unit.Position = new Vector3(0, 0, -2);
        _rt.Frames(1);
        Assert.Equal(new Vector3(0, 1, -2), _line.positionStart);
        // The end stays at Z = 4 while the start follows the unit to Z = -2, so the length is 6,
        // and one repeat per unit gives 6. In the texture coordinates the scroll speed of 2
        // appears negated.
        Assert.Equal(6f, _line.singleLine!.vCount);
        Assert.Equal(new Vector4(0, 0, -2, 6), _line.mMesh!.GetUvs(0)[2]);
        // Seen from above the shaft is 2 × 0.5 wide across its direction (+Z): along X.
        Assert.Equal(1f, Vector3.Distance(_line.mMesh.Vertices[2], _line.mMesh.Vertices[3]), 4);
        Assert.Equal(0f, _line.mMesh.Vertices[2].Z - _line.mMesh.Vertices[3].Z, 4);
    }

    [Fact]
    public void Attack_switches_both_textures_and_back()
    {
        _line.DrawTip(_unit, new Vector3(3, 1, 0), isAttack: true);
        // Textures 0 and 1 are the normal shaft and head, 2 and 3 the attack pair. Both materials
        // must change together, or the line would mix the two looks.
        Assert.Same(_textures[2], _line.material!.MainTexture);
        Assert.Same(_textures[3], _line.material2!.MainTexture);
        _line.DrawTip(_unit, new Vector3(3, 1, 0), isAttack: false);
        Assert.Same(_textures[0], _line.material.MainTexture);
        Assert.Same(_textures[1], _line.material2.MainTexture);
    }

    [Theory]
    [InlineData(0f, 5f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.0002f, 3f, -0.0003f)]
    public void A_line_without_horizontal_length_is_not_drawn(float x, float y, float z)
    {
        _line.DrawTip(_unit, new Vector3(x, y, z), isAttack: false);
        _rt.Frames(1);
        Assert.False(_line.Drawn);
        Assert.Empty(Assert.Single(Buffers).Commands);
        Assert.All(_line.singleLine!.corners, c => Assert.False(float.IsNaN(c.X)));

        // A usable target afterwards must bring the line back, so a skipped frame may leave no
        // lasting state behind.
        _line.DrawTip(_unit, new Vector3(1, 1, 0), isAttack: false);
        _rt.Frames(1);
        Assert.True(_line.Drawn);
    }

    [Fact]
    public void A_missing_repeat_length_draws_one_repeat_per_unit_with_one_error()
    {
        _line.SetDrawData(0.6f, 1f, 0f, 0f);
        _line.DrawTip(_unit, new Vector3(3, 1, 0), isAttack: false);
        _rt.Frames(3);
        Assert.Equal(3f, _line.singleLine!.vCount);
        // Three frames run but only one error is allowed, so the fallback must not log on each
        // frame.
        Assert.Equal(1, _log.Lines.Count(l => l.Type == Engine.Logging.LogType.Error && l.Text.Contains("repeat length")));
    }

    [Fact]
    public void Hiding_detaches_the_buffer_at_the_next_render_and_showing_attaches_it_again()
    {
        _line.DrawTip(_unit, new Vector3(3, 1, 0), isAttack: false);
        _rt.Frames(1);
        _line.HideTip();
        // HideTip only marks the line as hidden. The buffer is still attached here and comes off
        // during the next render.
        Assert.Single(Buffers);
        _rt.Frames(1);
        Assert.Empty(Buffers);
        Assert.False(_line.addCommandBufferState);
        _line.DrawTip(_unit, new Vector3(3, 1, 0), isAttack: false);
        _rt.Frames(1);
        Assert.Single(Buffers);
    }

    [Fact]
    public void Setting_up_again_for_a_later_battle_leaves_one_buffer_on_each_camera()
    {
        _line.DrawTip(_unit, new Vector3(3, 1, 0), isAttack: false);
        _rt.Frames(1);
        var first = Assert.Single(Buffers);
        var oldMesh = _line.mMesh!;
        // A second set-up has to dispose of what the first one made. Otherwise the camera would
        // keep two buffers and draw the line twice, and the old mesh would remain.
        _line.OnInit(_camera, _textures, null);
        _line.DrawTip(_unit, new Vector3(3, 1, 0), isAttack: false);
        _rt.Frames(1);
        Assert.NotSame(first, Assert.Single(Buffers));
        Assert.True(first.IsReleased);
        Assert.True(oldMesh.IsDestroyed);
    }

    [Fact]
    public void A_disabled_camera_leaves_the_line_as_it_was()
    {
        var second = new SceneObject("second").AddComponent<Camera>();
        _line.DrawTip(_unit, new Vector3(3, 1, 0), isAttack: false);
        _rt.Frames(1);
        _camera.Enabled = false;
        _line.HideTip();
        // Clean-up happens while the line's own camera renders, so the hide request waits through
        // these frames and is carried out once the camera is enabled again. The second camera must
        // not take the buffer over.
        _rt.Frames(2);
        // Drawn by no camera while its own is off: not cleaned up either.
        Assert.True(_line.addCommandBufferState);
        Assert.Single(Buffers);
        Assert.Empty(second.GetCommandBuffers(CameraEvent.AfterForwardAlpha));
        _camera.Enabled = true;
        _rt.Frames(1);
        Assert.Empty(Buffers);
    }
}
