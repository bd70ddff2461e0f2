using Engine.Logging;

namespace GameHost.Framework.Platform;

/// <summary>
/// Where the native library's own lines go: the engine console, and the callback registered through
/// <see cref="NativeScriptLibrary.RegisteLoggerCB"/> when there is one.
/// </summary>
internal static class NativeLibraryLog
{
    private const string Prefix = "[native] ";
    private static volatile NativeLogCallback? _callback;

    public static void SetCallback(NativeLogCallback? callback) => _callback = callback;

    public static void Warning(string text)
    {
        ConsoleLog.Warning(Prefix + text);
        Forward(text);
    }

    public static void Error(string text)
    {
        ConsoleLog.Error(Prefix + text);
        Forward(text);
    }

    private static void Forward(string text)
    {
        var callback = _callback;
        if (callback is null) return;
        try
        {
            callback(text);
        }
        catch (Exception e)
        {
            // The callback is the caller's code; its failure must not become the library's.
            ConsoleLog.Exception(e, "native log callback");
        }
    }
}
