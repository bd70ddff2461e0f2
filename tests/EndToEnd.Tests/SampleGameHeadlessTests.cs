using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game as ./play runs it, headless and with no update server: from start-up through the lobby into
/// the sample battle and back.
/// </summary>
[Collection(nameof(SampleGameHeadlessTests))]
public sealed class SampleGameHeadlessTests
{
    // The two error lines every start-up writes about the graphics vendor (the quality level's own rule).
    private static readonly string[] StartUpErrors = ["[error] Unhandle graphicsDeviceVendor", "[error] SystemInfo.deviceModel:"];

    [Fact]
    public void A_headless_launch_goes_from_start_up_through_the_lobby_into_a_battle_and_back_without_an_error()
    {
        using var temp = new TempFolder();
        // Headless frames are game time: the lobby comes at frame 369, the first battle starts some 600 frames later
        // and is back in the lobby by frame 2,200, the second starts before frame 3,200.
        var result = GameHostProcess.Run(["--package", GameHostProcess.SamplePackage, "--persistent", temp["p"], "--headless", "--frames", "4000"],
            timeoutSeconds: 240);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");

        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(temp["p"], "log"), "Game_*.log")));
        // Two battles: the lobby's music gives way to each, and the second is fought at dusk.
        string[] battle = ["Game: the lobby music starts", "Game: the lobby music stops", "Battle: entering", "Battle: the battle starts: 6 units",
            "Battle: the battle ends after", "Battle: back to the lobby", "Game: the lobby music starts", "Game: the lobby music stops",
            "Battle: entering", "Battle: dusk falls over the field", "Battle: the battle starts: 6 units"];
        var at = 0;
        foreach (var phase in FirstScreenWindowTests.Phases.Concat(battle))
        {
            var found = log.IndexOf(phase, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"the launch log has no '{phase}' after the phase before it:\n{log}");
            at = found + phase.Length;
        }
        var errors = result.Stdout.Split('\n')
            .Where(l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[exception]", StringComparison.Ordinal))
            .Where(l => !StartUpErrors.Any(s => l.StartsWith(s, StringComparison.Ordinal)))
            .ToList();
        Assert.True(errors.Count == 0, "error lines:\n" + string.Join('\n', errors));
    }

    [Fact]
    public void A_battle_model_missing_from_the_package_delays_the_lobby_by_the_preloads_time_out_and_no_more()
    {
        using var temp = new TempFolder();
        var package = temp["package"];
        TempFolder.CopyFolder(GameHostProcess.SamplePackage, package);
        foreach (var copy in Directory.GetFiles(Path.Combine(package, "StreamingAssets"), "crate.asb", SearchOption.AllDirectories)) File.Delete(copy);

        // The preload waits 10 s of game time (600 headless frames) for the trap's model, then the lobby opens.
        var result = GameHostProcess.Run(["--package", package, "--persistent", temp["p"], "--headless", "--frames", "1000"], timeoutSeconds: 240);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(temp["p"], "log"), "Game_*.log")));
        var late = log.IndexOf("Game: 1 of the battle's preloads did not arrive in 10 s; the lobby opens without them", StringComparison.Ordinal);
        Assert.True(late >= 0, log);
        Assert.True(log.IndexOf("Game: the lobby is shown", late, StringComparison.Ordinal) > late, log);
        Assert.DoesNotContain("Game: the battle is preloaded", log);
        Assert.DoesNotContain("[exception]", result.Stdout);
    }

    [Fact]
    public void The_road_benchmarks_crowd_setting_fights_the_battle_with_that_many_units()
    {
        using var temp = new TempFolder();
        var result = GameHostProcess.Run(["--package", GameHostProcess.SamplePackage, "--persistent", temp["p"], "--headless", "--frames", "1400"],
            new Dictionary<string, string?> { ["GAME_HOST_BENCH_UNITS"] = "41" }, timeoutSeconds: 240);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(temp["p"], "log"), "Game_*.log")));
        Assert.Contains("Battle: the battle starts: 41 units", log);
        Assert.DoesNotContain("[exception]", result.Stdout);
    }
}
