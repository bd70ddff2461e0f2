/*
 * Checks how phases are registered and how control passes between them. The constructor registers
 * the phases of the test assembly, and these write their enter and exit calls to one shared
 * journal, so a test switches phases and compares the journal as an ordered list. A switch exits
 * the running phase, makes the next one current and then enters it with its arguments. The
 * registry and the running phase are static, so the fixture's launch bounds their life and is
 * disposed after each test.
 */
using Engine.Logging;
using Engine.Tests;
using GameHost.Framework;
using GameHost.Framework.Logging;
using GameHost.HotUpdate;

namespace GameHost.Tests;

public sealed class GameProcedureTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the launch already exists when the
    /// phases are collected into it.
    /// </summary>
    private readonly HostFixture _host = new();

    public GameProcedureTests()
    {
        // The journal is static and outlives a test; leftovers would break the comparisons, which
        // cover the whole list.
        JournalPhase.Journal.Clear();
        GameProcedure.CollectFrom(typeof(GameProcedureTests).Assembly);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_registry_holds_one_instance_of_every_concrete_phase_class()
    {
        Assert.IsType<TestPhaseA>(GameProcedure.GetProcedure(typeof(TestPhaseA)));
        Assert.NotNull(GameProcedure.GetProcedure<TestPhaseB>());
        Assert.Null(GameProcedure.GetProcedure(typeof(JournalPhase)));
        // This class is registered but has no instance, so the lookup gives null just as for an
        // unknown class. ChangeTo tells them apart: InvalidOperationException here,
        // KeyNotFoundException for an unknown one.
        Assert.Null(GameProcedure.GetProcedure(typeof(TestPhaseWithoutDefaultConstructor)));
        Assert.Same(GameProcedure.GetProcedure<TestPhaseA>(), GameProcedure.GetProcedure<TestPhaseA>());
    }

    [Fact]
    public void The_host_registry_holds_its_own_phases_and_black_lists_its_module()
    {
        // Debug output is switched on so that the missing registration lines prove the module's
        // black-listing and not merely a closed log.
        Logger.IsEnableDebugMode = true;
        using var log = new LogCapture();
        // The constructor has already registered the test phases, so they are released first; the
        // null lookup of TestPhaseA below depends on it.
        GameProcedure.Release();
        GameProcedure.CollectAllProcedures();
        foreach (var phase in new[] { typeof(ErrorProcedure), typeof(LocalLoadingControl), typeof(QzLoadingControl), typeof(VersionControl) })
            Assert.IsType(phase, GameProcedure.GetProcedure(phase));
        Assert.Null(GameProcedure.GetProcedure(typeof(TestPhaseA)));
        Assert.False(log.Contains("注册了流程"));
        Logger.Log(GameProcedure.GName, "dropped");
        Assert.False(log.Contains("dropped"));
    }

    [Fact]
    public void ChangeTo_exits_the_running_phase_then_enters_the_next_with_its_arguments()
    {
        GameProcedure.ChangeTo(typeof(TestPhaseA), [1, "x"]);
        GameProcedure.ChangeTo<TestPhaseB>([]);
        Assert.Equal(["TestPhaseA.enter(1,x)", "TestPhaseA.exit", "TestPhaseB.enter()"], JournalPhase.Journal);
        Assert.IsType<TestPhaseB>(GameProcedure.CurrentRunning);
    }

    [Fact]
    public void A_switch_from_inside_OnEnter_exits_the_phase_that_is_still_entering()
    {
        GameProcedure.ChangeTo<TestPhaseA>([]);
        // The forwarding phase switches to TestPhaseB within its own OnEnter, so it must already
        // be current when OnEnter is called. Its exit is therefore journalled before its enter has
        // returned, and "after-switch" comes last. The outer ChangeTo must not make it current
        // again on the way out.
        GameProcedure.ChangeTo<TestPhaseForwarding>(["first"]);
        Assert.Equal(
            ["TestPhaseA.enter()", "TestPhaseA.exit", "TestPhaseForwarding.enter(first)", "TestPhaseForwarding.exit",
             "TestPhaseB.enter(forwarded)", "TestPhaseForwarding.after-switch"],
            JournalPhase.Journal);
        Assert.IsType<TestPhaseB>(GameProcedure.CurrentRunning);
    }

    [Fact]
    public void Switching_to_the_running_class_writes_the_forced_assertion_and_re_enters_it()
    {
        // With debug off, ordinary lines are held back, so finding the assertion shows that it is
        // forced. The switch is reported, not refused: the same instance exits and enters again.
        Logger.IsEnableDebugMode = false;
        using var log = new LogCapture();
        GameProcedure.ChangeTo<TestPhaseA>([]);
        var first = GameProcedure.CurrentRunning;
        GameProcedure.ChangeTo<TestPhaseA>([]);
        Assert.True(log.Contains("[ASS][GameProcedure]:流程:TestPhaseA 正在运行，不可以切换到自己", LogType.Error));
        Assert.Equal(["TestPhaseA.enter()", "TestPhaseA.exit", "TestPhaseA.enter()"], JournalPhase.Journal);
        Assert.Same(first, GameProcedure.CurrentRunning);
    }

    [Fact]
    public void A_switch_to_an_unregistered_class_fails_and_leaves_no_exited_phase_running()
    {
        GameProcedure.ChangeTo<TestPhaseA>([]);
        // Only the test module's phases are registered here.
        Assert.Throws<KeyNotFoundException>(() => GameProcedure.ChangeTo<VersionControl>([]));
        Assert.Null(GameProcedure.CurrentRunning);
        // A phase left current after the failed switch would be exited a second time here; the
        // journal allows just one TestPhaseA.exit.
        GameProcedure.ChangeTo<TestPhaseB>([]);
        Assert.Equal(["TestPhaseA.enter()", "TestPhaseA.exit", "TestPhaseB.enter()"], JournalPhase.Journal);
    }

    [Fact]
    public void A_switch_to_a_class_registered_without_an_instance_fails_cleanly()
    {
        GameProcedure.ChangeTo<TestPhaseA>([]);
        Assert.Throws<InvalidOperationException>(() => GameProcedure.ChangeTo<TestPhaseWithoutDefaultConstructor>([]));
        Assert.Null(GameProcedure.CurrentRunning);
    }

    [Fact]
    public void Release_forgets_the_running_phase_without_exiting_it()
    {
        GameProcedure.ChangeTo<TestPhaseA>([]);
        GameProcedure.Release();
        Assert.Null(GameProcedure.CurrentRunning);
        Assert.Null(GameProcedure.GetProcedure<TestPhaseA>());
        // No exit entry follows the enter, so a phase that needs its exit steps must be switched
        // away from before Release.
        Assert.Equal(["TestPhaseA.enter()"], JournalPhase.Journal);
    }
}
