using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>
/// Drives the runtime's frames: in a window by the real clock, each frame shown on the beat of the frame-rate
/// target (<see cref="PresentPacer"/>); headless with fixed frames of 1/60 s as fast as they run. Stops on quit
/// or after the requested frame count.
/// </summary>
public static class HostLoop
{
    public const float HeadlessFrameTime = 1f / 60f;

    /// <summary>The rate a window keeps while the target is -1, "the platform default" (on the phone, its display's rate).</summary>
    public const int PlatformDefaultFrameRate = 60;

    // A stall (a debugger, a slow disk) must not turn into one huge simulation step.
    private const double LongestFrame = 1.0 / 3.0;

    /// <summary>
    /// Runs frames until quit or <paramref name="frames"/>; <paramref name="beforeLastFrame"/> runs just before the
    /// last one, <paramref name="afterFrame"/> after each frame is presented, with the seconds the frame's own work
    /// took (its wait for the present time not counted).
    /// </summary>
    public static int Run(EngineRuntime runtime, bool realTime, int? frames, Action? beforeLastFrame = null, Action<double>? afterFrame = null)
    {
        var clock = Stopwatch.StartNew();
        var pacer = realTime ? new PresentPacer(runtime, clock) : null;
        var earlier = runtime.PresentPacer;
        runtime.PresentPacer = pacer;
        try
        {
            var last = clock.Elapsed.TotalSeconds;
            var count = 0;
            while (!runtime.QuitRequested && !runtime.EndRequested && (frames is null || count < frames))
            {
                if (frames is { } n && count == n - 1) beforeLastFrame?.Invoke();
                float frameTime;
                if (realTime)
                {
                    var now = clock.Elapsed.TotalSeconds;
                    frameTime = count == 0 ? HeadlessFrameTime : (float)Math.Min(now - last, LongestFrame);
                    last = now;
                }
                else
                {
                    frameTime = HeadlessFrameTime;
                }
                var stepStart = clock.Elapsed.TotalSeconds;
                runtime.Step(frameTime);
                count++;
                afterFrame?.Invoke(clock.Elapsed.TotalSeconds - stepStart - (pacer?.LastWait ?? 0));
            }
            return count;
        }
        finally
        {
            runtime.PresentPacer = earlier;
        }
    }
}
