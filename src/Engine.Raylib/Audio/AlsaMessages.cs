using System.Runtime.InteropServices;

namespace Engine.RaylibBackend.Audio;

/// <summary>
/// Keeps the ALSA library's own error lines off standard error: a machine without a sound card answers every
/// device probe with a dozen of them, where the host reports a failed open in one warning of its own.
/// </summary>
internal static unsafe class AlsaMessages
{
    /// <summary>Sets a silent error handler in the process's ALSA library, where there is one.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        // Kept loaded: the sound library opens the same copy, and the handler lives in it.
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // The handler is variadic; the arguments after the format are never read, so a fixed signature is safe.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
