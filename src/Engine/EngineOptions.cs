using Engine.Devices;

namespace Engine;

/// <summary>What a runtime is created with. Only the two folders are required.</summary>
public sealed class EngineOptions
{
    /// <summary>The installed application: built-in resources, packaged bundles, settings.</summary>
    public required string PackageFolder { get; init; }

    /// <summary>Writable storage: downloads, databases, logs, preferences.</summary>
    public required string PersistentFolder { get; init; }

    public IRenderBackend? Backend { get; init; }

    public IDeviceInfo? Device { get; init; }

    /// <summary>Where mixed sound goes; null drops it (headless).</summary>
    public Audio.IAudioOutput? AudioOutput { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>
    /// Every frame waits for the wall-clock work started before it (see <see cref="WallClockWork"/>): the mode of
    /// headless runs, whose frames do not follow the real clock.
    /// </summary>
    public bool AwaitWorkInStep { get; init; }

    /// <summary>Seed of the engine random source; null seeds from the clock.</summary>
    public int? RandomSeed { get; init; }
}
