using Desktop;
using Engine.Logging;
using GameHost.Framework;
using GameHost.LuaBridge;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The scripts' restart (<c>CSForLuaInterface.RestartGame</c>) in the sample game, headless and in this process:
/// asked for from the lobby, in a battle, from a bundle load's callback and from a script routine, the next
/// launch reaches its lobby and then its battle, and the closed state's leftovers log nothing. A launch that
/// ends leaves nothing that reaches it.
/// </summary>
[Collection(nameof(SampleGameHeadlessTests))]
public sealed class SampleGameRestartTests
{
    // Headless frames are game time: the lobby comes within 400 frames, a battle 600 frames after it.
    private const int LobbyFrames = 1500;
    private const int BattleFrames = 1500;

    public static TheoryData<string, string> Restarts => new()
    {
        { "Lobby", "CSForLuaInterface.RestartGame()" },
        { "Battle", "CSForLuaInterface.RestartGame()" },
        { "Lobby", "ResourceManager.LoadAssetBundle('ui/lobby.asb', function(ab) CSForLuaInterface.RestartGame() end)" },
        { "Lobby", "coroutine.start(function() coroutine.step(2) CSForLuaInterface.RestartGame() end)" },
        { "Lobby", "for i = 1, 20 do CSForLuaInterface.RestartGame() end" },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_restart_comes_back_to_the_lobby_and_the_next_battle(string askedIn, string restart)
    {
        using var temp = new TempFolder();
        // This launch's own lines only: other classes' in-process launches and window tests run beside it.
        using var log = new Engine.Tests.LogCapture(ownFlowOnly: true);
        using var launch = HostLaunch.Start(new HostOptions
        {
            PackageFolder = GameHostProcess.SamplePackage,
            PersistentFolder = temp["persistent"],
            Headless = true,
        }, out var error);
        Assert.True(launch is not null, error);
        RunUntil(launch, "Lobby", LobbyFrames);
        if (askedIn == "Battle") RunUntil(launch, "Battle", BattleFrames);
        var closed = LuaManager.Instance!;

        var before = log.Lines.Count;
        closed.lua!.DoString(restart);
        // The restart waits a frame (a routine a few more), so until the new scripts start the phase they
        // named is still this launch's.
        for (var i = 0; i < 10 && ReferenceEquals(LuaManager.Instance, closed); i++) launch.Run(frames: 1);
        Assert.NotSame(closed, LuaManager.Instance);
        RunUntil(launch, "Lobby", LobbyFrames);
        Assert.True(closed.lua is null || closed.lua.IsClosed, "the closed launch's script state is still open");
        RunUntil(launch, "Battle", BattleFrames);
        var lines = log.Lines.Skip(before).Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => l.Type + " " + l.Text).ToList();
        var startUp = new[] { "Unhandle graphicsDeviceVendor", "SystemInfo.deviceModel:" };
        var errors = lines.Where(l => !startUp.Any(s => l.Contains(s, StringComparison.Ordinal))).ToList();
        Assert.True(errors.Count == 0, "error lines after the restart:\n" + string.Join('\n', errors));
    }

    [Fact]
    public void A_launch_ended_for_a_restart_is_collected_with_its_services_and_script_state()
    {
        using var temp = new TempFolder();
        var first = LobbyAndEnd(temp["persistent"]);
        // The restart over the same folder, itself ended: nothing of either may stay reachable.
        var second = LobbyAndEnd(temp["persistent"]);
        var kept = StillReachable(first.Concat(second));
        Assert.True(kept.Count == 0, "still reachable after their launch ended: " + string.Join(", ", kept));
    }

    [Fact]
    public void What_a_scripts_restart_closed_is_collected()
    {
        using var temp = new TempFolder();
        using var launch = HostLaunch.Start(new HostOptions
        {
            PackageFolder = GameHostProcess.SamplePackage,
            PersistentFolder = temp["persistent"],
            Headless = true,
        }, out var error);
        Assert.True(launch is not null, error);
        var closed = RestartFromTheLobby(launch);
        // A second restart, so that nothing of the first one's frames is still on its way.
        RestartFromTheLobby(launch);
        var kept = StillReachable(closed);
        Assert.True(kept.Count == 0, "still reachable after the scripts' restart: " + string.Join(", ", kept));
        // The aiming line of each start goes with the start's render singleton.
        Assert.True(launch.Runtime.Scenes.FindAll<GameHost.BattleRender.Aim.DragTipLine>().Count() <= 1, "aiming lines of earlier starts are left in the scene");
    }

    /// <summary>
    /// What a full collection leaves alive, looked at again for a few seconds: work the launch started on other
    /// threads (a read, a request) may still be ending, but what stays after that is kept for good.
    /// </summary>
    private static List<string> StillReachable(IEnumerable<(string What, WeakReference Reference)> held)
    {
        var all = held.ToList();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var kept = all.Where(w => w.Reference.IsAlive).Select(w => w.What).ToList();
            if (kept.Count == 0 || clock.Elapsed > TimeSpan.FromSeconds(10)) return kept;
            Thread.Sleep(100);
        }
    }

    // Not inlined: no local of the test's own frame may keep what the restart closed.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (string What, WeakReference Reference)[] RestartFromTheLobby(HostLaunch launch)
    {
        RunUntil(launch, "Lobby", LobbyFrames);
        var manager = LuaManager.Instance!;
        (string, WeakReference)[] closed = [("the script manager", new WeakReference(manager)), ("its script state", new WeakReference(manager.lua))];
        manager.lua!.DoString("CSForLuaInterface.RestartGame()");
        for (var i = 0; i < 10 && ReferenceEquals(LuaManager.Instance, manager); i++) launch.Run(frames: 1);
        Assert.NotSame(manager, LuaManager.Instance);
        return closed;
    }

    // Not inlined: no local of the test's own frame may keep the launch.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (string What, WeakReference Reference)[] LobbyAndEnd(string persistent)
    {
        using var launch = HostLaunch.Start(new HostOptions
        {
            PackageFolder = GameHostProcess.SamplePackage,
            PersistentFolder = persistent,
            Headless = true,
        }, out var error);
        Assert.True(launch is not null, error);
        RunUntil(launch, "Lobby", LobbyFrames);
        return
        [
            ("the runtime", new WeakReference(launch.Runtime)),
            ("its services", new WeakReference(launch.Runtime.Services)),
            ("its root component", new WeakReference(Game.Instance)),
            ("its script state", new WeakReference(LuaManager.Instance!.lua)),
        ];
    }

    private static void RunUntil(HostLaunch launch, string procedure, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            if (Game.Instance?.LuaGameProcedure == procedure) return;
            launch.Run(frames: 1);
        }
        Assert.Fail($"the scripts did not reach '{procedure}' in {frames} frames (at '{Game.Instance?.LuaGameProcedure}', frame {launch.Runtime.Clock.FrameCount})");
    }
}
