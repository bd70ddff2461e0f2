/*
 * Checks what the set-up script and the test command do by reading the calls their stub tools
 * recorded. Each test builds its own ScriptSandbox, describes the machine (installed packages, apt
 * candidates, user, test output), runs one script and then looks at the exit code, the output and
 * the calls. No state is shared but the package list, which stands for a complete machine under
 * the plain names.
 */
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The set-up script and the test command on machines in different states, with stand-in tools.</summary>
[Collection(nameof(SetUpScriptTests))]
public class SetUpScriptTests
{
    /// <summary>
    /// Thirteen names; the count matters to the fresh machine test, which expects exactly as many
    /// in the install command. Tests swap libasound2 or nginx for another name where a release or
    /// build differs.
    /// </summary>
    private static readonly string[] Packages =
        ["libluajit-5.1-2", "lua-lpeg", "lua-socket", "xvfb", "xauth", "libgl1", "libx11-6", "libgl1-mesa-dri", "libglx-mesa0", "libasound2", "fonts-noto-cjk", "nginx", "ffmpeg"];

    [Fact]
    public void Nothing_is_installed_when_everything_is_present_under_either_name()
    {
        using var box = new ScriptSandbox();
        box.Installed([.. Packages.Where(p => p != "libasound2"), "libasound2t64"]);
        box.RunAsUser(withSudo: true);

        var result = box.Run("scripts/setup.sh");

        Assert.Equal(0, result.ExitCode);
        // An ordinary user with sudo at hand is the case where a needless install would show up,
        // as a sudo line, an apt-get line or both.
        Assert.DoesNotContain(box.Calls, c => c.StartsWith("apt-get", StringComparison.Ordinal) || c.StartsWith("sudo", StringComparison.Ordinal));
        Assert.Contains(box.Calls, c => c.StartsWith("dotnet build BattleHost.sln", StringComparison.Ordinal));
        Assert.Contains(box.Calls, c => c.StartsWith("ffmpeg", StringComparison.Ordinal) && c.EndsWith("samples/package/Resources/logo.mp4", StringComparison.Ordinal));
        Assert.Contains(box.Calls, c => c.StartsWith("ffmpeg", StringComparison.Ordinal) && c.EndsWith("samples/package/Resources/opencg.mp4", StringComparison.Ordinal));
        // The sample's sounds are synthesised too, the music as Vorbis and the short clips as WAVE.
        Assert.Contains(box.Calls, c => c.StartsWith("ffmpeg", StringComparison.Ordinal) && c.EndsWith("-c:a libvorbis -q:a 3 samples/bundles/allinone/bgm_lobby.asb/lobby_theme.ogg", StringComparison.Ordinal));
        Assert.Contains(box.Calls, c => c.StartsWith("ffmpeg", StringComparison.Ordinal) && c.EndsWith("-c:a pcm_s16le samples/bundles/allinone/sound_sample.asb/hit.wav", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lighter_nginx_build_counts_as_nginx()
    {
        using var box = new ScriptSandbox();
        // Only nginx-light is listed and the stub matches whole names, so the script itself has to
        // accept the variant.
        box.Installed([.. Packages.Where(p => p != "nginx"), "nginx-light"]);
        box.RunAsUser(withSudo: true);

        Assert.Equal(0, box.Run("scripts/setup.sh").ExitCode);
        Assert.DoesNotContain(box.Calls, c => c.Contains("apt-get install", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Releases => new()
    {
        // Older releases: the plain name is the real package.
        { "bookworm", "libasound2" },
        // Newer releases: the plain name is only provided by the renamed package (and others), so apt has no candidate for it.
        { "noble", "libasound2t64" },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_fresh_machine_gets_fresh_lists_then_the_real_package_names_through_sudo(string release, string soundPackage)
    {
        using var box = new ScriptSandbox();
        // Installed is not called, so every package is missing; only the names given here have an
        // apt candidate.
        box.Installable([.. Packages.Where(p => p != "libasound2"), soundPackage]);
        box.RunAsUser(withSudo: true);

        var result = box.Run("scripts/setup.sh");

        Assert.True(result.ExitCode == 0, $"{release}: {result.Stderr}");
        var calls = box.Calls.ToList();
        // The whole line is matched, so the update has to go through sudo with just these
        // arguments.
        var update = calls.IndexOf("sudo apt-get update -qq");
        var install = calls.FindIndex(c => c.StartsWith("sudo env DEBIAN_FRONTEND=noninteractive apt-get install", StringComparison.Ordinal));
        // Both searches give -1 when nothing matches. Requiring update to be at least 0 and
        // install to be greater rules out either being absent, as well as the wrong order.
        Assert.True(update >= 0 && install > update, string.Join('\n', calls));
        var names = calls[install].Split(' ');
        Assert.Contains(soundPackage, names);
        // On noble, twelve plain names and libasound2t64 make 13. Asking for both sound names
        // would give 14, and a dropped package 12.
        Assert.Equal(Packages.Length, names.Count(n => Packages.Contains(n) || n == "libasound2t64"));
    }

    [Fact]
    public void A_user_without_sudo_is_told_that_root_is_needed()
    {
        using var box = new ScriptSandbox();
        // One missing package is enough to make an install necessary, which is where root is
        // needed.
        box.Installed([.. Packages.Where(p => p != "xvfb")]);
        box.RunAsUser(withSudo: false);

        var result = box.Run("scripts/setup.sh");

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("needs root", result.Stderr);
        Assert.DoesNotContain(box.Calls, c => c.StartsWith("apt-get", StringComparison.Ordinal));
    }

    /// <summary>
    /// Output of dotnet test, its exit code and the closing line expected from it. The first case
    /// has two summaries to add up: 4 + 3 passed, 0 + 2 failed, 1 + 0 skipped.
    /// </summary>
    public static TheoryData<string, int, string> TestRuns => new()
    {
        {
            "Passed!  - Failed:     0, Passed:     4, Skipped:     1, Total:     5, Duration: 1 s - A.Tests.dll (net10.0)\n" +
            "Failed!  - Failed:     2, Passed:     3, Skipped:     0, Total:     5, Duration: 1 s - B.Tests.dll (net10.0)\n",
            1, "tests: 7 passed, 2 failed, 1 skipped"
        },
        { "Passed!  - Failed:     0, Passed:     9, Skipped:     0, Total:     9, Duration: 1 s - A.Tests.dll (net10.0)\n", 0, "tests: 9 passed, 0 failed, 0 skipped" },
        // A crashed test host prints no summary: the run still fails and still gets its closing line.
        { "The active test run was aborted. Reason: Test host process crashed\n", 1, "tests: 0 passed, 0 failed, 0 skipped" },
        { "No test matches the given testcase filter\n", 0, "tests: 0 passed, 0 failed, 0 skipped" },
    };

    [Theory]
    [MemberData(nameof(TestRuns))]
    public void The_test_command_keeps_the_test_run_exit_code_and_prints_its_closing_line(string output, int exitCode, string closing)
    {
        using var box = new ScriptSandbox();
        box.Installed(Packages);
        box.TestRunPrints(output, exitCode);

        var result = box.Run("test");

        Assert.Equal(exitCode, result.ExitCode);
        // TrimEnd removes the final newline, which would otherwise leave an empty last element.
        Assert.Equal(closing, result.Stdout.TrimEnd().Split('\n')[^1]);
    }
}
