using Desktop;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The window's present beat, on a clock the test moves: frames of uneven work are shown evenly.</summary>
public class PresentPacerTests
{
    private sealed class FakeClock
    {
        public double Now;
        public readonly List<double> Presents = new();
    }

    private static (PresentPacer Pacer, FakeClock Clock) Make(int rate = 50)
    {
        var clock = new FakeClock();
        // A wait sleeps exactly what it is asked, a little early, as a real sleep may return.
        var pacer = new PresentPacer(() => rate, () => clock.Now, s => clock.Now += Math.Max(s * 0.9, 1e-6));
        return (pacer, clock);
    }

    /// <summary>Each frame: its work takes the given seconds, then it waits for its present.</summary>
    private static void Frame(PresentPacer pacer, FakeClock clock, double work)
    {
        clock.Now += work;
        pacer.WaitToPresent();
        clock.Presents.Add(clock.Now);
    }

    [Fact]
    public void Frames_of_uneven_work_are_shown_one_period_apart()
    {
        var (pacer, clock) = Make(rate: 50);
        foreach (var work in new[] { 0.001, 0.004, 0.015, 0.002, 0.019, 0.0005 }) Frame(pacer, clock, work);
        var gaps = clock.Presents.Zip(clock.Presents.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(gaps, g => Assert.InRange(g, 0.020 - 1e-5, 0.020 + 1e-5));
    }

    [Fact]
    public void A_late_frame_is_shown_at_once_and_the_beat_starts_again_from_it()
    {
        var (pacer, clock) = Make(rate: 50);
        Frame(pacer, clock, 0.001);
        var first = clock.Presents[^1];
        Frame(pacer, clock, 0.035);
        Assert.Equal(first + 0.035, clock.Presents[^1], 9);
        Assert.Equal(0, pacer.LastWait, 9);
        // The next early frame waits one period from the late present, not from the old beat.
        Frame(pacer, clock, 0.002);
        Assert.InRange(clock.Presents[^1] - clock.Presents[^2], 0.020 - 1e-5, 0.020 + 1e-5);
        Assert.InRange(pacer.LastWait, 0.018 - 1e-6, 0.018 + 1e-5);
    }

    [Fact]
    public void The_first_frame_and_a_target_of_the_platform_default_wait_as_they_should()
    {
        var (pacer, clock) = Make(rate: -1);
        Frame(pacer, clock, 0.003);
        Assert.Equal(0, pacer.LastWait, 9);
        Frame(pacer, clock, 0.001);
        Assert.InRange(clock.Presents[^1] - clock.Presents[^2], 1.0 / HostLoop.PlatformDefaultFrameRate - 1e-5, 1.0 / HostLoop.PlatformDefaultFrameRate + 1e-5);
    }
}
