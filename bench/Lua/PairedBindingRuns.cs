using System.Diagnostics;
using System.Globalization;

namespace Bench.Lua;

/// <summary>
/// The "binding-pairs" command: each bound call against its raw peer in the same process, taken in turn. The
/// BenchmarkDotNet cases run the binder and its peer in processes of their own, and on this machine one
/// process's loops can run a tenth slower than another's (where the trace compiler's code lands, the runtime's
/// own layout), so their ratio carries that spread. Here a round times a batch of the binder, two of the peer and
/// one more of the binder (the two sides' mean sits at the same moment, so a drift of the machine cancels), each
/// process reports the median of its rounds' ratios, and the command prints the median over fresh processes with
/// the least and the most.
/// </summary>
public static class PairedBindingRuns
{
    private const string Once = "binding-pairs-once";

    private sealed record Case(string Name, Func<LuaBindingBenchmarks, Action> Binder, Func<LuaBindingBenchmarks, Action> Raw, int CallsPerRun);

    private static readonly Case[] Cases =
    [
        new("a) static method", b => () => b.StaticBinder(), b => () => b.StaticRaw(), LuaBindingBenchmarks.N),
        new("b) instance property", b => () => b.PropertyBinder(), b => () => b.PropertyRaw(), LuaBindingBenchmarks.N),
        new("c) host calls Bench.Sum(a, b)", b => b.CallByNameBinder, b => b.CallByNameRaw, 1),
        new("d) table {x,y,z} to Vector3", b => () => b.VectorBinder(), b => () => b.VectorRaw(), LuaBindingBenchmarks.N),
    ];

    public static int Run(string[] args)
    {
        if (args is [Once, ..]) return RunOnce();
        var processes = args is ["--processes", var n] && int.TryParse(n, CultureInfo.InvariantCulture, out var p) && p > 0 ? p : 7;
        Console.WriteLine($"bound calls against their raw peers, in turn in one process, {processes} processes");
        Console.WriteLine("load average at the start: " + ChildRun.Load());
        var perProcess = new List<double[]>();
        for (var i = 0; i < processes; i++)
            if (ChildRun.Values("ratios", "binding-pairs", Once) is { } ratios) perProcess.Add(ratios);
            else return 1;
        Console.WriteLine("| case | binder ns | raw ns | ratio (median of processes) | least | most |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        for (var c = 0; c < Cases.Length; c++)
        {
            var ratios = perProcess.Select(r => r[3 * c]).ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {Cases[c].Name} | {ChildRun.Median(perProcess.Select(r => r[3 * c + 1])):F2} | {ChildRun.Median(perProcess.Select(r => r[3 * c + 2])):F2} | " +
                $"{ChildRun.Median(ratios):F3}× | {ratios.Min():F3}× | {ratios.Max():F3}× |"));
        }
        Console.WriteLine("load average at the end: " + ChildRun.Load());
        return 0;
    }

    private static int RunOnce()
    {
        var bench = new LuaBindingBenchmarks();
        bench.Setup();
        try
        {
            var values = new List<double>();
            foreach (var c in Cases)
            {
                var (ratio, binderNs, rawNs) = Measure(c.Binder(bench), c.Raw(bench), c.CallsPerRun);
                values.AddRange([ratio, binderNs, rawNs]);
            }
            Console.WriteLine(ChildRun.Line("ratios", values));
        }
        finally
        {
            bench.Cleanup();
        }
        return 0;
    }

    /// <summary>The median ratio of the rounds and the median time per call of each side, in ns.</summary>
    private static (double Ratio, double BinderNs, double RawNs) Measure(Action binder, Action raw, int callsPerRun)
    {
        // A batch of about a quarter of a millisecond: long beside the clock, short beside the machine's drift.
        var runsPerBatch = Math.Max(1, 250_000 / (callsPerRun * 100));
        for (var i = 0; i < 2_000 / callsPerRun + 200; i++)
        {
            binder();
            raw();
        }
        const int Rounds = 400;
        var ratios = new double[Rounds];
        var binderTimes = new double[Rounds];
        var rawTimes = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            var b = Batch(binder, runsPerBatch);
            var w = Batch(raw, runsPerBatch) + Batch(raw, runsPerBatch);
            b += Batch(binder, runsPerBatch);
            ratios[r] = b / w;
            var calls = 2.0 * runsPerBatch * callsPerRun;
            binderTimes[r] = b / calls * 1e9 / Stopwatch.Frequency;
            rawTimes[r] = w / calls * 1e9 / Stopwatch.Frequency;
        }
        return (ChildRun.Median(ratios), ChildRun.Median(binderTimes), ChildRun.Median(rawTimes));
    }

    private static double Batch(Action run, int times)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < times; i++) run();
        return Stopwatch.GetTimestamp() - start;
    }
}
