/*
 * Keeps shared frame timings and logs pieces of work that run long to a text file.
 */
namespace Engine;
public static class FrameProbe
{
    public static long StepStart, FinishStart, FinishEnd, WaitEnd, PresentEnd;
    public static double WakeLate, Aim, SleepAsked, SleepGot;
    public static long Frame;
    public static readonly System.IO.StreamWriter Slow = new("/tmp/slowpieces.txt") { AutoFlush = true };
    /// <summary>
    /// Pass a start taken from Now, as both are Stopwatch ticks; 2 ms or less writes nothing. The
    /// lock keeps concurrent lines whole.
    /// </summary>
    public static void Note(long start, string what) { var ms = Ms(start, Now); if (ms > 2) lock (Slow) Slow.WriteLine($"{Frame} {ms:0.0} {what}"); }
    public static void Note1(long start, string what) { var ms = Ms(start, Now); if (ms > 0.7) lock (Slow) Slow.WriteLine($"{Frame} {ms:0.0} {what}"); }
    public static long Now => System.Diagnostics.Stopwatch.GetTimestamp();
    public static double Ms(long a, long b) => System.Diagnostics.Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
}
