/*
 * Checks the set of managers, one per type, that belongs to a launch: how they are created on
 * demand, replaced, kept apart between flows and torn down. The tests start a TestRuntime as the
 * launch and reach its set through Runtime.Services or LaunchServices.Current; disposing the host
 * ends the launch. Helper managers note their teardown in the static Recorder.TornDown, so tests
 * that read it clear it first.
 */
using Xunit;

namespace Engine.Tests.Core;

[Collection(ProcessWideCollection.Name)]
public class LaunchServicesTests
{
    private sealed class Recorder : IDisposable
    {
        /// <summary>
        /// First and Second write here as well, so one list shows the teardown order across manager
        /// types.
        /// </summary>
        public static readonly List<string> TornDown = new();
        public string Name = "";

        public void Dispose() => TornDown.Add(Name);
    }

    private sealed class First : IDisposable
    {
        public void Dispose() => Recorder.TornDown.Add("first");
    }

    private sealed class Second : IDisposable
    {
        public void Dispose() => Recorder.TornDown.Add("second");
    }

    /// <summary>Reaches another manager while it is torn down, as a pool reaching the bundle caches would.</summary>
    private sealed class ReachesOut : IDisposable
    {
        public LaunchServices? Owner;

        public void Dispose() => Owner!.GetOrAdd(() => new Recorder { Name = "created in teardown" });
    }

    /// <summary>A manager of a type no other launch asks for, so that nothing but its own launch fills its slot.</summary>
    private sealed class AskedOnce;

    private sealed class Thrower : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("teardown fails");
    }

    [Fact]
    public void A_runtime_starting_in_one_flow_leaves_the_detached_set_of_another_flow_alone()
    {
        // The two events fix the order: the worker takes its own set, this thread starts a
        // runtime, and only then does the worker look again, while that launch is still running.
        using var held = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        var keptAcross = false;
        LaunchServices? other = null;
        var worker = new Thread(() =>
        {
            other = LaunchServices.Current;
            var list = other.Get<List<int>>();
            held.Set();
            // On a timeout keptAcross stays false, so the test fails on an assertion and does not
            // hang.
            if (!started.Wait(TimeSpan.FromSeconds(30))) return;
            // Checks the set and the list inside it separately, since a launch could keep the set
            // but replace or dispose what it holds.
            keptAcross = ReferenceEquals(other, LaunchServices.Current) && !other.IsDisposed
                && ReferenceEquals(list, LaunchServices.Current.Find<List<int>>());
        });
        worker.Start();
        Assert.True(held.Wait(TimeSpan.FromSeconds(30)));
        using (var host = new TestRuntime())
        {
            started.Set();
            Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
            Assert.NotSame(other, LaunchServices.Current);
        }
        Assert.True(keptAcross, "the other flow's managers were torn down or replaced by this flow's launch");
        Assert.NotSame(other, LaunchServices.Current);
    }

    [Fact]
    public void A_launch_hands_out_one_manager_per_type_and_the_next_launch_a_new_one()
    {
        object first;
        using (var host = new TestRuntime())
        {
            first = LaunchServices.Current.Get<List<int>>();
            Assert.Same(first, host.Runtime.Services.Get<List<int>>());
            Assert.Same(first, LaunchServices.Current.Find<List<int>>());
        }
        using var next = new TestRuntime();
        // Find only looks and creates nothing, so null shows that the new launch began without the
        // old list. Get on the next line then creates one.
        Assert.Null(LaunchServices.Current.Find<List<int>>());
        Assert.NotSame(first, LaunchServices.Current.Get<List<int>>());
    }

    [Fact]
    public void The_end_of_a_launch_tears_its_managers_down_newest_first_and_a_failure_stops_none()
    {
        Recorder.TornDown.Clear();
        using (var host = new TestRuntime())
        {
            var services = host.Runtime.Services;
            services.Get<First>();
            services.Get<Thrower>();
            services.GetOrAdd(() => new ReachesOut { Owner = services });
            services.Get<Second>();
        }
        // Created as First, Thrower, ReachesOut, Second and torn down backwards. Second goes
        // first; ReachesOut then adds a Recorder, which is now the newest and goes next; Thrower
        // fails without stopping the rest; First comes last.
        Assert.Equal(new[] { "second", "created in teardown", "first" }, Recorder.TornDown);
    }

    [Fact]
    public void Concurrent_first_calls_create_one_and_a_failed_creation_leaves_the_slot_empty()
    {
        using var host = new TestRuntime();
        var services = host.Runtime.Services;
        // The factory's exception reaches the caller and the slot must stay empty, or the workers
        // below would not get to create their own Recorder.
        Assert.Throws<InvalidOperationException>(() => services.GetOrAdd<Recorder>(() => throw new InvalidOperationException("no")));
        Assert.Null(services.Find<Recorder>());

        var created = 0;
        // Releases the eight threads together, and the sleep in the factory holds the first
        // creation open while the others arrive. Without mutual exclusion, created would likely
        // exceed 1.
        using var barrier = new Barrier(8);
        var seen = new Recorder[8];
        var workers = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            barrier.SignalAndWait();
            seen[i] = services.GetOrAdd(() =>
            {
                Interlocked.Increment(ref created);
                Thread.Sleep(10);
                return new Recorder();
            });
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        Assert.Equal(1, created);
        Assert.All(seen, r => Assert.Same(seen[0], r));
    }

    [Fact]
    public void A_later_layer_replaces_a_manager_and_the_old_one_is_torn_down()
    {
        Recorder.TornDown.Clear();
        using var host = new TestRuntime();
        var services = host.Runtime.Services;
        services.Set(new Recorder { Name = "default" });
        // Setting a filled slot disposes the old manager at once. The host is still running at the
        // assertions, so only "default" can be in the list.
        services.Set(new Recorder { Name = "registered" });
        Assert.Equal("registered", services.Get<Recorder>().Name);
        Assert.Equal(new[] { "default" }, Recorder.TornDown);
    }

    [Fact]
    public void A_launch_that_ended_is_collected_with_its_services_and_managers()
    {
        var (runtime, services, manager) = EndedLaunch();
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second collection frees what they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(runtime.IsAlive, "the ended runtime is still reachable");
        Assert.False(services.IsAlive, "the ended launch's services are still reachable");
        Assert.False(manager.IsAlive, "a manager of the ended launch is still reachable");
    }

    // Not inlined: no local of the test's own frame may keep the launch.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference Runtime, WeakReference Services, WeakReference Manager) EndedLaunch()
    {
        // The host is disposed after the return value is built, so the weak references are made
        // during the launch, and the launch has ended by the time the caller collects.
        using var host = new TestRuntime();
        var services = host.Runtime.Services;
        var manager = services.Get<AskedOnce>();
        // Fills a second slot through Set, so the collection check covers a launch whose managers
        // came in both ways.
        services.Set(new Recorder { Name = "set" });
        return (new WeakReference(host.Runtime), new WeakReference(services), new WeakReference(manager));
    }
}
