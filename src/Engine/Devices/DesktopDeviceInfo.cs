/*
 * Answers device queries from the running system: most properties ask the runtime on each read,
 * and the screen size follows the ScreenInfo passed in. Memory size and machine id are costlier,
 * so static lazies compute them on first read and share them between instances. Both readers try a
 * Linux file first and fall back to what .NET reports. The graphics properties hold placeholders
 * until a caller sets them.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Devices;

/// <summary>
/// Facts of the desktop machine. The graphics strings are those the backend reports once a window
/// exists; headless they name no device.
/// </summary>
public sealed class DesktopDeviceInfo(ScreenInfo screen) : IDeviceInfo
{
    private static readonly Lazy<int> Memory = new(ReadMemoryMegabytes);
    private static readonly Lazy<string> MachineId = new(ReadMachineId);

    public string DeviceModel => "Desktop " + RuntimeInformation.OSArchitecture;
    public string DeviceName => Environment.MachineName;
    public string DeviceUniqueIdentifier => MachineId.Value;
    public string OperatingSystem => RuntimeInformation.OSDescription;
    public string ProcessorType => RuntimeInformation.ProcessArchitecture.ToString();
    public int ProcessorCount => Environment.ProcessorCount;
    public int SystemMemorySize => Memory.Value;
    public string GraphicsDeviceVendor { get; set; } = "None";
    public string GraphicsDeviceName { get; set; } = "Headless";
    public string GraphicsDeviceVersion { get; set; } = "None";
    public int GraphicsMemorySize { get; set; }
    public int ScreenWidth => screen.Width;
    public int ScreenHeight => screen.Height;
    /// <summary>
    /// Any usable network counts as local area, so the carrier value is never returned here.
    /// </summary>
    public NetworkReachability NetworkReachability => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
        ? NetworkReachability.ReachableViaLocalAreaNetwork
        : NetworkReachability.NotReachable;

    private static int ReadMemoryMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                // Keeps the digits of a line in kilobytes: "MemTotal: 16384000 kB" gives 16384000,
                // and dividing by 1024 gives 16000 megabytes.
                var digits = new string(line.Where(char.IsDigit).ToArray());
                return (int)(long.Parse(digits, CultureInfo.InvariantCulture) / 1024);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        // Reached when the file is missing, unreadable or has no MemTotal line; the collector's
        // figure is in bytes.
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static string ReadMachineId()
    {
        string seed;
        try
        {
            // Trimmed so that a trailing newline does not change the digest.
            seed = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : Environment.MachineName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // With this fallback the identifier changes when the machine is renamed.
            seed = Environment.MachineName;
        }
        // Never hand out the raw machine id: a digest is stable and reveals nothing.
        return Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes("device:" + seed))).ToLowerInvariant();
    }
}
