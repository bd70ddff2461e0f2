/*
 * Checks logic actors: how the manager hands out ids and registers them, how components are added
 * and hear events, and how ActorFactory builds traps and heroes from template rows and places
 * render objects under named roots. Tests that go through the manager or the factory start a
 * battle first; those about components work on a bare LogicActor. Expected failures are counted as
 * error lines in the fixture's log.
 */
using GameHost.BattleLogic;
using GameHost.BattleLogic.Actors;
using GameHost.BattleLogic.Templates;
using GameHost.LuaBridge.Tables;


namespace GameHost.Tests.Battle.Logic;

public sealed class LogicActorTests : IDisposable
{
    private readonly BattleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Listener : IComponent
    {
        public readonly List<int> Heard = new();
        public bool Destroyed;

        /// <summary>
        /// Die is listed twice on purpose, to check that one broadcast still reaches the component
        /// once.
        /// </summary>
        public Listener() => ListenEvents(ActorEvent.Die, ActorEvent.Die, ActorEvent.Spawn);

        protected override void OnEvent(ComponentEvent e) => Heard.Add(e.eventId);

        protected override void OnDestroy() => Destroyed = true;
    }

    [Fact]
    public void Uids_start_at_the_actor_base_and_are_not_reused()
    {
        _f.StartBattle(idBeginActor: 100);
        Assert.Equal(100, _f.Actors.GeneratePawnUid());
        _f.AddActor(100);
        // Removing the actor does not give its id back, so the next one is 101. Removing the
        // unknown id 555 below does nothing.
        _f.Actors.RemoveActor(100);
        Assert.Equal(101, _f.Actors.GeneratePawnUid());
        _f.Actors.RemoveActor(555);
        Assert.Empty(_f.Actors.GetActorList());
    }

    /// <summary>
    /// The second add loses: lookups still return the first actor, and the list does not grow.
    /// </summary>
    [Fact]
    public void A_repeated_uid_is_logged_and_the_first_actor_stays()
    {
        _f.StartBattle();
        var first = _f.AddActor(3);
        _f.AddActor(3);
        Assert.Same(first, _f.Actors.FindActor(3));
        Assert.Single(_f.Actors.GetActorList());
        Assert.Equal(1, _f.ErrorLines("ActorManager.AddActor : repeated ! Uid 3"));
    }

    [Fact]
    public void Components_are_one_per_class_and_listen_once_per_event()
    {
        var actor = new LogicActor();
        var listener = actor.AddComponent<Listener>();
        Assert.Same(listener, actor.AddComponent<Listener>());
        actor.OnInit();

        actor.BroadcastToComponentsImmediately(new ComponentEvent { eventId = ActorEvent.Die });
        // Sent before Enable, so it is queued and not heard. Enable then empties the queue without
        // delivering it: the listener still holds just the Die event at the end of the test.
        actor.BroadcastToComponents(ActorEvent.Spawn);
        Assert.Equal(new[] { ActorEvent.Die }, listener.Heard);
        Assert.Equal(1, actor.PendingEventCount);
        actor.Enable();
        Assert.Equal(0, actor.PendingEventCount);

        // After Destroy the components are gone, a further broadcast reaches nobody, and adding a
        // component throws.
        actor.Destroy();
        actor.BroadcastToComponentsImmediately(new ComponentEvent { eventId = ActorEvent.Die });
        Assert.True(listener.Destroyed);
        Assert.Single(listener.Heard);
        Assert.Null(actor.GetComponent<Listener>());
        Assert.Throws<InvalidOperationException>(() => actor.AddComponent<ComProperty>());
        Assert.Null(actor.property);
        Assert.Equal(0, _f.ErrorLines("tempTickComList"));
    }

    /// <summary>
    /// A negative attack range gives a radius of 0 and a positive one is taken over as it is. The
    /// RVO radius is 0.5 in both cases.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 0f)]
    [InlineData(2.5, 2.5f)]
    public void Trap_radius_comes_from_the_attack_range(double atkRange, float radius)
    {
        _f.StartBattle();
        // The row must be loaded before MakeTrick looks up template 4; without it the factory logs
        // an error and returns null, as the next test shows.
        GameDataManager.Instance().ReLoadTrickConfig(new HostTable { TemplateTests.TrapRow(4, 0, null, atkRange) });
        var trap = ActorFactory.MakeTrick(1001, 4, Cmd.Vec(1, 0, 2), 45, 2)!;
        Assert.Equal(radius, trap.property!.Radius);
        Assert.Equal(0.5f, trap.property.RvoRadius);
        Assert.Same(trap, _f.Actors.FindActor(1001));
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), trap.GetPosition());
    }

    [Fact]
    public void A_missing_trap_template_is_logged_and_makes_no_actor()
    {
        _f.StartBattle();
        Assert.Null(ActorFactory.MakeTrick(1001, 4, default(ScriptTable), 0, 2));
        Assert.Equal(1, _f.ErrorLines("trick template is null 4"));
    }

    [Fact]
    public void Heroes_are_built_from_their_template_row()
    {
        _f.StartBattle();
        // Uid 7 registers the actor, while id 12 belongs to its template row. Range becomes the
        // radius, the colour component 255 becomes 1, and the last three arguments are angle 90,
        // team 1 and circle effect 33.
        var hero = ActorFactory.MakeFrameActor(7, new HostTable { ["id"] = 12, ["MoveSpeed"] = 3, ["Range"] = 0.5, ["DistinctiveColor"] = Cmd.Vec(255) }, Cmd.Vec(4, 0, 4), 90, 1, 33);
        Assert.Same(hero, _f.Actors.FindActor(7));
        Assert.Equal((3f, 0.5f, 1f), (hero.property!.MoveSpeed, hero.property.Radius, hero.property.distinctiveColor.r));
        Assert.Equal((90f, 33, ETeam.Team_1, LogicCoreState.Walk), (hero.GetAngle(), hero.downCircleEffect, hero.team, hero.logicCoreState));
    }

    /// <summary>
    /// AddComponent keeps one component per class, so going past 50 takes 51 different classes.
    /// Each pass wraps the tag once more to make a new closed type. The overflow is logged once,
    /// and all 51 components are kept.
    /// </summary>
    [Fact]
    public void A_fifty_first_component_is_logged_and_still_works()
    {
        var actor = new LogicActor();
        // 51 distinct component classes: Slot<Tag<object>>, Slot<Tag<Tag<object>>>, ...
        var types = new List<Type>();
        var tag = typeof(object);
        for (var i = 0; i < 51; i++)
        {
            tag = typeof(Tag<>).MakeGenericType(tag);
            types.Add(typeof(Slot<>).MakeGenericType(tag));
        }
        // The component types exist only at run time, so the generic method is closed over each
        // one through reflection.
        var add = typeof(LogicActor).GetMethod(nameof(LogicActor.AddComponent))!;
        foreach (var type in types) add.MakeGenericMethod(type).Invoke(actor, null);
        Assert.Equal(1, _f.ErrorLines("tempTickComList Length is not Enough !"));
        Assert.Equal(51, actor.Components.Count());
    }

    /// <summary>
    /// The type parameter has no use inside; it only makes each closed Slot a class of its own.
    /// </summary>
    private sealed class Slot<T> : IComponent
    {
    }

    private sealed class Tag<T>
    {
    }

    [Fact]
    public void Roots_are_made_once_and_render_models_go_under_them()
    {
        _f.StartBattle();
        var body = new Engine.Scene.SceneObject("x");
        // Renames the object from "x" to "arrow" and puts it under the Missiles node, creating the
        // Actors tree on the way.
        ActorFactory.SetObjectInfo("arrow", body, RootType.Missile, null);
        Assert.Equal(("arrow", "Missiles", "Actors"), (body.Name, body.Parent!.Name, body.Parent.Parent!.Name));
        Assert.Equal(new[] { "Defaults", "Heros", "Monsters", "Missiles", "Tricks", "items", "battleTexts", "effectRoot" },
            ActorFactory.actorRoot!.Children.Select(c => c.Name));
        // DynamicObjects has no node among the eight above, and here the request for it throws.
        Assert.Throws<InvalidOperationException>(() => ActorFactory.AddToActorRoot(body, RootType.DynamicObjects));
    }
}
