using System.Globalization;
using System.Runtime.InteropServices;

namespace Bench.Road;

/// <summary>
/// The road's crowd size, for the sample's battle script, which reads it with <c>os.getenv</c>: the script engine
/// reads the process's C environment, which <see cref="Environment.SetEnvironmentVariable(string, string)"/> does
/// not change on this platform, so it is set there.
/// </summary>
public static partial class BenchUnits
{
    public const string Variable = "GAME_HOST_BENCH_UNITS";

    /// <summary>Sets the crowd for the window road run in this process (0: the sample's own roster).</summary>
    public static void Set(int units)
    {
        var result = units > 0 ? SetEnv(Variable, units.ToString(CultureInfo.InvariantCulture), 1) : UnsetEnv(Variable);
        if (result != 0) throw new InvalidOperationException($"{Variable} could not be set (errno {Marshal.GetLastPInvokeError()})");
        Environment.SetEnvironmentVariable(Variable, units > 0 ? units.ToString(CultureInfo.InvariantCulture) : null);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int UnsetEnv(string name);
}
