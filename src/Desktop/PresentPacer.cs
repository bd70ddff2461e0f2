using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>
/// Shows a window's frames on an even beat of the frame-rate target, the way a display's refresh does: each
/// picture is due one period after the one before it was due, whatever each frame's work took.
/// <list type="bullet">
/// <item>The picture is aimed at its beat, not its present: the present starts early by the time the recent
/// presents took (their running median, which one slow present does not move), so the picture appears on the
/// beat rather than a present's length after it. The aim moves toward that median by at most
/// <see cref="AimStep"/> a frame, so a change in how long presents take is not answered by a jump of the
/// pictures the other way.</item>
/// <item>The wait sleeps to <see cref="SpinMargin"/> before the present's start and spins the rest, so the
/// present starts on time although a sleep may wake late (here a sleep wakes 0.1 ms late in the middle, and
/// 1 to 3 ms late one time in a hundred on a busy machine). A longer spin would not do better: on a busy
/// machine a spinning thread is itself taken off the processor, the more often the longer it spins.</item>
/// <item>A frame that finishes late is shown at once. When its picture came only slightly late (within
/// <see cref="SlightlyLate"/> of a period) the beat stays where it was, so the frames after it are on the beat
/// again; when later, the beat starts again from that picture.</item>
/// </list>
/// </summary>
public sealed class PresentPacer : IPresentPacer
{
    /// <summary>A picture shown at most this share of a period after its beat keeps the beat.</summary>
    public const double SlightlyLate = 0.25;

    /// <summary>How long before the present's start the sleep ends and the spin takes over, seconds.</summary>
    public const double SpinMargin = 0.002;

    /// <summary>The most the present's aim moves in one frame, seconds.</summary>
    public const double AimStep = 0.0001;

    private const int PresentWindow = 15;

    private readonly Func<int> _targetFrameRate;
    private readonly Func<double> _now;
    private readonly Action<double> _sleep;
    private readonly double _sleepResolution;
    private readonly Action _spin;
    private readonly RecentValues _presentTime = new(PresentWindow);
    // When the last picture was due (after a picture shown too late: when it was shown); null before the first.
    private double? _beat;
    private double _due;
    private double _period;
    private double _presentStart;
    private double _aim;

    /// <summary>Paces to the runtime's frame-rate target by <paramref name="clock"/>.</summary>
    public PresentPacer(EngineRuntime runtime, Stopwatch clock)
        : this(() => runtime.Clock.TargetFrameRate, () => clock.Elapsed.TotalSeconds, PreciseSleep.Sleep, PreciseSleep.Resolution, SpinBriefly)
    {
    }

    /// <param name="targetFrameRate">Frames a second; 0 or less is the platform default.</param>
    /// <param name="now">The clock, in seconds.</param>
    /// <param name="sleep">Sleeps about the given seconds; may wake late.</param>
    /// <param name="sleepResolution">The step, seconds, that <paramref name="sleep"/> rounds its length down to (0: none).</param>
    /// <param name="spin">Busy-waits a few microseconds.</param>
    public PresentPacer(Func<int> targetFrameRate, Func<double> now, Action<double> sleep, double sleepResolution, Action spin)
    {
        _targetFrameRate = targetFrameRate;
        _now = now;
        _sleep = sleep;
        _sleepResolution = sleepResolution;
        _spin = spin;
    }

    /// <summary>Seconds spent waiting in the frame now ending (not the frame's own work).</summary>
    public double LastWait { get; private set; }

    /// <summary>How long before its beat the present starts, seconds (see <see cref="AimStep"/>).</summary>
    public double PresentAim => _aim;

    public void WaitToPresent()
    {
        var start = _now();
        _period = Period();
        if (_beat is { } beat)
        {
            _due = beat + _period;
            _aim = Math.Clamp(_presentTime.Quantile(0.5), _aim - AimStep, _aim + AimStep);
            WaitUntil(PresentStart(_due, _period), start);
        }
        _presentStart = _now();
        LastWait = _presentStart - start;
    }

    public double SecondsToPresent()
    {
        if (_beat is not { } beat) return 0;
        var period = Period();
        return Math.Max(0, PresentStart(beat + period, period) - _now());
    }

    private double Period()
    {
        var rate = _targetFrameRate();
        if (rate <= 0) rate = HostLoop.PlatformDefaultFrameRate;
        return 1.0 / rate;
    }

    // When the present of a picture due at that time starts: early by the aim, never by more than half a period.
    private double PresentStart(double due, double period) => due - Math.Min(_aim, period / 2);

    public void Presented()
    {
        var shown = _now();
        _presentTime.Add(Math.Max(0, shown - _presentStart));
        _beat = _beat is null || shown > _due + SlightlyLate * _period ? shown : _due;
    }

    private void WaitUntil(double time, double now)
    {
        var sleep = time - now - SpinMargin;
        if (_sleepResolution > 0) sleep = Math.Floor(sleep / _sleepResolution) * _sleepResolution;
        if (sleep > 0)
        {
            _sleep(sleep);
            now = _now();
        }
        while (now < time)
        {
            _spin();
            now = _now();
        }
    }

    private static void SpinBriefly() => Thread.SpinWait(20);
}
