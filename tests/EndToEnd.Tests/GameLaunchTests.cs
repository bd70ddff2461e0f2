/*
 * Runs the game host as a separate process on the sample package and judges it by what it leaves
 * behind: exit code, launch log, preferences file and screenshot. Each test makes its own
 * temporary folder and passes a path in it as the persistent folder, so one test's logs never
 * count in another. The headless tests set DISPLAY to null, while the window test takes its
 * environment from the shared virtual display.
 */
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The program starts the root component on the sample package and enters the first phase.</summary>
[Collection(nameof(GameLaunchTests))]
public class GameLaunchTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    private static string LaunchLog(string persistent)
    {
        // Exactly one log must match, so this suits a test that launched once; two launches may
        // leave two files.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(persistent, "log"), "Game_*.log"));
        return File.ReadAllText(file);
    }

    [Fact]
    public void A_headless_launch_enters_the_first_phase_and_writes_it_to_the_launch_log()
    {
        using var temp = new TempFolder();
        var result = GameHostProcess.Run(
            ["--headless", "--package", GameHostProcess.SamplePackage, "--persistent", temp["p"], "--frames", "120"],
            new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(result.ExitCode == 0, result.Stderr);
        var log = LaunchLog(temp["p"]);
        Assert.Contains("init sdk start:", log);
        Assert.Contains("game start:", log);
        Assert.Contains("load source", log);
        Assert.Contains("\"FirstOpenApp\": 1", File.ReadAllText(Path.Combine(temp["p"], "preferences.json")));
    }

    [Fact]
    public void A_second_launch_keeps_the_log_of_the_first_whether_or_not_it_takes_the_same_file_name()
    {
        using var temp = new TempFolder();
        string[] args = ["--headless", "--package", GameHostProcess.SamplePackage, "--persistent", temp["p"], "--frames", "3"];
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null };
        Assert.Equal(0, GameHostProcess.Run(args, noDisplay).ExitCode);
        Assert.Equal(0, GameHostProcess.Run(args, noDisplay).ExitCode);
        // Launches within one second share the file name; the first launch's lines must still be there.
        var lines = Directory.GetFiles(Path.Combine(temp["p"], "log"), "Game_*.log").SelectMany(File.ReadAllLines);
        // The lines are summed over the matching files, so one shared file holding both starts and
        // two files holding one each both give 2, while an overwritten log would give 1.
        Assert.Equal(2, lines.Count(l => l.Contains("game start:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_window_launch_starts_the_game_too()
    {
        using var temp = new TempFolder();
        var shot = temp["shot.png"];
        var result = GameHostProcess.Run(
            ["--package", GameHostProcess.SamplePackage, "--persistent", temp["p"], "--frames", "20", "--screenshot", shot], display.Environment());
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
        Assert.True(File.Exists(shot));
        Assert.Contains("load source", LaunchLog(temp["p"]));
    }
}
