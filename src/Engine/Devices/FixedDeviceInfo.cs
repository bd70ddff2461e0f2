/*
 * Holds device facts as init-only values with defaults, so a caller sets just those that matter,
 * and two instances with equal values compare equal.
 */
namespace Engine.Devices;

/// <summary>Device facts given as values, for tests and for packages that describe a device to imitate.</summary>
public sealed record FixedDeviceInfo : IDeviceInfo
{
    public string DeviceModel { get; init; } = "Desktop";
    public string DeviceName { get; init; } = "desktop";
    public string DeviceUniqueIdentifier { get; init; } = "00000000000000000000000000000000";
    public string OperatingSystem { get; init; } = "Linux";
    public string ProcessorType { get; init; } = "x86_64";
    public int ProcessorCount { get; init; } = 8;
    /// <summary>
    /// In megabytes, as the interface asks: 8192 is 8 GB.
    /// </summary>
    public int SystemMemorySize { get; init; } = 8192;
    public string GraphicsDeviceVendor { get; init; } = "Mesa";
    public string GraphicsDeviceName { get; init; } = "llvmpipe";
    public string GraphicsDeviceVersion { get; init; } = "OpenGL 3.3";
    public int GraphicsMemorySize { get; init; } = 1024;
    /// <summary>
    /// The same portrait size as the EngineOptions defaults, but it does not follow the runtime's
    /// ScreenInfo.
    /// </summary>
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public NetworkReachability NetworkReachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
