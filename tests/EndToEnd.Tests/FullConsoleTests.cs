using System.Diagnostics;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>A launch whose standard output goes to a full disk plays as usual: the console says so once, the log file holds the lines.</summary>
[Collection(nameof(FullConsoleTests))]
public sealed class FullConsoleTests
{
    [Fact]
    public async Task A_headless_run_with_its_output_on_a_full_disk_reaches_the_lobby_and_exits_0()
    {
        using var temp = new TempFolder();
        // The shell only redirects: the program and its arguments reach it as its own, unexpanded.
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "exec dotnet \"$@\" > /dev/full", "sh", GameHostProcess.Program, "--headless", "--package",
                     GameHostProcess.SamplePackage, "--persistent", temp["p"], "--frames", (HeadlessFrameCountTests.LobbyFrame + 10).ToString() })
            start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(240)), "the run did not end");
        var errors = await stderr;

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {errors}");
        Assert.Single(errors.Split('\n'), l => l.StartsWith("[error] standard output cannot be written", StringComparison.Ordinal));
        var log = Assert.Single(Directory.GetFiles(temp["p/log"]));
        Assert.Contains("Game: the lobby is shown", File.ReadAllText(log));
    }
}
