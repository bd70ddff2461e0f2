using Engine;
using Engine.Devices;

namespace Engine.Tests;

/// <summary>A headless runtime over fresh temporary folders, disposed with the test.</summary>
public sealed class TestRuntime : IDisposable
{
    /// <param name="preparePackage">Writes package files that the runtime reads when it is created.</param>
    /// <param name="awaitWorkInStep">Frames wait for wall-clock work, as headless runs of the program do.</param>
    public TestRuntime(IDeviceInfo? device = null, Action<string>? preparePackage = null, bool awaitWorkInStep = false)
    {
        LogCapture.MarkFlow();
        Root = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Package = Path.Combine(Root, "package");
        Persistent = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(Package);
        preparePackage?.Invoke(Package);
        Runtime = EngineRuntime.Create(new EngineOptions { PackageFolder = Package, PersistentFolder = Persistent, Device = device, RandomSeed = 1, AwaitWorkInStep = awaitWorkInStep });
    }

    public string Root { get; }
    public string Package { get; }
    public string Persistent { get; }
    public EngineRuntime Runtime { get; }

    /// <summary>Steps the given number of frames of 1/60 s.</summary>
    public void Frames(int count, float frameTime = 1f / 60f)
    {
        for (var i = 0; i < count; i++) Runtime.Step(frameTime);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
