/*
 * Plays sounds through a TestRuntime whose audio output is a NullAudioOutput, so that the result
 * can be read as peaks and frame counts. A test builds sources with Source, usually from the flat
 * signal of Constant, starts them with Play and advances the runtime with Frames. Only then does
 * it read the playhead, LastGain, LastPan or the output's peak, since these follow from mixing a
 * frame. The runtime belongs to one test instance and is disposed with it.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Audio;

public sealed class SoundMixerTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private NullAudioOutput Output => (NullAudioOutput)_rt.Runtime.Audio.Output;

    /// <summary>A constant signal of the given level, so mixed peaks show the applied gain.</summary>
    private static SoundClip Constant(float seconds, float level = 0.5f, int rate = 1000) =>
        new("dc", rate, 1, Enumerable.Repeat(level, (int)(seconds * rate)).ToArray());

    /// <summary>
    /// The default blend of 0 makes a source that ignores its position; 1 makes it depend fully on
    /// where it stands.
    /// </summary>
    private static SoundSource Source(SoundClip clip, Vector3? position = null, float spatial = 0f)
    {
        var go = new SceneObject("sound");
        go.Transform.Position = position ?? Vector3.Zero;
        var source = go.AddComponent<SoundSource>();
        source.Clip = clip;
        source.SpatialBlend = spatial;
        return source;
    }

    [Fact]
    public void A_clip_plays_for_its_length_on_unscaled_time()
    {
        var source = Source(Constant(0.5f));
        source.Play();
        // With the time scale at zero, scaled time stands still, so any progress of the clip must
        // come from real time.
        _rt.Runtime.Clock.TimeScale = 0;
        // 29 frames are 0.483 seconds, just short of the clip's 0.5; the two frames further down
        // bring it to 0.517, past the end.
        _rt.Frames(29, 1 / 60f);
        Assert.True(source.IsPlaying);
        Assert.Equal(29 / 60f, source.Time, 2);
        _rt.Frames(2, 1 / 60f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, Output.Peak, 3);
        // The output got exactly the frames of the elapsed real time.
        Assert.Equal(44100 * 31 / 60, Output.FramesWritten);
    }

    [Fact]
    public void A_looping_clip_keeps_playing()
    {
        var source = Source(Constant(0.1f));
        source.Loop = true;
        source.Play();
        _rt.Frames(30, 1 / 60f);
        Assert.True(source.IsPlaying);
        // Half a second has passed, five times the clip's length, so the playhead must have
        // wrapped to stay in this range.
        Assert.InRange(source.Time, 0f, 0.1f);
    }

    [Fact]
    public void Pause_holds_the_playhead_and_disabling_stops()
    {
        var source = Source(Constant(1f));
        source.Play();
        _rt.Frames(6, 1 / 60f);
        source.Pause();
        var at = source.Time;
        _rt.Frames(6, 1 / 60f);
        Assert.Equal(at, source.Time);
        source.UnPause();
        _rt.Frames(6, 1 / 60f);
        // Six frames are 0.1 seconds. Only those after UnPause count; the six spent paused add
        // nothing.
        Assert.Equal(at + 0.1f, source.Time, 2);
        // Deactivating the scene object not only stops the source but also takes it off the
        // mixer's list, so the count falls to zero.
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, _rt.Runtime.Audio.SourceCount);
    }

    [Fact]
    public void Two_dimensional_sources_play_at_their_volume_wherever_they_are()
    {
        var source = Source(Constant(1f, 1f), new Vector3(1000, 0, 0));
        source.Volume = 0.3f;
        source.Play();
        _rt.Frames(1);
        Assert.Equal(0.3f, source.LastGain, 4);
        Assert.Equal(0f, source.LastPan);
        Assert.Equal(0.3f, Output.Peak, 3);
    }

    /// <summary>
    /// Gain is 1 up to MinDistance, 0 from MaxDistance on and a straight line between: at 5.5 it is
    /// (10 - 5.5) / (10 - 1) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(5.5f, 0.5f)]
    [InlineData(10f, 0f)]
    [InlineData(50f, 0f)]
    public void Placed_sources_roll_off_linearly(float distance, float expected)
    {
        var ear = new SceneObject("ear").AddComponent<SoundListener>();
        // The listener stands away from the origin, so a distance measured from the origin instead
        // would silence every case.
        ear.Transform.Position = new Vector3(0, 0, 100);
        var source = Source(Constant(1f, 1f), new Vector3(0, 0, 100 + distance), spatial: 1f);
        source.MinDistance = 1;
        source.MaxDistance = 10;
        source.Play();
        _rt.Frames(1);
        Assert.Equal(expected, source.LastGain, 4);
    }

    [Fact]
    public void Placed_sources_pan_by_the_listener_side()
    {
        var ear = new SceneObject("ear").AddComponent<SoundListener>();
        ear.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // facing +X: its right is -Z
        var right = Source(Constant(1f), new Vector3(0, 0, -3), spatial: 1f);
        var left = Source(Constant(1f), new Vector3(0, 0, 3), spatial: 1f);
        right.Play();
        left.Play();
        _rt.Frames(1);
        Assert.Equal(1f, right.LastPan, 3);
        Assert.Equal(-1f, left.LastPan, 3);
    }

    [Fact]
    public void Without_a_listener_the_main_camera_hears()
    {
        var eye = new SceneObject("eye") { Tag = Engine.Rendering.Camera.MainCameraTag };
        eye.AddComponent<Engine.Rendering.Camera>();
        eye.Transform.Position = new Vector3(0, 0, 50);
        // The camera is at 50 and the source at 55.5. The distance of 5.5 gives the expected half
        // gain only if it is measured from the camera.
        var source = Source(Constant(1f), new Vector3(0, 0, 55.5f), spatial: 1f);
        source.MinDistance = 1;
        source.MaxDistance = 10;
        source.Play();
        _rt.Frames(1);
        Assert.Equal(0.5f, source.LastGain, 4);
    }

    [Fact]
    public void Half_placed_sources_blend_their_attenuation()
    {
        var source = Source(Constant(1f), new Vector3(0, 0, 600), spatial: 0.5f);
        source.MaxDistance = 500;
        source.Play();
        _rt.Frames(1);
        // At 600, beyond the maximum of 500, the placed half adds nothing, while the unplaced half
        // keeps its full share: 0.5 × 0 + 0.5 × 1 = 0.5.
        Assert.Equal(0.5f, source.LastGain, 4);
    }

    [Fact]
    public void Sources_mix_additively_and_clip_at_full_scale()
    {
        Source(Constant(1f, 0.25f)).Play();
        Source(Constant(1f, 0.25f)).Play();
        _rt.Frames(1);
        Assert.Equal(0.5f, Output.Peak, 3);
        Source(Constant(1f, 0.9f)).Play();
        // The peak is cleared so that the next reading belongs to the frame with three sources.
        // They add up to 0.25 + 0.25 + 0.9 = 1.4, which is held at 1.
        Output.ResetPeak();
        _rt.Frames(1);
        Assert.Equal(1f, Output.Peak);
    }

    [Fact]
    public void Resampling_keeps_the_clip_length()
    {
        // One second of stereo at half the output's rate. If frames were consumed without
        // conversion, it would end after half a second instead of between frames 59 and 61.
        var source = Source(new SoundClip("tone", 22050, 2, new float[22050 * 2]));
        source.Play();
        _rt.Frames(59, 1 / 60f);
        Assert.True(source.IsPlaying);
        _rt.Frames(2, 1 / 60f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_without_a_clip_does_nothing_and_empty_clips_end_at_once()
    {
        var none = Source(Constant(1f));
        none.Clip = null;
        none.Play();
        Assert.False(none.IsPlaying);
        var empty = Source(new SoundClip("empty", 8000, 1, Array.Empty<float>()));
        empty.Play();
        _rt.Frames(1);
        Assert.False(empty.IsPlaying);
    }

    [Fact]
    public void LinearRollOff_edges()
    {
        Assert.Equal(1f, SoundMixer.LinearRollOff(0, 1, 10));
        // Equal minimum and maximum leave no slope to divide by: the gain is 1 up to that distance
        // and 0 beyond it.
        Assert.Equal(0f, SoundMixer.LinearRollOff(7, 5, 5));
        Assert.Equal(1f, SoundMixer.LinearRollOff(5, 5, 5));
    }
}
