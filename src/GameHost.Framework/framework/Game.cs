using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Routines;
using Engine.Scene;
using GameHost.Framework.Logging;
using GameHost.Framework.Seams;
using GameHost.Framework.Settings;
using GameHost.Framework.Utilities;
using GameHost.Framework.Platform;
using GameHost.Framework.Platform.Activity;

namespace GameHost.Framework;

/// <summary>
/// The root component of the first scene: start-up, the first phase, the host of routines for objects that
/// are not components, the application's focus, pause and quit notices, restart and quit, and the owner of
/// the components it adds to its own object.
/// </summary>
public class Game : Component
{
    public const int FrameRateTarget = 60;
    public const string FirstOpenAppKey = "FirstOpenApp";

    public delegate void UpdateFunc(float deltaTime);

    public enum TickEnum
    {
        Dynamic = 0,
        Static = 1,
    }

    private readonly List<Component> addCompomemys = new();
    private UpdateFunc? dynamicList;
    private UpdateFunc? staticList;

    // The handler lists, the kept bundles and the root itself belong to the launch.
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the root's launch state behind its static members (the scripts' and the platform's).")]
    private static GameLaunchState S => LaunchServices.Current.Get<GameLaunchState>();

    /// <summary>The root component; null before creation.</summary>
    public static Game? Instance
    {
        get => S.Root;
        private set => S.Root = value;
    }

    public GameConfig MGameConfig { get; private set; } = new();

    /// <summary>Preview mode: starts as the configuration's switch; the scripts may change it.</summary>
    public bool PreviewVersion { get; set; }

    /// <summary>Names of the "_low" bundles of the manifest.</summary>
    public HashSet<string> AllLowBundles { get; private set; } = new();

    /// <summary>Names of the "_preview" bundles, filled in preview mode.</summary>
    public HashSet<string> PreviewBundles { get; private set; } = new();

    /// <summary>This launch is the first on the device.</summary>
    public bool FirstOpenApp { get; private set; }

    /// <summary>The phase the scripts report; empty until they name one.</summary>
    public string LuaGameProcedure { get; set; } = string.Empty;

    /// <summary>Components this object was given through the root (singletons, the log viewer).</summary>
    public IReadOnlyList<Component> AddedComponents => addCompomemys;

    // ---- creation and start -------------------------------------------------------------------

    protected override void OnCreate()
    {
        AllLowBundles = new HashSet<string>();
        PreviewBundles = new HashSet<string>();
        SceneObject.KeepAcrossLoads();
        Runtime.Clock.TargetFrameRate = FrameRateTarget;
        Instance = this;
        // The platform's messages are addressed to this object.
        PlatformMessageTarget.Root = SceneObject;
        MGameConfig = GameConfig.Load();
        PreviewVersion = MGameConfig.IsPreviewVersion;
        Logger.IsEnableDebugMode = MGameConfig.IsOpenLog;
        Logger.Log("init sdk start:" + WallClock.UnixMilliseconds());
        HostSeams.Platform.Init();
        Logger.Log("init sdk end:" + WallClock.UnixMilliseconds());
    }

    protected override void OnFirstFrame() => StartGame();

    /// <summary>What runs before the first frame, and again on every restart.</summary>
    private void StartGame()
    {
        Logger.Log("game start:" + WallClock.UnixMilliseconds());
        var preferences = Runtime.Preferences;
        if (preferences.GetInt(FirstOpenAppKey, 0) == 0)
        {
            preferences.SetInt(FirstOpenAppKey, 1);
            FirstOpenApp = true;
        }
        else
        {
            FirstOpenApp = false;
        }
        LuaGameProcedure = string.Empty;
        QualityController.AnalyseSystemInfo();
        GameProcedure.Release();
        GameProcedure.CollectAllProcedures();
        HostSeams.Platform.SetLoadingState(0);

        var hotUpdate = LuaConst.IsQzHotUpdate();
        if (hotUpdate) ShowFps(false);
        else if (!MGameConfig.IsOutVersion || MGameConfig.IsOpenLog) AddLogViewer();
        else ShowFps(false);
        if (HostSeams.UpdateRoad is { } road) GameProcedure.ChangeTo(road.FirstPhase(hotUpdate), []);
        else Logger.LogError("Game: no update road is provided, so no first phase starts", true);
    }

    private GameLogViewer AddLogViewer() => AddComponent<GameLogViewer>();

    private ShowFPS? FpsLabel()
    {
        var label = GetComponent<ShowFPS>();
        if (label is null) Logger.LogError("Game: the root object carries no ShowFPS component", true);
        return label;
    }

    // ---- routine host ---------------------------------------------------------------------------

    /// <summary>Runs a routine on the root component; its first step runs inside this call.</summary>
    public static new void StartRoutine(IEnumerator routine) => StartRoutineReturn(routine);

    public static Routine StartRoutineReturn(IEnumerator routine)
    {
        var game = Instance ?? throw new InvalidOperationException("Game.Instance does not exist yet");
        return ((Component)game).StartRoutine(routine);
    }

    public static new void StopRoutine(Routine? handle)
    {
        if (Instance is { } game) ((Component)game).StopRoutine(handle);
    }

    // ---- owned components, developer displays -----------------------------------------------------

    /// <summary>Adds a component to the root object and records it, so that <see cref="Dispose"/> destroys it.</summary>
    public new T AddComponent<T>() where T : Component, new()
    {
        var component = SceneObject.AddComponent<T>();
        addCompomemys.Add(component);
        return component;
    }

    public static void AddVersionUpdateDeleteABs(IDisposable bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        S.versionUpdateDeleteABs.Add(bundle);
    }

    public void ShowFps(bool state)
    {
        var label = FpsLabel();
        if (label is not null) label.Enabled = state;
    }

    /// <summary>On: adds the log viewer if the object has none, else enables it. Off: disables it.</summary>
    public void SetGameLog(bool state)
    {
        var viewer = GetComponent<GameLogViewer>();
        if (state)
        {
            if (viewer is null) AddLogViewer();
            else viewer.Enabled = true;
        }
        else if (viewer is not null)
        {
            viewer.Enabled = false;
        }
    }

    // ---- frame ticks and handler lists -------------------------------------------------------------

    public void AddTick(UpdateFunc f, TickEnum kind)
    {
        if (kind == TickEnum.Dynamic) dynamicList += f;
        else staticList += f;
    }

    public void DecTick(UpdateFunc f, TickEnum kind)
    {
        if (kind == TickEnum.Dynamic) dynamicList -= f;
        else staticList -= f;
    }

    protected override void OnFrame()
    {
        var dt = Runtime.Clock.FrameTime;
        dynamicList?.Invoke(dt);
        staticList?.Invoke(dt);
    }

    public static void RigisterApplicaitonFocusHandler(Action h) => S.onApplicationFocusHandler += h;

    public static void UnRigisterApplicaitonFocusHandler(Action h) => S.onApplicationFocusHandler -= h;

    public static void RigisterApplicaitonLostFocusHandler(Action h) => S.onApplicationLostFocusHandler += h;

    public static void UnRigisterApplicaitonLostFocusHandler(Action h) => S.onApplicationLostFocusHandler -= h;

    public static void ReigisterApplicationQuitHandler(Action h) => S.onApplicationQuitHandler += h;

    public static void UnRigisterApplicationQuitHandler(Action h) => S.onApplicationQuitHandler -= h;

    public static void RegistToRealTimeTick(Action<float, int> h) => S.realTimeTickHandler += h;

    public static void UnRegistToRealTimeTick(Action<float, int> h) => S.realTimeTickHandler -= h;

    public static void RegistToLateUpdate(Action<float, int> h) => S.lateUpdateHandler += h;

    public static void UnRegistToLateUpdate(Action<float, int> h) => S.lateUpdateHandler -= h;

    public static void RegistDrawGizmo(Action h) => S.onDrawGizmossHandler += h;

    public static void UnRegistDrawGizmo(Action h) => S.onDrawGizmossHandler -= h;

    /// <summary>Runs the draw list (the editor's scene-view pass, which this host does not have).</summary>
    internal static void DrawGizmos() => S.onDrawGizmossHandler?.Invoke();

    // ---- application notices ----------------------------------------------------------------------

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) S.onApplicationFocusHandler?.Invoke();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) S.onApplicationLostFocusHandler?.Invoke();
    }

    protected override void OnApplicationQuit()
    {
        S.onApplicationQuitHandler?.Invoke();
        HostSeams.UpdateRoad?.ApplicationQuit();
        // The added components go at the end of the frame, so the quit notice still reaches the scene
        // singletons among them: none of those is handed out again, and the first one takes the root along.
        Dispose(destroyNow: false);
    }

    // ---- platform messages ----------------------------------------------------------------------

    public void LoginChannelCallback(string msg) => HostSeams.Platform.LoginChannelCallback(msg);

    public void PayFailed(string msg) => HostSeams.Platform.PayFailed(msg);

    /// <summary>The desktop platform's report of a failed login (on the phone the scripts report it).</summary>
    public void LoginChannelFailedCallback(string msg) => HostSeams.Platform.LoginChannelFailedCallback(msg);

    // ---- restart, quit, dispose -------------------------------------------------------------------

    /// <summary>
    /// Restarts the root object (the scripts' service and the platform's re-login ask for it). Asks made before
    /// the restart runs are one restart: a second would close the state the first one just started.
    /// </summary>
    public static void Restart()
    {
        var game = Instance ?? throw new InvalidOperationException("the root object does not exist");
        if (game.restartAsked) return;
        game.restartAsked = true;
        StartRoutine(game.OnRestartGame());
    }

    private bool restartAsked;

    /// <summary>Waits one frame, disposes, then runs the before-the-first-frame sequence again.</summary>
    public IEnumerator OnRestartGame()
    {
        yield return null;
        restartAsked = false;
        var game = Instance ?? this;
        game.Dispose();
        game.StartGame();
    }

    /// <summary>Waits one frame, then asks the engine to quit; the quit notice follows.</summary>
    public IEnumerator OnQuitGame()
    {
        yield return null;
        Runtime.Quit();
    }

    public void Dispose() => Dispose(destroyNow: true);

    private void Dispose(bool destroyNow)
    {
        HostSeams.MainScripts.Close();
        foreach (var bundle in S.versionUpdateDeleteABs.ToArray())
        {
            try
            {
                bundle.Dispose();
            }
            catch (Exception e)
            {
                Logger.LogError($"Game: unloading a kept bundle failed: {e.Message}", true);
            }
        }
        S.versionUpdateDeleteABs.Clear();
        foreach (var component in addCompomemys.ToArray())
        {
            // A restart adds their successors at once, so they must be gone before it does.
            if (destroyNow) DestroyImmediate(component);
            else Destroy(component);
        }
        addCompomemys.Clear();
        dynamicList = null;
        staticList = null;
        DropHandlerLists();
    }

    /// <summary>Every handler list but the draw list.</summary>
    private static void DropHandlerLists()
    {
        S.onApplicationQuitHandler = null;
        S.onApplicationFocusHandler = null;
        S.onApplicationLostFocusHandler = null;
        S.realTimeTickHandler = null;
        S.lateUpdateHandler = null;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (ReferenceEquals(PlatformMessageTarget.Root, SceneObject)) PlatformMessageTarget.Root = null;
    }
}
