using System.Text.Json;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// SIGTERM (a desktop's log-out, kill) and SIGINT (Ctrl+C) sent to a running host end it the way closing the
/// window does: the quit's own road, the preferences written, the "finished" line, exit code 0; headless, the quit
/// does not wait for a download in flight.
/// </summary>
[Collection(nameof(QuitSignalTests))]
public sealed class QuitSignalTests : IDisposable
{
    // Far above the second a quit takes, far below the download the quit must not wait for.
    private static readonly TimeSpan QuitBound = TimeSpan.FromSeconds(10);
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static void AssertQuitTheWindowsWay(RunningHost host, string persistent)
    {
        Assert.True(host.WaitForExit(QuitBound), "the host still runs after the signal");
        Assert.Equal(0, host.ExitCode);
        Assert.Equal("game-host: finished", host.Lines.Last());
        using var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(persistent, "preferences.json")));
        Assert.Equal(1, preferences.RootElement.GetProperty("FirstOpenApp").GetInt32());
        var log = Directory.GetFiles(Path.Combine(persistent, "log")).Single();
        Assert.EndsWith("\n", File.ReadAllText(log));
    }

    [Theory]
    [InlineData(RunningHost.SigTerm)]
    [InlineData(RunningHost.SigInt)]
    public void A_signal_in_the_lobby_quits_the_way_closing_the_window_does(int signal)
    {
        var persistent = _temp["persistent"];
        using var host = new RunningHost("--headless", "--package", GameHostProcess.SamplePackage, "--persistent", persistent);
        Assert.True(host.WaitForLine("Game: the lobby music starts", TimeSpan.FromSeconds(120)), "no lobby");

        host.Signal(signal);

        AssertQuitTheWindowsWay(host, persistent);
    }

    [Fact]
    public void A_headless_quit_does_not_wait_for_the_download_in_flight()
    {
        // 48 MiB at 1 MiB/s: the download would take most of a minute.
        using var update = new UpdateLaunch(slowBytesPerSecond: 1024 * 1024);
        update.PointAt(update.Nginx.BaseUrl + "slow/");
        var big = new byte[48 * 1024 * 1024];
        new Random(7).NextBytes(big);
        update.Publish("1.0.1", [("big.asb", big)]);
        update.PublishScripts("1", "updated");
        var side = Path.Combine(update.Persistent, "Art", ".host-work", "big.asb." + UpdateLaunch.Sha1(big) + ".part");
        using var host = new RunningHost("--headless", "--package", update.Package, "--persistent", update.Persistent);
        host.WaitUntil(() => File.Exists(side) && new FileInfo(side).Length > 1024 * 1024, TimeSpan.FromSeconds(120), "the big download under way");

        host.Signal(RunningHost.SigInt);

        AssertQuitTheWindowsWay(host, update.Persistent);
        Assert.True(new FileInfo(side).Length < big.Length, "the download ended before the quit");
    }
}
