/*
 * Steps routines through a live runtime and checks in which frame their code runs. Steps writes a
 * log entry after each wait, so the log shows how far a routine got. Starting one on the host runs
 * it up to its first wait, and Frames then carries it on. The tests cover timed, polled and nested
 * waits, and the ways a routine ends early: its handle, its host's destruction or an exception.
 */
using System.Collections;
using Engine.Routines;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Core;

[Collection(ProcessWideCollection.Name)]
public sealed class RoutineTests : IDisposable
{
    private readonly TestRuntime _rt = new();
    private readonly Host _host;

    /// <summary>
    /// Field initializers run before this body, so the runtime is already current when the object
    /// is created without being handed one.
    /// </summary>
    public RoutineTests() => _host = new SceneObject("host").AddComponent<Host>();

    public void Dispose() => _rt.Dispose();

    private sealed class Host : Component;

    private sealed class Flag : IPolledOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Yields the given waits in turn and logs "after" plus the index when each is over. A null
    /// wait lasts one frame, and the routine ends in the same resume that logs the last entry.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("start");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add("after" + i);
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var log = new List<string>();
        // The cast makes an array holding one null. A bare null would be taken as the array
        // itself, and reading its length would throw.
        var r = _host.StartRoutine(Steps(log, (object?)null));
        Assert.Equal(new[] { "start" }, log);
        Assert.False(r.IsDone);
        _rt.Frames(1);
        Assert.Equal(new[] { "start", "after0" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Wait_seconds_uses_scaled_time()
    {
        var log = new List<string>();
        _rt.Runtime.Clock.TimeScale = 0.5f;
        _host.StartRoutine(Steps(log, new WaitSeconds(0.5f)));
        _rt.Frames(9, 0.1f); // 0.45 scaled seconds
        Assert.DoesNotContain("after0", log);
        // The tenth frame brings scaled time to 10 x 0.1 x 0.5 = 0.5 seconds, which meets the
        // wait.
        _rt.Frames(1, 0.1f);
        Assert.Contains("after0", log);
    }

    [Fact]
    public void Wait_unscaled_seconds_ignores_the_time_scale()
    {
        var log = new List<string>();
        _rt.Runtime.Clock.TimeScale = 0f;
        _host.StartRoutine(Steps(log, new WaitUnscaledSeconds(0.25f)));
        // At scale 0 scaled time stands still, so unscaled time must end the wait: 0.2 seconds
        // after two frames is short of 0.25, and 0.3 after the third is enough.
        _rt.Frames(2, 0.1f);
        Assert.DoesNotContain("after0", log);
        _rt.Frames(1, 0.1f);
        Assert.Contains("after0", log);
    }

    [Fact]
    public void A_polled_operation_resumes_the_routine_once_done()
    {
        var log = new List<string>();
        var flag = new Flag();
        _host.StartRoutine(Steps(log, flag));
        _rt.Frames(3);
        Assert.DoesNotContain("after0", log);
        flag.IsDone = true;
        _rt.Frames(1);
        Assert.Contains("after0", log);
    }

    [Fact]
    public void Nested_routines_and_iterators_run_to_their_end_first()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner-done");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer-after-iterator");
            // Inner's first step runs inside this StartRoutine call, before Outer yields. Above,
            // the bare iterator is handed over unstarted and the engine runs it.
            yield return _host.StartRoutine(Inner());
            log.Add("outer-after-routine");
        }
        var r = _host.StartRoutine(Outer());
        _rt.Frames(4);
        Assert.Equal(new[] { "inner", "inner-done", "outer-after-iterator", "inner", "inner-done", "outer-after-routine" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Stop_by_handle_and_death_with_the_host()
    {
        var log = new List<string>();
        var r = _host.StartRoutine(Steps(log, null, null, null));
        // Stopping marks the routine done although three waits were left, and its remaining steps
        // never run.
        _host.StopRoutine(r);
        _rt.Frames(2);
        Assert.Equal(new[] { "start" }, log);
        Assert.True(r.IsDone);

        var log2 = new List<string>();
        var r2 = _host.StartRoutine(Steps(log2, null, null, null));
        _rt.Frames(1);
        // Destruction completes at the end of a frame, yet the routine may not resume even in that
        // frame: the log must stop at "after0".
        SceneObject.Destroy(_host.SceneObject);
        _rt.Frames(3);
        Assert.Equal(new[] { "start", "after0" }, log2);
        Assert.True(r2.IsDone);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_stopped()
    {
        using var log = new LogCapture();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        // The first step passes inside this call, so the exception comes while a frame runs and
        // must not escape from Frames.
        var r = _host.StartRoutine(Bad());
        _rt.Frames(2);
        Assert.True(r.IsDone);
        Assert.True(log.Contains("routine failed"));
    }

    /// <summary>
    /// Counts reads of IsDone: the first healthyPolls of them give false and the next throws, so 2
    /// means that the third read fails.
    /// </summary>
    private sealed class BrokenOperation(int healthyPolls) : IPolledOperation
    {
        private int _polls;

        public bool IsDone => ++_polls > healthyPolls ? throw new InvalidOperationException("operation broke") : false;
    }

    [Theory]
    [InlineData(0)] // throws when first yielded, inside the start call
    [InlineData(2)] // throws later, while the frame loop polls it
    public void AnOperationWhoseIsDoneThrowsStopsOnlyItsRoutine(int healthyPolls)
    {
        using var log = new LogCapture();
        var log1 = new List<string>();
        // Four waits need exactly the four frames run below, so a single frame lost to the other
        // routine's exception would leave an entry missing.
        var other = _host.StartRoutine(Steps(log1, null, null, null, null));
        var broken = _host.StartRoutine(Steps(new List<string>(), new BrokenOperation(healthyPolls)));
        _rt.Frames(4);
        Assert.True(broken.IsDone);
        Assert.True(log.Contains("operation broke"));
        Assert.Equal(new[] { "start", "after0", "after1", "after2", "after3" }, log1);
        Assert.True(other.IsDone);
    }
}
