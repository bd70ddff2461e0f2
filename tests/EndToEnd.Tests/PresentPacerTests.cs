using Desktop;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The window's present beat, on a clock the test moves: frames of uneven work are shown evenly.</summary>
public class PresentPacerTests
{
    private const double Spin = 1e-5;

    private sealed class FakeClock
    {
        public double Now;
        /// <summary>How much later than asked every sleep wakes; one sleep may be given its own.</summary>
        public double SleepLate;
        public double? NextSleepLate;
        /// <summary>How long a present takes.</summary>
        public double PresentTime;
        public double Spun;
        public readonly List<double> Shown = new();
    }

    /// <param name="sleepResolution">0: the sleep sleeps any length asked; else it rounds the length down to this step.</param>
    private static (PresentPacer Pacer, FakeClock Clock) Make(int rate = 50, double sleepLate = 0, double presentTime = 0, double sleepResolution = 0)
    {
        var clock = new FakeClock { SleepLate = sleepLate, PresentTime = presentTime };
        var pacer = new PresentPacer(() => rate, () => clock.Now,
            seconds =>
            {
                if (sleepResolution > 0) seconds = Math.Floor(seconds / sleepResolution + 1e-9) * sleepResolution;
                clock.Now += seconds + (clock.NextSleepLate ?? clock.SleepLate);
                clock.NextSleepLate = null;
            },
            sleepResolution,
            () =>
            {
                clock.Now += Spin;
                clock.Spun += Spin;
            });
        return (pacer, clock);
    }

    /// <summary>Each frame: its work takes the given seconds, then it waits for its present, which takes the clock's present time.</summary>
    private static void Frame(PresentPacer pacer, FakeClock clock, double work)
    {
        clock.Now += work;
        pacer.WaitToPresent();
        clock.Now += clock.PresentTime;
        pacer.Presented();
        clock.Shown.Add(clock.Now);
    }

    private static double[] Gaps(FakeClock clock, int from = 0) =>
        clock.Shown.Skip(from).Zip(clock.Shown.Skip(from + 1), (a, b) => b - a).ToArray();

    [Fact]
    public void Frames_of_uneven_work_are_shown_one_period_apart()
    {
        var (pacer, clock) = Make(rate: 50);
        foreach (var work in new[] { 0.001, 0.004, 0.015, 0.002, 0.019, 0.0005 }) Frame(pacer, clock, work);
        Assert.All(Gaps(clock), g => Assert.InRange(g, 0.020 - Spin, 0.020 + Spin));
    }

    [Fact]
    public void A_late_frame_is_shown_at_once_and_the_beat_starts_again_from_it()
    {
        var (pacer, clock) = Make(rate: 50);
        Frame(pacer, clock, 0.001);
        var first = clock.Shown[^1];
        // 15 ms past its beat: far more than slightly late.
        Frame(pacer, clock, 0.035);
        Assert.Equal(first + 0.035, clock.Shown[^1], 9);
        Assert.Equal(0, pacer.LastWait, 9);
        // The next early frame waits one period from the late picture, not from the old beat.
        Frame(pacer, clock, 0.002);
        Assert.InRange(clock.Shown[^1] - clock.Shown[^2], 0.020 - Spin, 0.020 + Spin);
        Assert.InRange(pacer.LastWait, 0.018 - 1e-9, 0.018 + Spin);
    }

    // At 50 fps a frame may be 5 ms past its beat and keep it.
    [Theory]
    [InlineData(0.003, true)]
    [InlineData(0.0049, true)]
    [InlineData(0.006, false)]
    public void A_slightly_late_frame_keeps_the_beat_for_the_frames_after_it(double late, bool keepsBeat)
    {
        var (pacer, clock) = Make(rate: 50);
        Frame(pacer, clock, 0.001);
        Frame(pacer, clock, 0.001);
        // The second picture's beat; it is shown on it, give or take the spin's step.
        var beat = clock.Shown[0] + 0.020;
        Frame(pacer, clock, 0.020 + late);
        Assert.InRange(clock.Shown[^1], beat + 0.020 + late, beat + 0.020 + late + 2 * Spin);
        Frame(pacer, clock, 0.002);
        var expected = keepsBeat ? beat + 0.040 : beat + 0.040 + late;
        Assert.InRange(clock.Shown[^1], expected - 1e-9, expected + 3 * Spin);
    }

    [Fact]
    public void Presents_start_early_by_the_time_they_take_so_the_pictures_are_shown_on_the_beat()
    {
        var (pacer, clock) = Make(rate: 50, presentTime: 0.001);
        for (var i = 0; i < 40; i++) Frame(pacer, clock, 0.002);
        Assert.Equal(0.001, pacer.PresentAim, 9);
        // The beat of the 40th picture: while the aim was moving the pictures came a little late and kept it.
        var beat = clock.Shown[0] + 39 * 0.020;
        Assert.InRange(clock.Shown[^1], beat - 1e-9, beat + Spin);
        // Presents now take 3 ms: the first of them is shown 2 ms late, unavoidably; the aim then moves by small
        // steps, so no gap is more than one step short of the period, and the pictures come back to the beat.
        clock.PresentTime = 0.003;
        var from = clock.Shown.Count - 1;
        for (var i = 0; i < 60; i++) Frame(pacer, clock, 0.002);
        var gaps = Gaps(clock, from);
        Assert.InRange(gaps[0], 0.022 - 1e-9, 0.022 + Spin);
        Assert.All(gaps.Skip(1), g => Assert.InRange(g, 0.020 - PresentPacer.AimStep - Spin, 0.020 + Spin));
        Assert.Equal(0.003, pacer.PresentAim, 9);
        Assert.InRange(clock.Shown[^1], beat + 60 * 0.020 - 1e-9, beat + 60 * 0.020 + Spin);
        // One slow present among them (its picture 3 ms late) moves neither the aim nor the beat of the frames after it.
        clock.PresentTime = 0.006;
        Frame(pacer, clock, 0.002);
        clock.PresentTime = 0.003;
        Frame(pacer, clock, 0.002);
        Assert.Equal(0.003, pacer.PresentAim, 9);
        Assert.InRange(clock.Shown[^1], beat + 62 * 0.020 - 1e-9, beat + 62 * 0.020 + Spin);
    }

    // A sleep of any length, and one of whole milliseconds (the fallback where no finer sleep is to be had).
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.001)]
    public void Sleeps_that_wake_late_are_answered_by_the_spin_and_the_pictures_stay_on_the_beat(double sleepResolution)
    {
        // Every sleep wakes 1.5 ms late: within the margin that is spun.
        var (pacer, clock) = Make(rate: 50, sleepLate: 0.0015, sleepResolution: sleepResolution);
        Frame(pacer, clock, 0.001);
        var beat = clock.Shown[0];
        for (var i = 1; i <= 20; i++)
        {
            Frame(pacer, clock, 0.003);
            Assert.InRange(clock.Shown[^1], beat + i * 0.020 - 1e-9, beat + i * 0.020 + Spin);
        }
        // The wait is slept, not spun: what is spun is the margin the sleep did not take, and the step it rounds to.
        Assert.InRange(clock.Spun / 20, 0, PresentPacer.SpinMargin - 0.0015 + sleepResolution + Spin);

        // One sleep that wakes 3 ms late makes its picture 1 ms late (less what the rounding left), which keeps the beat.
        clock.NextSleepLate = 0.003;
        Frame(pacer, clock, 0.003);
        Assert.InRange(clock.Shown[^1], beat + 21 * 0.020 + 0.001 - sleepResolution - 1e-9, beat + 21 * 0.020 + 0.001 + Spin);
        Frame(pacer, clock, 0.003);
        Assert.InRange(clock.Shown[^1], beat + 22 * 0.020 - 1e-9, beat + 22 * 0.020 + Spin);
    }

    [Fact]
    public void The_first_frame_and_a_target_of_the_platform_default_wait_as_they_should()
    {
        var (pacer, clock) = Make(rate: -1);
        Frame(pacer, clock, 0.003);
        Assert.Equal(0, pacer.LastWait, 9);
        Frame(pacer, clock, 0.001);
        var period = 1.0 / HostLoop.PlatformDefaultFrameRate;
        Assert.InRange(clock.Shown[^1] - clock.Shown[^2], period - Spin, period + Spin);
    }

    [Fact]
    public void The_time_to_spare_is_what_is_left_until_the_present_starts()
    {
        var (pacer, clock) = Make(rate: 50, presentTime: 0.001);
        // Before the first picture there is no beat: the present starts at once.
        Assert.Equal(0, pacer.SecondsToPresent());
        for (var i = 0; i < 30; i++) Frame(pacer, clock, 0.002);
        Assert.Equal(0.001, pacer.PresentAim, 9);

        // 6 ms into the frame: the picture is due 20 ms after the last, its 1 ms present starts 1 ms before.
        clock.Now += 0.006;
        // (Within a spin: the last picture came up to one spin after its beat.)
        Assert.InRange(pacer.SecondsToPresent(), 0.020 - 0.006 - 0.001 - 2 * Spin, 0.020 - 0.006 - 0.001 + 1e-9);
        // A frame whose work ran past its present's start has none.
        clock.Now += 0.015;
        Assert.Equal(0, pacer.SecondsToPresent());
    }
}
