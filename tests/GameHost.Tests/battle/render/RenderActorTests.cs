/*
 * Exercises RenderActor, the visible side of a LogicActor: the tests set position, angle or state
 * on the logic actor, run frames, and read what the view made of them. Unit builds the pair and
 * returns it with the model in place, while a few tests wait further for weapons, which arrive on
 * their own. Besides movement and turning, they cover clip playback and queueing, hit flash, death
 * fade and sinking, and the return of the parts to their pools. Expected values mostly follow from
 * summing the frame times, so changing a frame length or count changes the result.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Actors;
using GameHost.BattleLogic.Templates;
using GameHost.BattleRender;
using GameHost.BattleRender.Objects;
using GameHost.Framework.Pool;
using GameHost.LuaBridge.Tables;

namespace GameHost.Tests.Battle.Render;

public sealed class RenderActorTests : IDisposable
{
    private readonly BattleFixture _f = new();

    public RenderActorTests() => _f.StartBattle();

    public void Dispose() => _f.Dispose();

    private RenderManager R => _f.Render;

    private void Dispatch(params HostTable[] commands) => R.ReceiveRenderCommonds(new List<ScriptTable> { Cmd.Batch(commands) });

    /// <summary>A unit with its model at the origin, facing 0, in state <paramref name="state"/>.</summary>
    private (LogicActor Actor, RenderActor View) Unit(float moveSpeed = 0, LogicCoreState state = LogicCoreState.Stop, ActorEntry? template = null)
    {
        // State and speed are set on the logic actor before the view is made, so the view finds
        // them from its first frame on.
        var actor = _f.AddActor(1, template: template);
        actor.logicCoreState = state;
        actor.property!.RealMoveSpeed = moveSpeed;
        return (actor, _f.AddUnitView(1));
    }

    private static float Z(RenderActor view) => view.thisTransform!.Position.Z;

    /// <summary>
    /// The pairs bracket a threshold that grows with the move speed: at speed 5 it lies between
    /// 0.29 and 0.31, while at speed 16 a distance of 0.5 still leaves the unit standing.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.29f, false)]
    [InlineData(5f, 0.31f, true)]
    [InlineData(16f, 0.5f, false)]
    [InlineData(16f, 0.51f, true)]
    public void A_walking_unit_moves_only_beyond_its_stop_threshold(float speed, float distance, bool moves)
    {
        var (actor, view) = Unit(speed, LogicCoreState.Walk);
        actor.SetPosition(new Vector3(0, 0, distance));
        _f.Frame(0.01f);
        Assert.Equal(moves, Z(view) > 0);
    }

    /// <summary>
    /// The factor depends on the speed: 10 is slowed to 9, 7 is raised to 7.7 and 8 stays 8. A move
    /// speed of 0 still creeps at 0.11 units per second instead of stopping.
    /// </summary>
    [Theory]
    [InlineData(10f, 9f)]
    [InlineData(7f, 7.7f)]
    [InlineData(8f, 8f)]
    [InlineData(0f, 0.11f)]
    public void Walking_speed_follows_the_move_speed_with_its_factor(float moveSpeed, float unitsPerSecond)
    {
        var (actor, view) = Unit(moveSpeed, LogicCoreState.Walk);
        // The target is far enough away that one 0.1 s frame cannot reach it, so the distance
        // covered is purely speed times time, for example 9 × 0.1 = 0.9.
        actor.SetPosition(new Vector3(0, 0, 100));
        _f.Frame(0.1f);
        Assert.Equal(unitsPerSecond * 0.1f, Z(view), 3);
    }

    [Fact]
    public void A_fast_unit_at_a_low_frame_rate_lands_on_its_target_instead_of_swinging_around_it()
    {
        var (actor, view) = Unit(40, LogicCoreState.Run);
        actor.SetPosition(new Vector3(0, 0, 1.5f));
        // At speed 40 a 0.2 s frame would cover about 8 units, far past the target at 1.5. Four
        // frames show that the unit also stays there once it has landed.
        for (var i = 0; i < 4; i++) _f.Frame(0.2f);
        Assert.Equal(1.5f, Z(view), 4);
    }

    [Fact]
    public void A_turn_of_180_degrees_takes_a_sixth_of_a_second_and_no_turn_starts_no_interpolation()
    {
        var (actor, view) = Unit();
        actor.SetAngle(0);
        _f.Frame(0.01f);
        Assert.Equal(0f, view.MaxLerpRotationTime);
        actor.SetAngle(180);
        _f.Frame(0.01f);
        // 180 degrees in 1/6 s is a rate of 1080 degrees per second. The 17 further frames bring
        // the total to 0.18 s, just beyond the 0.167 s needed.
        Assert.Equal(1f / 6f, view.MaxLerpRotationTime, 3);
        for (var i = 0; i < 17; i++) _f.Frame(0.01f);
        Assert.Equal(180f, MathUtils.QuatToAngle(view.thisTransform!.Rotation), 1);
    }

    /// <summary>
    /// The cases fit a fifth of the playing time, held between 0.05 and 0.5: length 1 at speed 2
    /// plays for 0.5 s and gives 0.1, length 0.1 is raised to 0.05 and length 7 is cut to 0.5.
    /// Speed 0 counts as normal speed, which avoids a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 0.05f)]
    [InlineData(7f, 1f, 0.5f)]
    [InlineData(1f, 2f, 0.1f)]
    [InlineData(1f, 0f, 0.2f)]
    public void A_clip_cross_fades_over_the_length_its_length_and_speed_give(float length, float speed, float fade)
    {
        Assert.Equal(fade, RenderActor.FadeLength(length, speed), 4);
    }

    [Fact]
    public void Asking_for_the_playing_clip_again_restarts_it_and_keeps_the_queued_next_clip()
    {
        var (_, view) = Unit();
        view.PlayAnimation("run", 1, "attack");
        _f.Frame(0.3f);
        Assert.True(view.animation!["run"]!.Time > 0);
        // The null next clip does not clear the queue, so "attack" from the first call is still
        // waiting.
        view.PlayAnimation("run", 1, null);
        Assert.Equal(0f, view.animation["run"]!.Time);
        Assert.True(view.animation.IsPlayingClip("run"));
        Assert.Equal("attack", view.nextAniName);
    }

    [Fact]
    public void The_queued_clip_follows_when_the_current_one_ends()
    {
        var (_, view) = Unit();
        view.PlayAnimation("gethit", 1, "standbattle");
        // At most 30 frames of 0.05 s, 1.5 s in all, so a queue that never advances fails the
        // check below instead of looping forever.
        for (var i = 0; i < 30 && view.currentAnimationName != "standbattle"; i++) _f.Frame(0.05f);
        Assert.Equal("standbattle", view.currentAnimationName);
        Assert.False(view.isHaveNextAni);
    }

    [Fact]
    public void A_missing_clip_is_a_forced_error_and_the_queue_step_still_runs()
    {
        var (_, view) = Unit();
        view.PlayAnimation("fly", 1, "run");
        Assert.True(_f.Log.Contains("1缺少动画:fly"));
        // The next clip is queued even though "fly" could not be played.
        Assert.Equal("run", view.nextAniName);
    }

    [Fact]
    public void What_arrives_before_the_model_is_applied_when_it_arrives()
    {
        GameHost.Tests.Battle.Render.EffectTemplates.Load(new GameHost.Tests.Battle.Render.EffectTemplates.Row(12, EffectType: 3, LastTime: -1));
        var actor = _f.AddActor(1);
        actor.logicCoreState = LogicCoreState.Stop;
        // The command is sent directly, without waiting for the model, so the view exists while
        // its scene object is still null.
        Dispatch(Cmd.Of(RenderEventType.AddActor, Cmd.Data(1)));
        var view = R.renderActors[1];
        Assert.Null(view.thisSceneObject);
        view.PlayAnimation("run", 1, null);
        view.AssembleWeapon("sword", "hand_r", new List<string>());
        view.StartEffect(12, 0, 0, false);
        // An effect started without a model is parked in cacheEffectList, and the list empties
        // once the effect has been started on the model.
        Assert.Single(view.cacheEffectList);

        _f.RunUntil(() => view.thisSceneObject is not null && view.weapenRenders.Count > 0 && view.cacheEffectList.Count == 0);
        Assert.True(view.animation!.IsPlayingClip("run"));
        Assert.Equal("run", view.currentAnimationName);
        Assert.Contains("hand_r", Ancestors(view.weapenRenders[0].SceneObject));
        Assert.Contains(12, view.comEffect!.effectObjects.Select(e => e.template!.Id));
    }

    [Fact]
    public void The_hit_flash_lights_body_and_weapons_for_its_time_and_a_new_flash_restarts_the_wait()
    {
        var (_, view) = Unit();
        view.AssembleWeapon("sword", "hand_r", new List<string>());
        _f.RunUntil(() => view.weapenRenders.Count > 0);
        var body = view.bodyRenderer!.Material!;
        var sword = view.weapenRenders[0].Material!;

        // The first flash alone would end at 0.3 s. Restarted at 0.2 s it lasts until 0.5 s, so it
        // is still lit at 0.4 s and out at 0.55 s, on body and weapon alike.
        view.Twinkle(0.3f);
        Assert.True(body.IsKeywordEnabled("GET_HIT") && sword.IsKeywordEnabled("GET_HIT"));
        Assert.Equal((0.16f, 0.17f), (body.GetFloat("_BeHitRange"), body.GetFloat("_BeHitStrength")));
        _f.Frame(0.2f);
        view.Twinkle(0.3f);
        _f.Frame(0.2f);
        Assert.True(body.IsKeywordEnabled("GET_HIT"));
        _f.Frame(0.15f);
        Assert.False(body.IsKeywordEnabled("GET_HIT") || sword.IsKeywordEnabled("GET_HIT"));
        Assert.Equal(0f, body.GetFloat("_BeHitStrength"));
    }

    [Fact]
    public void The_death_fade_stays_opaque_a_second_then_fades_and_keeps_its_last_value()
    {
        // The fade swaps the body to a shader from the loaded table, so the shaders must be there
        // before DeadTransparent is called.
        _f.LoadShaders();
        var (_, view) = Unit();
        var body = view.bodyRenderer!.Material!;
        body.EnableKeyword("CHANGE_COLOR");
        view.DeadTransparent();
        Assert.Equal("xv/catoonroletransparent", body.ShaderName);
        Assert.True(body.IsTransparent);
        // Keywords set on the opaque shader must survive the swap, or the unit would change its
        // look at the moment it dies.
        Assert.True(body.IsKeywordEnabled("CHANGE_COLOR"));
        // Ten frames use up the opaque second. Alpha then falls by 1 per second, reaching 0.5 at
        // 1.5 s, and the fade is over at about 2 s.
        for (var i = 0; i < 10; i++) _f.Frame(0.1f);
        Assert.Equal(1f, body.GetFloat("_Alpha"), 3);
        for (var i = 0; i < 5; i++) _f.Frame(0.1f);
        Assert.Equal(0.5f, body.GetFloat("_Alpha"), 3);
        for (var i = 0; i < 10; i++) _f.Frame(0.1f);
        var last = body.GetFloat("_Alpha");
        // The fade ends without writing 0, so alpha rests near the 0.1 of its last step and
        // further frames leave it unchanged.
        Assert.InRange(last, 0.01f, 0.11f);
        _f.Frame(0.1f);
        Assert.Equal(last, body.GetFloat("_Alpha"));
    }

    [Fact]
    public void After_the_death_clip_the_unit_sinks_and_does_nothing_else()
    {
        var (actor, view) = Unit(10, LogicCoreState.Walk);
        actor.SetPosition(new Vector3(0, 0, 5));
        // The unit is in Walk with a target 5 units away, so z staying at 0 shows that the sinking
        // replaces movement altogether.
        actor.IsDieAnimationFinsh = true;
        _f.Frame(0.1f);
        _f.Frame(0.1f);
        Assert.Equal(-0.24f, view.thisTransform!.Position.Y, 3);
        Assert.Equal(0f, Z(view));
    }

    [Fact]
    public void Camp_colour_and_luminosity_go_on_the_body_material_of_this_unit_only()
    {
        var template = new ActorEntry { Id = 1, Model = "hero", ModelScale = 1.5f, DistinctiveColor = new Color(1, 0, 0, 1) };
        var (_, view) = Unit(template: template);
        var body = view.bodyRenderer!.Material!;
        Assert.Equal(new Color(1, 0, 0, 1), body.GetColor("_CampColor"));
        Assert.Equal(1f, body.GetFloat("_LuminosityAmount"));
        Assert.Equal(new Vector3(1.5f), view.thisTransform!.LocalScale);
        // The name suffix marks a material instance owned by this unit, so its colours do not
        // reach others that use the same model.
        Assert.EndsWith("(Instance)", body.Name);
    }

    [Fact]
    public void Release_hands_model_weapons_and_view_back_to_their_pools_in_the_standing_pose()
    {
        _f.LoadShaders();
        var (_, view) = Unit();
        view.AssembleWeapon("sword", "hand_r", new List<string>());
        _f.RunUntil(() => view.weapenRenders.Count > 0);
        // Model and animation are kept in locals because they are inspected after the view has
        // been released.
        var model = view.thisSceneObject!;
        var animation = view.animation!;
        view.DeadTransparent();
        view.Release();
        Assert.False(model.ActiveSelf);
        Assert.True(animation.IsPlayingClip(AnimationNames.mStandBattle));
        // The opaque shader has to be back before the model is reused, or the next unit to get it
        // would start out faded.
        Assert.Equal("xv/catoonrole", model.GetComponentInChildren<SkinnedMeshRenderer>(true)!.Material!.ShaderName);
        Assert.Empty(view.releaseWeaponList);
        Assert.Same(view, PoolManager.Instance!.GetObject<RenderActor>(PoolType.player));
    }

    [Fact]
    public void A_missing_bone_is_logged_and_the_weapon_goes_to_the_scene_root()
    {
        var (_, view) = Unit();
        view.AssembleWeapon("sword", "tail", new List<string>());
        _f.RunUntil(() => view.weapenRenders.Count > 0);
        Assert.True(_f.Log.Contains("角色模型sword不存在骨骼tail"));
        // The weapon object (the template's root) is a root of the scene.
        Assert.Equal(["sword", "sword"], Ancestors(view.weapenRenders[0].SceneObject));
    }

    /// <summary>
    /// Lists the names from the direct parent up to the scene root; the object's own name is left
    /// out.
    /// </summary>
    private static List<string> Ancestors(Engine.Scene.SceneObject o)
    {
        var names = new List<string>();
        for (var p = o.Parent; p is not null; p = p.Parent) names.Add(p.Name);
        return names;
    }

    [Fact]
    public void A_jumping_unit_lerps_up_while_its_lock_circle_stays_on_the_ground()
    {
        var (actor, view) = Unit(5, LogicCoreState.Jump);
        var circle = new Engine.Scene.SceneObject("lock circle");
        // The circle is a child of the model and would rise with it, so the view has to counter
        // the jump height to keep its world height at 0.
        circle.SetParent(view.thisSceneObject, worldPositionStays: false);
        view.lockCircle = circle;
        actor.SetPosition(new Vector3(0, 2, 1));
        _f.Frame(0.05f);
        var p = view.thisTransform!.Position;
        // One 0.05 s frame covers half the distance to z = 1, more than the 0.25 that a move speed
        // of 5 would give.
        Assert.Equal(0.5f, p.Z, 3);
        Assert.True(p.Y > 0.5f);
        Assert.Equal(0f, circle.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_unit_gets_a_board_only_inside_a_battle_with_its_scene_bound(bool inBattle, bool board)
    {
        _f.BindScene();
        // The flag is set before the unit is made because the view decides on its board while it
        // is being set up. It is static, so it is put back to true right after, before the
        // assertion can fail.
        global::GameHost.Battle.IsEnterBattle = inBattle;
        var (_, view) = Unit();
        global::GameHost.Battle.IsEnterBattle = true;
        Assert.Equal(board, view.renderBoard is not null);
    }
}
