namespace Engine.Devices;

/// <summary>System and device facts that the game asks about; tests supply their own.</summary>
public interface IDeviceInfo
{
    string DeviceModel { get; }
    string DeviceName { get; }
    string DeviceUniqueIdentifier { get; }
    string OperatingSystem { get; }
    string ProcessorType { get; }
    int ProcessorCount { get; }
    /// <summary>Main memory in megabytes.</summary>
    int SystemMemorySize { get; }
    string GraphicsDeviceVendor { get; }
    string GraphicsDeviceName { get; }
    string GraphicsDeviceVersion { get; }
    /// <summary>Graphics memory in megabytes.</summary>
    int GraphicsMemorySize { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    NetworkReachability NetworkReachability { get; }
}
