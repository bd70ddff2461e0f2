using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Desktop;
using Engine;
using Engine.Logging;
using Engine.RaylibBackend;
using Engine.RaylibBackend.Audio;

namespace Bench.Road;

/// <summary>
/// The road benchmark: the sample package run in a window from launch through the films, the loading screen,
/// the lobby, a battle and its result back to the lobby, with the frame-to-frame time of every presented frame
/// taken by a clock of its own and reported per phase; then headless cold starts to the lobby.
/// </summary>
public static class RoadBenchmark
{
    public const int Width = 540;
    public const int Height = 960;
    private const string LobbyShown = "Game: the lobby is shown";

    public static int Run(string[] args)
    {
        var options = RoadOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(RoadOptions.Usage);
            return 2;
        }
        Console.WriteLine($"road benchmark: {Width}x{Height}, 60 fps target, package {options.Package}");
        Console.WriteLine("load average at the start: " + LoadAverage());
        var code = 0;
        if (options.Window) code = RunWindow(options);
        if (options.ColdStarts > 0) ColdStarts(options);
        Console.WriteLine("load average at the end: " + LoadAverage());
        return code;
    }

    private static int RunWindow(RoadOptions options)
    {
        var persistent = Directory.CreateTempSubdirectory("road-bench-");
        var lines = new ConcurrentQueue<string>();
        LogMessageHandler collect = (line, _, _) => lines.Enqueue(line);
        ConsoleLog.MessageLogged += collect;
        ConsoleLog.WriteToConsole = false;
        var phases = RoadPhase.Road.Select(p => new PhaseFigures(p.Name)).ToArray();
        var slow = new List<string>();
        var csv = options.FramesCsv is null ? null : new List<string> { "phase,frame,interval_ms,step_ms" };
        var phase = 0;
        var ended = false;
        var firstPicture = 0.0;
        try
        {
            var window = RaylibBackend.TryOpen(Width, Height, "Battle Host (road benchmark)", out var error);
            if (window is null)
            {
                Console.Error.WriteLine("road benchmark: " + error);
                return 1;
            }
            var clock = Stopwatch.StartNew();
            using var runtime = EngineRuntime.Create(new EngineOptions
            {
                PackageFolder = options.Package,
                PersistentFolder = persistent.FullName,
                Backend = window,
                AudioOutput = new RaylibAudioOutput(),
                ScreenWidth = Width,
                ScreenHeight = Height,
            });
            runtime.Clock.TargetFrameRate = 60;
            GameRoot.Create();
            var lastLine = "";
            double? last = null;
            HostLoop.Run(runtime, realTime: true, frames: null, afterFrame: stepSeconds =>
            {
                var now = clock.Elapsed.TotalMilliseconds;
                // Frames are counted from the first picture on; what comes before it is the window's start.
                if (last is null) firstPicture = now;
                var frame = now - (last ?? now);
                last = now;
                while (lines.TryDequeue(out var line))
                {
                    lastLine = line;
                    if (phase == phases.Length - 1 && line.Contains(RoadPhase.EndMarker, StringComparison.Ordinal)) ended = true;
                    else if (phase + 1 < phases.Length && line.Contains(RoadPhase.Road[phase + 1].Marker, StringComparison.Ordinal)) phase++;
                }
                if (ended || now > options.LongestSeconds * 1000)
                {
                    runtime.Quit();
                    return;
                }
                // The first frame is the launch itself: from the window's opening to its first picture.
                phases[runtime.Clock.FrameCount == 1 ? 0 : phase].Add(runtime.Clock.FrameCount == 1 ? now : frame, stepSeconds * 1000);
                csv?.Add(string.Format(CultureInfo.InvariantCulture, "{0},{1},{2:0.00},{3:0.00}",
                    phases[runtime.Clock.FrameCount == 1 ? 0 : phase].Name, runtime.Clock.FrameCount, runtime.Clock.FrameCount == 1 ? now : frame, stepSeconds * 1000));
                if (runtime.Clock.FrameCount > 1 && frame > 33 && options.Verbose)
                    slow.Add(string.Format(CultureInfo.InvariantCulture, "  {0,8:0.0} ms (step {1:0.0}) at {2,7:0.00} s frame {3} ({4}), after '{5}'",
                        frame, stepSeconds * 1000, now / 1000, runtime.Clock.FrameCount, phases[phase].Name, Shorten(lastLine)));
            });
        }
        finally
        {
            ConsoleLog.MessageLogged -= collect;
            ConsoleLog.WriteToConsole = true;
            try
            {
                persistent.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }

        Console.WriteLine();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "window opened to the first picture: {0:0} ms", firstPicture));
        Console.WriteLine(PhaseFigures.Header);
        foreach (var p in phases) Console.WriteLine(p.Row());
        var all = new PhaseFigures("whole road");
        foreach (var p in phases) all.AddAll(p);
        Console.WriteLine(all.Row());
        Console.WriteLine();
        Console.WriteLine(ended ? "the road was run to the lobby's next battle" : $"the road did not end within {options.LongestSeconds} s (stopped in '{phases[phase].Name}')");
        Console.WriteLine($"peak resident memory: {PeakResidentMegabytes()} MB");
        foreach (var s in slow) Console.WriteLine(s);
        if (csv is not null && options.FramesCsv is { } path) File.WriteAllLines(path, csv);
        return ended ? 0 : 1;
    }

    /// <summary>Each cold start is a fresh program with a fresh persistent folder, timed from its start to the lobby's line.</summary>
    private static void ColdStarts(RoadOptions options)
    {
        var host = options.HostProgram;
        Console.WriteLine();
        Console.WriteLine($"headless cold starts to \"{LobbyShown}\" ({host}):");
        var times = new List<double>();
        for (var i = 0; i < options.ColdStarts; i++)
        {
            var persistent = Directory.CreateTempSubdirectory("road-cold-");
            try
            {
                var seconds = ColdStart(host, options.Package, persistent.FullName);
                Console.WriteLine(seconds is { } s ? string.Format(CultureInfo.InvariantCulture, "  {0:0.00} s", s) : "  no lobby within 120 s");
                if (seconds is { } t) times.Add(t);
            }
            finally
            {
                try
                {
                    persistent.Delete(recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
        if (times.Count > 0)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  median {0:0.00} s of {1}", times.Order().ElementAt(times.Count / 2), times.Count));
    }

    private static double? ColdStart(string host, string package, string persistent)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { host, "--package", package, "--persistent", persistent, "--headless", "--frames", "1000000" }) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var shown = new TaskCompletionSource<double>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(LobbyShown, StringComparison.Ordinal) == true) shown.TrySetResult(clock.Elapsed.TotalSeconds);
        };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return shown.Task.Wait(TimeSpan.FromSeconds(120)) ? shown.Task.Result : null;
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
    }

    private static string Shorten(string line) => line.Length > 80 ? line[..80] + "..." : line;

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";

    private static long PeakResidentMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return -1;
    }
}
