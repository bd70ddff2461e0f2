using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// A sleep to a fraction of a millisecond where the system has one (nanosleep, on Linux and macOS); elsewhere,
/// or when it cannot be called, whole milliseconds rounded down (<see cref="Resolution"/> says which).
/// </summary>
public static partial class PreciseSleep
{
    private static bool s_native = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>The step the sleep's length is rounded down to, seconds: 0 when any length can be slept.</summary>
    public static double Resolution => s_native ? 0 : 0.001;

    /// <summary>Sleeps about the given seconds (rounded down to <see cref="Resolution"/>); may wake late, or early on a signal.</summary>
    public static void Sleep(double seconds)
    {
        if (!(seconds > 0)) return;
        if (s_native)
        {
            var whole = Math.Floor(seconds);
            var time = new TimeSpec { Seconds = (nint)whole, Nanoseconds = (nint)((seconds - whole) * 1e9) };
            try
            {
                NanoSleep(in time, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_native = false;
            }
        }
        var milliseconds = (int)Math.Min(seconds * 1000, int.MaxValue);
        if (milliseconds > 0) Thread.Sleep(milliseconds);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in TimeSpec duration, IntPtr remaining);
}
