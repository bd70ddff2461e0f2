using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Checks that an X display can be opened before the window library tries: when it cannot, that library
/// crashes the process instead of reporting the failure.
/// </summary>
internal static partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint OpenDisplay(string? name);

    private static nint _probeConnection;

    /// <summary>Null when a window can be tried, otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "cannot open a window: no display (DISPLAY is not set; use --headless or run under xvfb-run)";
        // One probe connection a process: a later launch's window finds it open.
        if (_probeConnection != 0) return null;
        try
        {
            var handle = OpenDisplay(display);
            if (handle == 0) return $"cannot open a window: the display '{display}' cannot be opened";
            // The probe connection stays open for the life of the process: closing it just before the
            // window library opens its own lets the GL driver reuse stale per-display state, and window
            // creation then crashes now and then.
            _probeConnection = handle;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"cannot open a window: the X11 library is missing ({e.Message})";
        }
    }
}
