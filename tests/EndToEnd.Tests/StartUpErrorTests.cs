/*
 * Starts the game host as a child process with one thing wrong at a time and checks its exit code
 * and its error line. The theory turns a situation's name into a package path, an extra option or
 * a DISPLAY value, and leaves the rest valid. The last test is the counterpart: a headless run
 * without a display has to succeed.
 */
using Xunit;

namespace EndToEnd.Tests;

/// <summary>A user's mistake ends the program with one clear line on standard error and a non-zero exit.</summary>
[Collection(nameof(StartUpErrorTests))]
public class StartUpErrorTests
{
    /// <summary>
    /// The situation text is also the key of the switches in the test, so a renamed case falls
    /// through to the valid defaults. A bad option exits with 2, the other mistakes with 1.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "bad option", 2, "unknown option '--fullscreen'" },
        { "missing package", 1, "does not exist" },
        { "package is a file", 1, "is a file, not a folder" },
        { "empty package folder", 1, "is not a package: it has no Resources folder (built-in resources, start-up configuration) and no StreamingAssets folder (bundles, game.conf)" },
        { "folder of other files", 1, "is not a package" },
        { "no display", 1, "no display" },
        { "display that cannot open", 1, "cannot be opened" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fails_with_one_line_and_no_stack_trace(string situation, int exitCode, string message)
    {
        using var temp = new TempFolder();
        // The files for all the package situations are made every time; the switch below picks
        // one. The "other" folder holds a Config folder and a file, but neither Resources nor
        // StreamingAssets.
        File.WriteAllText(temp["file"], "not a folder");
        Directory.CreateDirectory(temp["empty"]);
        Directory.CreateDirectory(Path.Combine(temp["other"], "Config"));
        File.WriteAllText(Path.Combine(temp["other"], "game.txt"), "not a package");
        var package = situation switch
        {
            "missing package" => temp["nowhere"],
            "package is a file" => temp["file"],
            "empty package folder" => temp["empty"],
            "folder of other files" => temp["other"],
            _ => GameHostProcess.SamplePackage,
        };
        // Two frames bound the run should the host start in spite of the mistake.
        var args = new List<string> { "--package", package, "--persistent", temp["p"], "--frames", "2" };
        if (situation == "bad option") args.Add("--fullscreen");
        var environment = situation switch
        {
            "no display" => new Dictionary<string, string?> { ["DISPLAY"] = null },
            "display that cannot open" => new Dictionary<string, string?> { ["DISPLAY"] = ":4917" },
            _ => null,
        };

        var result = GameHostProcess.Run(args, environment);

        Assert.Equal(exitCode, result.ExitCode);
        var line = Assert.Single(result.StderrLines);
        Assert.StartsWith("game-host: ", line);
        Assert.Contains(message, line);
        // .NET begins each stack trace frame with these spaces and "at".
        Assert.DoesNotContain("   at ", result.Stdout + result.Stderr);
    }

    [Fact]
    public void Headless_runs_its_frames_and_exits_cleanly_without_a_display()
    {
        using var temp = new TempFolder();
        var result = GameHostProcess.Run(
            ["--headless", "--package", GameHostProcess.SamplePackage, "--persistent", temp["p"], "--frames", "60"],
            new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(result.ExitCode == 0, result.Stderr);
        // The game's own error lines (its device report) may appear; nothing may have failed.
        Assert.DoesNotContain("[exception]", result.Stdout + result.Stderr);
        Assert.DoesNotContain("   at ", result.Stdout + result.Stderr);
        // The test only names this folder and does not create it, so its existence shows that the
        // host did.
        Assert.True(Directory.Exists(temp["p"]));
    }
}
