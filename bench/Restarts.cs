using System.Globalization;
using Desktop;
using Engine.Logging;

namespace Bench;

/// <summary>
/// The "restarts" command: the sample game launched headless over one persistent folder, brought to its lobby
/// and ended, again and again in one process, as a player's long evening of restarts runs it. After every
/// launch ends, a full collection, then the process's resident memory and the managed heap are read; a launch
/// that leaves something reachable shows as a heap that grows by a launch's share each time, with no plateau.
/// Prints the figures at every tenth restart and the growth from restart 50 (or the tenth of the count) to the last.
/// </summary>
public static class Restarts
{
    public const string Tag = "restarts";

    /// <summary><c>bench restarts [COUNT]</c>, 300 by default.</summary>
    public static int Run(string[] args)
    {
        var count = args is [var c] && int.TryParse(c, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 300;
        var baseline = count >= 100 ? 50 : Math.Max(1, count / 10);
        var root = Directory.CreateTempSubdirectory("restarts-bench-");
        var package = SampleGame.CopyPackage(Path.Combine(root.FullName, "package"));
        var persistent = Path.Combine(root.FullName, "persistent");
        ConsoleLog.WriteToConsole = false;
        var start = MachineSample.Take();
        var figures = new List<(int Restart, double RssMb, double HeapMb)>();
        try
        {
            Console.WriteLine($"{count} launches to the lobby in one process, headless, one persistent folder");
            Console.WriteLine("| restart | RSS MB | managed heap MB |");
            Console.WriteLine("|---:|---:|---:|");
            for (var i = 1; i <= count; i++)
            {
                using (var launch = HostLaunch.Start(new HostOptions { PackageFolder = package, PersistentFolder = persistent, Headless = true }, out var error)
                                    ?? throw new InvalidOperationException(error))
                {
                    SampleGame.StepToLobby(launch.Runtime, 1f / 60f);
                }
                var (rss, heap) = Memory();
                figures.Add((i, rss, heap));
                if (i == 1 || i == baseline || i % 10 == 0 || i == count)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {i} | {rss:F1} | {heap:F1} |"));
            }
        }
        finally
        {
            try
            {
                root.Delete(recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is no reason to lose the figures.
            }
        }
        var first = figures[baseline - 1];
        var last = figures[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"restart {baseline} to {last.Restart}: RSS {last.RssMb - first.RssMb:+0.0;-0.0} MB ({(last.RssMb - first.RssMb) / Math.Max(1, last.Restart - baseline) * 1024:0} KB a restart), managed heap {last.HeapMb - first.HeapMb:+0.0;-0.0} MB"));
        Console.WriteLine("machine: " + MachineSample.Line(start, MachineSample.Take()));
        return 0;
    }

    /// <summary>Resident memory and the managed heap in MB, after a full collection (finalizers run, then again).</summary>
    private static (double RssMb, double HeapMb) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        double rss = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
            rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            break;
        }
        return (rss, heap);
    }
}
