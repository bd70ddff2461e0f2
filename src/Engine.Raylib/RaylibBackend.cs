using Engine.Devices;
using Engine.Gui;
using Engine.Logging;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The desktop window: draws what the engine's cameras see and the developer GUI, feeds input and window
/// notices to the runtime, and writes screenshots. One per process; create it on the main thread.
/// </summary>
public sealed class RaylibBackend : IRenderBackend
{
    private readonly GpuCache _cache = new();
    private SceneRenderer? _scene;
    private readonly GuiRenderer _gui;
    // How many pieces of the set-up after the window's opening are done (PrepareNext).
    private int _prepared;

    // A piece of the set-up waits this long at most for the font read on a worker, then lets a picture be shown.
    private static readonly TimeSpan FontWait = TimeSpan.FromMilliseconds(10);
    private readonly InputReader _input = new();
    private bool _deviceInfoSet;
    private bool _drawing;
    // The window's events were read by a start-up picture and not yet taken by a frame.
    private bool _eventsRead;
    private string? _screenshotPath;
    private bool _disposed;

    // What one program's warm-up draw (see ShaderWarmer) is expected to take, seconds: the longest lately
    // measured, let down a little by every warm-up and every frame without room, so that one slow warm-up
    // does not keep the rest waiting for ever.
    private double _warmCost = InitialWarmCost;
    private const double InitialWarmCost = 0.008;
    private const double WarmCostEasing = 0.98;

    private RaylibBackend()
    {
        _gui = new GuiRenderer();
        GraphicsVendor = GlNative.GetString(GlNative.Vendor);
        GraphicsRenderer = GlNative.GetString(GlNative.Renderer);
        GraphicsVersion = "OpenGL " + GlNative.GetString(GlNative.Version);
    }

    public string GraphicsVendor { get; }

    public string GraphicsRenderer { get; }

    public string GraphicsVersion { get; }

    /// <summary>How many of the scene's programs (in a draw state) still wait for their warm-up draw (<see cref="UseSpareTime"/>).</summary>
    public int ProgramsToWarm => Scene.ProgramsToWarm;

    /// <summary>Draw calls of the last frame's cameras.</summary>
    public int DrawCalls => _scene?.DrawCalls ?? 0;

    /// <summary>When the window was shown (a <see cref="System.Diagnostics.Stopwatch"/> timestamp), just before its first picture.</summary>
    public long ShownAt { get; private set; }

    /// <summary>When the last picture was shown: a <see cref="System.Diagnostics.Stopwatch"/> timestamp taken as its present returned.</summary>
    public long PresentedAt { get; private set; }

    // The scene's drawing, made by the first piece of the set-up (PrepareNext) or by the first frame that draws.
    private SceneRenderer Scene
    {
        get
        {
            PrepareAll();
            return _scene!;
        }
    }

    /// <summary>
    /// Opens the window, or returns null with a one-line reason when no window can be opened. The window stays
    /// hidden while the library sets up its drawing, then is shown with a cleared picture; the rest of the
    /// backend's set-up is left to <see cref="PrepareNext"/> (or to the first frame).
    /// </summary>
    public static RaylibBackend? TryOpen(int width, int height, string title, out string? error)
    {
        error = DisplayProbe.Problem();
        if (error is not null) return null;
        // The software driver reads it as the context is made (the launch sets it sooner; then this keeps it).
        RasterizerThreads.Limit();
        // Read while the window opens and the game starts: the first text of the window needs it.
        Engine.UI.UIFont.LoadFallbackInBackground();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"cannot load the window library: {e.Message}";
            return null;
        }
        if (!Raylib.IsWindowReady())
        {
            error = "cannot open a window: the display offers no usable OpenGL 3.3 context";
            return null;
        }
        // Escape is the phone's back button here, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var backend = new RaylibBackend();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        backend.ShownAt = System.Diagnostics.Stopwatch.GetTimestamp();
        backend.PresentCleared();
        return backend;
    }

    /// <summary>
    /// One more piece of the set-up that needs the window, each a few milliseconds: the scene's drawing (its
    /// programs), the text's texture, the text's first draw (<see cref="GuiText.Warm"/>), the first read of the
    /// input devices, then, once the font read on a worker is there (a piece waits for it a few milliseconds at
    /// most), the developer GUI's first glyphs (<see cref="GuiRenderer.WarmGlyphs"/>) and the first draw of its
    /// controls (<see cref="GuiRenderer.WarmControls"/>), and last the two ways a camera clears part of the screen
    /// (<see cref="SceneRenderer.WarmPartialClear"/>). False once nothing is left.
    /// </summary>
    public bool PrepareNext()
    {
        switch (_prepared)
        {
            case 0:
                _scene = new SceneRenderer(_cache);
                break;
            case 1:
                _gui.MakeTextTexture();
                break;
            case 2:
                _gui.Warm();
                break;
            case 3:
                InputReader.Warm();
                break;
            case 4:
                if (!Engine.UI.UIFont.WaitForFallback(FontWait)) return true;
                _gui.WarmGlyphs();
                break;
            case 5:
                _gui.WarmControls();
                break;
            case 6:
                _scene!.WarmPartialClear(Engine.Rendering.CameraClearMode.SolidColor);
                break;
            case 7:
                _scene!.WarmPartialClear(Engine.Rendering.CameraClearMode.DepthOnly);
                break;
            default:
                return false;
        }
        _prepared++;
        return true;
    }

    // What the launch did not do in pieces, the first frame does at once.
    private void PrepareAll()
    {
        while (PrepareNext())
        {
        }
    }

    /// <summary>
    /// Shows a black picture (no screenshot is taken of it) and reads the window's events, so that the window
    /// answers while the host starts; the first frame takes what this read.
    /// </summary>
    public void PresentCleared()
    {
        BeginFrame();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Swap();
        Raylib.PollInputEvents();
        _eventsRead = true;
    }

    /// <summary>Writes the next presented frame to a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Set after a requested screenshot was written (true) or failed (false).</summary>
    public bool? ScreenshotWritten { get; private set; }

    /// <summary>
    /// Reads the window's events (a frame's present only shows its picture: the events are read here, as late
    /// as they can be for the frame that uses them), then copies input and window notices to the runtime.
    /// </summary>
    public void PollInput(EngineRuntime runtime)
    {
        if (!_eventsRead) Raylib.PollInputEvents();
        _eventsRead = false;
        GpuResource.ReleaseOrphans();
        if (!_deviceInfoSet)
        {
            _deviceInfoSet = true;
            if (runtime.Device is DesktopDeviceInfo desktop)
            {
                desktop.GraphicsDeviceVendor = GraphicsVendor;
                desktop.GraphicsDeviceName = GraphicsRenderer;
                desktop.GraphicsDeviceVersion = GraphicsVersion;
            }
            var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (w != runtime.Screen.Width || h != runtime.Screen.Height) runtime.Screen.Resize(w, h);
        }
        _input.Poll(runtime);
    }

    public void Render(EngineRuntime runtime)
    {
        var scene = Scene;
        BeginFrame();
        _cache.BeginFrame();
        scene.Render(runtime, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Warms the scene's programs (<see cref="ShaderWarmer"/>: a first draw that shows nothing) while the time
    /// left before the present holds one more: the frame's own work never waits for them, and its picture,
    /// already drawn, is not touched.
    /// </summary>
    public void UseSpareTime(double seconds)
    {
        if (_scene is not { HasProgramsToWarm: true } scene) return;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var left = seconds;
        if (left < _warmCost) _warmCost *= WarmCostEasing;
        while (scene.HasProgramsToWarm && left >= _warmCost)
        {
            var before = System.Diagnostics.Stopwatch.GetTimestamp();
            scene.WarmNext();
            var took = System.Diagnostics.Stopwatch.GetElapsedTime(before).TotalSeconds;
            _warmCost = Math.Max(took, _warmCost * WarmCostEasing);
            left = seconds - System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
    }

    public void DrawGui(DevGui gui)
    {
        PrepareAll();
        BeginFrame();
        _gui.Draw(gui);
    }

    public void FinishFrame()
    {
        BeginFrame();
        Rlgl.DrawRenderBatchActive();
        GlNative.Finish();
    }

    public void Present()
    {
        BeginFrame();
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            ScreenshotWritten = WriteScreenshot(path);
        }
        Swap();
    }

    // Ends the drawing and shows it. The window library's own end of drawing would also read the window's
    // events after the swap, within the present: a frame's time on screen would then include that read, and
    // the events would wait a whole frame (the wait for the beat included) before the frame that uses them.
    private void Swap()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        PresentedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        _drawing = false;
    }

    private void BeginFrame()
    {
        if (_drawing) return;
        Raylib.BeginDrawing();
        _drawing = true;
    }

    private static bool WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Error($"screenshot: cannot create the folder of '{path}': {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path)) return true;
            ConsoleLog.Error($"screenshot: cannot write '{path}'");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_drawing) Raylib.EndDrawing();
        _gui.Dispose();
        _scene?.Dispose();
        _cache.Dispose();
        GpuResource.ReleaseOrphans();
        Raylib.CloseWindow();
    }
}
