using System.Globalization;
using Desktop;
using Engine.Logging;
using GameHost.LuaBridge;

namespace Bench;

/// <summary>
/// The "restarts" command: the sample game launched headless over one persistent folder, brought to its lobby
/// and ended, again and again in one process, as a player's long evening of restarts runs it. After every
/// launch ends, a full collection, then the process's resident memory and the managed heap are read; a launch
/// that leaves something reachable shows as a heap that grows by a launch's share each time, with no plateau.
/// Prints the figures at every tenth restart and the growth from restart 50 (or the tenth of the count) to the last.
/// With <c>--in-game</c> the restarts are the scripts' own, inside one launch.
/// </summary>
public static class Restarts
{
    public const string Tag = "restarts";

    /// <summary>
    /// <c>bench restarts [COUNT] [--in-game]</c>, 300 by default; with <c>--in-game</c> one launch whose scripts
    /// restart the game (<c>CSForLuaInterface.RestartGame</c>) from the lobby each time instead.
    /// </summary>
    public static int Run(string[] args)
    {
        var inGame = args.Contains("--in-game");
        args = args.Where(a => a != "--in-game").ToArray();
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
            Console.WriteLine(inGame
                ? $"{count} restarts of the game by its scripts from the lobby, in one headless launch"
                : $"{count} launches to the lobby in one process, headless, one persistent folder");
            Console.WriteLine("| restart | RSS MB | managed heap MB |");
            Console.WriteLine("|---:|---:|---:|");
            var options = new HostOptions { PackageFolder = package, PersistentFolder = persistent, Headless = true };
            using var kept = inGame ? HostLaunch.Start(options, out var keptError) ?? throw new InvalidOperationException(keptError) : null;
            for (var i = 1; i <= count; i++)
            {
                if (kept is not null)
                {
                    SampleGame.StepToLobby(kept.Runtime, 1f / 60f);
                    RestartFromTheScripts(kept);
                }
                else
                {
                    using var launch = HostLaunch.Start(options, out var error) ?? throw new InvalidOperationException(error);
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

    // The restart waits a frame (a routine a few more) before the old state closes and the new one starts.
    private static void RestartFromTheScripts(HostLaunch launch)
    {
        var closed = LuaManager.Instance ?? throw new InvalidOperationException("no script manager in the lobby");
        closed.lua!.DoString("CSForLuaInterface.RestartGame()", "bench");
        for (var frames = 0; ReferenceEquals(LuaManager.Instance, closed); frames++)
        {
            if (frames == 100) throw new InvalidOperationException("the scripts' restart did not start new scripts within 100 frames");
            launch.Runtime.Step(1f / 60f);
        }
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
