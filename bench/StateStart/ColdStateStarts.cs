using System.Globalization;
using GameHost;

namespace Bench.StateStart;

/// <summary>
/// The "state-start" command: the first start of a script state in a fresh process, each run in a process of
/// its own (this program again, so a ReadyToRun-published bench measures the shipping build), timed step by
/// step with a clock around each (opening the state and its C modules, binding, the first script), then the
/// median, least and most of each step per state. The host's layers are installed and a file read before the
/// clock starts, as the game has done both by the time its first state starts.
/// </summary>
public static class ColdStateStarts
{
    private const string Once = "state-start-once";

    public static int Run(string[] args)
    {
        if (args is [Once, var one]) return RunOnce(one);
        var runs = args is ["--runs", var n] && int.TryParse(n, CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 10;
        Console.WriteLine($"state start, first in a fresh process, {runs} processes per state; {(IsReadyToRun() ? "ReadyToRun" : "JIT")} build");
        Console.WriteLine("load average at the start: " + ChildRun.Load());
        Console.WriteLine("| state | open ms | bind ms | first script ms | total ms (median) | total least | total most |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        foreach (var which in new[] { "main", "hot-update" })
        {
            var steps = new List<StateStarts.Steps>();
            for (var i = 0; i < runs; i++)
                if (Child(which) is { } s) steps.Add(s);
                else return 1;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {which} | {ChildRun.Median(steps.Select(s => s.Open)):F1} | {ChildRun.Median(steps.Select(s => s.Bind)):F1} | {ChildRun.Median(steps.Select(s => s.FirstScript)):F1} | " +
                $"{ChildRun.Median(steps.Select(s => s.Total)):F1} | {steps.Min(s => s.Total):F1} | {steps.Max(s => s.Total):F1} |"));
        }
        Console.WriteLine("load average at the end: " + ChildRun.Load());
        return 0;
    }

    private static int RunOnce(string which)
    {
        HostLayers.Install();
        // By its first state the game has read its package's files: the process's first file read is not the state's.
        File.ReadAllBytes("/proc/self/stat");
        StateStarts.Steps steps;
        if (which == "main") StateStarts.MainSteps(out steps);
        else StateStarts.HotUpdateSteps(out steps);
        Console.WriteLine(ChildRun.Line("steps", [steps.Open, steps.Bind, steps.FirstScript]));
        return 0;
    }

    private static StateStarts.Steps? Child(string which) =>
        ChildRun.Values("steps", "state-start", Once, which) is { } v ? new StateStarts.Steps(v[0], v[1], v[2]) : null;

    /// <summary>Whether this program's code was precompiled (a ReadyToRun image carries a managed native header).</summary>
    private static bool IsReadyToRun()
    {
        using var stream = File.OpenRead(typeof(ColdStateStarts).Assembly.Location);
        using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }
}
