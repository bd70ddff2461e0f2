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
    private readonly SceneRenderer _scene;
    private readonly GuiRenderer _gui;
    private readonly InputReader _input = new();
    private bool _deviceInfoSet;
    private bool _drawing;
    private string? _screenshotPath;
    private bool _disposed;
    // Since the last present: how much of this frame's time its work has taken so far.
    private readonly System.Diagnostics.Stopwatch _sincePresent = new();

    /// <summary>A frame whose work so far took less than this warms one more program (see <see cref="ShaderWarmer"/>).</summary>
    private static readonly TimeSpan WarmBudget = TimeSpan.FromMilliseconds(6);

    private RaylibBackend()
    {
        _scene = new SceneRenderer(_cache);
        _gui = new GuiRenderer();
        _gui.Warm();
        GraphicsVendor = GlNative.GetString(GlNative.Vendor);
        GraphicsRenderer = GlNative.GetString(GlNative.Renderer);
        GraphicsVersion = "OpenGL " + GlNative.GetString(GlNative.Version);
    }

    public string GraphicsVendor { get; }

    public string GraphicsRenderer { get; }

    public string GraphicsVersion { get; }

    /// <summary>Draw calls of the last frame's cameras.</summary>
    public int DrawCalls => _scene.DrawCalls;

    /// <summary>Opens the window, or returns null with a one-line reason when no window can be opened.</summary>
    public static RaylibBackend? TryOpen(int width, int height, string title, out string? error)
    {
        error = DisplayProbe.Problem();
        if (error is not null) return null;
        // Read while the window opens and the game starts: the first text of the window needs it.
        Engine.UI.UIFont.LoadFallbackInBackground();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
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
        return new RaylibBackend();
    }

    /// <summary>Writes the next presented frame to a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Set after a requested screenshot was written (true) or failed (false).</summary>
    public bool? ScreenshotWritten { get; private set; }

    public void PollInput(EngineRuntime runtime)
    {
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
        BeginFrame();
        _cache.BeginFrame();
        _scene.Render(runtime, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (_scene.HasProgramsToWarm && _sincePresent.IsRunning && _sincePresent.Elapsed < WarmBudget) _scene.WarmNext();
    }

    public void DrawGui(DevGui gui)
    {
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
        Raylib.EndDrawing();
        _drawing = false;
        _sincePresent.Restart();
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
        _scene.Dispose();
        _cache.Dispose();
        GpuResource.ReleaseOrphans();
        Raylib.CloseWindow();
    }
}
