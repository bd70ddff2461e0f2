using System.Diagnostics;
using System.Globalization;
using Desktop;
using Engine;
using Engine.RaylibBackend;

namespace Bench.Road;

/// <summary>
/// What the display itself allows: the road's window (the same size, backend, pacer and present) running an
/// empty runtime, each frame's work a spin of a given length, its gaps timed present to present as the road
/// times them after five seconds of warm-up. Whatever is late here is the display's and the machine's, not the
/// game's. Run in a process of its own (one window a process), from the road or as
/// <c>bench display-floor FRAMES WORK-MS</c>.
/// </summary>
public static class DisplayFloor
{
    public const string Tag = "display-floor";

    // Not timed: the window's own set-up and the warm-up of its programs and of this code (five seconds).
    private const int WarmUpFrames = 300;

    /// <summary>Prints the tagged line: worst, p99 and mean in ms, and the share of gaps over 17 ms in percent.</summary>
    public static int Run(string[] args)
    {
        if (args.Length != 2
            || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 2
            || !double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var workMs) || workMs < 0)
        {
            Console.Error.WriteLine("bench display-floor FRAMES WORK-MS");
            return 2;
        }
        var root = Directory.CreateTempSubdirectory("display-floor-");
        try
        {
            var window = RaylibBackend.TryOpen(RoadBenchmark.Width, RoadBenchmark.Height, "Battle Host (display floor)", out var error);
            if (window is null)
            {
                Console.Error.WriteLine("display floor: " + error);
                return 1;
            }
            var figures = new PhaseFigures(Tag);
            using (var runtime = EngineRuntime.Create(new EngineOptions
                   {
                       PackageFolder = root.FullName,
                       PersistentFolder = Path.Combine(root.FullName, "p"),
                       Backend = window,
                       ScreenWidth = RoadBenchmark.Width,
                       ScreenHeight = RoadBenchmark.Height,
                   }))
            {
                runtime.Clock.TargetFrameRate = 60;
                var last = 0L;
                HostLoop.Run(runtime, realTime: true, WarmUpFrames + frames, afterFrame: stepSeconds =>
                {
                    var shown = window.PresentedAt;
                    if (last != 0 && runtime.Clock.FrameCount > WarmUpFrames) figures.Add(Stopwatch.GetElapsedTime(last, shown).TotalMilliseconds, stepSeconds * 1000);
                    last = shown;
                    // The frame's work, done where a frame's own work starts: before the next frame's wait.
                    var spin = Stopwatch.StartNew();
                    while (spin.Elapsed.TotalMilliseconds < workMs) Thread.SpinWait(20);
                });
            }
            Console.WriteLine(ChildRun.Line(Tag, [figures.Worst, figures.P99, figures.Mean, 100.0 * figures.Over(17) / figures.Count]));
            return 0;
        }
        finally
        {
            try
            {
                root.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
