using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>
/// Shows a window's frames on an even beat of the frame-rate target, the way a display's refresh does: a
/// finished frame is held until one period after the previous present, so the picture's pace does not follow
/// how long each frame's work took. A frame that finishes late is shown at once and the beat starts again
/// from it.
/// </summary>
public sealed class PresentPacer : IPresentPacer
{
    private readonly Func<int> _targetFrameRate;
    private readonly Func<double> _now;
    private readonly Action<double> _waitBriefly;
    private double? _lastPresent;

    /// <summary>Paces to the runtime's frame-rate target by <paramref name="clock"/>.</summary>
    public PresentPacer(EngineRuntime runtime, Stopwatch clock)
        : this(() => runtime.Clock.TargetFrameRate, () => clock.Elapsed.TotalSeconds, SleepOrSpin)
    {
    }

    /// <param name="targetFrameRate">Frames a second; 0 or less is the platform default.</param>
    /// <param name="now">The clock, in seconds.</param>
    /// <param name="waitBriefly">Waits at most the given seconds (may return early).</param>
    public PresentPacer(Func<int> targetFrameRate, Func<double> now, Action<double> waitBriefly)
    {
        _targetFrameRate = targetFrameRate;
        _now = now;
        _waitBriefly = waitBriefly;
    }

    /// <summary>Seconds spent waiting in the frame now ending (not the frame's own work).</summary>
    public double LastWait { get; private set; }

    public void WaitToPresent()
    {
        var start = _now();
        var rate = _targetFrameRate();
        if (rate <= 0) rate = HostLoop.PlatformDefaultFrameRate;
        var due = (_lastPresent ?? double.NegativeInfinity) + 1.0 / rate;
        var now = start;
        while (now < due)
        {
            _waitBriefly(due - now);
            now = _now();
        }
        // On the beat when the frame was early; from now when it was late.
        _lastPresent = start < due ? due : now;
        LastWait = now - start;
    }

    // Most of the wait is slept; the scheduler's granularity is spun away at the end.
    private static void SleepOrSpin(double seconds)
    {
        if (seconds > 0.002) Thread.Sleep(TimeSpan.FromSeconds(seconds - 0.001));
        else Thread.SpinWait(64);
    }
}
