using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The "bundle-pairs" command: the bundle opens and caches against the four-call pooled read of the same files,
/// taken in turn in one process (<see cref="BundleLoadBenchmarks"/>, its set-up and its methods). BenchmarkDotNet
/// runs each case in a process of its own, minutes apart on a shared machine whose speed moves by more than the
/// goal's tenth; here a round times a batch of the peer, two of the case and one more of the peer, so a drift of
/// the machine falls on both sides alike, and the median of the rounds' ratios is printed per case and size with
/// the machine's load and CPU steal over the run. The reads started all at once are served by the thread pool's
/// workers, which go to sleep a fraction of a millisecond after their last item and take about a millisecond to
/// wake again, and after the asynchronous cache the parallel read takes a few batches to come back to its own
/// speed: every batch of those cases and of their peer starts after the same few untimed batches of the peer, so
/// that each finds the workers awake and what the batch before it left behind gone.
/// </summary>
public static class BundlePairs
{
    public const string Tag = "bundle-pairs";

    private const int SettlingBatches = 4;

    private sealed record Case(string Name, string Peer, Func<BundleLoadBenchmarks, object> Run, Func<BundleLoadBenchmarks, object> PeerRun, bool OnWorkers = false);

    private static readonly Case[] Cases =
    [
        new("OpenSync", "PooledRead", b => b.OpenSync(), b => b.PooledRead()),
        new("CacheSync", "PooledRead", b => b.CacheSync(), b => b.PooledRead()),
        // Not goals: what keeping every file's bytes costs over the one reused buffer, and the cache over that floor.
        new("HeldRead", "PooledRead", b => b.HeldRead(), b => b.PooledRead()),
        new("CacheSync", "HeldRead", b => b.CacheSync(), b => b.HeldRead()),
        new("OpenAsync", "PooledReadParallel", b => b.OpenAsync(), b => b.PooledReadParallel(), OnWorkers: true),
        new("CacheAsync", "PooledReadParallel", b => b.CacheAsync(), b => b.PooledReadParallel(), OnWorkers: true),
        new("HeldReadParallel", "PooledReadParallel", b => b.HeldReadParallel(), b => b.PooledReadParallel(), OnWorkers: true),
        new("OpenAsync", "HeldReadParallel", b => b.OpenAsync(), b => b.HeldReadParallel(), OnWorkers: true),
    ];

    // Parts of the synchronous open, run only when named: the read into bundle memory alone, and the manifest alone.
    private static readonly Case[] Parts =
    [
        new("ReadReturned", "PooledRead", b => b.HeldReadReturned(), b => b.PooledRead()),
        new("ManifestOnly", "PooledRead", b => b.OpenManifestOnly(), b => b.PooledRead()),
        // The caches' counting alone, with the records made as a load makes them.
        new("CountSync", "PooledRead", b => b.CountSync(), b => b.PooledRead()),
        new("CountAsync", "PooledReadParallel", b => b.CountAsync(), b => b.PooledReadParallel()),
    ];

    // Where a lazy open starts to win: every bundle opened lazily against every bundle read whole, in turn.
    private static readonly Case Crossover = new("lazy open", "whole read", b => b.OpenSyncWith(0), b => b.OpenSyncWith(long.MaxValue));

    private static readonly int[] CrossoverSides = [48, 56, 64, 80, 96, 128];

    /// <summary>
    /// <c>bench bundle-pairs [ROUNDS] [CASE...] [9|55]</c>, 200 rounds by default, every case at both sizes unless
    /// cases or a size are named (the parts of the open only when named); <c>bench bundle-pairs crossover [ROUNDS]</c>
    /// the synchronous open, lazy against whole, at bundle sizes from 9 to 55 KB; <c>bench bundle-pairs loop CASE
    /// 9|55 SECONDS</c> one case or peer over and over, for a profiler to watch, warmed and settled as the pairs are.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args is ["loop", var name, var size, var secondsText])
            return Loop(name, size == "9" ? 48 : 128, double.Parse(secondsText, CultureInfo.InvariantCulture));
        var crossover = args is ["crossover", ..];
        if (crossover) args = args[1..];
        var rounds = 200;
        if (args is [var r, ..] && int.TryParse(r, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            rounds = n;
            args = args[1..];
        }
        if (crossover) return RunCrossover(rounds);
        var names = args.Where(a => a is not ("9" or "55")).ToHashSet(StringComparer.Ordinal);
        var sides = args.Contains("9") == args.Contains("55") ? [48, 128] : args.Contains("9") ? new[] { 48 } : [128];
        var cases = names.Count == 0 ? Cases : Cases.Concat(Parts).Where(c => names.Contains(c.Name)).ToArray();
        var start = MachineSample.Take();
        Console.WriteLine($"bundle opens against the four-call pooled read of the same files, in turn in one process, {rounds} rounds");
        Console.WriteLine("| case | against | bundles | case ms | peer ms | ratio (median of rounds) | quartiles |");
        Console.WriteLine("|---|---|---|---:|---:|---:|---|");
        foreach (var side in sides)
        {
            var bench = new BundleLoadBenchmarks { TextureSide = side };
            bench.Setup();
            try
            {
                foreach (var c in cases) Console.WriteLine(Measure(bench, c, side, rounds));
            }
            finally
            {
                bench.Cleanup();
            }
        }
        Console.WriteLine("machine: " + MachineSample.Line(start, MachineSample.Take()));
        return 0;
    }

    /// <summary>One case or peer over and over, with the time and the allocation of each batch.</summary>
    private static int Loop(string name, int side, double seconds)
    {
        var all = Cases.Concat(Parts).ToArray();
        var c = all.FirstOrDefault(c => c.Name == name);
        if (c is null)
        {
            var peer = all.FirstOrDefault(c => c.Peer == name);
            if (peer is null)
            {
                Console.Error.WriteLine($"bundle-pairs loop: no case or peer '{name}'");
                return 2;
            }
            c = peer with { Name = name, Run = peer.PeerRun };
        }
        var bench = new BundleLoadBenchmarks { TextureSide = side };
        bench.Setup();
        try
        {
            // As in the pairs, a case served by workers runs after the peer's settling batches, untimed: a profile of
            // it sees the workers awake, as the measured batches do. Its allocation and collections include theirs.
            Warm(bench, c);
            var batches = 0;
            var timed = 0.0;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var collections = GC.CollectionCount(0);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                timed += Time(bench, c, c.Run);
                batches++;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {batches} batches, {timed / batches:F3} ms each, {(GC.GetAllocatedBytesForCurrentThread() - allocated) / batches} B each (settling included), {GC.CollectionCount(0) - collections} collections"));
        }
        finally
        {
            bench.Cleanup();
        }
        return 0;
    }

    private static int RunCrossover(int rounds)
    {
        var start = MachineSample.Take();
        Console.WriteLine($"the synchronous open, every bundle lazily against every bundle read whole, in turn in one process, {rounds} rounds");
        Console.WriteLine("| case | against | bundles | case ms | peer ms | ratio (median of rounds) | quartiles |");
        Console.WriteLine("|---|---|---|---:|---:|---:|---|");
        foreach (var side in CrossoverSides)
        {
            var bench = new BundleLoadBenchmarks { TextureSide = side };
            bench.Setup();
            try
            {
                Console.WriteLine(Measure(bench, Crossover, side, rounds, $"{bench.MeanBytes / 1024.0:F1} KB"));
            }
            finally
            {
                bench.Cleanup();
            }
        }
        Console.WriteLine("machine: " + MachineSample.Line(start, MachineSample.Take()));
        return 0;
    }

    private static string Measure(BundleLoadBenchmarks bench, Case c, int side, int rounds, string? size = null)
    {
        Warm(bench, c);
        var ratios = new double[rounds];
        var caseMs = new double[rounds];
        var peerMs = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            var peer = Time(bench, c, c.PeerRun);
            var run = Time(bench, c, c.Run) + Time(bench, c, c.Run);
            peer += Time(bench, c, c.PeerRun);
            ratios[i] = run / peer;
            caseMs[i] = run / 2;
            peerMs[i] = peer / 2;
        }
        Array.Sort(ratios);
        return string.Create(CultureInfo.InvariantCulture,
            $"| {c.Name} | {c.Peer} | {size ?? (side == 48 ? "9 KB" : "55 KB")} | {ChildRun.Median(caseMs):F3} | {ChildRun.Median(peerMs):F3} | {ratios[rounds / 2]:F3}× | {ratios[rounds / 4]:F3} to {ratios[rounds * 3 / 4]:F3} |");
    }

    // Long enough for the runtime to have compiled both at their last tier and for the set-up's garbage to be gone.
    private static void Warm(BundleLoadBenchmarks bench, Case c)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(2))
        {
            c.PeerRun(bench);
            c.Run(bench);
        }
    }

    private static double Time(BundleLoadBenchmarks bench, Case c, Func<BundleLoadBenchmarks, object> run)
    {
        // Otherwise a batch after one that ended on the main thread (the cache's release) would pay the workers'
        // wake-up, and one after the cache what the cache leaves behind (gone after three or four batches).
        if (c.OnWorkers)
            for (var i = 0; i < SettlingBatches; i++) c.PeerRun(bench);
        var t0 = Stopwatch.GetTimestamp();
        run(bench);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
