using System.Diagnostics;
using System.Globalization;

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
        Console.WriteLine("load average at the start: " + Load());
        Console.WriteLine("| state | open ms | bind ms | first script ms | total ms (median) | total least | total most |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        foreach (var which in new[] { "main", "hot-update" })
        {
            var steps = new List<StateStarts.Steps>();
            for (var i = 0; i < runs; i++)
                if (Child(which) is { } s) steps.Add(s);
                else return 1;
            static double Median(IEnumerable<double> v)
            {
                var sorted = v.Order().ToArray();
                return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {which} | {Median(steps.Select(s => s.Open)):F1} | {Median(steps.Select(s => s.Bind)):F1} | {Median(steps.Select(s => s.FirstScript)):F1} | " +
                $"{Median(steps.Select(s => s.Total)):F1} | {steps.Min(s => s.Total):F1} | {steps.Max(s => s.Total):F1} |"));
        }
        Console.WriteLine("load average at the end: " + Load());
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
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"steps {steps.Open:R} {steps.Bind:R} {steps.FirstScript:R}"));
        return 0;
    }

    private static StateStarts.Steps? Child(string which)
    {
        var self = typeof(ColdStateStarts).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(self);
        start.ArgumentList.Add("state-start");
        start.ArgumentList.Add(Once);
        start.ArgumentList.Add(which);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("steps ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line is null)
        {
            Console.Error.WriteLine($"the {which} state did not start (exit {p.ExitCode}):\n{output}");
            return null;
        }
        var v = line.Split(' ').Skip(1).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new StateStarts.Steps(v[0], v[1], v[2]);
    }

    /// <summary>Whether this program's code was precompiled (a ReadyToRun image carries a managed native header).</summary>
    private static bool IsReadyToRun()
    {
        using var stream = File.OpenRead(typeof(ColdStateStarts).Assembly.Location);
        using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
}
