using Desktop;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The JIT's start-up profile, in child processes: the runtime takes one profile a process.</summary>
[Collection(nameof(JitProfileTests))]
public class JitProfileTests
{
    [Fact]
    public void A_recorded_profile_is_played_from_a_copy_in_the_persistent_folder_and_a_damaged_one_changes_nothing()
    {
        using var temp = new TempFolder();
        // A copy of the program of its own, so that the profile shipped beside it is this test's alone.
        var folder = temp["host"];
        TempFolder.CopyFolder(Path.GetDirectoryName(GameHostProcess.Program)!, folder, JitProfile.FileName);
        var program = Path.Combine(folder, "game-host.dll");
        var shipped = Path.Combine(folder, JitProfile.FileName);
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null };
        string[] Launch(string persistent) => ["--headless", "--package", GameHostProcess.SamplePackage, "--persistent", persistent, "--frames", "60"];

        var recorded = GameHostProcess.Run([.. Launch(temp["rec"]), "--record-jit-profile", shipped], noDisplay, program: program);
        Assert.True(recorded.ExitCode == 0, recorded.Stderr);
        var profile = File.ReadAllBytes(shipped);
        Assert.NotEmpty(profile);

        var played = GameHostProcess.Run(Launch(temp["p"]), noDisplay, program: program);
        Assert.True(played.ExitCode == 0, played.Stderr);
        // The run wrote what it met into its copy; the shipped profile is as the recording left it.
        Assert.True(File.Exists(Path.Combine(temp["p"], JitProfile.WorkFolderName, JitProfile.FileName)));
        Assert.Equal(profile, File.ReadAllBytes(shipped));

        byte[][] damaged = [[], new byte[4096], profile[..(profile.Length / 3)], [.. profile.Select((b, i) => i % 7 == 3 ? (byte)~b : b)]];
        for (var i = 0; i < damaged.Length; i++)
        {
            File.WriteAllBytes(shipped, damaged[i]);
            var persistent = temp[$"d{i}"];
            var run = GameHostProcess.Run(Launch(persistent), noDisplay, program: program);
            Assert.True(run.ExitCode == 0, $"damaged profile {i}: {run.Stderr}");
            Assert.Contains("game start:", File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(persistent, "log"), "Game_*.log"))));
        }
    }
}
