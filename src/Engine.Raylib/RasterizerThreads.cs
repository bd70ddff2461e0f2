using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// How many threads the software OpenGL driver (llvmpipe, which draws wherever no GPU driver is found: a
/// virtual X server, a machine without a graphics card) rasterizes with. By itself it starts one a processor.
/// A picture of this window's size takes it a few milliseconds, and each frame's flush waits for the last of
/// its threads; with one a processor the pictures' times spread more on a busy machine than with a few. So the
/// host asks for <see cref="Default"/> at most, unless <see cref="Variable"/> is already set: the user's choice
/// stands. A hardware driver never reads the variable.
/// </summary>
public static partial class RasterizerThreads
{
    /// <summary>The environment variable the driver reads as it makes the window's context.</summary>
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The most threads the host asks for (fewer on a machine with fewer processors).</summary>
    public const int Default = 4;

    /// <summary>
    /// Sets <see cref="Variable"/> to <paramref name="most"/> (at most one a processor) unless it is set already,
    /// and returns the value in force; null where the process's environment cannot be written (not Linux). Call
    /// it before the first window opens, while no other thread reads the environment.
    /// </summary>
    public static string? Limit(int most = Default)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var count = Math.Clamp(most, 1, Math.Max(1, Environment.ProcessorCount));
        try
        {
            // Not Environment.SetEnvironmentVariable: that changes only the runtime's own copy, which the
            // driver never reads. The last argument 0 keeps a value that is already there.
            SetEnvironment(Variable, count.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
            return Marshal.PtrToStringUTF8(GetEnvironment(Variable));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnvironment(string name);
}
