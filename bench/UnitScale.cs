using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The "unit-scale" command: <see cref="UnitViewBenchmarks"/> at 50, 200, 800 and 1,000 units in one process, the counts
/// taken in turn round after round (one engine runtime at a time, so each round sets its crowd up, times its frames
/// and tears it down), so that a drift of the shared machine falls on every count alike. Prints per count the
/// median frame, its cost a unit and the heap the crowd's set-up added a unit, and the medians of the rounds'
/// 800-to-200 and 1,000-to-200 ratios, with the machine's load and steal.
/// With <c>--fresh</c> every count of every round runs in a process of its own, as BenchmarkDotNet runs each
/// parameter: in one process a crowd is set up on the heap the crowds before it left, whose surviving objects the
/// collector scatters into their holes.
/// </summary>
public static class UnitScale
{
    public const string Tag = "unit-scale";

    /// <summary>The child command of <c>--fresh</c>: one count measured, its frame time printed on a tagged line.</summary>
    public const string OneTag = "unit-scale-one";

    private const string ResultTag = "unit-frame-us";

    private static readonly int[] Counts = [50, 200, 800, 1000];

    /// <summary><c>bench unit-scale [ROUNDS] [--fresh]</c>, 5 rounds by default.</summary>
    public static int Run(string[] args)
    {
        var fresh = args.Contains("--fresh");
        var rest = args.Where(a => a != "--fresh").ToArray();
        var rounds = rest is [var r] && int.TryParse(r, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 5;
        var start = MachineSample.Take();
        var frameUs = Counts.ToDictionary(c => c, _ => new List<double>());
        var unitBytes = Counts.ToDictionary(c => c, _ => new List<double>());
        var ratios = new List<double>();
        var ratios1000 = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            foreach (var count in Counts)
            {
                var measured = fresh ? MeasureInChild(count) : Measure(count);
                if (measured is not var (us, bytes)) return 1;
                frameUs[count].Add(us);
                unitBytes[count].Add(bytes / count);
            }
            ratios.Add(frameUs[800][^1] / frameUs[200][^1]);
            ratios1000.Add(frameUs[1000][^1] / frameUs[200][^1]);
        }
        Console.WriteLine(fresh
            ? $"unit views, the counts in turn, each in a fresh process, {rounds} rounds"
            : $"unit views, the counts in turn in one process, {rounds} rounds");
        Console.WriteLine("| units | frame µs (median of rounds) | µs a unit | KB a unit | rounds' frames µs |");
        Console.WriteLine("|---:|---:|---:|---:|---|");
        foreach (var count in Counts)
        {
            var median = ChildRun.Median(frameUs[count]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {count} | {median:F1} | {median / count:F2} | {ChildRun.Median(unitBytes[count]) / 1024:F1} | {string.Join(", ", frameUs[count].Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))} |"));
        }
        PrintRatio("800", ratios);
        PrintRatio("1,000", ratios1000);
        Console.WriteLine("machine: " + MachineSample.Line(start, MachineSample.Take()));
        return 0;
    }

    private static void PrintRatio(string count, List<double> ratios)
    {
        ratios.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} against 200 units: {ChildRun.Median(ratios):F2}× (rounds {ratios[0]:F2} to {ratios[^1]:F2})"));
    }

    /// <summary><c>bench unit-scale-one COUNT</c>: one count measured in this process, for <c>--fresh</c>.</summary>
    public static int RunOne(string[] args)
    {
        if (args is not [var c] || !int.TryParse(c, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count <= 0)
        {
            Console.Error.WriteLine("usage: unit-scale-one COUNT");
            return 2;
        }
        var (us, bytes) = Measure(count);
        Console.WriteLine(ChildRun.Line(ResultTag, [us, bytes]));
        return 0;
    }

    private static (double Us, double Bytes)? MeasureInChild(int count) =>
        ChildRun.Values(ResultTag, OneTag, count.ToString(CultureInfo.InvariantCulture)) is [var us, var bytes] ? (us, bytes) : null;

    /// <summary>
    /// The median of 15 batches of frames' mean frame time, in µs, after a second of warm-up; and the bytes the
    /// set-up left on the heap (the crowd, its missiles and its battle).
    /// </summary>
    private static (double Us, double Bytes) Measure(int count)
    {
        var bench = new UnitViewBenchmarks { UnitCount = count };
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        bench.Setup();
        var bytes = GC.GetTotalMemory(forceFullCollection: true) - heap;
        try
        {
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed < TimeSpan.FromSeconds(1)) bench.Frame();
            var frames = Math.Max(10, 40_000 / count);
            var batches = new double[15];
            for (var b = 0; b < batches.Length; b++)
            {
                var t0 = Stopwatch.GetTimestamp();
                for (var f = 0; f < frames; f++) bench.Frame();
                batches[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / frames;
            }
            return (ChildRun.Median(batches), bytes);
        }
        finally
        {
            bench.Cleanup();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
