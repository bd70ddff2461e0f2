/*
 * Checks how a moving battle object such as a missile behaves while its model loads, how it
 * steers, circles and homes, and how it returns to its pool. The constructor starts a battle in a
 * fixture and Dispose ends it; xUnit builds a new instance for each test case, so no battle is
 * carried from one to the next. Tests create a missile through the render manager, usually wait in
 * Arrive for its scene object, then step it directly with Tick or through the manager. Several
 * tests make a call before the model arrives, so the order of call and wait is part of what they
 * check.
 */
using System.Numerics;
using Engine.Rendering;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Actors;
using GameHost.BattleRender;
using GameHost.BattleRender.Objects;
using GameHost.Framework.Pool;

namespace GameHost.Tests.Battle.Render;

public sealed class RenderOtherTests : IDisposable
{
    private readonly BattleFixture _f = new();

    public RenderOtherTests() => _f.StartBattle();

    public void Dispose() => _f.Dispose();

    private RenderManager R => _f.Render;

    /// <summary>
    /// Creation goes through the manager, so the object is found in renderOthers under its id and
    /// is stepped by R.Tick. On return the model is still loading, and thisSceneObject stays null
    /// until frames have run.
    /// </summary>
    private RenderMissile Missile(int id, Vector3 position, float angle = 0, float speed = 3) =>
        R.CreateRenderOther<RenderMissile>(RenderPool.bullet, id, "arrow", position, angle, speed, 1);

    private void Arrive(RenderOther missile) => _f.RunUntil(() => missile.thisSceneObject is not null);

    private static Vector3 At(RenderOther o) => o.thisTransform!.Position;

    [Fact]
    public void A_new_missile_sets_the_lerp_speed_of_every_moving_object()
    {
        // lerpSpeed is static, so the latest missile decides it for the others too: after speeds 3
        // and 8 it reads 8, not a value per object.
        Missile(2001, Vector3.Zero, speed: 3);
        Assert.Equal(3f, RenderOther.lerpSpeed);
        Missile(2002, Vector3.Zero, speed: 8);
        Assert.Equal(8f, RenderOther.lerpSpeed);
    }

    [Fact]
    public void The_lerp_covers_one_and_a_half_times_the_step_of_the_remaining_distance()
    {
        var missile = Missile(2001, Vector3.Zero, speed: 3);
        Arrive(missile);
        missile.SetNextPosition(new Vector3(0, 0, 10));
        // The start is read here instead of taken as zero, because the frames run by Arrive may
        // already have moved the missile. From Z = 0 the step would be 10 × 1.5 × 0.1 = 1.5.
        var before = At(missile);
        missile.Tick(0.1f);
        Assert.Equal(before.Z + (10 - before.Z) * 1.5f * 0.1f, At(missile).Z, 4);
    }

    [Fact]
    public void Until_its_model_arrives_a_missile_answers_its_initial_place_and_heads_two_units_ahead_on_arrival()
    {
        var missile = Missile(2001, new Vector3(1, 1, 1), angle: 90);
        Assert.Equal(new Vector3(1, 1, 1), missile.GetPosition());
        Assert.Equal(90f, missile.GetAngle());
        // This call comes before the model, so the missile can only keep it for later. It must not
        // show in nextPosition until the first render step.
        missile.SetNextPosition(new Vector3(9, 1, 9));
        // Engine frames only: the model arrives, no render step runs yet.
        Engine.Tests.Eventually.Until(() => missile.thisSceneObject is not null, () => _f.Host.Frames(1));
        // Angle 90 points along +X, so two units ahead of (1, 1, 1) is (3, 1, 1). The kept target
        // (9, 1, 9) is not yet in force.
        Assert.Equal(new Vector3(3, 1, 1), missile.nextPosition, new Near());
        Assert.Equal(90f, MathUtils.QuatToAngle(missile.thisTransform!.Rotation), 2);
        // A step of zero seconds moves nothing but still replays the kept commands, which isolates
        // the replay from the movement.
        missile.Tick(0);
        Assert.Equal(new Vector3(9, 1, 9), missile.nextPosition);
        Assert.Empty(missile.cacheCmds);
    }

    [Fact]
    public void A_rotation_set_before_the_model_is_applied_at_the_first_step_after_arrival()
    {
        var missile = Missile(2001, Vector3.Zero, angle: 90);
        missile.SetRotation(45);
        Engine.Tests.Eventually.Until(() => missile.thisSceneObject is not null, () => _f.Host.Frames(1));
        Assert.Equal(90f, MathUtils.QuatToAngle(missile.thisTransform!.Rotation), 2);
        missile.Tick(0);
        Assert.Equal(45f, MathUtils.QuatToAngle(missile.thisTransform.Rotation), 2);
    }

    [Fact]
    public void A_circle_set_before_the_model_makes_it_face_the_first_point_of_the_circle()
    {
        var missile = Missile(2001, new Vector3(0, 1, 0));
        // The arguments give a start angle of 0, a radius of 2, a speed of 500 and unit 1. At that
        // speed a turn takes 2 s, so 18 degrees is what the circle covers in 0.1 s.
        missile.SetCircileInitData(0, 2, 500, 1);
        Arrive(missile);
        // The first point leads the start (due north at 2 units) by 18 degrees clockwise.
        var first = MathUtils.DecomposeAngle(18) * 2 + new Vector3(0, 1, 0);
        Assert.Equal(MathUtils.AngleOfLine(new Vector3(0, 1, 0), first), MathUtils.QuatToAngle(missile.thisTransform!.Rotation), 1);
    }

    /// <summary>
    /// The turn time is 1000 divided by the size of the speed, and the sign gives the direction.
    /// Speed 500 takes 2 s, so half a second covers a quarter turn to 90 degrees; -500 goes the
    /// other way to 270; 250 takes 4 s and reaches 45.
    /// </summary>
    [Theory]
    [InlineData(500f, 2f, 90f)]
    [InlineData(-500f, 2f, 270f)]
    [InlineData(250f, 4f, 45f)]
    public void A_circle_turns_once_per_thousand_over_the_speed_seconds_around_its_unit(float speed, float turnTime, float afterHalfSecond)
    {
        var actor = _f.AddActor(1, x: 5, z: 5);
        actor.logicCoreState = LogicCoreState.Stop;
        _f.AddUnitView(1);
        var missile = Missile(2001, new Vector3(0, 1, 0));
        Arrive(missile);
        missile.SetCircileInitData(0, 2, speed, 1);
        Assert.Equal(turnTime, missile.everyCircleTime, 4);
        missile.Tick(0.5f);
        // The expected centre takes X and Z from the unit at (5, 5) and its height of 1 from where
        // the missile was created. The offset should therefore be flat and exactly one radius
        // long.
        var offset = At(missile) - new Vector3(5, 1, 5);
        Assert.Equal(2f, offset.Length(), 3);
        Assert.Equal(afterHalfSecond, MathUtils.VectorToAngle(offset), 1);
    }

    /// <summary>
    /// The result is to minus from, brought into the half turn either side of zero: 1 - 359 = -358
    /// becomes 2, and 359 - 1 = 358 becomes -2. Without the wrap, an object crossing north would
    /// swing almost a full circle.
    /// </summary>
    [Theory]
    [InlineData(1f, 359f, 2f)]
    [InlineData(359f, 1f, -2f)]
    [InlineData(90f, 30f, 60f)]
    [InlineData(10f, 200f, 170f)]
    public void A_circling_object_turns_the_short_way_round(float to, float from, float difference)
    {
        Assert.Equal(difference, RenderOther.ShortestDifference(to, from), 3);
    }

    [Fact]
    public void Stopping_effect_zero_hides_the_objects_own_meshes()
    {
        var missile = Missile(2001, Vector3.Zero);
        Arrive(missile);
        missile.StopEffect(0);
        Assert.All(missile.thisSceneObject!.GetComponentsInChildren<MeshRenderer>(true), m => Assert.False(m.Enabled));
    }

    [Fact]
    public void A_homing_missile_destroys_itself_once_its_horizontal_step_is_small()
    {
        var actor = _f.AddActor(1, x: 0, z: 3);
        actor.logicCoreState = LogicCoreState.Stop;
        _f.AddUnitView(1);
        var missile = Missile(2001, new Vector3(0, 1, 0), speed: 10);
        Arrive(missile);
        missile.TraceAndAutoRelease(1, new Vector3(0, 1.2f, 0));
        // The bound of 200 steps of 0.05 s, or 10 s of battle time, makes a missile that never
        // lets go fail the next assertion instead of hanging the run.
        for (var i = 0; i < 200 && R.renderOthers.ContainsKey(2001); i++) R.Tick(0.05f);
        Assert.False(R.renderOthers.ContainsKey(2001));
        // isArrive stays false on this path: removal came from the small horizontal step, unlike
        // the missing-target case, where the flag is set at once.
        Assert.True(missile.isArrive == false);
    }

    [Fact]
    public void A_homing_missile_whose_target_is_gone_destroys_itself_at_the_next_step()
    {
        var missile = Missile(2001, Vector3.Zero);
        Arrive(missile);
        // No unit 77 has been added, so the missile is marked as arrived during the call itself.
        // It leaves renderOthers only in the manager's next step.
        missile.TraceAndAutoRelease(77, Vector3.Zero);
        Assert.True(missile.isArrive);
        R.Tick(0.02f);
        Assert.False(R.renderOthers.ContainsKey(2001));
    }

    [Fact]
    public void A_missile_released_while_its_model_loads_is_dropped_and_its_model_goes_back_on_arrival()
    {
        var missile = Missile(2001, Vector3.Zero);
        Assert.True(missile.loadHandler!.isLoad);
        // Releasing during the load must not pool the missile, since the pending load still
        // belongs to it. The two frames let the load finish, after which the missile has no model
        // and the pool hands out a different instance.
        missile.Release();
        _f.Frame();
        _f.Frame();
        Assert.Null(missile.thisSceneObject);
        Assert.NotSame(missile, PoolManager.Instance!.GetObject<RenderMissile>(PoolType.bullet));
    }

    [Fact]
    public void A_released_missile_goes_back_to_the_bullet_pool()
    {
        var missile = Missile(2001, Vector3.Zero);
        Arrive(missile);
        var model = missile.thisSceneObject!;
        missile.Release();
        Assert.False(model.ActiveSelf);
        // Asking the pool for a missile takes out the one just released, so getting the same
        // instance proves that it was returned.
        Assert.Same(missile, PoolManager.Instance!.GetObject<RenderMissile>(PoolType.bullet));
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-3f;

        /// <summary>
        /// Equality within a tolerance has no matching hash, so a constant is returned and Equals
        /// alone decides.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }

    [Fact]
    public void The_placed_form_stands_a_model_turned_by_its_quaternion_under_the_trap_root()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var other = new RenderOther();
        // This object is built by hand rather than by the manager's factory, so the test registers
        // it itself; otherwise the R.Tick below would not reach it.
        R.renderOthers.Add(2001, other);
        other.Init(2001, "arrow", new Vector3(3, 0, 4), new Vector4(turn.X, turn.Y, turn.Z, turn.W), 2);
        Assert.Equal(RenderPool.other, other.poolType);
        Arrive(other);
        var model = other.thisSceneObject!;
        Assert.Equal("Trick:2001", model.Name);
        Assert.Equal("Tricks", model.Transform.Parent!.SceneObject.Name);
        Assert.Equal(new Vector3(3, 0, 4), other.thisTransform!.Position, new Near());
        // A quaternion and its negative describe the same rotation, so the size of the dot product
        // is compared: near 1 means the same turn whatever the sign.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, other.thisTransform.Rotation)) > 0.9999f);
        Assert.Null(other.comEffect);
        Assert.Equal(2, other.team);
        // A placed object stays where it was put.
        R.Tick(0.5f);
        Assert.Equal(new Vector3(3, 0, 4), other.thisTransform.Position, new Near());
    }
}
