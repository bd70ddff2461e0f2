using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// A headless frame count means the same on any machine: headless frames wait for the wall-clock work the road
/// waits for (film preparation and pictures, worker loads, requests, downloads), so the sample shows its lobby
/// at one frame whether the machine is idle, its processors are busy, or the film tools are slow.
/// </summary>
[Collection(nameof(HeadlessFrameCountTests))]
public class HeadlessFrameCountTests
{
    /// <summary>The first frame whose log holds the lobby's line: the sample package with a fresh persistent folder.</summary>
    public const int LobbyFrame = 369;

    private const string LobbyShown = "Game: the lobby is shown";

    public enum Condition
    {
        Idle,
        BusyProcessors,
        SlowFilmTools,
    }

    [Theory]
    [InlineData(Condition.Idle)]
    [InlineData(Condition.BusyProcessors)]
    [InlineData(Condition.SlowFilmTools)]
    public async Task The_sample_shows_its_lobby_at_the_same_headless_frame(Condition condition)
    {
        using var temp = new TempFolder();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = null };
        if (condition == Condition.SlowFilmTools) environment["PATH"] = SlowFilmTools(temp["slow-bin"]);
        using var busy = condition == Condition.BusyProcessors ? new BusyProcessors() : null;

        // The two launches run side by side, each with a persistent folder of its own.
        var before = Task.Run(() => ShowsLobby(temp, "before", LobbyFrame - 1, environment));
        var at = Task.Run(() => ShowsLobby(temp, "at", LobbyFrame, environment));
        Assert.False(await before, $"the lobby came before frame {LobbyFrame} ({condition})");
        Assert.True(await at, $"no lobby by frame {LobbyFrame} ({condition})");
    }

    private static bool ShowsLobby(TempFolder temp, string name, int frames, Dictionary<string, string?> environment)
    {
        var result = GameHostProcess.Run(
            ["--headless", "--package", GameHostProcess.SamplePackage, "--persistent", temp[name], "--frames", frames.ToString()],
            environment, timeoutSeconds: 240);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
        return result.Stdout.Contains(LobbyShown, StringComparison.Ordinal);
    }

    /// <summary>A folder put first on the path whose ffmpeg and ffprobe wait a while before the real ones run.</summary>
    private static string SlowFilmTools(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
        foreach (var tool in new[] { "ffmpeg", "ffprobe" })
        {
            var real = path.Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists)
                ?? throw new InvalidOperationException($"{tool} is not installed");
            var wrapper = Path.Combine(folder, tool);
            File.WriteAllText(wrapper, $"#!/bin/sh\nsleep 0.7\nexec nice -n 19 '{real}' \"$@\"\n");
            if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("the host runs on Debian/Ubuntu");
            File.SetUnixFileMode(wrapper, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return folder + ":" + path;
    }

    /// <summary>A busy thread on every processor until disposed.</summary>
    private sealed class BusyProcessors : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread[] _threads;

        public BusyProcessors()
        {
            _threads = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(Spin) { IsBackground = true }).ToArray();
            foreach (var t in _threads) t.Start();
        }

        private void Spin()
        {
            var x = 1.0;
            while (!_stop.IsCancellationRequested)
                for (var i = 0; i < 100_000; i++) x = Math.Sqrt(x + i);
            GC.KeepAlive(x);
        }

        public void Dispose()
        {
            _stop.Cancel();
            foreach (var t in _threads) t.Join();
            _stop.Dispose();
        }
    }
}
