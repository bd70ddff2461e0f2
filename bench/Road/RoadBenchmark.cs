using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Desktop;
using Engine.Logging;

namespace Bench.Road;

/// <summary>
/// The road benchmark: the sample package run in a window from launch through the films, the loading screen,
/// the lobby, a battle and its result back to the lobby, with the time between every two presented pictures
/// (from the window's opening on: the start-up's pictures, then the game's frames) taken by a clock of its own
/// and reported per phase; then headless cold starts to the lobby.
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
        var whole = MachineSample.Take();
        var code = 0;
        if (options.Window)
        {
            var start = MachineSample.Take();
            code = RunWindow(options);
            Console.WriteLine("machine over the window road: " + MachineSample.Line(start, MachineSample.Take()));
            if (code == 0 && options.FloorFrames > 0)
            {
                start = MachineSample.Take();
                Floor(options.FloorFrames, options.FloorWorkMs);
                Console.WriteLine("machine over the floor: " + MachineSample.Line(start, MachineSample.Take()));
            }
        }
        // A game that did not get through its road will not reach its lobby either: no two minutes per start.
        if (options.ColdStarts > 0 && code != 0) Console.WriteLine("\nheadless cold starts skipped: the road in the window did not end");
        else if (options.ColdStarts > 0)
        {
            var start = MachineSample.Take();
            if (!ColdStarts(options)) code = 1;
            Console.WriteLine("machine over the cold starts: " + MachineSample.Line(start, MachineSample.Take()));
        }
        Console.WriteLine();
        Console.WriteLine("machine over the whole benchmark: " + MachineSample.Line(whole, MachineSample.Take()));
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
        var notes = new List<string>();
        // Room for a long road, so that the list does not grow in the frames it measures.
        var csv = options.FramesCsv is null ? null : new List<GapRow>(16384);
        var startUp = new List<string>();
        var phase = 0;
        var ended = false;
        var firstPicture = 0.0;
        var firstFrame = 0.0;
        try
        {
            BenchUnits.Set(options.Units);
            // The host's own start (Desktop.HostLaunch), as game-host runs it.
            using var launch = HostLaunch.Start(new HostOptions
            {
                PackageFolder = options.Package,
                PersistentFolder = persistent.FullName,
                // The profile published beside the host, as game-host plays it.
                JitProfile = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.HostProgram)) ?? ".", JitProfile.FileName),
                Width = Width,
                Height = Height,
            }, out var error, "Battle Host (road benchmark)");
            if (launch is null)
            {
                Console.Error.WriteLine("road benchmark: " + error);
                return 1;
            }
            // Every gap between two pictures counts, from the window's opening on: first the start-up's
            // pictures, then the game's frames; all of them before the first film are the launch.
            var shown = launch.WindowShownAt;
            double Ms(long timestamp) => Stopwatch.GetElapsedTime(shown, timestamp).TotalMilliseconds;
            var last = 0.0;
            var lastLine = "";
            // The runtime's collections in each gap, and how long they held the process's threads.
            var collections = GC.CollectionCount(0);
            var paused = GC.GetTotalPauseDuration();
            var allocated = GC.GetTotalAllocatedBytes();
            var allocatedAtGap = allocated;
            void Gap(double at, double stepMs, long frame, string startStep)
            {
                var gap = at - last;
                last = at;
                var nowCollections = GC.CollectionCount(0);
                var nowPaused = GC.GetTotalPauseDuration();
                var gapCollections = nowCollections - collections;
                var pauseMs = (nowPaused - paused).TotalMilliseconds;
                collections = nowCollections;
                paused = nowPaused;
                phases[phase].Add(gap, stepMs);
                var nowAllocated = GC.GetTotalAllocatedBytes();
                var gapAllocated = nowAllocated - allocatedAtGap;
                allocatedAtGap = nowAllocated;
                if (gapCollections > 0 && options.Verbose)
                {
                    notes.Add(CollectionNote.Describe(phases[phase].Name, startStep.Length > 0 ? "start-up" : frame.ToString(CultureInfo.InvariantCulture), gapCollections, pauseMs, nowAllocated - allocated));
                    allocated = nowAllocated;
                }
                csv?.Add(new GapRow(phases[phase].Name, frame, gap, stepMs, startStep, gapCollections, pauseMs, gapAllocated / 1024.0));
                if (gap > 33 && options.Verbose)
                    slow.Add(string.Format(CultureInfo.InvariantCulture, "  {0,8:0.0} ms (step {1:0.0}, {6} collection(s) pausing {7:0.0} ms) at {2,7:0.00} s {3} ({4}), after '{5}'",
                        gap, stepMs, at / 1000, startStep.Length > 0 ? "start-up picture after " + startStep : "frame " + frame, phases[phase].Name, Shorten(lastLine), gapCollections, pauseMs));
            }
            foreach (var picture in launch.Pictures)
            {
                Gap(Ms(picture.PresentedAt), picture.StepSeconds * 1000, 0, picture.Step);
                startUp.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0}", picture.Step, picture.StepSeconds * 1000));
            }
            firstPicture = launch.Pictures.Count > 0 ? Ms(launch.Pictures[0].PresentedAt) : 0;
            launch.Run(frames: null, afterFrame: stepSeconds =>
            {
                // The gap ends where the frame's picture was shown (its present returned), not where the frame ended.
                var now = Ms(launch.Window?.PresentedAt ?? Stopwatch.GetTimestamp());
                if (launch.Runtime.Clock.FrameCount == 1) firstFrame = now;
                while (lines.TryDequeue(out var line))
                {
                    lastLine = line;
                    if (phase == phases.Length - 1 && line.Contains(RoadPhase.EndMarker, StringComparison.Ordinal)) ended = true;
                    else if (phase + 1 < phases.Length && line.Contains(RoadPhase.Road[phase + 1].Marker, StringComparison.Ordinal)) phase++;
                }
                if (ended || now > options.LongestSeconds * 1000)
                {
                    launch.Runtime.Quit();
                    return;
                }
                Gap(now, stepSeconds * 1000, launch.Runtime.Clock.FrameCount, "");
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
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "window opened to the first picture: {0:0.0} ms; to the game's first frame: {1:0} ms", firstPicture, firstFrame));
        Console.WriteLine("start-up pictures (step, its work in ms): " + string.Join(", ", startUp));
        Console.WriteLine(PhaseFigures.Header);
        foreach (var p in phases) Console.WriteLine(p.Row());
        var all = new PhaseFigures("whole road");
        foreach (var p in phases) all.AddAll(p);
        Console.WriteLine(all.Row());
        Console.WriteLine();
        Console.WriteLine(ended ? "the road was run to the lobby's next battle" : $"the road did not end within {options.LongestSeconds} s (stopped in '{phases[phase].Name}')");
        Console.WriteLine($"peak resident memory: {PeakResidentMegabytes()} MB");
        foreach (var s in slow) Console.WriteLine(s);
        if (notes.Count > 0) Console.WriteLine("collections:");
        foreach (var n in notes) Console.WriteLine(n);
        if (csv is not null && options.FramesCsv is { } path) File.WriteAllLines(path, csv.Select(r => r.Line()).Prepend(GapRow.Header));
        return ended ? 0 : 1;
    }

    /// <summary>
    /// The display's floor (<see cref="DisplayFloor"/>) in a fresh process under the same display: empty frames
    /// whose work is a spin of a fixed length (not the road's: on a slow machine the road's steps grow, and a floor
    /// that took them would grow with them), timed as the road's are.
    /// </summary>
    private static void Floor(int frames, double workMs)
    {
        Console.WriteLine();
        var work = workMs.ToString("0.0", CultureInfo.InvariantCulture);
        var v = ChildRun.Values(DisplayFloor.Tag, DisplayFloor.Tag, frames.ToString(CultureInfo.InvariantCulture), work);
        if (v is null || v.Length != 4)
        {
            Console.WriteLine("display floor: not measured (see the error output)");
            return;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "display floor (the same window and pacing, {0} empty frames of {1} ms of work each): worst {2:0.0} ms, p99 {3:0.0} ms, mean {4:0.0} ms, {5:0.0} % of gaps over 17 ms",
            frames, work, v[0], v[1], v[2], v[3]));
    }

    /// <summary>Each cold start is a fresh program with a fresh persistent folder, timed from its start to the lobby's line; false when one never got there.</summary>
    private static bool ColdStarts(RoadOptions options)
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
        return times.Count == options.ColdStarts;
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

    private static long PeakResidentMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return -1;
    }
}
