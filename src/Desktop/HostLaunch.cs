using System.Diagnostics;
using Engine;
using Engine.Audio;
using Engine.RaylibBackend;
using Engine.RaylibBackend.Audio;
using GameHost;

namespace Desktop;

/// <summary>
/// The host's start and its frames, as game-host runs them and as the road benchmark measures them: the
/// window opens and shows a picture at once, then the start-up runs in steps with a picture after each (the
/// window's own set-up, the sound device, the engine, the layers, the game's root object), while a worker pays the first-use
/// costs that need no main thread (<see cref="FirstUseWarmUp"/>); then the game's frames. Headless, the same
/// steps run without pictures and without the worker.
/// </summary>
public sealed class HostLaunch : IDisposable
{
    public const string WindowTitle = "Battle Host";
    public const string WindowStep = "window";
    public const string SoundStep = "sound";
    public const string EngineStep = "engine";
    public const string LayersStep = "layers";
    public const string GameStep = "game";

    private readonly LaunchSteps _steps;

    private HostLaunch(EngineRuntime runtime, RaylibBackend? window, LaunchSteps steps)
    {
        Runtime = runtime;
        Window = window;
        _steps = steps;
    }

    public EngineRuntime Runtime { get; }

    /// <summary>The window; null when headless.</summary>
    public RaylibBackend? Window { get; }

    /// <summary>When the window was shown (a <see cref="Stopwatch"/> timestamp); 0 when headless.</summary>
    public long WindowShownAt => Window?.ShownAt ?? 0;

    /// <summary>The pictures shown during the start, the window's first included; none when headless.</summary>
    public IReadOnlyList<LaunchPicture> Pictures => _steps.Pictures;

    /// <summary>
    /// Starts the host: the window (unless headless), the engine over the options' folders, and the game's root
    /// object (or the test scene). Null with a one-line reason when no window can be opened.
    /// </summary>
    public static HostLaunch? Start(HostOptions options, out string? error, string title = WindowTitle)
    {
        RaylibBackend? window = null;
        JitProfile.Start(options.JitProfile, options.RecordJitProfile, options.PersistentFolder);
        if (!options.Headless)
        {
            // Before the warm-up's thread starts: the variable is set while no other thread reads the environment.
            RasterizerThreads.Limit();
            FirstUseWarmUp.Start();
            window = RaylibBackend.TryOpen(options.Width, options.Height, title, out error);
            if (window is null) return null;
        }
        error = null;
        var steps = new LaunchSteps(window);
        EngineRuntime? runtime = null;
        IAudioOutput? sound = null;
        try
        {
            if (window is not null) steps.Shown(WindowStep, window.ShownAt);
            steps.PrepareWindow();
            // Sound plays in window mode (opening the device may take a while: a step of its own); headless runs
            // mix it and drop it.
            if (window is not null) steps.Run(SoundStep, () => sound = new RaylibAudioOutput());
            steps.Run(EngineStep, () => runtime = CreateRuntime(options, window, sound));
            if (options.TestScene)
            {
                steps.Run(GameStep, () => TestScene.TestScene.Build(runtime!));
            }
            else
            {
                steps.Run(LayersStep, static () =>
                {
                    HostLayers.Install();
                    HostWarmUp.RunOnMainThread();
                });
                steps.Run(GameStep, () => GameRoot.Create());
            }
            return new HostLaunch(runtime!, window, steps);
        }
        catch
        {
            // The runtime owns the window and the sound once it exists.
            if (runtime is not null)
            {
                runtime.Dispose();
            }
            else
            {
                sound?.Dispose();
                window?.Dispose();
            }
            throw;
        }
    }

    private static EngineRuntime CreateRuntime(HostOptions options, RaylibBackend? window, IAudioOutput? sound)
    {
        var runtime = EngineRuntime.Create(new EngineOptions
        {
            PackageFolder = options.PackageFolder,
            PersistentFolder = options.PersistentFolder,
            Backend = window,
            AudioOutput = sound,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            // Headless frames are not paced by the clock: they wait for wall-clock work instead.
            AwaitWorkInStep = window is null,
        });
        runtime.Clock.TargetFrameRate = 60;
        return runtime;
    }

    /// <summary>The game's frames (<see cref="HostLoop.Run"/>): by the real clock in a window, fixed and unpaced headless.</summary>
    public int Run(int? frames, Action? beforeLastFrame = null, Action<double>? afterFrame = null) =>
        HostLoop.Run(Runtime, realTime: Window is not null, frames, beforeLastFrame, afterFrame);

    /// <summary>Ends the runtime, and with it the window.</summary>
    public void Dispose() => Runtime.Dispose();
}
