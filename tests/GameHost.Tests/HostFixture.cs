using Engine;
using Engine.Devices;
using Engine.Scene;
using GameHost.Framework;
using GameHost.Framework.Seams;
using GameHost.HotUpdate;

namespace GameHost.Tests;

/// <summary>
/// A headless launch over temporary package and persistent folders; the launch owns the host's managers, so
/// each fixture starts as a new process would. <see cref="Relaunch"/> starts a new runtime over the same folders.
/// Unless <c>builtInRoad</c> is asked for, the built-in road's first phase is an idle one, so that tests of
/// other parts do not run the loading screen and the updater.
/// </summary>
public sealed class HostFixture : IDisposable
{
    private readonly bool _builtInRoad;

    public HostFixture(string? gameConfigJson = "{\"IsOpenLog\": true}", IDeviceInfo? device = null, int width = 540, int height = 960, bool builtInRoad = false)
    {
        Engine.Tests.LogCapture.MarkFlow();
        _builtInRoad = builtInRoad;
        Root = Path.Combine(Path.GetTempPath(), "gamehost-tests-" + Guid.NewGuid().ToString("N"));
        Package = Path.Combine(Root, "package");
        Persistent = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(Path.Combine(Package, "Resources", "Config"));
        if (gameConfigJson is not null) WriteResource("Config/GameConfig.json", gameConfigJson);
        _device = device;
        _width = width;
        _height = height;
        Runtime = CreateRuntime();
    }

    private readonly IDeviceInfo? _device;
    private readonly int _width;
    private readonly int _height;

    public string Root { get; }
    public string Package { get; }
    public string Persistent { get; }
    public EngineRuntime Runtime { get; private set; }

    public Game Game => Game.Instance ?? throw new InvalidOperationException("no root component");

    public string LogFolder => Path.Combine(Persistent, "log");

    /// <summary>
    /// With the built-in road: the first phases this launch asked of it, in order. Tests read the phase the
    /// root entered here rather than from the running phase: the loading phase moves on as soon as its file
    /// reads finish on worker threads, so which phase runs after a frame depends on thread timing.
    /// </summary>
    public IReadOnlyList<Type> FirstPhases => _firstPhases;

    private readonly List<Type> _firstPhases = new();

    public void WriteResource(string relativePath, string text)
    {
        var path = Path.Combine(Package, "Resources", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Creates the root object and runs the first frame (start-up and the first phase).</summary>
    public SceneObject Start()
    {
        var root = GameRoot.Create();
        Frames(1);
        return root;
    }

    public void Frames(int count, float frameTime = 1f / 60f)
    {
        for (var i = 0; i < count; i++) Runtime.Step(frameTime);
    }

    /// <summary>Ends this launch and starts a new one over the same folders.</summary>
    public void Relaunch()
    {
        Runtime.Dispose();
        Runtime = CreateRuntime();
    }

    private EngineRuntime CreateRuntime()
    {
        var runtime = EngineRuntime.Create(new EngineOptions
        {
            PackageFolder = Package,
            PersistentFolder = Persistent,
            Device = _device,
            ScreenWidth = _width,
            ScreenHeight = _height,
            RandomSeed = 1,
        });
        _firstPhases.Clear();
        if (!_builtInRoad) runtime.Services.Set<IUpdateRoad>(new IdleBuiltInRoad());
        else runtime.Services.Set<IUpdateRoad>(new RecordingRoad(HostSeams.UpdateRoad!, _firstPhases));
        return runtime;
    }

    /// <summary>The built-in road, noting each first phase it names.</summary>
    private sealed class RecordingRoad(IUpdateRoad road, List<Type> firstPhases) : IUpdateRoad
    {
        public Type FirstPhase(bool hotUpdate)
        {
            var phase = road.FirstPhase(hotUpdate);
            firstPhases.Add(phase);
            return phase;
        }

        public Type RetryPhase => road.RetryPhase;

        public void ApplicationQuit() => road.ApplicationQuit();
    }

    /// <summary>The update road with an idle first phase in place of the built-in road's.</summary>
    private sealed class IdleBuiltInRoad : IUpdateRoad
    {
        public Type FirstPhase(bool hotUpdate) => hotUpdate ? typeof(QzLoadingControl) : typeof(TestIdlePhase);

        public Type RetryPhase => typeof(VersionControl);

        public void ApplicationQuit() => JBreakPointDownload.ApplicationQuitCall();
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
