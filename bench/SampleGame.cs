using Engine;
using Engine.Logging;
using GameHost.Framework;
using GameHost.LuaBridge;

namespace Bench;

/// <summary>
/// The sample package, copied for a benchmark that runs the game, and the wait for its lobby: a benchmark of
/// game frames measures them with the game where it is meant to be, never in its error phase restarting.
/// </summary>
public static class SampleGame
{
    /// <summary>The repository's built sample package copied into <paramref name="destination"/>.</summary>
    public static string CopyPackage(string destination)
    {
        var source = Path.Combine(RepositoryRoot(), "samples", "package");
        if (!File.Exists(Path.Combine(source, "StreamingAssets", "Art", "Version.json")))
            throw new InvalidOperationException($"the sample package at {source} is not built; run scripts/setup.sh first");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(destination, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return destination;
    }

    /// <summary>
    /// Steps the launched game (frames of <paramref name="frame"/> seconds; the runtime should await its
    /// wall-clock work in each step, as headless runs do) until the lobby is shown, then keeps it there: its
    /// timer that starts the sample battle on its own is stopped. Throws when the lobby does not come within
    /// 5,000 frames or two minutes, or when an error is logged on the way.
    /// </summary>
    public static void StepToLobby(EngineRuntime runtime, float frame)
    {
        var errors = ErrorsDuring(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (var frames = 0; Game.Instance?.LuaGameProcedure != "Lobby"; frames++)
            {
                if (frames == 5000 || clock.Elapsed > TimeSpan.FromMinutes(2))
                    throw new InvalidOperationException($"the sample game did not reach its lobby in {frames} frames (phase \"{Game.Instance?.LuaGameProcedure}\")");
                runtime.Step(frame);
            }
            var lua = LuaManager.Instance?.lua ?? throw new InvalidOperationException("the lobby is shown without a script state");
            lua.DoString("Game.untilBattle = nil", "bench");
        });
        // The start-up's two lines about the graphics vendor are the quality level's own rule, not a fault.
        var faults = errors.Where(e => !e.StartsWith("Unhandle graphicsDeviceVendor", StringComparison.Ordinal)
                                       && !e.StartsWith("SystemInfo.deviceModel:", StringComparison.Ordinal)).ToList();
        if (faults.Count > 0) throw new InvalidOperationException("the sample game logged errors on its way to the lobby:\n" + string.Join("\n", faults));
    }

    /// <summary>The error lines logged while <paramref name="action"/> runs.</summary>
    public static List<string> ErrorsDuring(Action action)
    {
        var errors = new List<string>();
        void OnLine(string text, string stack, LogType type)
        {
            if (type is LogType.Error or LogType.Exception) lock (errors) errors.Add(text);
        }
        ConsoleLog.MessageLogged += OnLine;
        try
        {
            action();
        }
        finally
        {
            ConsoleLog.MessageLogged -= OnLine;
        }
        return errors;
    }

    /// <summary>Throws unless the game still shows its lobby (say after the warm-up frames of a benchmark).</summary>
    public static void CheckInLobby()
    {
        if (Game.Instance?.LuaGameProcedure != "Lobby")
            throw new InvalidOperationException($"the game left its lobby (phase \"{Game.Instance?.LuaGameProcedure}\")");
    }

    // Benchmark processes run from a build folder inside the repository; a run by hand may start from within it.
    private static string RepositoryRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "BattleHost.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository (BattleHost.sln) is not above " + AppContext.BaseDirectory);
    }
}
