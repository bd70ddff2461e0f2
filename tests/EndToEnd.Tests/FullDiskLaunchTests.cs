/*
 * Runs the program headless as a child process with its persistent folder on a full disk, then
 * checks the exit code and the combined output for the lobby and the write errors.
 */
using Xunit;
using GameHost.Tests.HotUpdate;

namespace EndToEnd.Tests;

/// <summary>The sample's first launch with its persistent folder on a real full disk (a tmpfs filled to the last byte).</summary>
[Collection(nameof(FullDiskLaunchTests))]
public sealed class FullDiskLaunchTests
{
    [Fact]
    public void A_first_launch_on_a_full_disk_says_what_it_could_not_write_and_reaches_the_lobby_on_the_packaged_content()
    {
        using var temp = new TempFolder();
        // Declared after temp so that it is disposed first, while the folder it sits in still
        // exists.
        using var disk = new SmallDisk(temp["persistent"], 512);
        disk.Fill();

        var run = GameHostProcess.Run(["--headless", "--package", GameHostProcess.SamplePackage, "--persistent", disk.Folder, "--frames", "1200"]);

        var output = run.Stdout + run.Stderr;
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Game: the lobby is shown", output);
        // Exactly one line may report each manifest, and the system's "No space left" text ties
        // the failure to the full disk.
        Assert.Single(Lines(output), l => l.Contains("cannot write the art manifest") && l.Contains("No space left"));
        Assert.Single(Lines(output), l => l.Contains("cannot write the script manifest") && l.Contains("No space left"));
        Assert.DoesNotContain("start-up failed", output);
    }

    private static string[] Lines(string text) => text.Split('\n');
}
