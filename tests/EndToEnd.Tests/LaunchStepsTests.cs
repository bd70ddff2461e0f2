/*
 * Drives LaunchSteps with a fake window and checks the order in which steps and pictures happen.
 * The fake window and the step actions append to one shared list, so a single exact comparison
 * proves how they interleave. The Pictures record is checked apart from that list, for its step
 * names and its times. A null window stands for a headless start, where steps still run but no
 * picture is recorded.
 */
using Desktop;
using Engine;
using Engine.Gui;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The host's start runs in steps with a cleared picture after each one (and after each piece of the window's
/// own set-up); headless, the steps run and nothing is shown.
/// </summary>
public class LaunchStepsTests
{
    /// <summary>A window that records what it is asked, in order, into the same list as the steps.</summary>
    private sealed class RecordingWindow(List<string> events, int pieces) : IRenderBackend
    {
        private int _prepared;

        /// <summary>
        /// The frame calls are logged too, so one made during the start would break the exact list
        /// comparisons.
        /// </summary>
        public void PollInput(EngineRuntime runtime) => events.Add("poll");

        public void Render(EngineRuntime runtime) => events.Add("render");

        public void DrawGui(DevGui gui) => events.Add("gui");

        public void Present() => events.Add("frame");

        /// <summary>
        /// Returns true once for each piece, then false without logging: with two pieces the calls
        /// give "piece 1", "piece 2", then false. With zero pieces the first call already returns
        /// false.
        /// </summary>
        public bool PrepareNext()
        {
            if (_prepared == pieces) return false;
            events.Add("piece " + ++_prepared);
            return true;
        }

        public void PresentCleared() => events.Add("picture");

        public void Dispose()
        {
        }
    }

    [Fact]
    public void Each_step_and_each_piece_of_the_windows_set_up_is_followed_by_a_picture()
    {
        var events = new List<string>();
        var steps = new LaunchSteps(new RecordingWindow(events, pieces: 2));

        steps.PrepareWindow();
        steps.Run("engine", () => events.Add("engine"));
        steps.Run("game", () => events.Add("game"));

        Assert.Equal(["piece 1", "picture", "piece 2", "picture", "engine", "picture", "game", "picture"], events);
        // Both pieces are recorded under the same step name, one picture each.
        Assert.Equal([LaunchSteps.BackendStep, LaunchSteps.BackendStep, "engine", "game"], steps.Pictures.Select(p => p.Step));
        // Pairs each picture with the next; equal times pass, as two timestamps may coincide.
        Assert.True(steps.Pictures.Zip(steps.Pictures.Skip(1)).All(p => p.First.PresentedAt <= p.Second.PresentedAt), "pictures out of order");
    }

    [Fact]
    public void A_picture_a_step_showed_itself_is_recorded_with_the_time_since_the_step_began()
    {
        var events = new List<string>();
        var steps = new LaunchSteps(new RecordingWindow(events, pieces: 0));
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        Thread.Sleep(20);

        steps.Shown("window", began);
        steps.PrepareWindow();

        // Shown only records the picture: had it presented one, "picture" would be in the list.
        Assert.Empty(events);
        var picture = Assert.Single(steps.Pictures);
        Assert.Equal("window", picture.Step);
        // The lower bound sits under the 20 ms sleep to allow for timer slack, and the upper one
        // leaves room for a busy machine.
        Assert.InRange(picture.StepSeconds, 0.015, 60);
        Assert.True(picture.PresentedAt > began);
    }

    [Fact]
    public void Headless_the_steps_run_in_order_and_nothing_is_shown()
    {
        var events = new List<string>();
        var steps = new LaunchSteps(window: null);

        steps.Shown("window", System.Diagnostics.Stopwatch.GetTimestamp());
        steps.PrepareWindow();
        steps.Run("engine", () => events.Add("engine"));
        steps.Run("game", () => events.Add("game"));

        Assert.Equal(["engine", "game"], events);
        Assert.Empty(steps.Pictures);
    }

    [Fact]
    public void A_step_that_fails_shows_no_picture_after_it_and_the_failure_goes_on()
    {
        var events = new List<string>();
        var steps = new LaunchSteps(new RecordingWindow(events, pieces: 0));

        steps.Run("engine", () => events.Add("engine"));
        // Throws matches the exact type, so an exception wrapped by Run would fail here.
        Assert.Throws<InvalidOperationException>(() => steps.Run("game", () => throw new InvalidOperationException("broken")));

        Assert.Equal(["engine", "picture"], events);
        Assert.Equal(["engine"], steps.Pictures.Select(p => p.Step));
    }
}
