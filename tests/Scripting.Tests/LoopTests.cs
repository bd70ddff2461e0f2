/*
 * Drives a LuaBeatLoop frame by frame and checks what scripts and host code observe: beat order
 * and times, handler errors, object releases, FrameAction and script routines. Each test starts
 * the loop with StartLoop, registers script handlers before or after that, advances time with
 * Runtime.Frames and then reads script globals or the captured log. Nothing tied to a frame
 * happens until Frames is called, so the frame counts and lengths in a test determine its expected
 * values.
 */
using Engine.Scene;
using Engine.Tests;
using Scripting.Loop;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because the frame
/// runtime and the log are shared by the process.
/// </summary>
[Collection(Engine.Tests.ProcessWideCollection.Name)]
public sealed class LoopTests : ScriptTest
{
    /// <summary>
    /// Attaches the loop to a new scene object and gives it the test's state before any frame runs.
    /// Registering it for routines is what lets coroutine.start and the waits run on this
    /// component.
    /// </summary>
    private LuaBeatLoop StartLoop()
    {
        var host = new SceneObject("lua");
        var loop = host.AddComponent<LuaBeatLoop>();
        loop.State = Lua;
        Lua.RegisterRoutines(loop);
        return loop;
    }

    [Fact]
    public void Beats_run_every_frame_in_order_with_frame_times()
    {
        Lua.DoString("""
            log = {}
            UpdateBeat:Add(function(dt, udt) log[#log + 1] = "u" .. string.format("%.3f", dt) end)
            LateUpdateBeat:Add(function() log[#log + 1] = "l" end)
            FixedUpdateBeat:Add(function(step) fixedSteps = (fixedSteps or 0) + 1 end)
            """);
        StartLoop();
        Runtime.Frames(2, 0.05f);
        Assert.Equal("u0.050,l,u0.050,l", Eval("return table.concat(log, ',')"));
        // The number of fixed steps depends on the step length, so only a minimum is checked.
        Assert.True((double)Eval("return fixedSteps")! >= 1);
        // Compared to five decimals because the frame time starts as a float, and 0.05f widened to
        // double is not exactly 0.05.
        Assert.Equal(0.05, (double)Eval("return Time.deltaTime")!, 5);
    }

    [Fact]
    public void Handler_with_self_and_removal()
    {
        Lua.DoString("""
            count = 0
            local obj = { step = 2 }
            function obj.Tick(self) count = count + self.step end
            UpdateBeat:Add(obj.Tick, obj)
            function stop() UpdateBeat:Remove(obj.Tick, obj) end
            """);
        StartLoop();
        Runtime.Frames(2);
        Lua.Call("stop");
        Runtime.Frames(2);
        // Two frames at step 2 give 4, and the two frames after stop add nothing. Remove is given
        // the same function and self as Add.
        Assert.Equal(4d, Eval("return count"));
    }

    [Fact]
    public void Update_error_skips_release_and_render_action_only_for_that_frame()
    {
        using var log = new LogCapture();
        var loop = StartLoop();
        var rendered = 0;
        loop.FrameAction += _ => rendered++;
        Lua.DoString("""
            failNext = false
            UpdateBeat:Add(function() if failNext then failNext = false; error("beat broke") end end)
            """);
        Runtime.Frames(1);
        // The baseline is taken after one good frame and before the Unit is handed over, so the
        // final comparison shows that exactly this object was released.
        var objects = Lua.ObjectCount;
        Lua.SetGlobal("held", new Unit());
        Lua.DoString("held = nil failNext = true");
        // The collection must come after held is cleared and before the failing frame: it queues
        // the release that this frame then leaves pending.
        Lua.CollectGarbage();
        Runtime.Frames(1);
        Assert.Equal(1, rendered);
        Assert.Equal(1, Lua.PendingObjectReleases);
        Assert.True(log.Contains("beat broke"));
        // The handler reset failNext before it raised, so this frame succeeds, runs FrameAction
        // again and works off the pending release.
        Runtime.Frames(1);
        Assert.Equal(2, rendered);
        Assert.Equal(0, Lua.PendingObjectReleases);
        Assert.Equal(objects, Lua.ObjectCount);
    }

    [Fact]
    public void A_failing_handler_does_not_starve_the_handlers_after_it()
    {
        using var log = new LogCapture();
        var loop = StartLoop();
        var rendered = 0;
        loop.FrameAction += _ => rendered++;
        Lua.DoString("""
            later, lateLater = 0, 0
            UpdateBeat:Add(function() error("first handler broke") end)
            UpdateBeat:Add(function() later = later + 1 end)
            UpdateBeat:Add(function() error("third handler broke") end)
            LateUpdateBeat:Add(function() error("late broke") end)
            LateUpdateBeat:Add(function() lateLater = lateLater + 1 end)
            """, "beats.lua");
        Runtime.Frames(3);
        Assert.Equal(3d, Eval("return later"));
        Assert.Equal(3d, Eval("return lateLater"));
        // The beat still fails as a whole: that frame's after-beat work is skipped, as for any beat error.
        Assert.Equal(0, rendered);
        Assert.True(log.Contains("beats.lua:2: first handler broke"));
        Assert.True(log.Contains("UpdateBeat: beats.lua:4: third handler broke"));
        Assert.True(log.Contains("late broke"));
        // Calling the beat directly raises the first handler's error, although a later handler
        // fails too.
        Assert.Equal("beats.lua:2: first handler broke", Eval("local ok, e = pcall(UpdateBeat, 0, 0) return tostring(e)"));
        // Only UpdateBeat is cleared. LateUpdateBeat still has its failing handler, so the count
        // of 1 afterwards shows that its error does not hold back FrameAction.
        Lua.DoString("UpdateBeat:Clear() UpdateBeat:Add(function() later = later + 1 end)");
        Runtime.Frames(1);
        Assert.Equal(1, rendered);
    }

    [Fact]
    public void Beat_error_carries_the_last_host_error()
    {
        using var log = new LogCapture();
        StartLoop();
        Lua.DoString("UpdateBeat:Add(function() XvGame.MathUtils.Explode('in beat') end)");
        Runtime.Frames(1);
        Assert.True(log.Contains("host error: exploded: in beat"));
        // Once the host exception has been logged with the beat error it is cleared, so it cannot
        // be attached to a later, unrelated one.
        Assert.Null(Lua.LastHostError);
    }

    [Fact]
    public void Render_action_added_twice_runs_twice_and_removes_one_at_a_time()
    {
        var loop = StartLoop();
        var times = new List<float>();
        Action<float> tick = dt => times.Add(dt);
        loop.FrameAction += tick;
        loop.FrameAction += tick;
        Runtime.Frames(1, 0.1f);
        loop.FrameAction -= tick;
        Runtime.Frames(1, 0.1f);
        // Two calls in the first frame and one in the second make three entries, because removing
        // a delegate takes away a single occurrence.
        Assert.Equal(new[] { 0.1f, 0.1f, 0.1f }, times);
    }

    [Fact]
    public void Script_routines_wait_on_the_host_component()
    {
        StartLoop();
        Lua.DoString("""
            trace = {}
            coroutine.start(function()
              trace[#trace + 1] = "start"
              coroutine.step()
              trace[#trace + 1] = "frame"
              coroutine.wait(0.5)
              trace[#trace + 1] = "waited"
            end)
            """);
        // The routine runs up to its first wait inside coroutine.start, so "start" is there before
        // any frame.
        Assert.Equal("start", Eval("return table.concat(trace, ',')"));
        Runtime.Frames(2, 0.1f);
        Assert.Equal("start,frame", Eval("return table.concat(trace, ',')"));
        // Six frames of 0.1 add 0.6 seconds, enough to pass the 0.5 second wait with some margin
        // for rounding.
        Runtime.Frames(6, 0.1f);
        Assert.Equal("start,frame,waited", Eval("return table.concat(trace, ',')"));
    }

    [Fact]
    public void Stopped_routine_never_resumes()
    {
        StartLoop();
        Lua.DoString("""
            resumed = false
            co = coroutine.start(function() coroutine.wait(0.1) resumed = true end)
            coroutine.stop(co)
            """);
        // Five frames of 0.1 cover far more than the 0.1 second wait, so a routine that was still
        // alive would have resumed.
        Runtime.Frames(5, 0.1f);
        Assert.Equal(false, Eval("return resumed"));
    }

    [Fact]
    public void Failing_routine_is_logged_with_its_message()
    {
        using var log = new LogCapture();
        StartLoop();
        // The step moves the error past the first wait, so it occurs when a frame resumes the
        // routine and not inside DoString.
        Lua.DoString("coroutine.start(function() coroutine.step() error('routine broke') end)");
        Runtime.Frames(2);
        Assert.True(log.Contains("routine broke"));
        Assert.Equal(2d, Eval("return 1 + 1"));
    }
}
