/*
 * Checks the two singleton bases, Singleton for plain classes and Component_Singleton for scene
 * components, and the waiting of routines on an operation. The nested types give the tests
 * separate instances to work with; where a type serves two tests, each builds its own host. Start
 * creates the root object that scene singletons attach to, and without it they get an object of
 * their own. Quit, Relaunch and Frames then drive the end of an instance: Quit raises the notice,
 * a later frame carries out the destruction, and Relaunch begins with fresh instances.
 */
using System.Collections;
using Engine.Logging;
using Engine.Scene;
using Engine.Tests;
using GameHost.Framework;
using GameHost.Framework.Diagnostics;
using GameHost.Framework.Logging;

namespace GameHost.Tests;

public class SingletonTests
{
    /// <summary>
    /// The sleep in the constructor holds creation open for 20 ms, so that threads arriving
    /// together would build several instances if Instance did not guard against it.
    /// </summary>
    private sealed class SlowToCreate : Singleton<SlowToCreate>
    {
        public static int Created;

        public SlowToCreate()
        {
            Interlocked.Increment(ref Created);
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Throws on the first construction only. Attempts counts constructions over the life of the
    /// process, so the test sets it to 0 before use.
    /// </summary>
    private sealed class FailsOnce : Singleton<FailsOnce>
    {
        public static int Attempts;

        public FailsOnce()
        {
            if (Interlocked.Increment(ref Attempts) == 1) throw new InvalidOperationException("first construction fails");
        }
    }

    public sealed class SceneService : Component_Singleton<SceneService>
    {
    }

    public sealed class FoundService : Component_Singleton<FoundService>
    {
    }

    public sealed class ForbiddenService : Component_Singleton<ForbiddenService>
    {
        /// <summary>
        /// Turns off creation on demand, so Instance has nothing to hand out unless a component is
        /// already in the scene.
        /// </summary>
        protected override bool IsAutoCreateNew => false;
    }

    public sealed class QuitService : Component_Singleton<QuitService>
    {
    }

    public sealed class RootlessService : Component_Singleton<RootlessService>
    {
    }

    public sealed class RootQuitService : Component_Singleton<RootQuitService>
    {
    }

    [Fact]
    public void Concurrent_first_use_creates_one_instance()
    {
        using var host = new HostFixture();
        SlowToCreate.Created = 0;
        const int threads = 16;
        using var barrier = new Barrier(threads);
        var seen = new SlowToCreate[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            // Holds each thread until all 16 have arrived, so that their first calls to Instance
            // overlap.
            barrier.SignalAndWait();
            // Each thread writes only its own slot, and the array is read after the Joins, so it
            // needs no lock.
            seen[i] = SlowToCreate.Instance();
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        Assert.Equal(1, SlowToCreate.Created);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void A_failing_constructor_reaches_the_caller_and_the_next_call_tries_again()
    {
        using var host = new HostFixture();
        FailsOnce.Attempts = 0;
        // Throws matches the exact exception type, so the constructor's exception must arrive
        // unwrapped, not inside a TypeInitializationException or TargetInvocationException.
        Assert.Throws<InvalidOperationException>(() => FailsOnce.Instance());
        Assert.NotNull(FailsOnce.Instance());
        Assert.Same(FailsOnce.Instance(), FailsOnce.Instance());
        // One failed and one successful construction make 2; the later calls to Instance reuse the
        // object and add nothing.
        Assert.Equal(2, FailsOnce.Attempts);
    }

    [Fact]
    public void A_new_launch_hands_out_new_managers_and_a_new_quit_notice()
    {
        using var host = new HostFixture();
        var first = FailsOnceNever.Instance();
        var scene = RootlessService.Instance!;
        // Quit comes first so that the notice is true before Relaunch; otherwise finding it false
        // afterwards would prove nothing.
        host.Runtime.Quit();
        Assert.True(RootlessService.m_ApplicationIsQuitting);
        host.Relaunch();
        Assert.NotSame(first, FailsOnceNever.Instance());
        Assert.False(RootlessService.m_ApplicationIsQuitting);
        Assert.NotSame(scene, RootlessService.Instance);
        Assert.True(scene.IsDestroyed);
    }

    private sealed class FailsOnceNever : Singleton<FailsOnceNever>
    {
    }

    [Fact]
    public void A_scene_singleton_goes_onto_the_root_and_is_created_afresh_after_its_dispose()
    {
        using var host = new HostFixture();
        var root = host.Start();
        var first = SceneService.Instance!;
        Assert.Same(root, first.SceneObject);
        Assert.Contains(first, host.Game.AddedComponents);
        Assert.Same(first, SceneService.Instance);

        // Disposing the game destroys the singleton at once, with no frame in between, but leaves
        // the root in place. The next Instance must notice the dead component and put a new one on
        // that same root.
        host.Game.Dispose();
        Assert.True(first.IsDestroyed);
        var second = SceneService.Instance!;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        Assert.Same(root, second.SceneObject);
    }

    /// <summary>
    /// No Start is called, so there is no root. Despite the carrier's name, it is not marked as
    /// kept across loads.
    /// </summary>
    [Fact]
    public void Without_a_root_the_singleton_goes_onto_an_object_named_DontDestroyOnLoad()
    {
        using var host = new HostFixture();
        var service = RootlessService.Instance!;
        Assert.Equal("DontDestroyOnLoad", service.SceneObject.Name);
        Assert.False(service.SceneObject.KeptAcrossLoads);
        Assert.Same(service, RootlessService.Instance);
    }

    [Fact]
    public void An_instance_already_in_the_scene_is_used_and_two_of_them_are_reported()
    {
        using var host = new HostFixture();
        host.Start();
        using var log = new LogCapture();
        // Both components exist before Instance is first read, so it has to search the scene. It
        // takes the first one and logs an error about the second, but still returns a usable
        // instance.
        var first = new SceneObject("a").AddComponent<FoundService>();
        new SceneObject("b").AddComponent<FoundService>();
        Assert.Same(first, FoundService.Instance);
        Assert.True(log.Contains("[Singleton] Something went really wrong  - there should never be more than 1 singleton!", LogType.Error));
        Assert.True(log.Contains("[Singleton] Using instance already created:" + typeof(FoundService).FullName));
    }

    [Fact]
    public void A_host_singleton_is_logged_by_the_name_the_scripts_know()
    {
        using var host = new HostFixture();
        host.Start();
        using var log = new LogCapture();
        var saver = new SceneObject("a").AddComponent<ProfilerDataSaver>();
        Assert.Same(saver, ProfilerDataSaver.Instance);
        // The bare class name must follow the colon directly, while the test's own FoundService
        // above is logged with its full type name.
        Assert.True(log.Contains("[Singleton] Using instance already created:ProfilerDataSaver"));
    }

    [Fact]
    public void A_type_that_forbids_automatic_creation_gets_none()
    {
        using var host = new HostFixture();
        var root = host.Start();
        using var log = new LogCapture();
        Assert.Null(ForbiddenService.Instance);
        // Looks at the root as well, since a null result alone would not show that no component
        // was added.
        Assert.Null(root.GetComponent<ForbiddenService>());
        Assert.True(log.Contains("instance is not derived from singleton or Auto add singleton is forbidden, return null.", LogType.Error));
    }

    [Fact]
    public void After_the_quit_notice_no_instance_is_handed_out_every_call_warns_and_the_carrier_goes()
    {
        using var host = new HostFixture();
        // Turned on before the calls whose warnings are counted below.
        Logger.IsEnableDebugMode = true;
        var service = QuitService.Instance!;
        var carrier = service.SceneObject;
        host.Runtime.Quit();
        // Opened after Quit, so the count covers only the two reads of Instance, one warning each.
        using var log = new LogCapture();
        Assert.True(QuitService.m_ApplicationIsQuitting);
        Assert.Null(QuitService.Instance);
        Assert.Null(QuitService.Instance);
        Assert.Equal(2, log.Lines.Count(l => l.Text.Contains("already destroyed on application quit. Won't create again - returning null.")));
        // Quit does not destroy the carrier by the time it returns in any way the test relies on;
        // one more frame must have passed before it is checked.
        host.Frames(1);
        Assert.True(carrier.IsDestroyed);
    }

    [Fact]
    public void At_quit_a_singleton_on_the_root_still_gets_the_quit_notice_after_the_root_disposes()
    {
        using var host = new HostFixture();
        var root = host.Start();
        var service = RootQuitService.Instance!;
        Assert.Same(root, service.SceneObject);

        host.Runtime.Quit();
        Assert.True(RootQuitService.m_ApplicationIsQuitting);
        Assert.Null(RootQuitService.Instance);
        // After Quit the component is still attached to the root, and reading Instance has added
        // no second one. Both the component and the root must be gone after the next frame.
        Assert.Same(service, Assert.Single(root.GetComponents<RootQuitService>()));
        host.Frames(1);
        Assert.True(service.IsDestroyed);
        Assert.True(root.IsDestroyed);
    }

    /// <summary>
    /// An operation the test finishes by hand, so it decides in which frame the waiting routine may
    /// go on.
    /// </summary>
    private sealed class Flag : BaseRoutineOperation
    {
        public bool Done;

        public override bool IsDone() => Done;
    }

    [Fact]
    public void A_routine_waiting_on_an_operation_goes_on_once_it_is_done()
    {
        using var host = new HostFixture();
        host.Start();
        var op = new Flag();
        var after = false;
        IEnumerator Wait()
        {
            yield return op;
            after = true;
        }
        // MoveNext answers the opposite of IsDone: true keeps the routine waiting, false lets it
        // go on. Current is null, so a waiting step yields no value.
        Assert.True(op.MoveNext());
        Assert.Null(op.Current);
        Game.StartRoutine(Wait());
        // Three frames show that the wait lasts as long as Done is false; once it is set, a single
        // frame is enough to run the rest of the routine.
        host.Frames(3);
        Assert.False(after);
        op.Done = true;
        Assert.False(op.MoveNext());
        host.Frames(1);
        Assert.True(after);
    }
}
