/*
 * Checks which callbacks a component gets in a frame and in what order, and when components that
 * are added, disabled, deactivated or destroyed start and stop getting them. Small components
 * record or count their calls; the tests advance a TestRuntime by a number of frames and compare
 * the record. Recorder writes to a static list that outlives a test, so a test that uses it must
 * clear it first.
 */
using Engine.Logging;
using Engine.Routines;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Core;

[Collection(ProcessWideCollection.Name)]
public sealed class FrameOrderTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all instances, so the create and enable calls made inside AddComponent can be
        /// read without holding the component.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag = "";
        protected internal override void OnCreate() => Calls.Add(Tag + ":create");
        protected internal override void OnEnable() => Calls.Add(Tag + ":enable");
        protected internal override void OnFirstFrame()
        {
            Calls.Add(Tag + ":first");
            // Runs up to its wait now and resumes at the end of this same frame, so :routine-end
            // shows up in the first frame only.
            StartRoutine(EndOfFrame());
        }
        protected internal override void OnFrame()
        {
            Calls.Add(Tag + ":frame");
            // The count is 1 during the first frame, so this routine starts once, and its second
            // half shows in the frame after.
            if (EngineRuntime.Current.Clock.FrameCount == 1) StartRoutine(FrameWait());
        }
        protected internal override void OnAfterFrame() => Calls.Add(Tag + ":after");
        protected internal override void OnFixedStep() => Calls.Add(Tag + ":fixed");
        protected internal override void OnDevGui() => Calls.Add(Tag + ":gui");
        protected internal override void OnDisable() => Calls.Add(Tag + ":disable");
        protected internal override void OnDestroyed() => Calls.Add(Tag + ":destroyed");

        private System.Collections.IEnumerator FrameWait()
        {
            Calls.Add(Tag + ":routine-start");
            yield return null;
            Calls.Add(Tag + ":routine-frame");
        }

        private System.Collections.IEnumerator EndOfFrame()
        {
            yield return WaitFrameEnd.Instance;
            Calls.Add(Tag + ":routine-end");
        }
    }

    [Fact]
    public void One_frame_runs_every_phase_in_the_documented_order()
    {
        Recorder.Calls.Clear();
        var obj = new SceneObject("a");
        var rec = obj.AddComponent<Recorder>();
        Assert.Equal(new[] { ":create", ":enable" }, Recorder.Calls);
        rec.Tag = "";
        Recorder.Calls.Clear();

        // With this step the frames below are expected to give exactly one :fixed entry each.
        _rt.Runtime.Clock.FixedStep = 1f / 60f;
        _rt.Frames(1);
        // A routine started in OnFrame reaches its first yield before the after-frame callbacks,
        // and a frame-end wait resumes after them but before the developer GUI.
        Assert.Equal(new[] { ":fixed", ":first", ":frame", ":routine-start", ":after", ":routine-end", ":gui" }, Recorder.Calls);

        Recorder.Calls.Clear();
        _rt.Frames(1);
        // The routine that yielded null resumes between :frame and :after.
        Assert.Equal(new[] { ":fixed", ":frame", ":routine-frame", ":after", ":gui" }, Recorder.Calls);

        Recorder.Calls.Clear();
        // Destroy only marks the object: IsAlive turns false at once, but the object still gets
        // one full frame of callbacks. Disable and destroyed follow at its end, and IsDestroyed is
        // then true.
        SceneObject.Destroy(obj);
        Assert.Empty(Recorder.Calls);
        Assert.False(obj.IsAlive);
        _rt.Frames(1);
        Assert.Equal(new[] { ":fixed", ":frame", ":after", ":gui", ":disable", ":destroyed" }, Recorder.Calls);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulator()
    {
        var counter = new SceneObject("f").AddComponent<FixedCounter>();
        _rt.Runtime.Clock.FixedStep = 0.02f;
        _rt.Frames(1, 0.05f); // 2 steps, 0.01 left
        Assert.Equal(2, counter.Count);
        _rt.Frames(1, 0.01f); // 0.02 in the accumulator: one more
        Assert.Equal(3, counter.Count);
        // At scale 0 no time reaches the accumulator. The five frames hold 0.25 s, room for 12
        // steps of 0.02 s at normal speed, yet none may run.
        _rt.Runtime.Clock.TimeScale = 0f;
        _rt.Frames(5, 0.05f);
        Assert.Equal(3, counter.Count);
    }

    private sealed class FixedCounter : Component
    {
        public int Count;
        protected internal override void OnFixedStep() => Count++;
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class FrameCounter : Component
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_callback_that_throws_is_logged_with_its_component_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        new SceneObject("bad").AddComponent<Thrower>();
        var good = new SceneObject("good").AddComponent<FrameCounter>();
        _rt.Frames(3);
        Assert.Equal(3, good.Frames);
        // A throwing callback is logged each time: three frames, three lines, each naming the
        // component type, the callback and the object.
        Assert.Equal(3, log.Lines.Count(l => l.Type == LogType.Exception && l.Text.Contains("Thrower.OnFrame on 'bad'") && l.Text.Contains("boom")));
    }

    [Fact]
    public void Components_on_inactive_objects_get_no_callbacks_until_activated()
    {
        Recorder.Calls.Clear();
        var parent = new SceneObject("p");
        // Done before the child is attached, so the child is inactive only through its parent.
        // Even OnCreate then waits until the parent is activated.
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.SetParent(parent);
        // The tag can be set after AddComponent because no callback has run yet; the c:create
        // entry below depends on that.
        child.AddComponent<Recorder>().Tag = "c";
        _rt.Frames(2);
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:create", "c:enable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c:disable" }, Recorder.Calls);
    }

    [Fact]
    public void Disabling_a_component_stops_its_callbacks_but_not_its_object()
    {
        var counter = new SceneObject("x").AddComponent<FrameCounter>();
        _rt.Frames(2);
        counter.Enabled = false;
        _rt.Frames(2);
        Assert.Equal(2, counter.Frames);
        counter.Enabled = true;
        _rt.Frames(1);
        // Two frames counted, two missed while disabled, one counted again.
        Assert.Equal(3, counter.Frames);
    }

    private sealed class Spawner : Component
    {
        public FrameCounter? Spawned;
        /// <summary>
        /// Spawns once and keeps the instance, so the second frame is counted on the same
        /// component.
        /// </summary>
        protected internal override void OnFrame() => Spawned ??= new SceneObject("spawned").AddComponent<FrameCounter>();
    }

    [Fact]
    public void A_component_added_during_the_frame_starts_on_the_next_frame()
    {
        var spawner = new SceneObject("s").AddComponent<Spawner>();
        _rt.Frames(1);
        // The component arrived during the frame callbacks, too late to be started in that frame.
        Assert.Equal(0, spawner.Spawned!.Frames);
        _rt.Frames(1);
        Assert.Equal(1, spawner.Spawned.Frames);
    }

    [Fact]
    public void Frame_clock_tracks_scaled_and_unscaled_time()
    {
        var clock = _rt.Runtime.Clock;
        // At half speed a frame of 0.1 s counts as 0.05 s, so four frames give 0.2 s scaled and
        // 0.4 s unscaled.
        clock.TimeScale = 0.5f;
        _rt.Frames(4, 0.1f);
        Assert.Equal(4, clock.FrameCount);
        Assert.Equal(0.05f, clock.FrameTime, 5);
        Assert.Equal(0.1f, clock.UnscaledFrameTime, 5);
        Assert.Equal(0.2, clock.Elapsed, 5);
        Assert.Equal(0.4, clock.UnscaledElapsed, 5);
    }

    private sealed class StartRecorder : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void OnFirstFrame() => Calls.Add("first");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnAfterFrame() => Calls.Add("after");
    }

    private sealed class StartSpawner : Component
    {
        public StartRecorder? Spawned;
        /// <summary>
        /// Adds the component while first-frame callbacks are being run, and that phase must pick
        /// up newcomers before the frame callbacks begin.
        /// </summary>
        protected internal override void OnFirstFrame() => Spawned = new SceneObject("spawned").AddComponent<StartRecorder>();
    }

    private sealed class RoutineSpawner : Component
    {
        public StartRecorder? Spawned;

        protected internal override void OnFirstFrame() => StartRoutine(SpawnNextFrame());

        /// <summary>
        /// The yield moves the spawn to the second frame, between the frame and after-frame
        /// callbacks. The new component is then enabled but not started, so the after-frame phase
        /// must pass over it until the third frame starts it.
        /// </summary>
        private System.Collections.IEnumerator SpawnNextFrame()
        {
            yield return null;
            Spawned = new SceneObject("spawned").AddComponent<StartRecorder>();
        }
    }

    [Fact]
    public void A_component_added_by_a_first_frame_callback_starts_in_the_same_frame_before_its_per_frame_callbacks()
    {
        var spawner = new SceneObject("s").AddComponent<StartSpawner>();
        _rt.Frames(1);
        Assert.Equal(new[] { "first", "frame", "after" }, spawner.Spawned!.Calls);
    }

    [Fact]
    public void A_component_added_by_a_routine_gets_no_after_frame_callback_before_it_starts()
    {
        var spawner = new SceneObject("s").AddComponent<RoutineSpawner>();
        _rt.Frames(2);
        Assert.Empty(spawner.Spawned!.Calls);
        _rt.Frames(1);
        Assert.Equal(new[] { "first", "frame", "after" }, spawner.Spawned.Calls);
    }
}
