/*
 * Covers what happens to a started host: focus and pause notices, per-frame ticks, routines,
 * restart, quit, the log and frame-rate displays, and messages sent to the root object by name. A
 * test opens a HostFixture, calls Start to create the root and run the first frame, then drives
 * the runtime by hand through Frames or the Notify calls. Handler lists and the current phase are
 * reached through static members, so the fixture has to be disposed before another launch begins.
 * Restart and quit are routines that act one frame after they are started, which is why those
 * tests step a frame before checking the outcome.
 */
using System.Collections;
using Engine.Tests;
using GameHost.Framework;
using GameHost.Framework.Logging;
using GameHost.HotUpdate;
using GameHost.LuaBridge;
using GameHost.Framework.Platform;

namespace GameHost.Tests;

public class GameLifecycleTests
{
    [Fact]
    public void Focus_and_pause_run_their_own_lists_only()
    {
        using var host = new HostFixture();
        host.Start();
        var calls = new List<string>();
        Action focus = () => calls.Add("focus");
        Action lost = () => calls.Add("lost");
        Game.RigisterApplicaitonFocusHandler(focus);
        Game.RigisterApplicaitonLostFocusHandler(lost);

        // Losing focus and resuming from pause have no list of their own. The lost-focus list is
        // run by a pause, not by NotifyFocus(false), so nothing is recorded yet.
        host.Runtime.NotifyFocus(false);
        host.Runtime.NotifyPause(false);
        Assert.Empty(calls);

        host.Runtime.NotifyFocus(true);
        Assert.Equal(["focus"], calls);
        host.Runtime.NotifyPause(true);
        Assert.Equal(["focus", "lost"], calls);
        host.Runtime.NotifyPause(false);
        Assert.Equal(["focus", "lost"], calls);
    }

    [Fact]
    public void Unregistering_from_the_focus_list_leaves_the_lost_focus_list_alone()
    {
        using var host = new HostFixture();
        host.Start();
        var calls = new List<string>();
        Action lost = () => calls.Add("lost");
        Game.RigisterApplicaitonLostFocusHandler(lost);
        // The handler was never in the focus list. Removing it there must neither throw nor reach
        // across into the lost-focus list that does hold it.
        Game.UnRigisterApplicaitonFocusHandler(lost);
        host.Runtime.NotifyPause(true);
        Assert.Equal(["lost"], calls);
    }

    [Fact]
    public void A_handler_registered_twice_runs_twice_and_one_removal_leaves_one()
    {
        using var host = new HostFixture();
        host.Start();
        var count = 0;
        Action focus = () => count++;
        Game.RigisterApplicaitonFocusHandler(focus);
        Game.RigisterApplicaitonFocusHandler(focus);
        // Focus is dropped before it is given back, so the true notice is a real change of state
        // in both rounds. The first round counts 2, and the second adds 1 after one entry is
        // removed.
        host.Runtime.NotifyFocus(false);
        host.Runtime.NotifyFocus(true);
        Assert.Equal(2, count);
        Game.UnRigisterApplicaitonFocusHandler(focus);
        host.Runtime.NotifyFocus(false);
        host.Runtime.NotifyFocus(true);
        Assert.Equal(3, count);
    }

    [Fact]
    public void Tick_lists_run_every_frame_dynamic_first_with_the_frame_time()
    {
        using var host = new HostFixture();
        host.Start();
        var calls = new List<string>();
        Game.UpdateFunc stat = dt => calls.Add("static " + dt);
        Game.UpdateFunc dyn = dt => calls.Add("dynamic " + dt);
        // The static tick is added first yet must run second, so the order comes from the kind of
        // list and not from registration. The frame time 0.25 is exact in binary, which keeps the
        // recorded text stable.
        host.Game.AddTick(stat, Game.TickEnum.Static);
        host.Game.AddTick(dyn, Game.TickEnum.Dynamic);
        host.Frames(1, 0.25f);
        Assert.Equal(["dynamic 0.25", "static 0.25"], calls);
        // Removal names both the delegate and its list; the static tick goes on and adds a third
        // entry in the next frame.
        host.Game.DecTick(dyn, Game.TickEnum.Dynamic);
        host.Frames(1, 0.25f);
        Assert.Equal(["dynamic 0.25", "static 0.25", "static 0.25"], calls);
    }

    [Fact]
    public void Routines_of_the_root_run_their_first_step_inside_the_call_and_can_be_stopped()
    {
        using var host = new HostFixture();
        host.Start();
        var steps = 0;
        // The loop has no end of its own and yields once per step, so the step count equals one
        // plus the number of frames run until StopRoutine: 1 + 2 = 3.
        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var handle = Game.StartRoutineReturn(Count());
        Assert.Equal(1, steps);
        host.Frames(2);
        Assert.Equal(3, steps);
        Game.StopRoutine(handle);
        host.Frames(2);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Restart_waits_a_frame_disposes_and_runs_only_the_before_first_frame_sequence()
    {
        // The built-in road is asked for because the fixture then records the first phases, which
        // the test compares below.
        using var host = new HostFixture("{\"IsOpenLog\": true}", builtInRoad: true);
        var root = host.Start();
        var game = host.Game;
        var config = game.MGameConfig;
        // The name serves as a marker: the bundle list belongs to the state that a restart keeps,
        // unlike the handler lists and the Lua procedure name.
        game.AllLowBundles.Add("a_low.asb");
        var viewer = root.GetComponent<GameLogViewer>()!;
        var lua = LuaManager.Instance!;
        var phase = GameProcedure.CurrentRunning;
        var disposed = 0;
        Game.AddVersionUpdateDeleteABs(new Disposable(() => disposed++));
        var quitCalls = 0;
        Game.ReigisterApplicationQuitHandler(() => quitCalls++);
        game.LuaGameProcedure = "Hall";
        // The configuration says IsOpenLog is true, so this value differs from what start-up set.
        // Finding it still false afterwards shows that restart does not apply the switches again.
        Logger.IsEnableDebugMode = false;

        Game.StartRoutine(game.OnRestartGame());
        // A routine runs up to its first yield inside StartRoutine, so a live viewer at this point
        // proves that disposal waits for the next frame.
        Assert.False(viewer.IsDestroyed);
        host.Frames(1);

        Assert.True(viewer.IsDestroyed);
        Assert.True(lua.IsDestroyed);
        Assert.Equal(1, disposed);
        var newViewer = root.GetComponent<GameLogViewer>();
        Assert.NotNull(newViewer);
        Assert.NotSame(viewer, newViewer);
        Assert.Same(game, Game.Instance);
        Assert.Same(config, game.MGameConfig);
        Assert.Contains("a_low.asb", game.AllLowBundles);
        Assert.False(Logger.IsEnableDebugMode);
        Assert.False(game.FirstOpenApp);
        Assert.Equal(string.Empty, game.LuaGameProcedure);
        // The list is cleared only when a runtime is created, so it holds one entry from Start and
        // one from the restart within the same launch.
        Assert.Equal(new[] { typeof(LocalLoadingControl), typeof(LocalLoadingControl) }, host.FirstPhases);
        // The instances are compared, not their classes, because the phase class may be the same
        // as before while the object must be new.
        Assert.NotSame(phase, GameProcedure.CurrentRunning);
        var newLua = LuaManager.Instance;
        Assert.NotNull(newLua);
        Assert.NotSame(lua, newLua);

        // The handler lists were dropped by the dispose.
        host.Runtime.Quit();
        Assert.Equal(0, quitCalls);
    }

    [Fact]
    public void Restart_does_not_run_the_creation_steps_again()
    {
        using var host = new HostFixture("{\"IsOpenLog\": true}", builtInRoad: true);
        host.Start();
        // The capture opens after Start, so the creation lines of the launch itself are not in it.
        // What it holds then comes from the restart: one "game start:" line and no "init sdk"
        // line.
        using var log = new LogCapture();
        Game.StartRoutine(host.Game.OnRestartGame());
        host.Frames(1);
        // Only this thread's lines: a worker left running by an earlier test may log into the capture.
        var lines = log.LinesOn(Environment.CurrentManagedThreadId);
        Assert.Equal(1, lines.Count(l => l.Text.StartsWith("game start:", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Text.StartsWith("init sdk", StringComparison.Ordinal));
        Assert.IsType<LocalLoadingControl>(GameProcedure.CurrentRunning);
    }

    [Fact]
    public void Quit_runs_the_quit_list_then_disposes()
    {
        using var host = new HostFixture();
        var root = host.Start();
        var viewer = root.GetComponent<GameLogViewer>()!;
        var quitCalls = 0;
        Game.ReigisterApplicationQuitHandler(() => quitCalls++);
        Game.StartRoutine(host.Game.OnQuitGame());
        // The call above has returned at the routine's first yield, so the quit request may appear
        // only after a further frame.
        Assert.False(host.Runtime.QuitRequested);
        host.Frames(1);
        Assert.True(host.Runtime.QuitRequested);
        // Exactly one call is expected: disposal drops the handler lists, so it has to come after
        // the quit list has run, and the list must not run twice.
        Assert.Equal(1, quitCalls);
        Assert.True(viewer.IsDestroyed);
        Assert.Empty(host.Game.AddedComponents);
    }

    [Fact]
    public void SetGameLog_adds_one_viewer_and_switches_it()
    {
        // A release build without IsOpenLog starts with no viewer, which leaves SetGameLog to
        // create it.
        using var host = new HostFixture("{\"IsOutVersion\": true}");
        var root = host.Start();
        var game = host.Game;
        // Switching off when there is no viewer must not create one merely to disable it.
        game.SetGameLog(false);
        Assert.Null(root.GetComponent<GameLogViewer>());

        game.SetGameLog(true);
        game.SetGameLog(true);
        Assert.Single(root.GetComponents<GameLogViewer>());
        Assert.Single(game.AddedComponents.OfType<GameLogViewer>());
        var viewer = root.GetComponent<GameLogViewer>()!;
        // Off disables the component and leaves it attached, so switching on again revives the
        // same object that the variable refers to.
        game.SetGameLog(false);
        Assert.False(viewer.Enabled);
        game.SetGameLog(true);
        Assert.True(viewer.Enabled);
    }

    [Fact]
    public void ShowFps_switches_the_label()
    {
        using var host = new HostFixture();
        var root = host.Start();
        host.Game.ShowFps(false);
        Assert.False(root.GetComponent<ShowFPS>()!.Enabled);
        host.Game.ShowFps(true);
        Assert.True(root.GetComponent<ShowFPS>()!.Enabled);
    }

    [Fact]
    public void Platform_messages_reach_the_root_object_by_name()
    {
        using var host = new HostFixture();
        using var log = new LogCapture();
        var root = host.Start();
        // The receiver is found by the text of its method name, so renaming that method breaks the
        // platform side without a compile error. The payload is one string with fields parted by
        // bars.
        Assert.Equal(1, root.SendMessage("LoginChannelCallback", "uid|token|account|false"));
        Assert.Equal(1, root.SendMessage("PayFailed", "failed"));
        Assert.False(log.Contains("message", Engine.Logging.LogType.Exception));
    }

    [Fact]
    public void The_root_object_is_the_target_of_platform_messages_while_it_lives()
    {
        using var host = new HostFixture();
        var root = host.Start();
        Assert.Same(root, GameHost.Framework.Platform.Activity.PlatformMessageTarget.Root);
        // Destruction takes effect within the call, so both static references must be null without
        // another frame. A reference left behind would point at a destroyed object.
        Engine.Scene.SceneObject.DestroyImmediate(root);
        Assert.Null(GameHost.Framework.Platform.Activity.PlatformMessageTarget.Root);
        Assert.Null(Game.Instance);
    }

    /// <summary>
    /// Calls back on every Dispose, so a resource released twice would show up as a count of 2.
    /// </summary>
    private sealed class Disposable(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }
}
