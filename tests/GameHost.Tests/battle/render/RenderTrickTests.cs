/*
 * Drives traps through the render manager's commands: creation, life states, actions, movement and
 * the drawing of their area. The constructor builds bundles for a trap model and a looping effect,
 * starts the battle, then loads the effect templates and trap row 8 that the tests refer to.
 * Create returns the trap at once while its model is still loading, and Arrive runs frames until
 * model and standing effect are there. Actions sent between the two are queued and replayed, and
 * life state 0 is what starts the trap. Life state 2 queues it for deletion, which the next R.Tick
 * carries out.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Templates;
using GameHost.BattleRender;
using GameHost.BattleRender.Area;
using GameHost.BattleRender.Objects;
using GameHost.Framework;
using GameHost.LuaBridge.Tables;
using GameHost.Tests.Bundles;
using Xunit;
using GameHost.Tests.Battle.Logic;

namespace GameHost.Tests.Battle.Render;

/// <summary>Traps in a started launch whose bundles hold a trap model and an effect model.</summary>
public sealed class RenderTrickTests : IDisposable
{
    /// <summary>
    /// Lies between IdBeginTrick (1000) and IdBeginMissile (2000), as set in the constructor.
    /// </summary>
    private const int Id = 1500;
    private readonly BundleHost _bundles;

    public RenderTrickTests()
    {
        _bundles = new BundleHost(tree => tree
            .Add("main/trap_model.asb", [], ("trap_model.template.json", new { name = "trap_model", children = new[] { new { name = "lid" } } }))
            .Add("main/fx_loop.asb", [], ("fx_loop.template.json", new
            {
                name = "fx_loop",
                components = new object[] { new { type = "ParticleSystem", fields = new { rateOverTime = 30, playOnAwake = false } } },
            })));
        var settings = GameRunTimeSetting.Instance();
        settings.IdBeginTrick = 1000;
        settings.IdBeginMissile = 2000;
        global::GameHost.Battle.Instance().Start();
        BattleFixture.CreateSceneNodes();
        var camera = new SceneObject("battle camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 10, -10);
        global::GameHost.Battle.Instance().SetBattleNodeRef(camera, default(ScriptTable), default(ScriptTable));
        // The templates share one model, so tests tell them apart by template id alone. 60 to 62
        // run without end; 70 lasts half a second and serves the lifetime test.
        EffectTemplates.Load(
            new EffectTemplates.Row(60, Name: "fx_loop", LastTime: -1),
            new EffectTemplates.Row(61, Name: "fx_loop", LastTime: -1),
            new EffectTemplates.Row(62, Name: "fx_loop", LastTime: -1),
            new EffectTemplates.Row(70, Name: "fx_loop", LastTime: 0.5f));
        var row = TemplateTests.TrapRow(8, 1, Cmd.Vec(2));
        // Effect 60 stands with the model from the start, while 61 is the guide effect that action
        // 6 shows and hides.
        row["model_effects"] = Cmd.Vec(60);
        row["guide_effect"] = 61;
        row["blood_point"] = Cmd.Vec(0, 1.5, 0);
        GameDataManager.Instance().ReLoadTrickConfig(new HostTable { row });
    }

    public void Dispose()
    {
        global::GameHost.Battle.Instance().Release();
        _bundles.Dispose();
    }

    private static RenderManager R => global::GameHost.Battle.Instance().RenderManager!;

    private static void Dispatch(params HostTable[] commands) => R.ReceiveRenderCommonds(new List<ScriptTable> { Cmd.Batch(commands) });

    private RenderTrick Create(bool guide = true, int template = 8)
    {
        var info = new HostTable { ["Position"] = Cmd.Vec(5, 0, 5), ["Identifier"] = Id, ["Angle"] = 90, ["RenderType"] = 0, ["Team"] = 2, ["IsShowGuide"] = guide, ["TemplateId"] = template, ["MaxHp"] = 10, ["CurHp"] = 10 };
        Dispatch(Cmd.Of(RenderEventType.CreateTrick, new HostTable { ["Param1"] = info }));
        // The entry exists as soon as the command has been handled, before the model loads. That
        // lets a test send actions to a trap that has no model yet.
        return R.renderTricks[Id];
    }

    /// <summary>
    /// Waiting for isInit alone is not enough: effect 60 loads separately and may come later than
    /// the trap's own model.
    /// </summary>
    private void Arrive(RenderTrick trap) => _bundles.RunUntil(() => trap.isInit && trap.comEffect!.GetEffectObj(60) is not null);

    /// <summary>
    /// The tests use type 3 to start effects by id, 6 to show (1) or hide (0) the guide, 9 to swap
    /// effects in pairs of old and new id, and 10 to play clips in pairs of effect id and clip
    /// name.
    /// </summary>
    private static void Action(int type, HostTable param) => Dispatch(Cmd.Of(RenderEventType.DoTrickAction, Cmd.Data(Id, ("Param1", type), ("Param2", param))));

    private static void Life(int state) => Dispatch(Cmd.Of(RenderEventType.ChangeTrickLifeState, Cmd.Data(Id, ("Param1", state))));

    [Fact]
    public void A_trap_shows_its_model_with_its_looping_effect_and_starts_on_life_state_zero()
    {
        var trap = Create();
        Arrive(trap);
        var model = trap.thisSceneObject!;
        Assert.Equal("Trick:1500", model.Name);
        Assert.Equal(new Vector3(5, 0, 5), model.Transform.Position);
        var loop = trap.comEffect!.GetEffectObj(60)!.GetComponent<ParticleSystem>()!;
        Assert.True(loop.IsPlaying);
        Assert.Null(trap.GetRenderBoard());

        // Each life state is sent twice to show that a repeat does no harm: the trap starts once
        // here, and below it enters deleteList only once.
        Life(0);
        Life(0);
        R.Tick(0.1f);
        Assert.True(trap.isStart);
        Assert.NotNull(trap.GetRenderBoard()!.GetRoot());

        Life(2);
        Life(2);
        // Life state 2 only queues the trap. It stays in renderTricks until the next step empties
        // the queue.
        Assert.Single(R.deleteList);
        R.Tick(0.1f);
        Assert.Empty(R.renderTricks);
    }

    [Fact]
    public void Effects_started_before_the_trap_starts_do_not_count_their_lifetime()
    {
        var trap = Create();
        Arrive(trap);
        Action(3, Cmd.Vec(70));
        // One second passes, twice the 0.5 s lifetime of effect 70, yet the effect must remain
        // because the trap has not started. After life state 0, the 0.8 s of the second loop is
        // enough to end it.
        for (var i = 0; i < 10; i++) R.Tick(0.1f);
        Assert.True(trap.comEffect!.ContainsEffect(70));
        Life(0);
        for (var i = 0; i < 8; i++) R.Tick(0.1f);
        Assert.False(trap.comEffect.ContainsEffect(70));
    }

    [Fact]
    public void Actions_before_the_model_are_replayed_in_order_and_the_guide_shows_once()
    {
        var trap = Create();
        Assert.False(trap.isInit);
        Action(6, Cmd.Vec(1));
        Action(6, Cmd.Vec(1));
        Action(3, Cmd.Vec(62));
        // All three actions wait in startActions, including the repeated guide request. Only the
        // replay after arrival reduces the two guide requests to a single effect.
        Assert.Equal(3, trap.startActions.Count);
        Arrive(trap);
        Assert.Empty(trap.startActions);
        Assert.Equal(61, trap.curGuideEffectId);
        Assert.Equal(1, trap.comEffect!.effectObjects.Count(e => e.template!.Id == 61));
        Assert.True(trap.comEffect.ContainsEffect(62));
        Action(6, Cmd.Vec(0));
        Assert.Equal(-1, trap.curGuideEffectId);
        Assert.False(trap.comEffect.ContainsEffect(61));
    }

    [Fact]
    public void A_trap_without_guide_ignores_guide_actions()
    {
        var trap = Create(guide: false);
        Arrive(trap);
        Action(6, Cmd.Vec(1));
        Assert.Equal(-1, trap.curGuideEffectId);
    }

    [Fact]
    public void Change_effect_replaces_only_running_effects_and_a_negative_id_stops_at_once()
    {
        var trap = Create();
        Arrive(trap);
        // Effect 99 is not running, so the pair is skipped and 62 must not start in its place.
        Action(9, new HostTable { Cmd.Vec(99, 62) });
        Assert.False(trap.comEffect!.ContainsEffect(62));
        Action(9, new HostTable { Cmd.Vec(60, 62) });
        _bundles.RunUntil(() => trap.comEffect.GetEffectObj(62) is not null);
        Assert.False(trap.comEffect.ContainsEffect(60));
        // A new id of -1 means that nothing follows the old effect. No frame runs before the
        // check, so the stop must take effect within the command itself.
        Action(9, new HostTable { Cmd.Vec(62, -1) });
        Assert.False(trap.comEffect.ContainsEffect(62));
    }

    [Fact]
    public void Every_pair_of_a_clip_action_is_handled()
    {
        var trap = Create();
        Arrive(trap);
        // Effect 60 is shown; 62 is not running yet: its clip waits for it.
        Action(10, new HostTable { new HostTable { 60, "spin" }, new HostTable { 62, "open" } });
        Assert.Equal("open", trap.doEffectAnims[62]);
        trap.StartEffect(62, null);
        _bundles.RunUntil(() => trap.comEffect!.GetEffectObj(62) is not null);
        Assert.False(trap.doEffectAnims.ContainsKey(62));
    }

    [Fact]
    public void Change_position_moves_with_six_tenths_of_the_speed()
    {
        var trap = Create();
        Arrive(trap);
        Life(0);
        R.Tick(0.01f);
        // The weight is 5 × 0.6 = 3 per second, so a step of 0.1 s covers 0.3 of the 10 units: 5 +
        // 3 = 8.
        Dispatch(Cmd.Of(RenderEventType.ChangeTrickPosition, Cmd.Data(Id, ("Param1", new HostTable { ["position"] = Cmd.Vec(15, 0, 5), ["angle"] = 0, ["speed"] = 5 }))));
        R.Tick(0.1f);
        // Weight 3 × 0.1 of the way from 5 to 15; the turn is complete (180 × 0.1 > 1).
        Assert.Equal(8f, trap.GetPosition().X, 3);
        Assert.Equal(0f, trap.GetAngle(), 2);
    }

    [Fact]
    public void A_trap_without_its_template_logs_and_stays_empty()
    {
        using var log = new Engine.Tests.LogCapture();
        var trap = Create(template: 404);
        _bundles.Host.Frames(3);
        Assert.Null(trap.thisSceneObject);
        Assert.True(log.Contains("no trap template 404"));
        // Nothing is asserted after this: the test passes if an action and a step on a trap
        // without model or template do not throw.
        Action(3, Cmd.Vec(60));
        R.Tick(0.1f);
    }

    [Theory]
    [InlineData(1, "drawcircle", "CircleMesh", 11)]
    [InlineData(2, "drawrectangle", "RectangleMesh", 5)]
    [InlineData(3, "drawsector", "SectorMesh", 11)]
    [InlineData(4, "drawvertices", "VerticesMesh", 7)]
    public void The_area_drawing_shows_the_templates_shape_at_the_trap_and_goes_with_it(int areaType, string name, string meshName, int vertices)
    {
        var trap = Create();
        Arrive(trap);
        var entry = trap.entry!;
        // The fields for all four shapes are filled in each case, so that only area_type decides
        // which is drawn.
        entry.area_type = areaType;
        entry.range = 3;
        entry.rangeX = 2;
        entry.rangeY = 4;
        entry.angle = 90;
        entry.vectors = [[new(0, 0, 0), new(1, 0, 0), new(1, 0, 1)], [new(0, 0, 0), new(-1, 0, 0), new(-1, 0, -1), new(0, 0, -1)]];
        trap.ShowAreaDraw();
        var first = trap.areaDraw!;
        // A second call replaces the first drawing: the old object must be destroyed, or drawings
        // would pile up at the trap.
        trap.ShowAreaDraw();
        var drawn = trap.areaDraw!;
        Assert.False(first.IsAlive);
        Assert.Equal(name, drawn.Name);
        var area = drawn.GetComponent<AreaDraw>()!;
        Assert.Equal(meshName, area.AreaMesh!.Name);
        Assert.Equal(vertices, area.AreaMesh.VertexCount);
        Assert.True(Vector3.Distance(new Vector3(5, 0.1f, 5), drawn.Transform.Position) < 1e-4f);
        // The trap was created heading 90 degrees; the circle alone is never turned.
        Assert.Equal(areaType == 1 ? 0f : 90f, MathUtils.QuatToAngle(drawn.Transform.Rotation), 1);

        // The trap owns its drawing, so releasing the trap must destroy the object and clear the
        // reference.
        trap.Release();
        Assert.False(drawn.IsAlive);
        Assert.Null(trap.areaDraw);
    }

    [Fact]
    public void An_area_type_without_a_shape_draws_nothing()
    {
        var trap = Create();
        Arrive(trap);
        trap.entry!.area_type = 0;
        trap.ShowAreaDraw();
        Assert.Null(trap.areaDraw);
    }
}
