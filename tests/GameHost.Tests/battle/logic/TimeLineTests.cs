namespace GameHost.Tests;

public sealed class TimeLineTests : IDisposable
{
    private readonly BattleFixture _f = new();
    private readonly MainTimeLine _main = new();
    private readonly List<string> _fired = new();

    public void Dispose() => _f.Dispose();

    private TimeLineEvent At(string name, float time) => new(name, time, () => _fired.Add(name));

    [Fact]
    public void EventsFireAsTimePassesThemAndTheLineLeavesWhenItEnds()
    {
        var line = _main.AddSubTimeLine(1f, new List<TimeLineEvent> { At("a", 0.2f), At("b", 0.5f) });
        var seen = new List<string>();
        for (var tick = 1; tick <= 4; tick++)
        {
            _main.Tick(0.3f);
            seen.Add(string.Join(",", _fired) + "|" + _main.MSubTimeLines.Count);
        }
        Assert.Equal(new[] { "a|1", "a,b|1", "a,b|1", "a,b|0" }, seen);
        Assert.True(line.End);
    }

    [Fact]
    public void EventsGivenOutOfOrderFireInTimeOrder()
    {
        _main.AddSubTimeLine(5f, new List<TimeLineEvent> { At("late", 0.9f), At("early", 0.1f), At("middle", 0.4f) });
        _main.Tick(1f);
        Assert.Equal(new[] { "early", "middle", "late" }, _fired);
    }

    [Fact]
    public void APausedLineNeitherAdvancesNorFires()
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
    public void ALineMadeWithEndTimeZeroFiresItsTimeZeroEventsAndLeavesInItsFirstTick()
    {
        _main.AddSubTimeLine(0f, new List<TimeLineEvent> { At("now", 0f), At("never", 0.5f) });
        _main.Tick(1f);
        Assert.Equal(new[] { "now" }, _fired);
        Assert.Empty(_main.MSubTimeLines);
    }

    [Fact]
    public void AnEventWithoutACallbackIsSkippedAndTheLaterOnesStillFire()
    {
        _main.AddSubTimeLine(2f, new List<TimeLineEvent> { At("a", 0.1f), new("empty", 0.2f, null), At("b", 0.3f) });
        _main.Tick(0.5f);
        Assert.Equal(new[] { "a", "b" }, _fired);
        Assert.Contains(_f.Log.Lines, l => l.Text.Contains("'empty'", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEndedLineGoesBackToThePoolAndComesOutClean()
    {
        var first = _main.AddSubTimeLine(0.1f, new List<TimeLineEvent> { At("a", 0f) });
        _main.Tick(0.2f);
        var second = _main.AddSubTimeLine(1f, new List<TimeLineEvent> { At("b", 0.5f) });
        Assert.Same(first, second);
        Assert.Equal(TimeLineState.Playing, second.GetTimeLineState());
        Assert.Single(second.GetEvents());
        Assert.Equal(0, second.currentEventIndex);
    }
}
