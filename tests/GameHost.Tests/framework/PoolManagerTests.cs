/*
 * Exercises the pool manager against bundles served by a BundleHost: a request returns a ticket,
 * the ticket receives a scene object when the bundle is there, and giving the ticket back parks
 * that object for reuse. The constructor builds a host for each test, with three bundles that hold
 * a template and one that holds none, and Dispose takes it down. Many tests go through Take, hand
 * the ticket to CacheSceneObject, then inspect unitDic, loadHandlerList and the bundle's reference
 * count. A request may still be waiting when it returns, so the host has to run frames before a
 * ticket's instance is read.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Scene;
using Engine.Tests;
using GameHost.Framework;
using GameHost.Framework.Pool;
using GameHost.Framework.Utilities;
using GameHost.LuaBridge;
using GameHost.Tests.Bundles;
using Xunit;

namespace GameHost.Tests.Framework;

public sealed class PoolManagerTests : IDisposable
{
    private const string Hero = "main/hero.asb";
    private const string Spark = "main/spark.asb";
    private const string Bare = "main/bare.asb";
    private const string Orb = "main/orb.asb";
    private readonly BundleHost _bundles;

    public PoolManagerTests()
    {
        // Only the hero template carries a rotation, 90 degrees about Y, which lets a test tell
        // the template's own rotation from identity.
        _bundles = new BundleHost(tree => tree
            .Add(Hero, [], ("hero.template.json", new { name = "hero", rotation = new[] { 0, 90, 0 }, children = new[] { new { name = "body" } } }))
            .Add(Spark, [], ("spark.template.json", new { name = "spark" }))
            .Add(Orb, [], ("orb.template.json", new { name = "orb" }))
            .Add(Bare, [], ("notes.txt", "no template here")));
    }

    public void Dispose() => _bundles.Dispose();

    private static PoolManager Pools => PoolManager.Instance!;

    /// <summary>
    /// Reference count of a bundle. The path goes through FileOf because loaded bundles are keyed
    /// by file, not by the path that requests use.
    /// </summary>
    private int Count(string name) => BundleHost.CountOf(_bundles.FileOf(name));

    /// <summary>Hands out one instance and waits until it is there.</summary>
    private PoolManager.LoadHandler Take(PoolType type, string path, Vector3? position = null)
    {
        // The two overloads differ in more than the position: on a pooled template, the one
        // without a position keeps the template's rotation, while the other gives identity.
        var ticket = position is { } p ? Pools.LoadSceneObject(type, path, p, null) : Pools.LoadSceneObject(type, path, null);
        // The ticket stays loading for a bundle that never arrives or has no template, so Take
        // suits only the hero, spark and orb paths.
        _bundles.RunUntil(() => !ticket.isLoad);
        return ticket;
    }

    [Fact]
    public void A_ticket_given_back_before_its_model_arrives_never_gets_one_and_releases_the_bundle()
    {
        var called = false;
        var ticket = Pools.LoadSceneObject(PoolType.effect, Hero, _ => called = true);
        // The ticket must still be loading at this point; otherwise giving it back would park an
        // instance instead of cancelling the request.
        Assert.True(ticket.isLoad);
        Pools.CacheSceneObject(ticket);
        Assert.True(ticket.isDelete);
        Assert.DoesNotContain(ticket, Pools.loadHandlerList);

        // Cancelling the ticket does not stop the bundle from opening. Waiting for that, and then
        // two more frames, gives a wrong callback the chance to fire before the asserts rule it
        // out.
        _bundles.RunUntil(() => JASyncAssetBundle.loadedAssetBundles.ContainsKey(_bundles.FileOf(Hero)));
        _bundles.Host.Frames(2);
        Assert.False(called);
        Assert.Null(ticket.g);
        Assert.Equal(0, Count(Hero));
        Assert.False(Pools.unitDic.ContainsKey(PoolType.effect));
    }

    [Fact]
    public void Parked_instances_come_back_in_the_order_they_were_parked()
    {
        // All three are taken before any is given back, which forces three separate instances; a
        // request made after a give-back would reuse the parked one.
        var tickets = Enumerable.Range(0, 3).Select(_ => Take(PoolType.effect, Spark)).ToList();
        var instances = tickets.Select(t => t.g!).ToList();
        Assert.Equal(3, instances.Distinct().Count());
        foreach (var t in tickets) Pools.CacheSceneObject(t);
        Assert.All(instances, g => Assert.False(g.ActiveSelf));
        // Below the manager, the path is the pool type's name and then the object's own name.
        Assert.EndsWith("PoolManager/effect/spark", instances[0].Transform.GetPath());

        var again = Enumerable.Range(0, 3).Select(_ => Take(PoolType.effect, Spark, new Vector3(1, 2, 3)).g!).ToList();
        // The lists are compared in order: parked as 0, 1, 2 and handed out as 0, 1, 2. A stack
        // would return 2, 1, 0.
        Assert.Equal(instances, again);
        Assert.All(again, g =>
        {
            // Reuse has to undo the parking: the instance is active again, detached from the
            // pool's parent and moved to the requested position.
            Assert.True(g.ActiveInHierarchy);
            Assert.Null(g.Parent);
            Assert.Equal(new Vector3(1, 2, 3), g.Transform.Position);
        });
        // After six requests the bundle still has one reference, because the pool holds it and not
        // each instance.
        Assert.Equal(1, Count(Spark));
    }

    [Fact]
    public void Two_requests_before_pooling_each_get_an_instance_and_the_pool_keeps_one_reference()
    {
        var got = new List<SceneObject>();
        // Both requests go out before a pool exists, so both are served when the bundle arrives,
        // yet it must end with one reference and not two.
        var a = Pools.LoadSceneObject(PoolType.player, Hero, got.Add);
        var b = Pools.LoadSceneObject(PoolType.player, Hero, new Vector3(5, 0, 5), got.Add);
        _bundles.RunUntil(() => got.Count == 2);
        Assert.NotSame(got[0], got[1]);
        Assert.Equal("hero", got[0].Name);
        Assert.Equal(1, Count(Hero));
        // An instance made on arrival without a requested position is put at (0, -50, 0).
        Assert.Equal(new Vector3(0, -50, 0), a.g!.Transform.Position);
        Assert.Equal(new Vector3(5, 0, 5), b.g!.Transform.Position);
        // Instances made on arrival have no rotation.
        Assert.Equal(Quaternion.Identity, a.g.Transform.Rotation);

        // Once pooled, the first form keeps the template's own rotation.
        var c = Take(PoolType.player, Hero);
        Assert.Equal(90f, c.g!.Transform.EulerAngles.Y, 2);
        var d = Take(PoolType.player, Hero, new Vector3(1, 1, 1));
        Assert.Equal(Quaternion.Identity, d.g!.Transform.Rotation);
        // A ticket stays listed while its instance is out, so a, b, c and d make four.
        Assert.Equal(4, Pools.loadHandlerList.Count);
    }

    [Fact]
    public void A_parked_instance_destroyed_meanwhile_is_skipped_and_a_fresh_one_made()
    {
        var first = Take(PoolType.effect, Spark);
        var second = Take(PoolType.effect, Spark);
        Pools.CacheSceneObject(first);
        Pools.CacheSceneObject(second);
        // Destroying both parked objects directly leaves the pool's queue with two dead entries
        // that it has not been told about.
        SceneObject.DestroyImmediate(first.g);
        SceneObject.DestroyImmediate(second.g);
        using var log = new LogCapture();

        var next = Take(PoolType.effect, Spark);
        Assert.True(next.g!.IsAlive);
        Assert.NotSame(first.g, next.g);
        Assert.NotSame(second.g, next.g);
        Assert.True(log.Contains("PoolManager Dequeue g is nil, type:effect, bundlePath:main/spark.asb"));
        // The request discarded both dead entries before it made a new instance, so the queue is
        // empty and not one entry short.
        Assert.Empty(Pools.unitDic[PoolType.effect][Spark].gs);
    }

    [Fact]
    public void An_instance_given_back_twice_is_parked_once()
    {
        var ticket = Take(PoolType.effect, Spark);
        Pools.CacheSceneObject(ticket);
        Pools.CacheSceneObject(ticket);
        // This overload gets no ticket, so only the instance itself can show that it is parked
        // already.
        Pools.CacheSceneObject(PoolType.effect, Spark, ticket.g);
        Assert.Single(Pools.unitDic[PoolType.effect][Spark].gs);
    }

    [Fact]
    public void A_ticket_given_back_again_after_its_instance_went_to_a_new_holder_parks_nothing()
    {
        var first = Take(PoolType.effect, Spark);
        Pools.CacheSceneObject(first);
        var second = Take(PoolType.effect, Spark);
        // Both tickets now refer to the same instance, but only the second one holds it.
        Assert.Same(first.g, second.g);
        using var log = new LogCapture();
        Pools.CacheSceneObject(first);
        // Parking on the stale ticket would have deactivated the object under its new holder.
        Assert.True(second.g!.ActiveInHierarchy);
        Assert.Empty(Pools.unitDic[PoolType.effect][Spark].gs);
        Assert.True(log.Contains("ticket given back twice", LogType.Error));
        // A further request gets a different instance, which confirms that the held one was not
        // queued for reuse.
        Assert.NotSame(second.g, Take(PoolType.effect, Spark).g);
    }

    [Fact]
    public void Scene_clears_keep_the_kept_types_the_keep_list_and_held_pools()
    {
        // One pool for each outcome of the scene clear: effect is dropped, bullet is a kept type,
        // the monster pool survives through its path on the keep list, and the ui pool survives
        // because its ticket is still out.
        var effect = Take(PoolType.effect, Spark);
        var bullet = Take(PoolType.bullet, Spark);
        var listed = Take(PoolType.monster, Hero);
        var held = Take(PoolType.ui, Orb);
        Pools.CacheSceneObject(effect);
        Pools.CacheSceneObject(bullet);
        Pools.CacheSceneObject(listed);
        Pools.SetNoDeleteList(new[] { Hero });
        // Plain objects follow the same split by type: the effect list is dropped and the bullet
        // list kept.
        Pools.CacheObject(PoolType.effect, new List<int> { 1 });
        Pools.CacheObject(PoolType.bullet, new List<int> { 2 });

        Pools.ClearForLoadScene();

        Assert.False(Pools.unitDic.ContainsKey(PoolType.effect));
        Assert.True(effect.g!.IsDestroyed);
        Assert.False(bullet.g!.IsDestroyed);
        Assert.Single(Pools.unitDic[PoolType.bullet][Spark].gs);
        Assert.Single(Pools.unitDic[PoolType.monster][Hero].gs);
        Assert.True(Pools.unitDic[PoolType.ui].ContainsKey(Orb));
        // GetObject makes a new object when its queue has none, so an empty list, and not the one
        // holding 1, shows that the parked list is gone.
        Assert.Empty(Pools.GetObject<List<int>>(PoolType.effect));
        Assert.Equal(new List<int> { 2 }, Pools.GetObject<List<int>>(PoolType.bullet));
        // The spark bundle is still held by the bullet pool.
        Assert.Equal(1, Count(Spark));

        // Without the keep list and the ticket, the next clear drops them and the sweep unloads the bundle.
        Pools.SetNoDeleteList(Array.Empty<string>());
        // Giving back the last ticket parks the orb instance and leaves its pool without a holder,
        // so the next clear may drop it.
        Pools.CacheSceneObject(held);
        Pools.ClearForLoadScene();
        Assert.False(Pools.unitDic.ContainsKey(PoolType.monster));
        Assert.False(Pools.unitDic.ContainsKey(PoolType.ui));
        Assert.True(listed.g!.IsDestroyed);
        Assert.False(JASyncAssetBundle.loadedAssetBundles.ContainsKey(_bundles.FileOf(Hero)));
    }

    [Fact]
    public void Main_scene_and_exploration_clears_touch_only_their_type()
    {
        var main = Take(PoolType.mainScene, Spark);
        var explore = Take(PoolType.explore, Hero);
        Pools.CacheSceneObject(main);
        Pools.CacheSceneObject(explore);
        Pools.ClearForExplore();
        Assert.True(explore.g!.IsDestroyed);
        Assert.False(main.g!.IsDestroyed);
        Pools.ClearForMainScene();
        Assert.True(main.g.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the bundle arrives at the first request, as it can when its file was read at once
    public void Preloads_park_their_instances_keep_their_pool_and_do_not_pile_up_tickets(bool bundleAlreadyOpen)
    {
        if (bundleAlreadyOpen) _bundles.Load(Spark);
        for (var round = 0; round < 5; round++)
            Pools.SetPreLoadSceneObjects(new[] { new PoolPreload(PoolType.effect, Spark, 3) });
        // How many instances end up parked depends on when the bundle arrives: a request made after it takes a
        // parked instance first. What holds either way: every request has been served, and the pool parks some.
        _bundles.RunUntil(() => Pools.unitDic.TryGetValue(PoolType.effect, out var p) && p.TryGetValue(Spark, out var spark)
            && spark.gs.Count >= 1 && !Pools.loadHandlerList.Any(t => t.bundlePath == Spark && t.isLoad));
        _bundles.Host.Frames(3);
        // Five rounds of three requests still leave a single ticket for this path.
        Assert.Equal(1, Pools.loadHandlerList.Count(t => t.bundlePath == Spark));

        Pools.ClearForLoadScene();
        // The same clear drops an effect pool that has no ticket out; the preloaded pool survives
        // it together with its parked instances.
        Assert.True(Pools.unitDic[PoolType.effect].ContainsKey(Spark));
        Assert.NotEmpty(Pools.unitDic[PoolType.effect][Spark].gs);
    }

    [Fact]
    public void Preloads_of_a_bundle_that_never_arrives_leave_one_ticket()
    {
        for (var round = 0; round < 5; round++)
            Pools.SetPreLoadSceneObjects(new[] { new PoolPreload(PoolType.effect, "main/nowhere.asb", 3) });
        _bundles.Host.Frames(3);
        // Nothing can be served for a path without a bundle, and the repeated rounds still leave
        // one waiting ticket instead of adding more.
        Assert.Single(Pools.loadHandlerList);
        Assert.True(Pools.loadHandlerList[0].isLoad);
    }

    [Fact]
    public void A_single_preload_parks_its_instances_and_calls_back_once()
    {
        var calls = 0;
        Pools.SetPreLoadSceneObject(new PoolPreload(PoolType.trick, Hero, 2), () => calls++);
        _bundles.RunUntil(() => calls > 0);
        // The extra frames would expose a callback made once per instance: with a count of 2,
        // calls would then reach 2.
        _bundles.Host.Frames(3);
        Assert.Equal(1, calls);
        Assert.NotEmpty(Pools.unitDic[PoolType.trick][Hero].gs);
        Assert.All(Pools.unitDic[PoolType.trick][Hero].gs, g => Assert.False(g.ActiveSelf));
    }

    [Fact]
    public void A_bundle_without_template_reports_its_file_and_the_ticket_stays_loading()
    {
        using var log = new LogCapture();
        var ticket = Pools.LoadSceneObject(PoolType.effect, Bare, null);
        // The wait is on the logged error, since this ticket never stops loading and Take would
        // not finish.
        _bundles.RunUntil(() => log.Contains(_bundles.FileOf(Bare), LogType.Error));
        Assert.True(ticket.isLoad);
        Assert.Null(ticket.g);
    }

    [Fact]
    public void An_unmapped_bundle_leaves_its_ticket_loading_until_given_back()
    {
        var ticket = Pools.LoadSceneObject(PoolType.effect, "main/nowhere.asb", null);
        // No event marks a path that has no bundle, so a fixed number of frames stands in for a
        // condition to wait on.
        _bundles.Host.Frames(5);
        Assert.True(ticket.isLoad);
        Assert.Contains(ticket, Pools.loadHandlerList);
        Pools.CacheSceneObject(ticket);
        Assert.True(ticket.isDelete);
        Assert.Empty(Pools.loadHandlerList);
    }

    [Fact]
    public void Giving_back_a_null_ticket_writes_a_forced_error()
    {
        using var log = new LogCapture();
        Pools.CacheSceneObject(null);
        Assert.True(log.Contains("loadHandler is null", LogType.Error));
    }

    [Fact]
    public void A_pool_made_by_direct_parking_takes_the_arriving_bundle_as_its_template()
    {
        // Parking an object directly creates the pool before any bundle is requested, so at first
        // the pool has an instance but no template.
        var stray = new SceneObject("spark");
        Pools.CacheSceneObject(PoolType.dynamicObjects, Spark, stray);
        Assert.Same(stray, Take(PoolType.dynamicObjects, Spark).g);
        // The stray object was the only parked one, so this request needs a template. The arriving
        // bundle supplies it to the existing pool, which takes one reference.
        var fresh = Take(PoolType.dynamicObjects, Spark);
        Assert.NotSame(stray, fresh.g);
        Assert.NotNull(Pools.unitDic[PoolType.dynamicObjects][Spark].jsab);
        Assert.Equal(1, Count(Spark));
        // No assert follows: a null instance given back without a ticket only has to pass without
        // an exception.
        Pools.CacheSceneObject(PoolType.dynamicObjects, Spark, null);
    }

    [Fact]
    public void Plain_objects_queue_first_in_first_out_by_the_class_the_caller_names()
    {
        var a = new List<string> { "a" };
        var b = new List<string> { "b" };
        Pools.CacheObject(PoolType.effect, a);
        Pools.CacheObject(PoolType.effect, b);
        // The queue is chosen by the type argument and not by the object's runtime type, so this
        // list lands under object and the List<string> queue is empty after a and b.
        Pools.CacheObject<object>(PoolType.effect, new List<string> { "as object" });
        Assert.Same(a, Pools.GetObject<List<string>>(PoolType.effect));
        Assert.Same(b, Pools.GetObject<List<string>>(PoolType.effect));
        Assert.Empty(Pools.GetObject<List<string>>(PoolType.effect));
        Assert.Empty(Pools.GetObject<List<string>>(PoolType.trick));
        Pools.ClearObjectByType(PoolType.effect);
        // IsType demands the exact type. A plain object, and not the parked List<string>, shows
        // that the clear emptied the queue.
        Assert.IsType<object>(Pools.GetObject<object>(PoolType.effect));
        Assert.Equal(PoolType.monster, PoolManager.GetPoolType(2));
        // A number without a named type is passed through as a value of the enum and not rejected.
        Assert.Equal((PoolType)42, PoolManager.GetPoolType(42));
    }

    [Fact]
    public void An_undefined_pool_type_parks_under_its_number_and_the_manager_takes_its_instances_along()
    {
        var odd = new SceneObject("odd");
        // The type has no name, so its number becomes the folder name; the bundle path "x" plays
        // no part in the object's path.
        Pools.CacheSceneObject((PoolType)42, "x", odd);
        Assert.EndsWith("PoolManager/42/odd", odd.Transform.GetPath());
        // Kept in a local because it is checked after the manager is gone. Destroy needs the
        // following frame to take effect, and the parked object goes down with the root.
        var root = Pools.root!.SceneObject;
        Component.Destroy(Pools);
        _bundles.Host.Frames(1);
        Assert.True(root.IsDestroyed);
        Assert.True(odd.IsDestroyed);
    }

    [Fact]
    public void Scripts_drive_the_pools()
    {
        using var lua = new Scripting.LuaState();
        // The classes must be bound before the script runs, since it reaches PoolManager and
        // PoolType as globals. It reports back through globals of its own: done, got, ticket and
        // loadingAtOnce.
        HostScriptClasses.BindAll(lua);
        lua.DoString("""
            local pools = PoolManager.Instance
            pools:SetNoDeleteList({ "main/hero.asb", "main/orb.asb" })
            pools:SetPreLoadSceneObjects({ { poolType = PoolType.bullet, bundlePath = "main/orb.asb", count = 2 } })
            pools:SetPreLoadSceneObject({ poolType = PoolType.effect, bundlePath = "main/spark.asb", count = 1 }, function() done = true end)
            ticket = pools:LoadSceneObject(PoolType.trick, "main/hero.asb", function(g) got = g end)
            -- The bundle may open at once when its file is read quickly: the ticket is loading exactly until it has its instance.
            loadingAtOnce = ticket.isLoad == (got == nil)
            """, "pools.lua");
        // The preload and the direct request complete independently, so both signals are awaited
        // before anything is checked.
        _bundles.RunUntil(() => lua["done"] is true && lua["got"] is not null);
        Assert.Equal(new[] { Hero, Orb }, Pools.noDelectList);
        Assert.Equal(true, lua["loadingAtOnce"]);
        var r = lua.DoString("return ticket.isLoad, ticket.bundlePath, PoolManager.GetPoolType(5) == PoolType.effect, PoolManager.LoadHandler ~= nil", "check.lua");
        Assert.Equal(new object?[] { false, Hero, true, true }, r);
        Assert.NotEmpty(Pools.unitDic[PoolType.effect][Spark].gs);
        // Each preload entry has to be a table; a bare number surfaces as a script exception and
        // is not skipped.
        Assert.Throws<Scripting.LuaScriptException>(() => lua.DoString("PoolManager.Instance:SetPreLoadSceneObjects({ 5 })", "bad.lua"));
    }

    [Fact]
    public void The_generic_object_pool_is_a_stack()
    {
        // Unlike the pool manager's queues, this pool returns the last recycled item first, and
        // null when it is empty instead of making a new object.
        var pool = new ObjectPool<string>();
        Assert.Null(pool.Get());
        pool.Recycle("a");
        pool.Recycle("b");
        Assert.Equal("b", pool.Get());
        Assert.Equal("a", pool.Get());
        Assert.Null(pool.Get());
    }
}
