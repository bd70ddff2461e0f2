using System.Globalization;
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The road is a run of the whole sample, not a BenchmarkDotNet case.
        if (args.Length > 0 && args[0] == "road") return Road.RoadBenchmark.Run(args[1..]);
        // The road's window with empty frames: what the display allows (the road runs it in a process of its own).
        if (args.Length > 0 && args[0] == Road.DisplayFloor.Tag) return Road.DisplayFloor.Run(args[1..]);
        // The first start of a script state, each in a fresh process (of this build: ReadyToRun when published so).
        if (args.Length > 0 && args[0] == "state-start") return StateStart.ColdStateStarts.Run(args[1..]);
        // The bundle opens against the four-call pooled read of the same files, taken in turn in one process.
        if (args.Length > 0 && args[0] == BundlePairs.Tag) return BundlePairs.Run(args[1..]);
        // The unit views at 50, 200 and 800 units taken in turn, in one process or (--fresh) each in its own.
        if (args.Length > 0 && args[0] == UnitScale.Tag) return UnitScale.Run(args[1..]);
        if (args.Length > 0 && args[0] == UnitScale.OneTag) return UnitScale.RunOne(args[1..]);
        // Launches to the lobby over and over in one process, with the memory each leaves behind.
        if (args.Length > 0 && args[0] == Restarts.Tag) return Restarts.Run(args[1..]);
        // Bound calls against their raw peers taken in turn in one process, over fresh processes.
        if (args.Length > 0 && args[0] == "binding-pairs") return Lua.PairedBindingRuns.Run(args[1..]);
        // The report tool (tools/BenchReport) states the machine's load and steal next to the figures it copies.
        Sample("start");
        try
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        }
        finally
        {
            Sample("end");
        }
        return 0;
    }

    private static void Sample(string tag)
    {
        try
        {
            var folder = Path.Combine("BenchmarkDotNet.Artifacts", "results");
            Directory.CreateDirectory(folder);
            var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
            // The processor's counters after "cpu", so that the report can say how much time was stolen over the run.
            var sample = MachineSample.Take();
            File.AppendAllText(Path.Combine(folder, "run-load.txt"),
                $"{tag} {sample.Utc.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)} {load} cpu {sample.Ticks}\n");
        }
        catch (IOException)
        {
            // Figures without the load line are still figures.
        }
    }
}
