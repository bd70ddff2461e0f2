/*
 * Checks the battle's frame loop: when logic steps fire, what time they carry, how render time is
 * scaled, and how command batches travel from their queues to the render manager. Most tests start
 * a battle, add a StepProbe to its logic manager and call Battle.Tick directly, so that frame
 * times are exact. Others step the engine with a Lua main loop attached, to check the hook itself.
 * The battle must be started before a probe is added, because the probe hangs on that battle's
 * logic manager.
 */
using GameHost.BattleLogic;
using GameHost.BattleRender;
using GameHost.LuaBridge;
using GameHost.LuaBridge.Tables;
using Scripting;

namespace GameHost.Tests.Battle.Logic;

/// <summary>
/// xUnit makes a new instance for each test case, so each one gets its own fixture and battle, and
/// Dispose ends them before the next case of this class.
/// </summary>
public sealed class BattleLoopTests : IDisposable
{
    private readonly BattleFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Records each logic step's frame and time.</summary>
    private sealed class StepProbe : XvManager
    {
        /// <summary>
        /// Frame is stamped by the test and not by the battle, so it must be set before the tick
        /// whose steps it should label.
        /// </summary>
        public readonly List<(int Frame, float Time)> Steps = new();
        public int Frame;

        public override void FrameTick(float pDeltaTime) => Steps.Add((Frame, pDeltaTime));
    }

    /// <summary>
    /// Needs a running battle. A restart replaces the logic manager, so a probe added earlier would
    /// no longer be on the current one.
    /// </summary>
    private StepProbe Probe()
    {
        var probe = _f.Battle.LogicManager!.AddMgr<StepProbe>();
        return probe;
    }

    /// <summary>
    /// Ticks the battle alone, without an engine frame, and numbers the frames from 1 in each call.
    /// </summary>
    private void Run(StepProbe probe, int frames, float frameTime)
    {
        for (var i = 1; i <= frames; i++)
        {
            probe.Frame = i;
            _f.Battle.Tick(frameTime);
        }
    }

    /// <summary>
    /// The accumulator starts full, at one interval, so frame 1 steps at once. With 0.05 s frames
    /// and a 0.05 s interval, frame 1 sums to 0.1 and steps, frame 2 reaches just 0.05 and does
    /// not, and frame 3 reaches 0.1 and steps. That row fails if the comparison becomes "greater or
    /// equal".
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 9, new[] { 1, 4, 7 }, 0.05f)]
    [InlineData(1f / 45f, 9, new[] { 1, 4, 7 }, 0.0667f)]
    [InlineData(1f / 30f, 6, new[] { 1, 3, 5 }, 0.0667f)]
    [InlineData(0.05f, 6, new[] { 1, 3, 5 }, 0.1f)]
    public void Logic_steps_run_in_the_frames_where_the_sum_strictly_exceeds_the_interval(float frameTime, int frames, int[] stepFrames, float laterStepTime)
    {
        _f.StartBattle();
        var probe = Probe();

        Run(probe, frames, frameTime);

        Assert.Equal(stepFrames, probe.Steps.Select(s => s.Frame));
        // The first step is left out because it also carries the prefilled interval: at 60 frames
        // a second it gets about 0.0667 s, while the later ones get 0.05 s.
        foreach (var step in probe.Steps.Skip(1)) Assert.Equal(laterStepTime, step.Time, 3);
    }

    /// <summary>
    /// Even a 1 ms frame triggers the step: 0.05 prefilled plus 0.001 gives 0.051. The step takes
    /// the whole sum, so nothing is left in the accumulator.
    /// </summary>
    [Fact]
    public void The_first_frame_always_runs_a_logic_step_with_the_full_accumulator_plus_the_frame()
    {
        _f.StartBattle();
        var probe = Probe();
        Run(probe, 1, 0.001f);
        Assert.Single(probe.Steps);
        Assert.Equal(0.051f, probe.Steps[0].Time, 4);
        Assert.Equal(0f, _f.Battle.LogicAccumulator);
    }

    [Fact]
    public void A_spike_of_one_second_runs_one_step_with_the_whole_second_and_no_catch_up()
    {
        _f.StartBattle();
        var probe = Probe();
        // Uses up the prefilled interval, so that the spike is measured from an empty accumulator.
        Run(probe, 1, 1f / 60f);
        probe.Steps.Clear();

        probe.Frame = 2;
        _f.Battle.Tick(1f);
        probe.Frame = 3;
        _f.Battle.Tick(1f / 60f);

        // A loop that caught up would run about twenty steps of 0.05 s here. The single entry of 1
        // s shows that the sum is handed over whole, and the next frame starts again from zero.
        Assert.Equal(new[] { (2, 1f) }, probe.Steps);
        Assert.Equal(1f / 60f, _f.Battle.LogicAccumulator, 5);
    }

    /// <summary>
    /// Render receivers get 1/60 s times 2 in each of the four frames. The logic step of frame 4
    /// still carries three unscaled frames, 0.05 s, so the factor must not enter the accumulator.
    /// </summary>
    [Fact]
    public void Multiple_scales_only_the_render_step()
    {
        _f.StartBattle();
        var probe = Probe();
        var renderTimes = new List<float>();
        _f.Battle.RenderReceivers.Add(renderTimes.Add);
        global::GameHost.Battle.Multiple = 2f;

        Run(probe, 4, 1f / 60f);

        Assert.All(renderTimes, t => Assert.Equal(2f / 60f, t, 5));
        Assert.Equal(4, renderTimes.Count);
        Assert.Equal(0.05f, probe.Steps[1].Time, 3);
    }

    /// <summary>
    /// The render rate is the target capped at 45 and the logic rate is the target capped at 20; a
    /// target of zero or below gives both caps. At 15 both rates are 15, so the logic interval
    /// grows to 1/15 s.
    /// </summary>
    [Theory]
    [InlineData(60, 45, 20)]
    [InlineData(30, 30, 20)]
    [InlineData(15, 15, 15)]
    [InlineData(-1, 45, 20)]
    [InlineData(0, 45, 20)]
    public void Rates_follow_the_engine_target(int target, int render, int logic)
    {
        // Set before the start, so that the battle works out its rates from this target.
        _f.Host.Runtime.Clock.TargetFrameRate = target;
        _f.StartBattle();
        Assert.Equal(render, _f.Battle.RenderFrameRate);
        Assert.Equal(logic, _f.Battle.LogicFrameRate);
        Assert.Equal(1f / logic, _f.Battle.LogicInterval);
        Assert.Equal(_f.Battle.LogicInterval, _f.Battle.LogicAccumulator);
    }

    [Fact]
    public void Starting_while_a_battle_runs_releases_it_first_so_nothing_ticks_twice()
    {
        using var lua = new LuaState();
        // The loop has to exist before the battle starts, or the battle is not hooked to it.
        var loop = _f.UseMainLoop(lua);
        _f.StartBattle();
        var first = _f.Battle.LogicManager!;
        var firstRender = _f.Battle.RenderManager!;

        _f.StartBattle();

        // One callback and one receiver of each kind show that the first battle was unhooked;
        // leftovers would double the ticks. The managers kept from the first battle must be
        // emptied too, not just replaced.
        Assert.Equal(1, BattleFixture.LoopTicks(loop));
        Assert.Single(_f.Battle.LogicReceivers);
        Assert.Single(_f.Battle.RenderReceivers);
        Assert.NotSame(first, _f.Battle.LogicManager);
        Assert.Empty(first.Managers);
        Assert.Empty(firstRender.renderCommandReactionDir);
        Assert.Same(_f.Battle.LogicManager, LogicManager.Instance);
        Assert.True(global::GameHost.Battle.IsEnterBattle);
    }

    [Fact]
    public void Release_unhooks_the_battle_and_refuses_later_batches()
    {
        using var lua = new LuaState();
        var loop = _f.UseMainLoop(lua);
        _f.StartBattle();
        _f.AddActor(1);
        _f.Battle.Release();

        Assert.Equal(0, BattleFixture.LoopTicks(loop));
        Assert.False(global::GameHost.Battle.IsEnterBattle);
        Assert.Null(LogicManager.LogicActorManager);
        // A late batch is answered with one logged error and no exception, so scripts that still
        // send commands after the release do not break.
        _f.Battle.AddRenderCommands(Cmd.Batch(Cmd.Of(RenderEventType.AddActor, Cmd.Data(1))));
        Assert.Equal(1, _f.ErrorLines("AddRenderCommands no IsEnterBattle"));
    }

    [Fact]
    public void The_main_states_loop_ticks_the_battle_once_a_frame_after_the_update_beat()
    {
        using var lua = new LuaState();
        // Gives the Lua code below its Battle and RenderEventType globals.
        HostScriptClasses.BindAll(lua);
        _f.UseMainLoop(lua);
        _f.StartBattle();
        var probe = Probe();
        _f.AddActor(1);
        // Queued in the update beat of the first frame, dispatched by that same frame's logic step.
        lua.DoString("""
            frame = 0
            UpdateBeat:Add(function()
              frame = frame + 1
              if frame == 1 then Battle.Instance():AddRenderCommands({ { type = RenderEventType.AddActor, data = { receiver = 1 } } }) end
            end)
            """);

        _f.Host.Runtime.Step(1f / 60f);
        Assert.True(_f.Render.renderActors.ContainsKey(1));
        // Six more frames make seven in all, enough for two further logic steps. The dispatch
        // count must stay at 1, which shows that the batch is not run again by them.
        for (var i = 0; i < 6; i++) _f.Host.Runtime.Step(1f / 60f);

        Assert.Equal(3, probe.Steps.Count); // frames 1, 4 and 7
        Assert.Equal(1, _f.Render.DispatchedCount);
    }

    /// <summary>
    /// The hook is made at the start of the battle, so without a main loop engine frames alone
    /// never advance it, although the battle counts as entered.
    /// </summary>
    [Fact]
    public void A_battle_started_before_the_main_loop_exists_is_not_ticked()
    {
        _f.StartBattle();
        var probe = Probe();
        for (var i = 0; i < 3; i++) _f.Host.Runtime.Step(1f / 60f);

        Assert.Empty(probe.Steps);
        Assert.True(global::GameHost.Battle.IsEnterBattle);
    }

    [Fact]
    public void Batches_on_the_battle_come_before_the_managers_and_each_runs_exactly_once()
    {
        _f.StartBattle();
        // Spends the prefilled step, so the batches below wait in their queues until a later one.
        _f.Battle.Tick(1f / 60f); // the first step, with nothing queued
        var order = new List<string>();
        _f.Battle.LogicManager!.AddMgr<StepProbe>();
        // Registers a reaction under a type used just by this test, which records the tag of each
        // command it receives.
        _f.Render.renderCommandReactionDir[900] = data => order.Add((string)((HostTable)data.Target!)["tag"]!);
        HostTable Tagged(string tag) => Cmd.Batch(Cmd.Of(900, new HostTable { ["tag"] = tag }));

        // Queued first on purpose: the expected order puts it last, so the source of a batch
        // decides and not the time it was added.
        _f.Actors.AddRenderCmd(Tagged("manager"));
        _f.Battle.AddRenderCommands(Tagged("battle 1"));
        _f.Battle.AddRenderCommands(Tagged("battle 2"));
        // Covers two logic steps, the fourth and seventh tick since the start, so a batch that
        // stayed queued would show up twice.
        for (var i = 0; i < 6; i++) _f.Battle.Tick(1f / 60f);

        Assert.Equal(new[] { "battle 1", "battle 2", "manager" }, order);
        Assert.Empty(_f.Actors.cmdList);
    }

    /// <summary>
    /// The second command fails because no trap 1500 exists, the third because its data has no
    /// receiver. Both AddActor commands still succeed, one of them in a later batch, which gives
    /// two dispatched and two failed. The extra ticks would raise these counts if a failed command
    /// were tried again.
    /// </summary>
    [Fact]
    public void A_failing_command_leaves_the_rest_of_its_batch_and_later_batches_running()
    {
        _f.StartBattle();
        _f.AddActor(1);
        _f.AddActor(2);
        _f.Battle.AddRenderCommands(Cmd.Batch(
            Cmd.Of(RenderEventType.AddActor, Cmd.Data(1)),
            Cmd.Of(RenderEventType.ChangeTrickLifeState, Cmd.Data(1500, ("Param1", 0))),
            Cmd.Of(RenderEventType.DestroyActor, new HostTable())));
        _f.Actors.AddRenderCmd(Cmd.Batch(Cmd.Of(RenderEventType.AddActor, Cmd.Data(2))));

        _f.Battle.Tick(1f / 60f);
        for (var i = 0; i < 6; i++) _f.Battle.Tick(1f / 60f);

        Assert.True(_f.Render.renderActors.ContainsKey(1));
        Assert.True(_f.Render.renderActors.ContainsKey(2));
        Assert.Equal(2, _f.Render.DispatchedCount);
        Assert.Equal(2, _f.Render.FailedCount);
        Assert.Equal(1, _f.ErrorLines("render command 13 (ChangeTrickLifeState) failed: no trap with id 1500"));
        Assert.Equal(1, _f.ErrorLines("render command 8 (DestroyActor) failed: required key \"receiver\" is missing"));
    }

    [Fact]
    public void Clear_logic_and_render_empties_both_sides_and_stays_entered()
    {
        _f.StartBattle();
        _f.AddActor(1);
        _f.Render.AddActorAction(Cmd.Data(1));
        _f.Battle.AddRenderCommands(Cmd.Batch(Cmd.Of(RenderEventType.AddActor, Cmd.Data(1))));

        _f.Battle.ClearLogicAndRender();

        Assert.Empty(_f.Render.renderActors);
        Assert.Empty(_f.Actors.GetActorList());
        Assert.True(global::GameHost.Battle.IsEnterBattle);
        // The first tick after a start runs a logic step, so a count of zero means that the clear
        // dropped the queued batch, not that it is still waiting.
        _f.Battle.Tick(1f / 60f);
        Assert.Equal(0, _f.Render.DispatchedCount);
    }

    [Fact]
    public void Camera_operations_fail_before_the_scene_is_bound()
    {
        _f.StartBattle();
        Assert.Throws<InvalidOperationException>(() => _f.Battle.GetBattleCameraPos());
        var camera = new Engine.Scene.SceneObject("battle camera").AddComponent<Engine.Rendering.Camera>();
        _f.BindScene(camera);
        // Binding again with a null camera keeps the one already bound, which the checks on
        // position and identity below rely on. Release then lets go of it.
        _f.Battle.SetBattleNodeRef(null, default(ScriptTable), default(ScriptTable));
        _f.Battle.SetBattleCameraFollow(Cmd.Vec(1, 8, -3));
        Assert.Equal(new System.Numerics.Vector3(1, 8, -3), _f.Battle.GetBattleCameraPos());
        Assert.Same(camera, _f.Battle.GetBattleCamera());
        _f.Battle.Release();
        Assert.Throws<InvalidOperationException>(() => _f.Battle.GetBattleCamera());
    }

    /// <summary>
    /// The refusal is an exception to the caller, unlike the logged error for a batch sent after
    /// release.
    /// </summary>
    [Fact]
    public void Set_battle_text_config_refuses_a_value_that_is_not_a_table()
    {
        _f.StartBattle();
        Assert.Throws<ArgumentException>(() => _f.Battle.SetBattleTextConfig(ScriptValue.FromNumber(3)));
    }
}
