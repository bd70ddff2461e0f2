/*
 * Plays small films made by ffmpeg through a film player and checks its pictures, sound, end and
 * error reports. The playback tests build a scene object with Player, start it with Prepare or
 * Play, and step the test runtime's frames until the decoder's work shows. Two clocks are
 * involved: decoding takes real time, while the film's position follows the seconds passed to
 * Frames. UntilPrepared and ReachFrame therefore poll with frames of zero seconds, which let
 * results arrive without making a later picture due.
 */
using Engine.Audio;
using Engine.Film;
using Engine.Rendering;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Film;

/// <summary>
/// Classes of one xUnit collection do not run beside each other; the console log that some tests
/// here capture is shared by the whole process.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class FilmPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so runtimes and
    /// the films under their root folder are not shared between them.
    /// </summary>
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Puts the sound source and the player on one scene object and returns both, as the tests
    /// compare their states. The clip is named "logo" whatever the file, which is why the log
    /// checks look for "film 'logo'".
    /// </summary>
    private (FilmPlayer Player, SoundSource Sound) Player(string film, RenderTexture? target = null)
    {
        var obj = new SceneObject("video");
        var sound = obj.AddComponent<SoundSource>();
        var player = obj.AddComponent<FilmPlayer>();
        player.Clip = new FilmClip("logo", film);
        player.TargetTexture = target;
        player.AudioOutput = sound;
        return (player, sound);
    }

    /// <summary>
    /// The film's clock stands still during these frames, so a film that was told to play before it
    /// was ready is still at picture 0 when this returns.
    /// </summary>
    private void UntilPrepared(FilmPlayer player) =>
        Eventually.Until(() => player.IsPrepared, () => _t.Frames(1, 0f), "the film being prepared");

    [Fact]
    public void A_prepared_film_plays_at_its_own_rate_into_the_target_fitted_inside_it()
    {
        var film = SampleFilms.Make(Path.Combine(_t.Root, "red.mp4"));
        var target = new RenderTexture(32, 48);
        var (player, _) = Player(film, target);
        var prepared = 0;
        player.PrepareCompleted += _ => prepared++;
        // Added before Prepare, so that it sees the frames from the start of the preparation on.
        var seen = player.SceneObject.AddComponent<UploadsAheadSeen>();
        player.Prepare();
        UntilPrepared(player);
        Assert.Equal(1, prepared);
        // The target's GPU copy is asked for once, in the frame after the preparation started.
        Assert.Equal([(1L, target)], seen.Asks);
        Assert.Equal(10, player.FrameRate, 3);
        // Being prepared does not show a picture yet: the frame number stays -1 until Play.
        Assert.Equal(-1, player.Frame);

        player.Play();
        // No frame is stepped between Play and this check, so a prepared film has to show its
        // first picture within the call.
        Assert.Equal(0, player.Frame);
        // Each band is (48 - 24) / 2 = 12 rows high, so row 24 lies in the film while rows 2 and
        // 45 lie in the bands. The colour limits leave room for what lossy video coding changes.
        var centre = target.GetPixel(16, 24);
        Assert.True(centre.r > 0.9f && centre.g < 0.1f && centre.b < 0.1f, $"centre is {centre}");
        // 64x48 fitted into 32x48 is 32x24 with black bands above and below.
        Assert.True(target.GetPixel(16, 2).r < 0.05f);
        Assert.True(target.GetPixel(16, 45).r < 0.05f);

        // At 10 pictures a second, 0.1 s makes picture 1 due, and two more such frames make
        // picture 3 due.
        _t.Frames(1, 0.1f);
        ReachFrame(player, 1);
        _t.Frames(2, 0.1f);
        ReachFrame(player, 3);
    }

    /// <summary>
    /// The last two numbers are the size of the pixels kept. A 540x720 film keeps its width and is
    /// padded to the target's 9:16 shape, 540 * 1920 / 1080 = 960 rows. A 1200x1600 film shrinks by
    /// 0.9 to 1080x1440 and is padded to 1920 rows.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 960)] // the target's shape at half its size: decoded as it is
    [InlineData(540, 720, 540, 960)] // wider than the target: its own pixels, padded above and below
    [InlineData(1200, 1600, 1080, 1920)] // larger than the target: scaled down into it
    public void A_film_is_never_scaled_up_and_reads_back_fitted_inside_its_target(int filmWidth, int filmHeight, int pictureWidth, int pictureHeight)
    {
        // Red with a blue top-left quarter.
        var film = SampleFilms.Make(Path.Combine(_t.Root, "quarter.mp4"), width: filmWidth, height: filmHeight, seconds: 0.3, sound: false,
            filter: "drawbox=x=0:y=0:w=iw/2:h=ih/2:color=blue:t=fill");
        var target = new RenderTexture(1080, 1920);
        var (player, _) = Player(film, target);
        // Play comes without Prepare here, so it has to start the preparation itself.
        player.Play();
        UntilPrepared(player);
        Assert.Equal(0, player.Frame);
        // The target keeps reporting its full size even when the picture stored in it is smaller.
        Assert.Equal((1080, 1920, pictureWidth, pictureHeight), (target.Width, target.Height, target.PictureWidth, target.PictureHeight));
        // Four bytes for each stored pixel, so a smaller picture also takes less memory than the
        // target's size suggests.
        Assert.Equal(pictureWidth * pictureHeight * 4, target.Pixels!.Length);

        // Where the film lies in the target's coordinates (bottom-left origin), fitted as it would be at full size.
        var scale = Math.Min(1080.0 / filmWidth, 1920.0 / filmHeight);
        // For 540x720 the scale is min(2, 2.67) = 2, giving 1080x1440 with left = 0 and bottom =
        // 240.
        double width = filmWidth * scale, height = filmHeight * scale, left = (1080 - width) / 2, bottom = (1920 - height) / 2;
        // Takes fractions of the film's width and height from its bottom-left corner. GetPixel is
        // asked in full target coordinates, so it must map them onto the smaller stored picture.
        Engine.Core.Color At(double u, double v) => target.GetPixel((int)(left + u * width), (int)(bottom + v * height));
        // The filter draws the blue box from y = 0 at the top, while v counts upwards, so the blue
        // quarter is found at v = 0.75. A picture stored upside down would fail here.
        var topLeft = At(0.25, 0.75);
        var bottomRight = At(0.75, 0.25);
        Assert.True(topLeft.b > 0.9f && topLeft.r < 0.1f, $"the top-left quarter is {topLeft}");
        Assert.True(bottomRight.r > 0.9f && bottomRight.b < 0.1f, $"the bottom-right quarter is {bottomRight}");
        // The 540x960 film fills the target and has bottom = 0, so there is no band to look at.
        if (bottom >= 8)
        {
            // The middle row of each band: with bottom = 240 these are rows 120 and 1799.
            foreach (var y in new[] { (int)bottom / 2, 1919 - (int)bottom / 2 })
                Assert.True(target.GetPixel(540, y) is { r: < 0.05f, g: < 0.05f, b: < 0.05f, a: > 0.95f }, $"the band at row {y} is {target.GetPixel(540, y)}");
        }
    }

    /// <summary>The clock says which picture is due; the decoder may need a moment of real time to deliver it.</summary>
    private void ReachFrame(FilmPlayer player, long frame)
    {
        // Waits for at least this picture, then demands exactly it, so a player that runs ahead of
        // its clock fails instead of passing.
        Eventually.Until(() => player.Frame >= frame, () => _t.Frames(1, 0f), $"picture {frame}");
        Assert.Equal(frame, player.Frame);
    }

    [Fact]
    public void Pause_holds_the_picture_and_stop_rewinds()
    {
        var (player, sound) = Player(SampleFilms.Make(Path.Combine(_t.Root, "f.mp4")));
        player.Play();
        UntilPrepared(player);
        Assert.True(player.IsPlaying);
        Assert.True(sound.IsPlaying);
        _t.Frames(2, 0.1f);
        ReachFrame(player, 2);
        player.Pause();
        Assert.Equal(SoundSourceState.Paused, sound.State);
        var held = player.Frame;
        // Half a second passes on the clock, enough for five pictures if the pause did not hold.
        _t.Frames(5, 0.1f);
        Assert.Equal(held, player.Frame);
        player.Play();
        // Only this 0.1 s counts after resuming: the next picture is held + 1, not one that makes
        // up for the paused time.
        _t.Frames(1, 0.1f);
        ReachFrame(player, held + 1);

        // Stop also gives up the preparation, unlike Pause, so the film has to be prepared again
        // before it can play.
        player.Stop();
        Assert.Equal(-1, player.Frame);
        Assert.False(player.IsPrepared);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void The_end_is_noticed_once_after_every_picture_and_the_sound_has_been_played()
    {
        var (player, sound) = Player(SampleFilms.Make(Path.Combine(_t.Root, "f.mp4")));
        var ends = 0;
        player.EndReached += _ => ends++;
        player.Play();
        UntilPrepared(player);
        // Once the film is prepared, its decoded sound is the source's clip.
        Assert.Equal(48000, sound.Clip!.SampleRate);
        // The tone lasts one second; the range allows for the padding that AAC coding may add.
        Assert.InRange(sound.Clip.Length, 0.9f, 1.2f);
        Assert.Contains(sound.Clip.Samples, s => Math.Abs(s) > 0.05f);

        // Steps of 0.05 s are half a picture long, so the film is not rushed past its last
        // pictures.
        Eventually.Until(() => ends > 0, () => _t.Frames(1, 0.05f), "the end of the film");
        // Further frames after the end would reveal an event raised a second time.
        _t.Frames(5, 0.05f);
        Assert.Equal(1, ends);
        // One second at 10 pictures a second gives pictures 0 to 9, and the last one stays current
        // after the end.
        Assert.Equal(9, player.Frame);
        Assert.False(player.IsPlaying);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void A_film_without_sound_plays_silent_through_a_sound_source()
    {
        // The sound is decoded while the probe runs; a film with no sound track drops that decode's failure.
        var (player, sound) = Player(SampleFilms.Make(Path.Combine(_t.Root, "mute.mp4"), sound: false));
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;
        // Capturing starts before Play so that a line logged during the preparation is not missed.
        using var log = new LogCapture();
        player.Play();
        UntilPrepared(player);
        Assert.Null(error);
        Assert.Null(sound.Clip);
        Assert.True(player.IsPlaying);
        _t.Frames(3, 0.1f);
        Assert.True(player.Frame >= 0);
        Assert.False(log.Contains("film 'logo'"));
    }

    [Fact]
    public void A_file_that_is_not_a_film_is_reported_and_nothing_plays()
    {
        var bad = Path.Combine(_t.Root, "bad.mp4");
        File.WriteAllText(bad, "not a film");
        var (player, _) = Player(bad);
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;
        using var log = new LogCapture();
        player.Play();
        // The failure is not thrown by Play; it arrives through ErrorReceived while frames run.
        Eventually.Until(() => error is not null, () => _t.Frames(1), "the error");
        Assert.False(player.IsPlaying);
        Assert.True(log.Contains("film 'logo'"));
    }

    [Fact]
    public void A_film_declaring_a_picture_larger_than_an_image_may_be_is_reported_and_nothing_plays()
    {
        // 1.6 KB of film whose picture is wider than any image is allowed to be; no target gives a size.
        var wide = SampleFilms.Make(Path.Combine(_t.Root, "wide.mp4"), "black", width: 8200, height: 16, seconds: 0.2, sound: false);
        var (player, _) = Player(wide);
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;
        using var log = new LogCapture();
        player.Play();
        Eventually.Until(() => error is not null, () => _t.Frames(1), "the error");
        // The message names the declared size, written with a multiplication sign and not the
        // letter x.
        Assert.Contains("8200×16", error);
        Assert.False(player.IsPlaying);
        Assert.True(log.Contains("film 'logo'"));
    }

    [Fact]
    public void Built_in_films_are_found_by_name_among_the_resources()
    {
        SampleFilms.Make(Path.Combine(_t.Package, "Resources", "logo.mp4"), sound: false);
        Assert.Equal("logo", FilmClip.LoadBuiltIn("logo")!.Name);
        // An unknown name gives null, not an exception.
        Assert.Null(FilmClip.LoadBuiltIn("opencg"));
        Assert.Null(FilmClip.LoadBuiltIn("../logo"));
    }

    /// <summary>Records, after each frame's callbacks, the textures the frame asked the backend to upload ahead.</summary>
    private sealed class UploadsAheadSeen : Component
    {
        public List<(long Frame, Texture Texture)> Asks { get; } = new();

        protected internal override void OnAfterFrame()
        {
            // The frame number is stored beside the texture, so a repeated ask in a later frame
            // would add a second entry and fail the comparison with a single one.
            foreach (var texture in Runtime.Rendering.UploadsAhead) Asks.Add((Runtime.Clock.FrameCount, texture));
        }
    }
}
