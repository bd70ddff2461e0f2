/*
 * Checks the loading screen: its progress bar and texts, its single live instance, and the logo
 * and opening films. The constructor writes the screen's template into the package and starts the
 * host, after which Screen shows and initialises a LoadingController. Progress reaches the screen
 * through EventManager events or through the ProgressShown callback of service initialisation. The
 * film tests create short sample videos and share PlayFilms, which runs the film routine frame by
 * frame and records what was visible.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests;
using Engine.Tests.Film;
using Engine.UI;
using GameHost.Framework;
using GameHost.HotUpdate;

namespace GameHost.Tests.HotUpdate;

public sealed class LoadingControllerTests : IDisposable
{
    private readonly HostFixture _host = new();

    /// <summary>
    /// The template must be in the package before the host starts and before Screen loads it.
    /// </summary>
    public LoadingControllerTests()
    {
        var sample = SampleFiles.Find(Path.Combine("samples", "package", "Resources", "version", "version_update.template.json"));
        _host.WriteResource("version/version_update.template.json", File.ReadAllText(sample));
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Show creates the screen, and OnInit must follow before a test sends events or plays films.
    /// </summary>
    private LoadingController Screen()
    {
        var screen = LoadingScreen.Show(BuiltInResources.Load<SceneObject>("version/version_update"))!;
        screen.OnInit();
        return screen;
    }

    /// <summary>
    /// Units change at powers of 1024: 1023 is still shown in bytes, while 1024 becomes 1.00K.
    /// </summary>
    [Theory]
    [InlineData(1023L, "1023B")]
    [InlineData(1024L, "1.00K")]
    [InlineData(1_048_576L, "1.00M")]
    [InlineData(1_073_741_824L, "1.00G")]
    public void Size_texts(long size, string text) => Assert.Equal(text, LoadingController.GetSizeString(size));

    [Fact]
    public void The_bar_and_the_text_follow_the_updaters_events()
    {
        var screen = Screen();
        Assert.Equal(LoadingController.FirstInfoText, screen.text!.Text);
        // The handle stays hidden until there is progress to show.
        Assert.False(screen.handle!.ActiveSelf);
        screen.progressDesc = "A";
        EventManager.Instance().SendEvent(EventId.SetTotalFileSize, 10_000_000L);
        EventManager.Instance().SendEvent(EventId.OnUpdateFile, 2_500_000L);
        Assert.Equal(0.25f, screen.Progress);
        Assert.Equal(0.25f, screen.slider!.Value);
        // Sizes are divided by 1,048,576: 2,500,000 gives 2.38M and 10,000,000 gives 9.54M. The
        // percentage is 2.5 of 10 million, 25%.
        Assert.Equal("A2.38M/9.54M.....（25%）", screen.text.Text);
        Assert.True(screen.handle.ActiveSelf);
        // The handle follows the bar through its anchor, so the anchor's X equals the progress
        // fraction.
        Assert.Equal(0.25f, screen.handle.GetComponent<RectTransform>()!.AnchorMin.X);

        // InitProgress replaces the whole line, so prefix, sizes and percentage disappear.
        EventManager.Instance().SendEvent(EventId.InitProgress, 1f, LocalText.startGameText, false);
        Assert.Equal(LocalText.startGameText, screen.text.Text);
        Assert.Equal(1f, screen.slider.Value);
    }

    /// <summary>
    /// With a total of zero the fraction would be 0/0, which is NaN in floating point and would
    /// spoil the bar and the text. The setter turns NaN into 0, as the direct assignment at the end
    /// shows.
    /// </summary>
    [Fact]
    public void Nothing_to_fetch_shows_no_progress_instead_of_a_division_by_zero()
    {
        var screen = Screen();
        EventManager.Instance().SendEvent(EventId.SetTotalFileSize, 0L);
        EventManager.Instance().SendEvent(EventId.OnUpdateFile, 0L);
        Assert.Equal(0f, screen.Progress);
        Assert.EndsWith("（0%）", screen.text!.Text);
        screen.Progress = float.NaN;
        Assert.Equal(0f, screen.Progress);
    }

    [Fact]
    public void Service_initialisation_shows_its_bundle_pass_on_the_screen_and_an_empty_pass_as_zero()
    {
        var screen = Screen();
        var bar = screen.SceneObject.FindChild("window/center/progress_bg/progress");
        var info = screen.SceneObject.FindChild("window/center/Info");
        GameProcedureNode_SeviceInitialize.ProgressShown!(bar, info, 0.5f, "データを解析しています。通信料金は発生しません(1/2)");
        Assert.Equal(0.5f, screen.slider!.Value);
        Assert.Equal("データを解析しています。通信料金は発生しません(1/2)", screen.text!.Text);
        // A pass over no bundles reports NaN, which must reach the slider as 0.
        GameProcedureNode_SeviceInitialize.ProgressShown(bar, info, float.NaN, "(0/0)");
        Assert.Equal(0f, screen.slider.Value);
    }

    [Fact]
    public void A_copy_made_while_the_screen_is_alive_does_not_take_its_place_and_closing_works_twice()
    {
        var screen = Screen();
        // The second Show still returns a screen of its own, but instance keeps pointing at the
        // first, so CloseLoading destroys the first and leaves the copy.
        var copy = LoadingScreen.Show(BuiltInResources.Load<SceneObject>("version/version_update"))!;
        Assert.Same(screen, LoadingController.instance);
        LoadingController.CloseLoading();
        Assert.True(screen.SceneObject.IsDestroyed);
        Assert.False(copy.SceneObject.IsDestroyed);
        Assert.Null(LoadingController.instance);
        LoadingController.CloseLoading();
        // Nothing is asserted here: the event must simply not fail now that the screen that
        // listened is destroyed.
        EventManager.Instance().SendEvent(EventId.SetTotalFileSize, 5L);
    }

    [Fact]
    public void The_logo_plays_at_every_launch_the_opening_film_in_full_only_at_the_first()
    {
        // The logo is long enough for the skip's texts to be prepared while it plays.
        SampleFilms.Make(Path.Combine(_host.Package, "Resources", "logo.mp4"), rate: 10, seconds: 2);
        SampleFilms.Make(Path.Combine(_host.Package, "Resources", "opencg.mp4"), colour: "blue", rate: 10, seconds: 2);

        var (first, skipShown, targets) = PlayFilms(skipAfter: null);
        Assert.True(skipShown);
        // The skip's label was laid out while hidden, during the logo, not in the frame that shows it.
        Assert.True(_skipLaidOutWhileHidden);
        Assert.True(first > 15, $"the first launch showed {first} opening pictures");
        // Both films are of the screen's one size: the opening film plays into the logo's target, freed at the end.
        var target = Assert.Single(targets);
        Assert.True(target.IsDestroyed);
        // This stored preference outlives the relaunch and is what keeps the opening film from
        // playing again.
        Assert.Equal("true", _host.Runtime.Preferences.GetString(LoadingController.FinishVideoKey));

        _host.Relaunch();
        _host.WriteResource("version/version_update.template.json", File.ReadAllText(SampleFiles.Find(Path.Combine("samples", "package", "Resources", "version", "version_update.template.json"))));
        _host.Start();
        var (second, _, _) = PlayFilms(skipAfter: null);
        Assert.Equal(0, second);
    }

    [Fact]
    public void Skip_ends_the_opening_film_at_the_next_frame_and_the_window_returns()
    {
        // Five seconds at 10 pictures a second make about 50 pictures, so ending within 10 counted
        // frames shows that the skip worked.
        SampleFilms.Make(Path.Combine(_host.Package, "Resources", "opencg.mp4"), rate: 10, seconds: 5);
        SampleFilms.Make(Path.Combine(_host.Package, "Resources", "logo.mp4"), rate: 10, seconds: 0.3);
        var (shown, _, _) = PlayFilms(skipAfter: 3);
        Assert.InRange(shown, 3, 10);
    }

    /// <summary>
    /// Holds the state of the last frame before the skip was first shown, because PlayFilms
    /// overwrites it on each hidden frame.
    /// </summary>
    private bool _skipLaidOutWhileHidden;

    /// <summary>Runs the film routine to its end; returns how many frames the opening film was on screen, and the films' targets.</summary>
    private (int OpeningFrames, bool SkipShown, HashSet<RenderTexture> Targets) PlayFilms(int? skipAfter)
    {
        var screen = Screen();
        var done = false;
        Game.StartRoutine(Then(screen.PlayVideo(), () => done = true));
        var window = screen.SceneObject.FindChild("window")!;
        var skip = screen.SceneObject.FindChild("skiproot/skip")!;
        var opening = 0;
        var skipShown = false;
        // The skip object starts hidden, so inactive children have to be included to find its
        // label.
        var label = skip.GetComponentsInChildren<UIText>(includeInactive: true).Single();
        _skipLaidOutWhileHidden = false;
        // A set keeps distinct targets, so reusing one target for both films leaves a single
        // entry.
        var targets = new HashSet<RenderTexture>();
        var picture = screen.SceneObject.FindChild("video")!;
        Eventually.Until(() => done, () =>
        {
            _host.Frames(1, 0.05f);
            if (!skipShown && !skip.ActiveSelf) _skipLaidOutWhileHidden = label.CachedTextGenerator.vertexCount > 0;
            skipShown |= skip.ActiveSelf;
            if (screen.player1?.TargetTexture is { } target) targets.Add(target);
            // The picture may be drawn ahead (to have its first draw done) but never seen before the film's second picture.
            if (picture.GetComponent<RawImage>() is { Enabled: true } image && screen.player1 is { Frame: <= 1 })
                Assert.Equal(0f, image.Color.a);
            if (screen.player1?.Clip?.Name == "opencg" && screen.player1.IsPlaying)
            {
                opening++;
                // The counter passes skipAfter once, so the button is pressed once; with null the
                // comparison is false and the film runs to its end.
                if (opening == skipAfter) skip.GetComponent<Button>()!.Press();
            }
        }, "the films");
        // Whether skipped or played out, the films must leave the window visible, the video and
        // the skip hidden, and the picture opaque again.
        Assert.True(window.ActiveSelf);
        Assert.False(screen.SceneObject.FindChild("video")!.ActiveSelf);
        Assert.False(skip.ActiveSelf);
        Assert.True(LoadingController.isPlayEnd);
        if (picture.GetComponent<RawImage>() is { } shown) Assert.Equal(1f, shown.Color.a);
        return (opening, skipShown, targets);
    }

    /// <summary>
    /// Runs a routine to its end and then calls after, which gives the waiting test its signal.
    /// </summary>
    private static System.Collections.IEnumerator Then(System.Collections.IEnumerator inner, Action after)
    {
        yield return inner;
        after();
    }
}
