/*
 * Tests the render manager from the command batch to its visible results: view tables, effect and
 * text lists, the failure counter and the log. Commands act while ReceiveRenderCommonds runs, but
 * units, traps and scene effects are released in a later step of R.Tick, so tests of removal
 * dispatch first and tick afterwards. Models arrive some time after their view is made, and tests
 * that need one wait with RunUntil or Arrive. Each test starts its own battle in the constructor
 * and sets up the actors and templates it uses.
 */
using System.Numerics;
using GameHost.BattleLogic.Templates;
using GameHost.BattleRender;
using GameHost.BattleRender.Objects;
using GameHost.Framework;
using GameHost.Framework.Pool;
using GameHost.LuaBridge.Tables;
using GameHost.Tests.Battle.Logic;

namespace GameHost.Tests.Battle.Render;

public sealed class RenderManagerTests : IDisposable
{
    private readonly BattleFixture _f = new();

    public RenderManagerTests() => _f.StartBattle();

    public void Dispose() => _f.Dispose();

    private RenderManager R => _f.Render;

    /// <summary>
    /// Puts the commands into a single batch, handled in argument order. Tests about creating and
    /// destroying in one step rely on that.
    /// </summary>
    private void Dispatch(params HostTable[] commands) =>
        R.ReceiveRenderCommonds(new List<ScriptTable> { Cmd.Batch(commands) });

    /// <summary>
    /// Pins both edges. Traps run from IdBeginTrick up to, but not including, IdBeginMissile; ids
    /// strictly above IdBeginMissile are Other; the rest are actors, including 2000 itself. With
    /// both boundaries at 0 the trap range is empty, so 1 is Other while 0 and -5 are actors.
    /// </summary>
    [Theory]
    [InlineData(1000, 2000, 2000, RenderManager.RouteKind.Actor)]
    [InlineData(1000, 2000, 2001, RenderManager.RouteKind.Other)]
    [InlineData(1000, 2000, 1000, RenderManager.RouteKind.Trick)]
    [InlineData(1000, 2000, 1999, RenderManager.RouteKind.Trick)]
    [InlineData(1000, 2000, 999, RenderManager.RouteKind.Actor)]
    [InlineData(0, 0, 1, RenderManager.RouteKind.Other)]
    [InlineData(0, 0, 0, RenderManager.RouteKind.Actor)]
    [InlineData(0, 0, -5, RenderManager.RouteKind.Actor)]
    public void Ids_route_by_the_run_time_boundaries(int idBeginTrick, int idBeginMissile, int id, RenderManager.RouteKind kind)
    {
        // Route is static and reads the shared settings instance, so the boundaries must be set
        // before the call.
        GameRunTimeSetting.Instance().IdBeginTrick = idBeginTrick;
        GameRunTimeSetting.Instance().IdBeginMissile = idBeginMissile;
        Assert.Equal(kind, RenderManager.Route(id));
    }

    [Fact]
    public void Only_the_routed_table_is_searched()
    {
        // AddMissile files the view among the others whatever its id is, but GetRender sends 500
        // to a different table and finds nothing. A missile can be looked up only if its id lies
        // in the missile range.
        Dispatch(Cmd.Of(RenderEventType.AddMissile, Cmd.Data(500, ("Param1", "arrow"), ("Param2", Cmd.Vec(1, 0, 1)), ("Param3", 0), ("Param4", 3), ("Param5", 1))));
        Assert.True(R.renderOthers.ContainsKey(500));
        Assert.Null(R.GetRender(500));
    }

    [Fact]
    public void Every_command_code_but_three_has_a_handler()
    {
        // IsLiteral keeps only the constants of the class. The fixed count of 47 makes a newly
        // added code fail here until the test is updated, and the next check then demands a
        // handler for it.
        var codes = typeof(RenderEventType).GetFields().Where(f => f.IsLiteral).Select(f => (int)f.GetRawConstantValue()!).ToList();
        Assert.Equal(47, codes.Count);
        Assert.Equal(codes.Except(new[] { 9, 15, 22 }).OrderBy(c => c), R.renderCommandReactionDir.Keys.OrderBy(c => c));
    }

    [Fact]
    public void A_destroyed_unit_is_ticked_in_its_frame_and_released_at_the_end_of_that_render_step()
    {
        var actor = _f.AddActor(7);
        Dispatch(Cmd.Of(RenderEventType.AddActor, Cmd.Data(7)));
        var view = R.renderActors[7];
        _f.RunUntil(() => view.thisSceneObject is not null);
        // The model is kept in a local because releasing the view clears its thisSceneObject.
        var model = view.thisSceneObject!;
        // Speed and a distant logic position give the view somewhere to walk, so a positive Z
        // after the step proves that the unit was still ticked after its destroy command.
        actor.property!.RealMoveSpeed = 5;
        actor.SetPosition(new Vector3(0, 0, 10));

        // The repeated destroy must not upset the release: the view stays listed until the tick,
        // goes back to the pool, and leaves deleteList empty.
        Dispatch(Cmd.Of(RenderEventType.DestroyActor, Cmd.Data(7)), Cmd.Of(RenderEventType.DestroyActor, Cmd.Data(7)));
        Assert.True(R.renderActors.ContainsKey(7));
        R.Tick(0.02f);

        // It walked in that step, then went back: the model parked in its pool, the view in the plain-object pool.
        Assert.True(model.Transform.Position.Z > 0);
        Assert.False(R.renderActors.ContainsKey(7));
        Assert.False(model.ActiveSelf);
        Assert.Null(view.thisSceneObject);
        // Taking an object from the pool and getting this very view shows that it was really
        // returned.
        Assert.Same(view, PoolManager.Instance!.GetObject<RenderActor>(PoolType.player));
        Assert.Empty(R.deleteList);
    }

    [Fact]
    public void A_destroy_command_takes_effect_at_the_end_of_the_frame_of_its_logic_step()
    {
        _f.AddActor(7);
        _f.Battle.AddRenderCommands(Cmd.Batch(Cmd.Of(RenderEventType.AddActor, Cmd.Data(7))));
        _f.Frame();
        Assert.True(R.renderActors.ContainsKey(7));
        _f.Battle.AddRenderCommands(Cmd.Batch(Cmd.Of(RenderEventType.DestroyActor, Cmd.Data(7))));
        // The first frame ran a logic step, since the view exists after it. The second and third
        // run none, so the destroy command is still waiting.
        _f.Frame();
        _f.Frame();
        Assert.True(R.renderActors.ContainsKey(7));
        _f.Frame(); // the fourth frame runs the logic step: dispatched and released in this frame
        Assert.False(R.renderActors.ContainsKey(7));
    }

    /// <summary>
    /// Leaves out the position, which the command does not require. Template 50 has to be loaded
    /// first, or the command only logs and creates nothing.
    /// </summary>
    private HostTable SceneEffect(int id) =>
        Cmd.Of(RenderEventType.PlaySceneEffect, new HostTable { ["Param1"] = new HostTable { ["id"] = id, ["effectId"] = 50, ["angle"] = 0 } });

    /// <summary>
    /// The LastTime of -1 keeps the effect from ending by itself, so only a destroy command can
    /// remove it; the Scale of 2 is checked on the model.
    /// </summary>
    private void EffectTemplates() => GameDataManager.Instance().ReLoadEffectConfig(new HostTable
    {
        new HostTable { ["id"] = 50, ["EffectName"] = "fx_fire", ["SoundId"] = 0, ["Scale"] = 2, ["LastTime"] = -1 },
    });

    [Fact]
    public void An_effect_created_and_destroyed_under_one_id_in_one_step_stays_shown()
    {
        EffectTemplates();
        // The destroy comes after the create in the same batch and still must not remove the new
        // effect. Swapping this rule would hide effects whose id is reused within one step.
        Dispatch(SceneEffect(3), Cmd.Of(RenderEventType.DestroySceneEffect, Cmd.Data(3)));
        _f.Arrive(() => R.renderIdList[0].thisSceneObject);
        R.Tick(0.02f);
        Assert.Single(R.renderIdList);
        Assert.Equal(new Vector3(2), R.renderIdList[0].thisSceneObject!.Transform.LocalScale);
    }

    [Fact]
    public void A_destroyed_effect_id_does_not_take_a_later_effect_of_the_same_id_with_it()
    {
        EffectTemplates();
        Dispatch(SceneEffect(3));
        R.Tick(0.02f);
        var old = R.renderIdList[0];

        // Here the destroy is meant for the effect from the earlier step. Only that one may go,
        // although the new effect with the same id is already in the list when the tick releases
        // it.
        Dispatch(Cmd.Of(RenderEventType.DestroySceneEffect, Cmd.Data(3)), SceneEffect(3));
        R.Tick(0.02f);
        Assert.Single(R.renderIdList);
        Assert.NotSame(old, R.renderIdList[0]);
        Assert.False(old.isInit);

        // Ids are not unique in renderIdList: a second effect with id 3 is added beside the first.
        // Two ticks follow so that a deletion left over from before would show by removing one of
        // them.
        Dispatch(SceneEffect(3));
        R.Tick(0.02f);
        R.Tick(0.02f);
        Assert.Equal(2, R.renderIdList.Count);
        Assert.Equal(0, R.PendingIdDeletions);
    }

    [Fact]
    public void An_effect_at_the_end_of_its_life_releases_only_itself()
    {
        GameDataManager.Instance().ReLoadEffectConfig(new HostTable
        {
            new HostTable { ["id"] = 50, ["EffectName"] = "short", ["SoundId"] = 0, ["LastTime"] = 0.05 },
            new HostTable { ["id"] = 51, ["EffectName"] = "long", ["SoundId"] = 0, ["LastTime"] = -1 },
        });
        Dispatch(SceneEffect(3));
        _f.Arrive(() => R.renderIdList[0].thisSceneObject);
        R.Tick(0.03f);
        // The long effect shares id 3 with the short one, so a release by id would remove both.
        // The survivor is recognised by its model name.
        Dispatch(Cmd.Of(RenderEventType.PlaySceneEffect, new HostTable { ["Param1"] = new HostTable { ["id"] = 3, ["effectId"] = 51, ["angle"] = 0 } }));
        _f.Arrive(() => R.renderIdList[^1].thisSceneObject);
        R.Tick(0.03f);
        // The lifetime is checked before it is counted: 0.06 s lived, queued at the next step.
        R.Tick(0.03f);
        Assert.Equal("long", Assert.Single(R.renderIdList).modelName);
    }

    [Fact]
    public void A_missing_effect_template_is_logged_and_creates_nothing()
    {
        Dispatch(SceneEffect(3));
        Assert.Empty(R.renderIdList);
        // No template was loaded, so the lookup of effect 50 fails; the expected line says that
        // its configuration cannot be found.
        Assert.Equal(1, _f.ErrorLines("特效配置找不到:50"));
    }

    [Fact]
    public void A_battle_text_that_ends_during_the_walk_leaves_the_next_one_ticked()
    {
        var style = new RenderBattleText.Config { limitTime = 0.01f, prefabName = "battletext" };
        var unit = new Engine.Scene.SceneObject("unit");
        R.ShowBattleText(unit, style, "1");
        R.ShowBattleText(unit, new RenderBattleText.Config { limitTime = 5, prefabName = "battletext" }, "2");
        // Taken before the ticks, because the text moves to index 0 once the first one is removed.
        var second = (RenderBattleText)R.renderNoIdList[1];
        // Returns null until both models are there, so that the two texts start counting their
        // time in the same step.
        _f.Arrive(() => R.renderNoIdList.All(t => t.thisSceneObject is not null) ? second.thisSceneObject : null);
        // Each text gets its renderer by hand, with one component serving as both meshRenderer and
        // meshFilter.
        foreach (var text in R.renderNoIdList.Cast<RenderBattleText>()) text.meshRenderer = text.meshFilter = text.thisSceneObject!.AddComponent<Engine.Rendering.MeshRenderer>();

        R.Tick(0.02f); // shown, 0.02 s counted
        R.Tick(0.02f); // the first has lived its time

        // Removing the first text shifts the second into its place during the walk. A plain
        // forward index would then step over it and leave its count at 1.
        Assert.Equal(2, second.TickCount);
        Assert.Same(second, Assert.Single(R.renderNoIdList));
    }

    [Fact]
    public void After_release_commands_do_nothing()
    {
        _f.AddActor(7);
        R.Release();
        Dispatch(Cmd.Of(RenderEventType.AddActor, Cmd.Data(7)));
        Assert.Empty(R.renderActors);
        // The command is dropped, not failed: no view appears and the counter stays at 0.
        Assert.Equal(0, R.FailedCount);
    }

    /// <summary>
    /// Each row holds a label, the bad command and the start of the expected error. An empty third
    /// entry means that the text is not compared. A bare number does not fit the HostTable column,
    /// so the label "command not a table" makes the test build that batch itself.
    /// </summary>
    public static TheoryData<string, HostTable, string> BadCommands => new()
    {
        { "no type", new HostTable { ["data"] = Cmd.Data(1) }, "render command 0 (?) failed: the command has no \"type\"" },
        { "no data", new HostTable { ["type"] = RenderEventType.AddActor }, "render command 1 (AddActor) failed: the command has no \"data\" table" },
        { "data not a table", new HostTable { ["type"] = RenderEventType.AddActor, ["data"] = 4 }, "render command 1 (AddActor) failed: the command's \"data\" is a number" },
        { "command not a table", new HostTable(), "" },
        { "missing key", Cmd.Of(RenderEventType.SyncRotation, Cmd.Data(1)), "render command 17 (SyncRotation) failed: required key \"Param1\" is missing" },
        { "wrong kind", Cmd.Of(RenderEventType.Hide, Cmd.Data(1, ("Param1", "yes"))), "" },
        { "unknown trap", Cmd.Of(RenderEventType.ChangeTrickLifeState, Cmd.Data(1200, ("Param1", 2))), "render command 13 (ChangeTrickLifeState) failed: no trap with id 1200" },
        { "no style", Cmd.Of(RenderEventType.ShowBattleDamage, Cmd.Data(1, ("Param1", new HostTable { ["showEffect"] = true, ["showText"] = true, ["damageType"] = 9, ["text"] = "5", ["effectList"] = Cmd.Vec(4) }))), "render command 16 (ShowBattleDamage) failed: no battle-text style for damageType 9" },
    };

    [Theory]
    [MemberData(nameof(BadCommands))]
    public void A_bad_command_is_logged_once_and_the_batch_goes_on(string what, HostTable bad, string line)
    {
        _f.AddActor(1);
        // Actor 2 gets its view only from the command behind the bad one, so finding that view
        // proves that the batch went on.
        _f.AddActor(2);
        Dispatch(Cmd.Of(RenderEventType.AddActor, Cmd.Data(1)));
        // The dispatch logs on this thread; lines of other threads are not its own.
        var thread = Environment.CurrentManagedThreadId;
        var before = _f.Log.LinesOn(thread).Count;

        Dispatch(what == "command not a table" ? new HostTable { ["x"] = 1 } : bad, Cmd.Of(RenderEventType.AddActor, Cmd.Data(2)));
        // The number 5 is element 1 of this batch, counted from 1, which is the position the error
        // names.
        if (what == "command not a table") R.ReceiveRenderCommonds(new List<ScriptTable> { new HostTable { 5, Cmd.Of(RenderEventType.AddActor, Cmd.Data(2)) } });

        Assert.True(R.renderActors.ContainsKey(2));
        // A unit model may arrive during the dispatch and log of its own (the fixture names no layers): only the
        // dispatch's lines count here.
        var errors = _f.Log.LinesOn(thread).Skip(before)
            .Where(l => l.Type == Engine.Logging.LogType.Error && l.Text.StartsWith("render command", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        // This case dispatches two bad batches and so logs more than one error; the other cases
        // must log exactly one.
        if (what == "command not a table") Assert.Contains("render command 0 (?) failed: element 1 of the batch is a number, not a command table", errors);
        else Assert.Single(errors);
        if (line.Length > 0) Assert.StartsWith(line, errors.Last());
        Assert.Empty(R.battleTextConfig);
        // Matters for the "no style" row, which asks for effect 4 as well as a text. The command
        // has to fail before it queues the effect, so nothing is left half done.
        Assert.Empty(R.renderActors[1].cacheEffectList);
    }

    /// <summary>
    /// The first three codes are declared without a handler and 77 is not declared at all. Both
    /// kinds must be skipped without even a log line.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(15)]
    [InlineData(22)]
    [InlineData(77)]
    public void A_code_without_handler_is_skipped_silently(int code)
    {
        var thread = Environment.CurrentManagedThreadId;
        var before = _f.Log.LinesOn(thread).Count;
        Dispatch(Cmd.Of(code, Cmd.Data(1)));
        Assert.Equal(before, _f.Log.LinesOn(thread).Count);
    }

    /// <summary>
    /// The limit is applied to the squared distance: 0.19 gives 0.0361 and stays, 0.21 gives 0.0441
    /// and snaps.
    /// </summary>
    [Theory]
    [InlineData(0.19f, false)]
    [InlineData(0.21f, true)]
    public void Sync_position_snaps_only_beyond_the_squared_error(float distance, bool snaps)
    {
        var actor = _f.AddActor(1);
        Dispatch(Cmd.Of(RenderEventType.AddActor, Cmd.Data(1)));
        _f.RunUntil(() => R.renderActors[1].thisSceneObject is not null);
        // The actor is moved only after the model has arrived, and no frame follows, so the view
        // cannot walk there by itself; a changed position comes from the sync command alone.
        actor.SetPosition(new Vector3(distance, 0, 0));
        Dispatch(Cmd.Of(RenderEventType.SyncPosition, Cmd.Data(1)));
        Assert.Equal(snaps ? distance : 0f, R.renderActors[1].ViewPosition.X, 5);
    }

    [Fact]
    public void Sync_position_and_play_animation_for_a_missing_view_log()
    {
        _f.AddActor(1);
        // The logic actor exists but no AddActor command was sent, so both handlers get past the
        // actor and find no view. Each logs its own line.
        Dispatch(Cmd.Of(RenderEventType.SyncPosition, Cmd.Data(1)), Cmd.Of(RenderEventType.PlayAnimation, Cmd.Data(1, ("Param1", "run"), ("Param2", 1))));
        Assert.True(_f.Log.Contains("渲染器对 id 为 1 的渲染体实行 对齐位置 指令，因为根本不存在"));
        Assert.Equal(1, _f.ErrorLines("PlayAnimation: no unit view with id 1"));
    }

    [Fact]
    public void Play_animation_without_a_logic_actor_reads_no_further()
    {
        // The data lacks Param2, which this command otherwise requires. A count of 0 shows that
        // the handler returns for the unknown actor before it reads further keys.
        Dispatch(Cmd.Of(RenderEventType.PlayAnimation, Cmd.Data(42)));
        Assert.Equal(0, R.FailedCount);
    }

    /// <summary>
    /// The flag may be absent, a number or a truth value. Absent and 0 give false, 1 gives true,
    /// and a boolean is taken as it is.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1.0, true)]
    [InlineData(0.0, false)]
    [InlineData(true, true)]
    public void Play_effect_reads_the_optional_attack_flag(object? param5, bool attack)
    {
        _f.AddActor(1);
        Dispatch(Cmd.Of(RenderEventType.AddActor, Cmd.Data(1)));
        Dispatch(Cmd.Of(RenderEventType.PlayEffect, Cmd.Data(1, ("Param1", 5), ("Param2", true), ("Param3", 0.5), ("Param4", 2), ("Param5", param5))));
        // The model is still loading: the effect waits in the view's queue with what the command carried.
        var queued = Assert.Single(R.renderActors[1].cacheEffectList);
        // The queued entry takes its effect id from Param1, its time from Param3, the sender from
        // Param4 and the attack flag from Param5.
        Assert.Equal((5, 0.5f, 2, attack), (queued.effectId, queued.time, queued.senderId, queued.isAtkEffect));
    }

    [Fact]
    public void Battle_damage_without_text_plays_the_effects_without_a_style()
    {
        _f.AddActor(1);
        Render.EffectTemplates.Load(new Render.EffectTemplates.Row(4, EffectType: 3, LastTime: -1), new Render.EffectTemplates.Row(6, EffectType: 3, LastTime: -1));
        _f.AddUnitView(1);
        // There is no damageType, no text and no loaded style here. With showText false none of
        // them may be asked for, or the command would fail.
        Dispatch(Cmd.Of(RenderEventType.ShowBattleDamage, Cmd.Data(1, ("Param1", new HostTable { ["showEffect"] = true, ["showText"] = false, ["effectList"] = Cmd.Vec(4, 6) }))));
        Assert.Equal(new[] { 4, 6 }, R.renderActors[1].comEffect!.effectObjects.Select(e => e.template!.Id));
        Assert.Equal(0, R.FailedCount);
    }

    [Fact]
    public void Battle_damage_with_text_makes_a_battle_text_over_the_unit()
    {
        _f.AddActor(1, x: 3);
        // The inner tables of font_table are the rows of the glyph sheet. "-" is the second entry
        // of the second row, so its sprite data becomes row 2, column 2, both counted from 1.
        R.LoadBattleTextConfig(new HostTable
        {
            new HostTable { ["id"] = 2, ["prefab_name"] = "crit", ["space"] = 0.1, ["size"] = 1.5, ["limitTime"] = 2, ["row"] = 2, ["column"] = 3, ["font_table"] = new HostTable { Cmd.Vec(1, 2, 3), new HostTable { "+", "-" } } },
        });
        _f.AddUnitView(1);
        Dispatch(Cmd.Of(RenderEventType.ShowBattleDamage, Cmd.Data(1, ("Param1", new HostTable { ["showEffect"] = false, ["showText"] = true, ["damageType"] = 2, ["text"] = "123" }))));
        var text = Assert.IsType<RenderBattleText>(Assert.Single(R.renderNoIdList));
        // X is 3 because the text is placed over the actor, which was added at x 3; the model name
        // comes from the prefab_name of style 2.
        Assert.Equal(("123", "crit", 3f), (text.text, text.modelName, text.position.X));
        Assert.Equal(new RenderBattleText.SpriteData("-", 2, 2), R.battleTextConfig[2].atalsData.spriteDic["-"]);
        Assert.Equal(1.5f, R.battleTextConfig[2].defaultWidth);
    }

    [Theory]
    [InlineData("duplicate style", "duplicate style id 2")]
    [InlineData("duplicate glyph", "glyph \"1\" occurs twice in font_table")]
    public void Battle_text_styles_refuse_duplicates(string what, string message)
    {
        HostTable Style(int id, HostTable font) => new() { ["id"] = id, ["prefab_name"] = "p", ["space"] = 0, ["size"] = 1, ["limitTime"] = 1, ["row"] = 1, ["column"] = 2, ["font_table"] = font };
        // In the first case two rows share id 2. In the second, the first row is sound and the
        // second lists glyph 1 twice within its own font.
        var rows = what == "duplicate style"
            ? new HostTable { Style(2, new HostTable { Cmd.Vec(1) }), Style(2, new HostTable { Cmd.Vec(1) }) }
            : new HostTable { Style(1, new HostTable { Cmd.Vec(0) }), Style(2, new HostTable { Cmd.Vec(1, 1) }) };
        var e = Assert.Throws<ScriptDataException>(() => R.LoadBattleTextConfig(rows));
        Assert.Contains(message, e.Message);
        // Loading is not all or nothing: the row before the faulty one stays, and the faulty one
        // is not added.
        Assert.Single(R.battleTextConfig);
    }

    [Fact]
    public void Camera_commands_reach_the_main_camera_once()
    {
        // The second AddMainCamera must not create another controller; Assert.Single below would
        // fail on two entries.
        Dispatch(Cmd.Of(RenderEventType.AddMainCamera, new HostTable { ["cameraPosition"] = Cmd.Vec(0, 10, 0), ["cameraRotation"] = Cmd.Vec(0, 0, 0, 1) }),
            Cmd.Of(RenderEventType.AddMainCamera, new HostTable { ["cameraPosition"] = Cmd.Vec(0, 10, 0), ["cameraRotation"] = Cmd.Vec(0, 0, 0, 1) }));
        var camera = Assert.Single(R.renderCameras).Value;
        // A Param2 of -1 must leave m_isDelay false, and a Speed of -1 must leave lerpSpeed at 1.5
        // instead of storing the negative value. FollowCamera accepts id 4 although no such unit
        // exists.
        Dispatch(Cmd.Of(RenderEventType.ChageMainCameraAnimation, new HostTable { ["Param1"] = "intro", ["Param2"] = -1 }),
            Cmd.Of(RenderEventType.ChangeMainRenderCameraPosLerp, new HostTable { ["Position"] = Cmd.Vec(1, 2, 3), ["Speed"] = -1 }),
            Cmd.Of(RenderEventType.ShakeCamera, new HostTable { ["Time"] = 0.5 }),
            Cmd.Of(RenderEventType.FollowCamera, new HostTable { ["id"] = 4, ["Position"] = Cmd.Vec(0, 5, -5), ["Rotation"] = Cmd.Vec(30, 0, 0) }));
        Assert.Equal((false, new Vector3(1, 2, 3), 1.5f), (camera.m_isDelay, camera.targetPos, camera.lerpSpeed));
        Assert.Equal((true, 0.5f, 4), (camera.isshakeCamera, camera.shakeTime, camera.followId));
        // Zero is not treated like -1: the clip is still marked as delayed, with a delay of 0.
        Dispatch(Cmd.Of(RenderEventType.ChageMainCameraAnimation, new HostTable { ["Param1"] = "late", ["Param2"] = 0 }));
        Assert.Equal(("late", 0f, true), (camera.currentPlayName, camera.maxDelayTime, camera.m_isDelay));
    }

    [Fact]
    public void Missiles_move_to_their_synced_positions_and_unknown_ids_are_logged()
    {
        Dispatch(Cmd.Of(RenderEventType.AddMissile, Cmd.Data(2001, ("Param1", "arrow"), ("Param2", Cmd.Vec(0, 1, 0)), ("Param3", 90), ("Param4", 6), ("Param5", 1))));
        // A vector with named x, y and z is used here, while other commands pass a plain list;
        // both forms must be read.
        var vector = new HostTable { ["x"] = 4, ["y"] = 1, ["z"] = 2 };
        // Ids and positions are paired by index. The unknown 2002 is logged and must not stop 2001
        // from getting its position.
        Dispatch(Cmd.Of(RenderEventType.SyncOtherPosition, Cmd.Data(0, ("Param1", Cmd.Vec(2001, 2002)), ("Param2", new HostTable { vector, vector }), ("Param3", new HostTable()))));
        var missile = R.renderOthers[2001];
        // Waits for the model and for an empty cacheCmds, since commands for a view that is still
        // loading may be held there until it is ready.
        _f.RunUntil(() => missile.thisSceneObject is not null && missile.cacheCmds.Count == 0);
        Assert.Equal(new Vector3(4, 1, 2), missile.nextPosition);
        Assert.True(_f.Log.Contains("渲染器对 id 为 2002 的渲染体实行 对齐位置 指令，因为根本不存在"));
        Dispatch(Cmd.Of(RenderEventType.SyncMissilePosition, Cmd.Data(2001, ("Param1", Cmd.Vec(7, 1, 7)))));
        Assert.Equal(new Vector3(7, 1, 7), missile.nextPosition);
    }

    [Fact]
    public void A_malformed_vector_is_logged_and_the_command_still_runs()
    {
        Dispatch(Cmd.Of(RenderEventType.AddMissile, Cmd.Data(2001, ("Param1", "arrow"), ("Param2", new HostTable { 1, new HostTable(), 3 }), ("Param3", 0), ("Param4", 6), ("Param5", 1))));
        // Element 2 is a table instead of a number. Reading stops there, so Z stays 0 although
        // element 3 is a valid 3.
        Assert.Equal(new Vector3(1, 0, 0), R.renderOthers[2001].GetPosition());
        Assert.Equal(1, _f.ErrorLines("[ERR][LuaTable2Object]:vector element 2"));
    }

    [Fact]
    public void Traps_are_created_from_their_record_and_end_their_own_life()
    {
        GameDataManager.Instance().ReLoadTrickConfig(new HostTable { TemplateTests.TrapRow(8, 1, Cmd.Vec(2)) });
        // The identifier 1001 belongs to the trap range, which the later life-state commands need
        // to find this trap.
        var info = new HostTable { ["Position"] = Cmd.Vec(5, 0, 5), ["Identifier"] = 1001, ["Angle"] = 90, ["RenderType"] = 0, ["Team"] = 2, ["IsShowGuide"] = true, ["TemplateId"] = 8, ["MaxHp"] = 10, ["CurHp"] = 10 };
        Dispatch(Cmd.Of(RenderEventType.CreateTrick, new HostTable { ["Param1"] = info }),
            Cmd.Of(RenderEventType.ChangeTrickLifeState, Cmd.Data(1001, ("Param1", 0))));
        var trap = R.renderTricks[1001];
        // Position and template id come from the record, while the model name comes from the
        // loaded template row.
        Assert.Equal((new Vector3(5, 0, 5), 8, "trap_model"), (trap.GetPosition(), trap.templateId, trap.modelName));
        Assert.Equal(90f, trap.GetAngle(), 3);
        R.Tick(0.02f);

        // Life state 2 queues the trap for release. Sending it twice must leave one entry in
        // deleteList, and the trap itself goes only with the next tick.
        Dispatch(Cmd.Of(RenderEventType.ChangeTrickLifeState, Cmd.Data(1001, ("Param1", 2))), Cmd.Of(RenderEventType.ChangeTrickLifeState, Cmd.Data(1001, ("Param1", 2))));
        Assert.Single(R.deleteList);
        R.Tick(0.02f);
        Assert.Empty(R.renderTricks);
    }

    [Fact]
    public void Props_are_created_until_an_element_lacks_its_data()
    {
        _f.BindScene();
        var props = new HostTable
        {
            new HostTable { ["id"] = 1, ["data"] = new HostTable { ["PrefabName"] = "tree", ["Position"] = Cmd.Vec(1, 0, 1), ["Rotation"] = Cmd.Vec(0, 0, 0, 1), ["Scale"] = Cmd.Vec(1, 1, 1) } },
            new HostTable { ["id"] = 2 },
            new HostTable { ["id"] = 3, ["data"] = new HostTable { ["PrefabName"] = "rock" } },
        };
        Dispatch(Cmd.Of(RenderEventType.CreateDynamicObject, props));
        // Props are created one after another, so the first stays when the second fails. The third
        // is not reached, because the failure ends the whole command.
        Assert.Equal(new[] { 1 }, R.renderDynamicObjects.Keys);
        Assert.Equal(1, _f.ErrorLines("render command 34 (CreateDynamicObject) failed: required key \"data\" is missing"));
        _f.Arrive(() => R.renderDynamicObjects[1].thisSceneObject);
        var model = R.renderDynamicObjects[1].thisSceneObject!;
        Assert.Equal("_dynamicobjects", model.Parent!.Name);

        // Unlike units and traps, a prop leaves its table during the dispatch, with no tick
        // needed, and its model is switched off.
        Dispatch(Cmd.Of(RenderEventType.DeleteDynamicObject, Cmd.Data(1)));
        Assert.Empty(R.renderDynamicObjects);
        Assert.False(model.ActiveSelf);
    }

    [Fact]
    public void Get_actor_by_scene_object_finds_the_unit_or_gives_minus_one()
    {
        _f.AddActor(1);
        _f.AddUnitView(1);
        // AddUnitView has already made the view, so this command is a duplicate. It must leave the
        // view usable and only log that the id was added before, which the last line checks.
        Dispatch(Cmd.Of(RenderEventType.AddActor, Cmd.Data(1)));
        Assert.Equal(1, _f.Battle.GetIdBySceneObject(R.renderActors[1].thisSceneObject));
        Assert.Equal(-1, _f.Battle.GetIdBySceneObject(new Engine.Scene.SceneObject("stray")));
        Assert.True(_f.Log.Contains("id 为 1 的物体已经添加."));
    }
}
