/*
 * Drives MainTimeLine by hand with fixed steps instead of a clock, and checks which events fire,
 * in what order, and when a finished sub line leaves MSubTimeLines. Events made by At append their
 * name to _fired, the record that the assertions read. xUnit builds a new object per test, so
 * _main and _fired start empty.
 */
using GameHost.BattleLogic.Timeline;

namespace GameHost.Tests.Battle.Logic;

public sealed class TimeLineTests : IDisposable
{
    private readonly BattleFixture _f = new();
    private readonly MainTimeLine _main = new();
    private readonly List<string> _fired = new();

    public void Dispose() => _f.Dispose();

    private TimeLineEvent At(string name, float time) => new(name, time, () => _fired.Add(name));

    [Fact]
    public void Events_fire_as_time_passes_them_and_the_line_leaves_when_it_ends()
    {
        var line = _main.AddSubTimeLine(1f, new List<TimeLineEvent> { At("a", 0.2f), At("b", 0.5f) });
        var seen = new List<string>();
        // Time runs 0.3, 0.6, 0.9, 1.2: "a" (0.2) fires in the first tick, "b" (0.5) in the
        // second, and the fourth passes the end at 1 and removes the line.
        for (var tick = 1; tick <= 4; tick++)
        {
            _main.Tick(0.3f);
            seen.Add(string.Join(",", _fired) + "|" + _main.MSubTimeLines.Count);
        }
        Assert.Equal(new[] { "a|1", "a,b|1", "a,b|1", "a,b|0" }, seen);
        Assert.True(line.End);
    }

    [Fact]
    public void Events_given_out_of_order_fire_in_time_order()
    {
        _main.AddSubTimeLine(5f, new List<TimeLineEvent> { At("late", 0.9f), At("early", 0.1f), At("middle", 0.4f) });
        _main.Tick(1f);
        Assert.Equal(new[] { "early", "middle", "late" }, _fired);
    }

    [Fact]
    public void A_paused_line_neither_advances_nor_fires()
    {
        var line = _main.AddSubTimeLine(1f, new List<TimeLineEvent> { At("a", 0.2f) });
        line.Pause();
        _main.Tick(0.5f);
        Assert.Empty(_fired);
        Assert.Equal(0f, line.timeAccumulate);
        line.Play();
        _main.Tick(0.5f);
        Assert.Equal(new[] { "a" }, _fired);
    }

    [Fact]
    public void A_line_made_with_end_time_zero_fires_its_time_zero_events_and_leaves_in_its_first_tick()
    {
        // The tick of 1 is longer than 0.5, yet "never" stays silent: the line's end time, not the
        // tick, limits what fires.
        _main.AddSubTimeLine(0f, new List<TimeLineEvent> { At("now", 0f), At("never", 0.5f) });
        _main.Tick(1f);
        Assert.Equal(new[] { "now" }, _fired);
        Assert.Empty(_main.MSubTimeLines);
    }

    /// <summary>
    /// A null callback is reported in the log by event name and does not stop the line.
    /// </summary>
    [Fact]
    public void An_event_without_a_callback_is_skipped_and_the_later_ones_still_fire()
    {
        _main.AddSubTimeLine(2f, new List<TimeLineEvent> { At("a", 0.1f), new("empty", 0.2f, null), At("b", 0.3f) });
        _main.Tick(0.5f);
        Assert.Equal(new[] { "a", "b" }, _fired);
        Assert.Contains(_f.Log.Lines, l => l.Text.Contains("'empty'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_ended_line_goes_back_to_the_pool_and_comes_out_clean()
    {
        var first = _main.AddSubTimeLine(0.1f, new List<TimeLineEvent> { At("a", 0f) });
        _main.Tick(0.2f);
        var second = _main.AddSubTimeLine(1f, new List<TimeLineEvent> { At("b", 0.5f) });
        // The pool hands back the same object, so a reference kept to an ended line may now point
        // to a different running one.
        Assert.Same(first, second);
        Assert.Equal(TimeLineState.Playing, second.GetTimeLineState());
        Assert.Single(second.GetEvents());
        Assert.Equal(0, second.currentEventIndex);
    }
}
