/*
 * Checks how ClipPlayer moves time forward, wraps, blends and samples clips, by reading the pose
 * it leaves on a small object tree. xunit builds a new instance of the class for each test, so
 * every test starts with a fresh runtime, an arm at X = 0 and two stopped clips. Tests start a
 * clip, step the runtime by a number of frames of fixed length and compare the arm's X with the
 * value worked out from the clip's two keys.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Animation;

public sealed class ClipPlayerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists by the time the
    /// scene objects are made.
    /// </summary>
    private readonly TestRuntime _rt = new();
    private readonly SceneObject _body;
    private readonly SceneObject _arm;
    private readonly ClipPlayer _player;

    /// <summary>
    /// The arm sits two levels below the player, so a track has to find it by the path
    /// "shoulder/arm". The clips differ in length and move in opposite directions, so a pose shows
    /// which clip made it.
    /// </summary>
    public ClipPlayerTests()
    {
        _body = new SceneObject("body");
        var shoulder = new SceneObject("shoulder");
        shoulder.SetParent(_body);
        _arm = new SceneObject("arm");
        _arm.SetParent(shoulder);
        _player = _body.AddComponent<ClipPlayer>();
        _player.AddClip(Slide("walk", 1f, 10f), "walk");
        _player.AddClip(Slide("run", 2f, -10f), "run");
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>Moves the arm along X from 0 to <paramref name="distance"/> over <paramref name="length"/> seconds.</summary>
    private static MotionClip Slide(string name, float length, float distance)
    {
        var clip = new MotionClip(name);
        clip.AddTrack("shoulder/arm", ClipChannel.LocalPosition).Key(0, Vector3.Zero).Key(length, new Vector3(distance, 0, 0));
        return clip;
    }

    private float ArmX => _arm.Transform.LocalPosition.X;

    [Fact]
    public void Play_advances_on_scaled_time_and_poses_named_children()
    {
        // A quarter of the one-second clip covers a quarter of the way to 10, hence 2.5.
        Assert.True(_player.Play("walk"));
        _rt.Frames(1, 0.25f);
        Assert.Equal(2.5f, ArmX, 3);
        Assert.True(_player.IsPlayingClip("walk"));
        Assert.Equal(1f, _player["walk"]!.Length);

        // With the time scale at zero, three more frames add no clip time and the arm stays put.
        _rt.Runtime.Clock.TimeScale = 0;
        _rt.Frames(3, 0.25f);
        Assert.Equal(2.5f, ArmX, 3);
    }

    [Fact]
    public void A_once_clip_ends_on_its_last_pose_and_rewinds()
    {
        _player.Play("walk");
        // Five frames make 1.25 s, past the clip's end at 1 s. The pose stays at the last key
        // although the clip's time goes back to 0.
        _rt.Frames(5, 0.25f);
        Assert.False(_player.IsPlaying);
        Assert.Equal(10f, ArmX, 3);
        Assert.Equal(0f, _player["walk"]!.Time);
    }

    [Fact]
    public void A_looping_clip_wraps()
    {
        _player["walk"]!.WrapMode = ClipWrapMode.Loop;
        _player.Play("walk");
        // The same 1.25 s wraps to 0.25 s here, which puts the arm at 2.5 again.
        _rt.Frames(5, 0.25f);
        Assert.True(_player.IsPlaying);
        Assert.Equal(0.25f, _player["walk"]!.Time, 3);
        Assert.Equal(2.5f, ArmX, 3);
    }

    [Fact]
    public void ClampForever_holds_the_end_and_keeps_playing()
    {
        _player["walk"]!.WrapMode = ClipWrapMode.ClampForever;
        _player.Play("walk");
        // Two seconds are twice the clip's length, yet the normalized time must stop at 1 instead
        // of growing to 2.
        _rt.Frames(8, 0.25f);
        Assert.True(_player.IsPlaying);
        Assert.Equal(1f, _player["walk"]!.NormalizedTime, 3);
    }

    [Fact]
    public void Play_stops_the_other_clips()
    {
        _player.Play("walk");
        _rt.Frames(1, 0.25f);
        _player.Play("run");
        Assert.False(_player.IsPlayingClip("walk"));
        Assert.Equal(0f, _player["walk"]!.Time);
        Assert.Equal(0f, _player["run"]!.Time);
    }

    [Fact]
    public void CrossFade_blends_and_then_drops_the_old_clip()
    {
        // Without ClampForever, walk would end at 1 s, just as the fade begins, and leave nothing
        // to blend with.
        _player["walk"]!.WrapMode = ClipWrapMode.ClampForever;
        _player["run"]!.WrapMode = ClipWrapMode.ClampForever;
        _player.Play("walk");
        _rt.Frames(4, 0.25f); // walk held at +10
        _player.CrossFade("run", 0.5f);
        _rt.Frames(1, 0.25f);
        // Both at half weight: walk at +10, run a quarter of its way to -10.
        Assert.Equal(0.5f, _player["walk"]!.Weight, 3);
        Assert.Equal(0.5f, _player["run"]!.Weight, 3);
        // After 0.25 s of its 2 s, run stands at -1.25, so the even blend gives (10 - 1.25) / 2 =
        // 4.375.
        Assert.Equal((10f + -1.25f) / 2, ArmX, 3);
        // This frame completes the 0.5 s fade, which stops walk and leaves run at full weight.
        _rt.Frames(1, 0.25f);
        Assert.False(_player.IsPlayingClip("walk"));
        Assert.True(_player.IsPlayingClip("run"));
        Assert.Equal(1f, _player["run"]!.Weight);
    }

    [Fact]
    public void Sample_applies_a_chosen_time_without_advancing()
    {
        _player.Play("walk");
        _player.Stop();
        Assert.False(_player.IsPlaying);
        _player.Play("walk");
        // Setting the time does not need a frame: Sample poses the arm from it at once, at 0.75 of
        // 10.
        _player["walk"]!.NormalizedTime = 0.75f;
        _player.Sample();
        Assert.Equal(7.5f, ArmX, 3);
        Assert.Equal(0.75f, _player["walk"]!.NormalizedTime, 3);
    }

    [Fact]
    public void Unknown_clips_do_nothing()
    {
        Assert.False(_player.Play("fly"));
        Assert.False(_player.CrossFade("fly"));
        Assert.Null(_player["fly"]);
        // Nothing is asserted here; the test fails only if stopping an unknown name throws.
        _player.Stop("fly");
    }

    [Fact]
    public void The_default_clip_plays_automatically()
    {
        var go = new SceneObject("door");
        var clip = new MotionClip("open");
        // An empty path addresses the player's own object. The clip turns it by 90 degrees in one
        // second.
        clip.AddTrack("", ClipChannel.LocalRotation).Key(0, Quaternion.Identity).Key(1, Transform.FromEuler(new Vector3(0, 90, 0)));
        var player = go.AddComponent<ClipPlayer>();
        player.Clip = clip;
        // Play is never called: the first frame both starts the clip and advances it by 0.5 s,
        // half of the turn.
        _rt.Frames(1, 0.5f);
        Assert.True(player.IsPlayingClip("open"));
        Assert.Equal(45f, go.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void SampleClip_poses_any_clip_at_a_time_and_leaves_playback_alone()
    {
        Assert.True(_player.SampleClip("run", 1f));
        Assert.Equal(-5f, ArmX, 3);
        Assert.False(_player.IsPlaying);

        _player.Play("walk");
        _rt.Frames(1, 0.25f);
        // Sampling run at 0 overwrites the arm's pose, while walk keeps playing and keeps its time
        // of 0.25 s.
        Assert.True(_player.SampleClip("run", 0f));
        Assert.Equal(0f, ArmX, 3);
        Assert.True(_player.IsPlayingClip("walk"));
        Assert.Equal(0.25f, _player["walk"]!.Time, 3);
        Assert.False(_player.SampleClip("fly", 0));
    }

    [Fact]
    public void A_clone_shares_the_clips_and_plays_on_its_own()
    {
        var copy = SceneObject.Clone(_body);
        var player = copy.GetComponent<ClipPlayer>()!;
        Assert.Equal(2, player.ClipCount);
        player.Play("walk");
        _rt.Frames(1, 0.5f);
        // The copy's tracks must find the copy's own arm; the original arm has to stay at exactly
        // 0.
        Assert.Equal(5f, copy.FindChild("shoulder/arm")!.Transform.LocalPosition.X, 3);
        Assert.False(_player.IsPlaying);
        Assert.Equal(0f, ArmX);
    }

    [Fact]
    public void Sampling_a_bound_clip_allocates_nothing()
    {
        _player["walk"]!.WrapMode = ClipWrapMode.Loop;
        _player.Play("walk");
        // The ten-second fade outlasts the roughly one second played here, so both clips are
        // blended in each measured step.
        _player.CrossFade("run", 10f);
        // These frames run first so that one-time work, such as finding the track targets, falls
        // outside the measurement.
        _rt.Frames(2, 0.01f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Advance is called directly, which keeps whatever the rest of a frame allocates out of
        // the count.
        for (var i = 0; i < 100; i++) _player.Advance(0.01f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
