/*
 * Follows the single lock circle that RenderManager owns from its load to its release. Binding the
 * scene asks for the circle, which arrives some frames later, and ShowCircle commands then attach
 * it to a unit's model or hide it. The tests read both sides of that link: the manager's circle,
 * cirProjector and cirMat, and the unit view's lockCircle. Most start with LoadedCircle, since a
 * command sent before the load has finished has no effect.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleLogic.Actors;
using GameHost.BattleRender;
using GameHost.LuaBridge.Tables;

namespace GameHost.Tests.Battle.Render;

/// <summary>The lock circle: loaded through the pool when the battle is bound to its scene, shown by the show-circle command.</summary>
public sealed class LockCircleTests : IDisposable
{
    private static readonly string[] Ignored = ["Actor", "Weapen", "Trick", "Tree", "IgnoreProjector"];
    private readonly BattleFixture _f = new();

    /// <summary>
    /// The five ignored names take layers 8 to 12 in array order. Ground, on layer 20, lies outside
    /// that mask and serves as the counter-check that the projector still receives something.
    /// </summary>
    public LockCircleTests()
    {
        // The sample package's numbers for the layers the ring is never laid on, and one it is laid on.
        for (var i = 0; i < Ignored.Length; i++) Layers.SetName(8 + i, Ignored[i]);
        Layers.SetName(20, "Ground");
        _f.StartBattle();
    }

    public void Dispose() => _f.Dispose();

    private RenderManager R => _f.Render;

    /// <summary>
    /// Commands travel as a list of batches, so even a single command is wrapped in a batch and
    /// then in a one-element list.
    /// </summary>
    private void Dispatch(params HostTable[] commands) => R.ReceiveRenderCommonds(new List<ScriptTable> { Cmd.Batch(commands) });

    private void ShowCircle(int id, bool show) => Dispatch(Cmd.Of(RenderEventType.ShowCircle, Cmd.Data(id, ("Param2", show))));

    /// <summary>
    /// Needs a battle already started by the constructor. Binding only begins the load, so frames
    /// are run until the manager has taken the object up.
    /// </summary>
    private SceneObject LoadedCircle()
    {
        _f.BindScene();
        _f.RunUntil(() => R.circle is not null);
        return R.circle!;
    }

    [Fact]
    public void The_circle_loads_parked_out_of_sight_with_its_projector_sparing_the_units_layers()
    {
        Assert.Null(R.circle);
        var circle = LoadedCircle();
        Assert.Equal(new Vector3(-1000, 0, -1000), circle.Transform.Position);
        var projector = R.cirProjector!;
        // The search includes inactive objects, so it finds the projector whether or not the
        // parked circle is active.
        Assert.Same(circle.GetComponentInChildren<Projector>(true), projector);
        Assert.Same(projector.Material, R.cirMat);
        Assert.Equal(Layers.MaskOf(Ignored), projector.IgnoreLayers);
        Assert.True(projector.Receives(Layers.NameToLayer("Ground")));
        Assert.Equal("xv/lockcircle", R.cirMat!.ShaderName);
    }

    [Theory]
    [InlineData(ETeam.Team_1, false)]
    [InlineData(ETeam.Team_2, true)]
    public void Showing_it_on_a_unit_puts_it_at_the_units_feet_with_the_ring_of_the_units_camp(ETeam team, bool secondTexture)
    {
        var circle = LoadedCircle();
        _f.AddActor(3, team, x: 2, z: 1);
        var view = _f.AddUnitView(3);
        ShowCircle(3, true);
        Assert.True(circle.ActiveSelf);
        Assert.Same(view.thisSceneObject, circle.Parent);
        Assert.Same(circle, view.lockCircle);
        // The circle is a child of the model, so this is a local offset: 0.1 above the unit's
        // origin, wherever the unit stands.
        Assert.Equal(new Vector3(0, 0.1f, 0), circle.Transform.LocalPosition);
        Assert.Equal(secondTexture, R.cirMat!.IsKeywordEnabled("USESECONDTEX"));

        ShowCircle(3, false);
        // Hiding only deactivates the circle. It stays recorded on the view, so the unit can show
        // it again without a new load.
        Assert.False(circle.ActiveSelf);
        Assert.Same(circle, view.lockCircle);
    }

    [Fact]
    public void One_circle_moves_to_the_unit_last_shown_and_the_battles_release_gives_it_back()
    {
        var circle = LoadedCircle();
        _f.AddActor(3, ETeam.Team_2);
        _f.AddActor(4, ETeam.Team_1, x: 3);
        _f.AddUnitView(3);
        var four = _f.AddUnitView(4);
        ShowCircle(3, true);
        ShowCircle(4, true);
        Assert.Same(four.thisSceneObject, circle.Parent);
        // Unit 3 is in Team_2 and switched the keyword on. Both units share the one material, so
        // showing the circle on Team_1's unit 4 has to switch it off again.
        Assert.False(R.cirMat!.IsKeywordEnabled("USESECONDTEX"));

        // A second binding of the scene hands the first circle back: never two rings at once.
        var ticket = R.circleLoadHandler;
        R.Init();
        // A new load handle proves that Init asked for a circle again instead of keeping the one
        // under unit 4. The circle that arrives must be detached and back at the parking position.
        Assert.NotSame(ticket, R.circleLoadHandler);
        _f.RunUntil(() => R.circle is not null);
        Assert.NotSame(four.thisSceneObject, R.circle!.Parent);
        Assert.Equal(new Vector3(-1000, 0, -1000), R.circle.Transform.Position);

        R.Release();
        Assert.Null(R.circle);
        Assert.Null(R.cirMat);
        Assert.Null(R.circleLoadHandler);
    }

    [Fact]
    public void Before_the_circle_has_loaded_the_command_does_nothing_also_for_hide()
    {
        // The scene is never bound here, so no circle is requested and both commands run without
        // one.
        _f.AddActor(3, ETeam.Team_2);
        var view = _f.AddUnitView(3);
        ShowCircle(3, true);
        ShowCircle(3, false);
        Assert.Null(view.lockCircle);
        Assert.DoesNotContain(_f.Log.Lines, l => l.Type == Engine.Logging.LogType.Error);
    }

    [Fact]
    public void A_circle_destroyed_with_the_model_it_was_left_under_is_not_shown_again()
    {
        var circle = LoadedCircle();
        _f.AddActor(3, ETeam.Team_2);
        _f.AddActor(4, ETeam.Team_2, x: 3);
        var three = _f.AddUnitView(3);
        var four = _f.AddUnitView(4);
        ShowCircle(3, true);
        // The circle hangs under unit 3's model and dies with it. One frame is run before the
        // check, so the destruction has taken effect when unit 4 asks for the circle.
        SceneObject.Destroy(three.thisSceneObject!);
        _f.Frame();
        Assert.False(circle.IsAlive);
        ShowCircle(4, true);
        Assert.Null(four.lockCircle);
        Assert.DoesNotContain(_f.Log.Lines, l => l.Type == Engine.Logging.LogType.Error);
    }
}
