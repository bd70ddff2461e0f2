/*
 * Starts the host inside the test process through HostLaunch and checks the state it reaches
 * before a frame has run, then runs a few frames to see the counters move from zero. The window
 * test reads the recorded pictures as an ordered list of steps; the headless test expects that
 * list to be empty.
 */
using Desktop;
using Engine;
using GameHost.Framework;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// game-host's start (the one the road benchmark measures): in a window, a picture as the window opens and one
/// after every step before the game's first frame; headless, the same steps without a picture or a frame.
/// </summary>
public class HostLaunchTests
{
    [Theory]
    [InlineData(false, new[] { HostLaunch.SoundStep, HostLaunch.EngineStep, HostLaunch.LayersStep, HostLaunch.GameStep })]
    [InlineData(true, new[] { HostLaunch.SoundStep, HostLaunch.EngineStep, HostLaunch.GameStep })]
    public void A_window_start_shows_a_picture_as_it_opens_and_after_every_step_before_the_first_frame(bool testScene, string[] laterSteps)
    {
        using var temp = new TempFolder();
        // Declared after the folder, so the launch is disposed first, while its persistent folder
        // still exists.
        using var launch = HostLaunch.Start(Options(temp, headless: false, testScene), out var error);
        Assert.True(launch is not null, error);

        var steps = launch.Pictures.Select(p => p.Step).ToList();
        Assert.Equal(HostLaunch.WindowStep, steps[0]);
        // The number of set-up pictures is left open, but at least one is needed. With three, the
        // list is one window step, three backend steps, then the later steps, so the comparison
        // below skips four.
        var setUp = steps.Skip(1).TakeWhile(s => s == LaunchSteps.BackendStep).Count();
        Assert.True(setUp > 0, "the window's set-up showed no picture");
        Assert.Equal(laterSteps, steps.Skip(1 + setUp));
        Assert.True(launch.WindowShownAt > 0 && launch.WindowShownAt <= launch.Pictures[0].PresentedAt);
        // Each picture is paired with its successor; equal times pass, only a step back in time
        // fails.
        Assert.True(launch.Pictures.Zip(launch.Pictures.Skip(1)).All(p => p.First.PresentedAt <= p.Second.PresentedAt), "pictures out of order");

        // The start ran no frame: the first is the game's own.
        Assert.Equal(0, launch.Runtime.Clock.FrameCount);
        // The instance is static, so a game still set by an earlier launch would fail the
        // test-scene case.
        Assert.Equal(!testScene, Game.Instance is not null);
        Assert.Equal(2, launch.Run(frames: 2));
        Assert.Equal(2, launch.Runtime.Clock.FrameCount);
    }

    [Fact]
    public void A_headless_start_creates_the_game_and_shows_nothing_until_the_first_frame()
    {
        using var temp = new TempFolder();
        using var launch = HostLaunch.Start(Options(temp, headless: true, testScene: false), out var error);
        Assert.True(launch is not null, error);

        Assert.Null(launch.Window);
        Assert.Empty(launch.Pictures);
        var backend = Assert.IsType<HeadlessBackend>(launch.Runtime.Backend);
        Assert.Equal(0, backend.FramesPresented);
        Assert.Equal(0, launch.Runtime.Clock.FrameCount);
        Assert.NotNull(Game.Instance);

        Assert.Equal(3, launch.Run(frames: 3));
        Assert.Equal(3, backend.FramesPresented);
    }

    private static HostOptions Options(TempFolder temp, bool headless, bool testScene) => new()
    {
        PackageFolder = GameHostProcess.SamplePackage,
        PersistentFolder = temp["persistent"],
        Headless = headless,
        TestScene = testScene,
    };
}
