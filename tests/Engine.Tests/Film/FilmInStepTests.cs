using Engine.Audio;
using Engine.Film;
using Engine.Rendering;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Film;

/// <summary>
/// In step mode (headless runs) frames wait for a film's wall-clock work: the preparation is taken up in the
/// frame after it started, however long it took, and the film lasts its own length in frames.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class FilmInStepTests : IDisposable
{
    private readonly TestRuntime _t = new(awaitWorkInStep: true);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_film_is_prepared_in_the_next_frame_and_plays_for_its_length_in_frames()
    {
        // One second at 10 pictures a second.
        var film = SampleFilms.Make(Path.Combine(_t.Root, "f.mp4"), rate: 10, seconds: 1);
        var obj = new SceneObject("video");
        var player = obj.AddComponent<FilmPlayer>();
        player.Clip = new FilmClip("f", film);
        player.TargetTexture = new RenderTexture(64, 48);
        player.AudioOutput = obj.AddComponent<SoundSource>();
        var ended = -1L;
        player.EndReached += _ => ended = _t.Runtime.Clock.FrameCount;

        _t.Frames(1);
        player.Play();
        // The preparation (ffprobe, ffmpeg, the sound) is far slower than a frame; the wait is the next frame's.
        Thread.Sleep(50);
        Assert.False(player.IsPrepared);
        var start = _t.Runtime.Clock.FrameCount;
        _t.Frames(1);
        Assert.True(player.IsPrepared);
        Assert.True(player.IsPlaying);

        while (ended < 0 && _t.Runtime.Clock.FrameCount < start + 600) _t.Frames(1);
        // The film's clock starts in the frame that prepared it and gains 1/60 s a frame; the end is noticed when
        // a picture past the tenth is due, at 1 s: sixty frames after the frame before the preparation was taken up.
        Assert.Equal(60, ended - start);
    }
}
