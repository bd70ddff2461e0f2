using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Engine.Audio;
using Engine.Devices;
using Engine.Gui;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;

namespace Engine;

/// <summary>
/// One running engine: the scenes, the frame loop and clock, input, preferences, paths and the drawing
/// backend. Engine objects reach their runtime through their scene (<see cref="SceneObject.Runtime"/>);
/// <see cref="Current"/> serves entry points only (a new root object, a static look-up). The current runtime
/// belongs to the flow that created it, the main thread and the work it starts, so that independent
/// runtimes (tests side by side) do not see each other.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static readonly AsyncLocal<EngineRuntime?> CurrentInFlow = new();

    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly int _mainThreadId;

    private EngineRuntime(EngineOptions options)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Paths = new AppPaths(options.PackageFolder, options.PersistentFolder);
        Clock = new FrameClock();
        Loop = new FrameLoop(Clock);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Gui = new DevGui(Input, Screen);
        Rendering = new RenderRegistry();
        Device = options.Device ?? new DesktopDeviceInfo(Screen);
        Backend = options.Backend ?? new HeadlessBackend();
        Random = new EngineRandom(options.RandomSeed ?? Environment.TickCount);
        Audio = new SoundMixer(options.AudioOutput ?? new NullAudioOutput());
        Preferences = new PreferenceStore(Path.Combine(Paths.PersistentFolder, "preferences.json"))
        {
            // A window's frames do not wait for the disk; headless ones leave the file where the frame left it.
            WritesInBackground = options.Backend is not null and not HeadlessBackend,
        };
        WallClock = new WallClockWork(options.AwaitWorkInStep, Clock);
    }

    /// <summary>The running engine; throws when none was created.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "the ambient look-up itself")]
    public static EngineRuntime Current => TryCurrent ?? throw new InvalidOperationException("no engine runtime is running");

    /// <summary>The running engine of this flow, or null; work started before its runtime ended sees none either.</summary>
    public static EngineRuntime? TryCurrent => CurrentInFlow.Value is { IsDisposed: false } runtime ? runtime : null;

    /// <summary>
    /// Raised on the creating thread each time a runtime has become current, so that process-wide tables
    /// derived from its folders can follow a new launch.
    /// </summary>
    public static event Action<EngineRuntime>? RuntimeStarted;

    public AppPaths Paths { get; }

    public FrameClock Clock { get; }

    public FrameLoop Loop { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; }

    public DevGui Gui { get; }

    /// <summary>The enabled cameras and renderers that backends draw.</summary>
    public RenderRegistry Rendering { get; }

    public ScreenInfo Screen { get; }

    public IDeviceInfo Device { get; }

    public IRenderBackend Backend { get; }

    /// <summary>Holds each finished frame until its present time (a window at a frame-rate target); none: shown at once.</summary>
    public IPresentPacer? PresentPacer { get; set; }

    public EngineRandom Random { get; }

    public PreferenceStore Preferences { get; }

    /// <summary>Work on the wall clock that headless frames wait for.</summary>
    public WallClockWork WallClock { get; }

    /// <summary>Sound mixing and the audio output.</summary>
    public SoundMixer Audio { get; }

    /// <summary>
    /// The managers that live for this launch (bundle caches, pools, sound, the script states, ...): created on
    /// first use, torn down when the runtime is disposed.
    /// </summary>
    public LaunchServices Services { get; } = new();

    /// <summary>Ray casts against the enabled hit shapes.</summary>
    public Physics.RayCaster Rays { get; } = new();

    /// <summary>HTTP requests in flight; the end of the runtime aborts them.</summary>
    public Net.HttpRequestService Http { get; } = new();

    /// <summary>The canvases and the once-a-frame UI pass (layout, vertex lists, pointer events).</summary>
    public UI.UiSystem UI { get; } = new();

    /// <summary>The bundles open in this runtime, by bundle name.</summary>
    public Bundles.BundleRegistry OpenBundles { get; } = new();

    public bool HasFocus { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>Set once the application was asked to quit; the window loop stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Set once the runtime was disposed; objects of its scenes then reach no runtime.</summary>
    public bool IsDisposed { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Creates the runtime and makes it current in this flow, with the package's layer names. One runs per flow at a time.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "one runtime per flow: the start refuses a second")]
    public static EngineRuntime Create(EngineOptions options)
    {
        if (TryCurrent is not null) throw new InvalidOperationException("an engine runtime is already running; dispose it first");
        Directory.CreateDirectory(options.PersistentFolder);
        var runtime = new EngineRuntime(options);
        LaunchServices.ReplaceDetached();
        CurrentInFlow.Value = runtime;
        LayerSettings.Apply(runtime);
        RuntimeStarted?.Invoke(runtime);
        return runtime;
    }

    /// <summary>Runs the action on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Each enabled camera's per-render callbacks, in drawing order, before the backend draws.</summary>
    private void RunWillRender()
    {
        var cameras = Rendering.Cameras;
        _camerasThisFrame.Clear();
        for (var i = 0; i < cameras.Count; i++) _camerasThisFrame.Add(cameras[i]);
        foreach (var camera in _camerasThisFrame)
            if (camera.IsActiveAndEnabled) Rendering.RunWillRender(camera);
    }

    private readonly List<Camera> _camerasThisFrame = new();

    /// <summary>
    /// Runs one frame of the given real length in seconds, in this order:
    /// <list type="number">
    /// <item>in step mode (headless), the wall-clock work started before this frame is awaited;</item>
    /// <item>work posted to the main thread, then input and window notices, then UI pointer events (the event system);</item>
    /// <item>fixed steps: the scaled frame time goes into an accumulator, and each whole fixed step in it runs the fixed-step callbacks;</item>
    /// <item>the first-frame callback of every component enabled since the last frame (and of those that these callbacks add);</item>
    /// <item>per-frame callbacks of started components;</item>
    /// <item>routines waiting a frame, seconds or an operation;</item>
    /// <item>after-frame callbacks, then sound is mixed for the unscaled frame time;</item>
    /// <item>the UI pass: canvases lay out their rectangles and rebuild the vertex lists that changed;</item>
    /// <item>per-render callbacks, camera by camera in drawing order, then cameras render (the backend), canvases with them;</item>
    /// <item>routines waiting for the end of the frame;</item>
    /// <item>developer GUI callbacks, drawn by the backend; the frame's drawing is completed, the time left before
    /// its present (when a pacer holds it to a beat) goes to the backend's own preparation, and it is presented;</item>
    /// <item>objects and components destroyed during the frame are released; preferences are flushed.</item>
    /// </list>
    /// Creation and enable callbacks run at once, when a component is added to an active object or its object
    /// becomes active. An exception in any callback is logged with its component and the frame goes on; one in
    /// a component's layout, mesh, hit test or drawing is logged once with its object and that component is
    /// skipped for the frame (<see cref="Scene.ComponentFaults"/>).
    /// </summary>
    public void Step(float frameTime)
    {
        if (frameTime < 0 || float.IsNaN(frameTime)) frameTime = 0;
        Clock.FrameCount++;
        Clock.UnscaledFrameTime = frameTime;
        Clock.FrameTime = frameTime * Clock.TimeScale;
        Clock.UnscaledElapsed += frameTime;
        Clock.Elapsed += Clock.FrameTime;

        Stage("wall-clock wait", static rt => rt.WallClock.AwaitPending());
        RunPosted();
        Input.BeginFrame();
        Stage("input", static rt => rt.Backend.PollInput(rt));
        Stage("pointer events", static rt => rt.UI.Events.Process(rt));

        Stage("fixed steps", static rt => rt.Loop.RunFixedSteps(rt.Clock));
        Stage("first-frame callbacks", static rt => rt.Loop.RunFirstFrame());
        Stage("per-frame callbacks", static rt => rt.Loop.RunFrame());
        Stage("routines", static rt => rt.Loop.Routines.StepFrame());
        Stage("after-frame callbacks", static rt => rt.Loop.RunAfterFrame());
        Stage("sound mixing", static rt => rt.Audio.Mix(rt.Clock.UnscaledFrameTime));

        Stage("UI pass", static rt => rt.UI.Update(rt));
        Stage("per-render callbacks", static rt => rt.RunWillRender());
        Stage("drawing", static rt => rt.Backend.Render(rt));
        Rendering.ClearRequests();
        Stage("end-of-frame routines", static rt => rt.Loop.Routines.StepEndOfFrame());

        Gui.BeginFrame();
        Stage("developer GUI", static rt => rt.Loop.RunDevGui());
        Stage("developer GUI drawing", static rt => rt.Backend.DrawGui(rt.Gui));
        Stage("present", static rt =>
        {
            rt.Backend.FinishFrame();
            if (rt.PresentPacer is { } pacer) rt.Backend.UseSpareTime(pacer.SecondsToPresent());
            rt.PresentPacer?.WaitToPresent();
            rt.Backend.Present();
            rt.PresentPacer?.Presented();
        });

        Stage("release of destroyed objects", static rt => rt.Loop.ReleaseDestroyed());
        Stage("preferences", static rt => rt.Preferences.FlushIfDirty());
    }

    /// <summary>Application focus changed (window focus on the desktop).</summary>
    public void NotifyFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        Loop.NotifyFocus(hasFocus);
    }

    /// <summary>Application paused or resumed (window minimised or restored on the desktop).</summary>
    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Loop.NotifyPause(paused);
    }

    /// <summary>Asks the application to quit: quit callbacks run now, the loop ends after this frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Loop.NotifyQuit();
        Preferences.FlushIfDirty(final: true);
    }

    /// <summary>
    /// Asks the application to quit from any thread (a signal, a console's Ctrl+C): the quit runs on the main
    /// thread at the start of the next frame, as a closed window's does, and a headless frame stops waiting for
    /// wall-clock work so that the quit does not wait for a download.
    /// </summary>
    public void RequestQuit()
    {
        Post(Quit);
        WallClock.StopWaiting();
    }

    private readonly Dictionary<string, string> _stageFaults = new(StringComparer.Ordinal);

    /// <summary>
    /// One stage of the frame. Each component is guarded where the stage runs it; this is the last guard, for
    /// what escapes those, so that no failure ends the frame loop. A stage failing the same way every frame is
    /// logged once.
    /// </summary>
    private void Stage(string name, Action<EngineRuntime> stage)
    {
        try
        {
            stage(this);
        }
        catch (Exception e)
        {
            if (Scene.ComponentFaults.IsNew(_stageFaults, name, e)) ConsoleLog.Exception(e, $"the frame's {name}; the frame goes on");
        }
    }

    private void RunPosted()
    {
        // Only what was posted before this frame began; work posted by posted work runs next frame.
        var count = _posted.Count;
        for (var i = 0; i < count && _posted.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                ConsoleLog.Exception(e, "posted main-thread work");
            }
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        try
        {
            foreach (var root in Scenes.ActiveScene.Roots.ToArray()) SceneObject.DestroyImmediate(root);
            foreach (var root in Scenes.PersistentScene.Roots.ToArray()) SceneObject.DestroyImmediate(root);
            Services.Dispose();
            OpenBundles.UnloadAll();
            Preferences.FlushIfDirty(final: true);
            Http.Dispose();
            Backend.Dispose();
            Audio.Dispose();
        }
        finally
        {
            IsDisposed = true;
            if (ReferenceEquals(CurrentInFlow.Value, this)) CurrentInFlow.Value = null;
        }
    }
}
