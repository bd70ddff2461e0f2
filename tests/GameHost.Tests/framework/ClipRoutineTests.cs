/*
 * Tests the routines that play a motion clip forwards or backwards, on real time or on game time.
 * A panel carries the clip player, and a separate host component runs the routine while the test
 * runtime steps frames of a quarter second. The clips rise from 0 to 10 in one second, so a frame
 * is worth 2.5 units, and the height read through Y tells how far play has come. The completion
 * counter shows when, and how often, the callback ran.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scene;
using Engine.Tests;
using GameHost.Framework.Utilities;
using Xunit;

namespace GameHost.Tests.Framework;

public sealed class ClipRoutineTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists by the time the
    /// constructor makes scene objects.
    /// </summary>
    private readonly TestRuntime _rt = new();
    private readonly SceneObject _panel;
    private readonly ClipPlayer _player;
    private readonly Host _host;
    private int _completed;

    /// <summary>
    /// Has no behaviour; it is there because StartRoutine is called on a component.
    /// </summary>
    private sealed class Host : Component
    {
    }

    public ClipRoutineTests()
    {
        _panel = new SceneObject("panel");
        _player = _panel.AddComponent<ClipPlayer>();
        // Keeps the panel still until a test starts a clip itself.
        _player.PlayAutomatically = false;
        _player.AddClip(Rise("open", ClipWrapMode.Once), "open");
        _player.AddClip(Rise("spin", ClipWrapMode.Loop), "spin");
        _host = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>Raises the object from y 0 to y 10 over one second.</summary>
    private static MotionClip Rise(string name, ClipWrapMode wrap)
    {
        var clip = new MotionClip(name) { WrapMode = wrap };
        clip.AddTrack("", ClipChannel.LocalPosition).Key(0, Vector3.Zero).Key(1, new Vector3(0, 10, 0));
        return clip;
    }

    private float Y => _panel.Transform.LocalPosition.Y;

    [Fact]
    public void On_real_time_the_clip_runs_while_game_time_stands_still_and_completes_a_frame_after_its_end()
    {
        // With game time stopped, movement can come only from real time. Two frames of 0.25 s make
        // half a second, hence y 5.
        _rt.Runtime.Clock.TimeScale = 0;
        _host.StartRoutine(ExtensionUtils.Play(_player, "open", false, () => _completed++));
        _rt.Frames(2, 0.25f);
        Assert.Equal(5f, Y, 3);
        _rt.Frames(2, 0.25f); // progress reaches the length at the end of this frame
        Assert.Equal(10f, Y, 3);
        Assert.Equal(0, _completed);
        _rt.Frames(1, 0.25f);
        Assert.Equal(1, _completed);
        // Ten further frames show that the callback is not repeated.
        _rt.Frames(10, 0.25f);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void On_scaled_time_the_engine_plays_and_onComplete_is_never_called()
    {
        var routine = _host.StartRoutine(ExtensionUtils.Play(_player, "open", true, () => _completed++));
        // With the third argument true the routine is over at once and the player carries on by
        // itself, so nothing is left waiting that could call back.
        Assert.True(routine.IsDone);
        Assert.True(_player.IsPlayingClip("open"));
        _rt.Frames(10, 0.25f);
        Assert.Equal(10f, Y, 3);
        Assert.Equal(0, _completed);
    }

    [Fact]
    public void A_looping_clip_never_completes()
    {
        _host.StartRoutine(ExtensionUtils.Play(_player, "spin", false, () => _completed++));
        // Twenty frames make five seconds, five times the clip's length, so a completion at the
        // end of any pass would show up.
        _rt.Frames(20, 0.25f);
        Assert.Equal(0, _completed);
        Assert.InRange(Y, 0f, 10f);
    }

    [Fact]
    public void ReverseNonTimeScale_plays_backwards_on_real_time()
    {
        _rt.Runtime.Clock.TimeScale = 0;
        var clip = Rise("close", ClipWrapMode.Once);
        _host.StartRoutine(ExtensionUtils.ReverseNonTimeScale(_player, clip, () => _completed++));
        // The end pose is already in place before a frame has run. From there the height falls 2.5
        // a frame: 7.5 after one, 0 after four, and the callback follows on the fifth.
        Assert.Equal(10f, Y, 3);
        _rt.Frames(1, 0.25f);
        Assert.Equal(7.5f, Y, 3);
        Assert.False(_player.IsPlaying);
        _rt.Frames(3, 0.25f);
        Assert.Equal(0f, Y, 3);
        Assert.Equal(0, _completed);
        _rt.Frames(1, 0.25f);
        Assert.Equal(1, _completed);
        // The constructor never added this clip to the player; after the routine it is the
        // player's current clip.
        Assert.Same(clip, _player.Clip);
    }
}
