/*
 * Checks start-up from the creation of the root to the entry of the first phase, as steered by the
 * JSON switches written into the fixture's package folder. Creating the root reads the switches
 * and prepares the host; the first frame then asks the update road for the first phase and enters
 * it. Tests that care which phase that was read the fixture's FirstPhases, because the running
 * phase may already have moved on by the time it is inspected. Missing or malformed configuration
 * must still lead to a working launch.
 */
using Engine.Logging;
using Engine.Tests;
using GameHost.Framework;
using GameHost.Framework.Logging;
using GameHost.HotUpdate;
using GameHost.Framework.Platform;

namespace GameHost.Tests;

public class GameStartTests
{
    [Fact]
    public void First_launch_sets_the_flag_and_the_preference_later_launches_do_not()
    {
        // The fixture makes a fresh persistent folder, so no preference exists yet. Relaunch keeps
        // the folder, and the stored 1 is what makes the second start a later one.
        using var host = new HostFixture();
        host.Start();
        Assert.True(host.Game.FirstOpenApp);
        Assert.Equal(1, host.Runtime.Preferences.GetInt(Game.FirstOpenAppKey));

        host.Relaunch();
        host.Start();
        Assert.False(host.Game.FirstOpenApp);
        Assert.Equal(1, host.Runtime.Preferences.GetInt(Game.FirstOpenAppKey));
    }

    [Fact]
    public void Creation_keeps_the_root_sets_the_frame_rate_and_reads_the_switches()
    {
        using var host = new HostFixture("{\"IsOpenLog\": true, \"IsPreviewVersion\": true, \"IsTest\": true}", builtInRoad: true);
        // The root is created without Start, which would also run a frame. This allows the state
        // before the first frame to be checked: switches read, no phase running yet.
        var root = GameRoot.Create();
        var game = host.Game;
        Assert.Same(root, game.SceneObject);
        Assert.True(root.KeptAcrossLoads);
        Assert.Equal(Game.FrameRateTarget, host.Runtime.Clock.TargetFrameRate);
        Assert.True(game.MGameConfig.IsTest);
        Assert.True(game.PreviewVersion);
        Assert.True(Logger.IsEnableDebugMode);
        // The key is absent from the JSON, so the switch must fall back to off.
        Assert.False(game.MGameConfig.IsSkipUpdate);
        Assert.Null(GameProcedure.CurrentRunning);

        host.Frames(1);
        Assert.Equal(typeof(LocalLoadingControl), Assert.Single(host.FirstPhases));
        Assert.NotNull(GameProcedure.CurrentRunning);
        Assert.Equal(string.Empty, game.LuaGameProcedure);
    }

    public static TheoryData<bool, bool, bool, Type, bool, bool> SwitchCombinations()
    {
        // hot update, release build, open log -> first phase, log viewer added, ShowFPS enabled
        var data = new TheoryData<bool, bool, bool, Type, bool, bool>();
        foreach (var open in new[] { false, true })
        foreach (var release in new[] { false, true })
        {
            // With hot update on, the other two switches have no effect on the expected row:
            // neither the viewer nor the label is on.
            data.Add(true, release, open, typeof(QzLoadingControl), false, false);
            // Without hot update, the viewer is missing in one case only: a release build with the
            // log closed. Release with the log open gives false || true, so it is shown.
            var viewer = !release || open;
            data.Add(false, release, open, typeof(LocalLoadingControl), viewer, viewer);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SwitchCombinations))]
    public void First_phase_log_viewer_and_fps_label_follow_the_switches(bool hotUpdate, bool release, bool openLog, Type firstPhase, bool viewer, bool fpsEnabled)
    {
        using var host = new HostFixture($"{{\"IsQzHotUpdate\": {Json(hotUpdate)}, \"IsOutVersion\": {Json(release)}, \"IsOpenLog\": {Json(openLog)}}}", builtInRoad: true);
        var root = host.Start();
        Assert.Equal(firstPhase, Assert.Single(host.FirstPhases));
        Assert.Equal(viewer, root.GetComponent<GameLogViewer>() is not null);
        Assert.Equal(viewer, host.Game.AddedComponents.OfType<GameLogViewer>().Any());
        Assert.Equal(fpsEnabled, root.GetComponent<ShowFPS>()!.Enabled);
    }

    /// <summary>
    /// A C# null means that no file is written, whereas the text "null" is a valid JSON file
    /// without an object. The other cases are a cut-off literal, an array in place of an object,
    /// and a string where a boolean belongs.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{\"IsOpenLog\": tr\n", "is malformed")]
    [InlineData("[true, false]", "is malformed")]
    [InlineData("{\"IsOpenLog\": \"yes\"}", "is malformed")]
    [InlineData("null", "is malformed")]
    public void A_missing_or_malformed_configuration_gives_one_error_and_every_switch_off(string? json, string reason)
    {
        using var host = new HostFixture(json, builtInRoad: true);
        using var log = new LogCapture();
        var root = host.Start();
        // Filtering by the resource path sets aside other start-up lines. The error must be one
        // entry on one line, even for the input that itself contains a line break.
        var errors = log.Lines.Where(l => l.Text.Contains("Config/GameConfig", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.Equal(LogType.Error, errors[0].Type);
        Assert.Contains(reason, errors[0].Text);
        Assert.DoesNotContain('\n', errors[0].Text);
        var config = host.Game.MGameConfig;
        Assert.False(config.IsOpenLog || config.IsOutVersion || config.IsQzHotUpdate || config.IsSkipUpdate
                     || config.IsTest || config.IsLocalBundle || config.IsCheckVersion || config.IsPreviewVersion);
        Assert.Equal(typeof(LocalLoadingControl), Assert.Single(host.FirstPhases));
        // With all switches off the build does not count as a release, so the viewer is added
        // although IsOpenLog is false.
        Assert.NotNull(root.GetComponent<GameLogViewer>());
    }

    [Fact]
    public void A_root_without_its_fps_label_reports_it_and_still_enters_the_first_phase()
    {
        using var host = new HostFixture("{\"IsOutVersion\": true}", builtInRoad: true);
        using var log = new LogCapture();
        // The root is assembled by hand with the Game component alone, since GameRoot.Create would
        // supply the ShowFPS label that has to be missing here.
        var root = new Engine.Scene.SceneObject("Game");
        root.AddComponent<Game>();
        host.Frames(1);
        Assert.True(log.Contains("no ShowFPS", LogType.Error));
        Assert.Equal(typeof(LocalLoadingControl), Assert.Single(host.FirstPhases));
    }

    [Fact]
    public void The_launch_log_file_shows_start_up_and_the_first_phase()
    {
        using var host = new HostFixture("{\"IsOpenLog\": true}", builtInRoad: true);
        host.Start();
        var file = Assert.Single(Directory.GetFiles(host.LogFolder));
        // The file is read while the launch is still running, so the lines must reach the disk
        // without waiting for the runtime to be disposed.
        var text = File.ReadAllText(file);
        Assert.Contains("init sdk start:", text);
        Assert.Contains("init sdk end:", text);
        Assert.Contains("game start:", text);
        Assert.Contains("load source", text);
        // The log is open in this launch, so the absence of registration lines comes from the
        // black-listed procedure module.
        Assert.DoesNotContain("注册了流程", text);
    }

    /// <summary>
    /// Formatting a bool in C# gives "True" or "False", which JSON does not accept; its literals
    /// are lower case.
    /// </summary>
    private static string Json(bool b) => b ? "true" : "false";
}
