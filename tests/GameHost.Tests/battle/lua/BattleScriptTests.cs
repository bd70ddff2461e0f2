/*
 * Drives the battle from a live Lua state and checks what reaches the render side and the template
 * store. The constructor binds the host classes and ties the fixture's main loop to the state, so
 * a chunk can add an UpdateBeat handler that later host frames call. That handler queues command
 * tables, and the render manager turns them into the objects the asserts read. The other tests
 * call template loaders and handlers straight from a chunk and read results back through script
 * globals or return values.
 */
using System.Numerics;
using Engine.Scene;
using GameHost.BattleLogic.Templates;
using GameHost.BattleRender;
using GameHost.BattleRender.Objects;
using GameHost.Framework;
using GameHost.LuaBridge;
using GameHost.LuaBridge.Tables;
using Scripting;
using Scripting.Loop;
using static Scripting.Native.LuaApi;

namespace GameHost.Tests.Battle.Lua;

/// <summary>The battle driven from a real script state: the scripts' update beat queues the commands.</summary>
public sealed class BattleScriptTests : IDisposable
{
    private readonly BattleFixture _f = new();
    private readonly LuaState _lua = new();

    public BattleScriptTests()
    {
        HostScriptClasses.BindAll(_lua);
        _f.UseMainLoop(_lua);
        var settings = GameRunTimeSetting.Instance();
        // The ids in the chunks sit at or above these starts: actor 1, trick 1500, missile 2001.
        // Move a start and the receivers in the scripts have to move with it.
        settings.IdBeginActor = 1;
        settings.IdBeginTrick = 1000;
        settings.IdBeginMissile = 2000;
    }

    public void Dispose()
    {
        // The fixture's main loop runs on the Lua state, so the fixture goes first, while the
        // state is still open.
        _f.Dispose();
        _lua.Dispose();
    }

    private RenderManager R => _f.Render;

    [Fact]
    public void A_script_starts_a_battle_and_its_commands_create_move_and_destroy_render_objects()
    {
        // The handler counts its calls in the global frame and queues on frames 1, 4 and 7. Two of
        // the commands are malformed: one has no type, and one SyncRotation has no Param1. Frame 4
        // moves hero before it queues SyncPosition, because that command carries only the receiver
        // and no position.
        _lua.DoString("""
            local battle = Battle.Instance()
            GameDataManager.Instance():ReLoadEffectConfig({ { id = 50, EffectName = "fx_ring", SoundId = 0, Scale = 1, LastTime = -1 } })
            battle:Start()
            local hero = XvGame.ActorFactory.MakeFrameActor(1, { id = 10, Model = "hero", MoveSpeed = 2 }, { 0, 0, 0 }, 0, 1, 0)
            frame = 0
            UpdateBeat:Add(function(dt)
              frame = frame + 1
              if frame == 1 then
                battle:AddRenderCommands({
                  { type = RenderEventType.AddActor, data = { receiver = 1 } },
                  { data = { receiver = 1 } },
                  { type = RenderEventType.AddMissile, data = { receiver = 2001, Param1 = "arrow", Param2 = { 0, 1, 0 }, Param3 = 90, Param4 = 5, Param5 = 1 } },
                  { type = RenderEventType.SyncRotation, data = { receiver = 1 } },
                  { type = RenderEventType.PlaySceneEffect, data = { Param1 = { id = 7, effectId = 50, position = { 1, 0, 1 }, angle = 0 } } },
                  { type = RenderEventType.PlayAnimation, data = { receiver = 1, Param1 = "run", Param2 = 1.5 } },
                })
              elseif frame == 4 then
                hero:SetPositionForLua(3, 0, 4)
                LogicManager.LogicActorManager:AddRenderCmd({
                  { type = RenderEventType.SyncPosition, data = { receiver = 1 } },
                  { type = RenderEventType.SyncMissilePosition, data = { receiver = 2001, Param1 = { 5, 1, 5 } } },
                })
              elseif frame == 7 then
                battle:AddRenderCommands({
                  { type = RenderEventType.DestroyActor, data = { receiver = 1 } },
                  { type = RenderEventType.DestroyActor, data = { receiver = 2001 } },
                  { type = RenderEventType.DestroySceneEffect, data = { receiver = 7 } },
                })
              end
            end)
            """, "battle.lua");
        var top = lua_gettop(_lua.L);

        _f.Host.Frames(1);
        // The clip is asked for at once; it plays when the model has arrived.
        var view = R.renderActors[1];
        // initAnimationName holds the clip until the scene object exists. The load may or may not
        // be finished after one frame, so either state is accepted.
        Assert.Equal("run", view.thisSceneObject is null ? view.initAnimationName : view.currentAnimationName);
        Assert.Equal(Vector3.UnitY, R.renderOthers[2001].GetPosition());
        Assert.Equal(new Vector3(1, 0, 1), Assert.Single(R.renderIdList).position);
        Assert.Equal(1, _f.ErrorLines("render command 0 (?) failed: the command has no \"type\""));
        Assert.Equal(1, _f.ErrorLines("render command 17 (SyncRotation) failed: required key \"Param1\" is missing"));

        _f.Host.Frames(3);
        Assert.Equal(new Vector3(3, 0, 4), R.renderActors[1].ViewPosition);
        var missile = R.renderOthers[2001];
        // Until the first render step with its model, the sync waits in the queue.
        Assert.Equal(new Vector3(5, 1, 5), missile.cacheCmds.Count > 0 ? missile.cacheCmds[^1].pos : missile.nextPosition);

        _f.Host.Frames(2);
        Assert.NotEmpty(R.renderActors);
        _f.Host.Frames(1);
        Assert.Empty(R.renderActors);
        Assert.Empty(R.renderOthers);
        Assert.Empty(R.renderIdList);
        Assert.Equal(top, lua_gettop(_lua.L));
        // Eleven commands were queued, 6 + 2 + 3, and the two that failed are not counted: 11 - 2
        // = 9.
        Assert.Equal(9, R.DispatchedCount);
    }

    [Fact]
    public void A_bad_template_table_is_a_script_error_naming_the_row_and_the_old_records_stay()
    {
        // pcall keeps the errors inside the chunk, and the globals err1 and err2 carry their texts
        // out to C#.
        _lua.DoString("""
            local data = GameDataManager.Instance()
            data:ReLoadSoundConfig({ { id = 1, res_name = "old", type = 1, volume = 1, delayTime = 0, maxTime = 1, isLoop = 0 } })
            ok1, err1 = pcall(function() data:ReLoadSoundConfig({ { id = 2, type = 1, volume = 1, delayTime = 0, maxTime = 1, isLoop = 0 },
                                                                  { id = 2, type = 1, volume = 1, delayTime = 0, maxTime = 1, isLoop = 0 } }) end)
            ok2, err2 = pcall(function() data:ReLoadSoundConfig({ { id = 3, res_name = {}, type = 1 } }) end)
            """, "templates.lua");
        Assert.Contains("ReLoadSoundConfig: row id 2: duplicate id 2", (string)_lua["err1"]!);
        Assert.Contains("ReLoadSoundConfig: row id 3: key \"res_name\": a text is required, not a table", (string)_lua["err2"]!);
        Assert.Equal("old", GameDataManager.Instance().Get<SoundEntry>(1)!.res_name);
        // The first row with id 2 had no duplicate before it, yet it is not stored either: a load
        // that fails takes over none of its rows.
        Assert.Null(GameDataManager.Instance().Get<SoundEntry>(2));
    }

    [Fact]
    public void Templates_read_from_script_tables_follow_the_number_rules()
    {
        // The key [5] leaves a hole after the first row, so the loader must also reach rows
        // outside the unbroken sequence from 1.
        _lua.DoString("""
            GameDataManager.Instance():ReloadAcotrConfig({
              { id = 1, AttackSpeed = 2.5, Hp = "120", DistinctiveColor = { 255, 0, 255 }, BornEffect = { 3, 4 }, Animations = false },
              [5] = { id = 5, AttackSpeed = 1.5 },
            })
            GameDataManager.Instance():ReLoadEffectConfig({ { id = 9, SoundId = 1, Animations = { { name = "a" }, { name = "b" } } } })
            """, "actors.lua");
        var actor = GameDataManager.Instance().Get<ActorEntry>(1)!;
        // AttackSpeed goes to the nearest whole number, halves to the even one: 2.5 gives 2, and
        // 1.5 below gives 2 as well. Rounding halves up would give 3 here, and cutting off would
        // give 1 there. Colour parts are scaled from 0..255 to 0..1.
        Assert.Equal((2f, 120, 1f, 0f), (actor.AtkSpeed, actor.Hp, actor.DistinctiveColor.b, actor.DistinctiveColor.g));
        Assert.Equal(new[] { 3, 4 }, actor.BornEffect);
        Assert.Equal(2f, GameDataManager.Instance().Get<ActorEntry>(5)!.AtkSpeed);
        var animations = GameDataManager.Instance().Get<EffectEntry>(9)!.AnimationList;
        Assert.Equal("b", animations[1][new ScriptKey("name")].Text);
    }

    /// <summary>
    /// The boolean false reads "False" as .NET text, with a capital. That fits false and 'False'
    /// being invalid while 'false', the empty text and 0 are valid.
    /// </summary>
    [Theory]
    [InlineData("nil", false)]
    [InlineData("false", false)]
    [InlineData("'False'", false)]
    [InlineData("0", true)]
    [InlineData("true", true)]
    [InlineData("'false'", true)]
    [InlineData("''", true)]
    [InlineData("{}", true)]
    [InlineData("GameDataManager.Instance()", true)]
    public void Scripts_see_a_value_as_valid_unless_it_is_nil_or_its_text_is_False(string value, bool valid)
    {
        Assert.Equal(valid, _lua.DoString($"return GameDataManager.Instance():IsValid({value})", "valid.lua")[0]);
    }

    [Fact]
    public void A_handler_called_directly_by_a_script_raises_its_failure_to_the_script()
    {
        // These calls skip the command queue. A queued command that fails is logged and passed
        // over, but here the failure goes up to the script, where pcall catches it.
        _lua.DoString("""
            Battle.Instance():Start()
            ok, err = pcall(function() Battle.Instance().RenderManager:ChangeTrickLifeStateAction({ receiver = 1500, Param1 = 2 }) end)
            Battle.Instance().RenderManager:AddMainCamera({ cameraPosition = { 0, 1, 0 }, cameraRotation = { 0, 0, 0, 1 } })
            Battle.Instance():SetBattleTextConfig({ { id = 3, prefab_name = "dmg", space = 0, size = 1, limitTime = 1, row = 1, column = 2, font_table = { { 0, 1 } } } })
            okText, errText = pcall(function() Battle.Instance():SetBattleTextConfig(5) end)
            """, "direct.lua");
        Assert.Contains("no trap with id 1500", (string)_lua["err"]!);
        Assert.Single(R.renderCameras);
        Assert.Equal(new RenderBattleText.SpriteData("1", 1, 2), R.battleTextConfig[3].atalsData.spriteDic["1"]);
        Assert.Contains("a table of battle-text styles is required", (string)_lua["errText"]!);
    }
}
