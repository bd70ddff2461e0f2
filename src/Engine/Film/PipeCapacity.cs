using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Engine.Film;

/// <summary>
/// Grows the kernel buffer of a pipe a tool writes into (Linux only). A film's picture is megabytes; through the
/// default 64 KB buffer the tool and its reader take turns hundreds of times a picture, each turn a wake-up.
/// </summary>
internal static class PipeCapacity
{
    /// <summary>The most an unprivileged process may ask for by default (/proc/sys/fs/pipe-max-size).</summary>
    public const int Largest = 1 << 20;

    private const int SetPipeSize = 1031; // F_SETPIPE_SZ

    /// <summary>Asks for <paramref name="bytes"/> of buffer; returns the capacity granted, or 0 where it cannot grow.</summary>
    public static int TryGrow(Stream stream, int bytes = Largest)
    {
        if (!OperatingSystem.IsLinux() || stream is not PipeStream pipe) return 0;
        try
        {
            var handle = pipe.SafePipeHandle;
            var added = false;
            handle.DangerousAddRef(ref added);
            try
            {
                var granted = Fcntl((int)handle.DangerousGetHandle(), SetPipeSize, bytes);
                return granted > 0 ? granted : 0;
            }
            finally
            {
                if (added) handle.DangerousRelease();
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [DllImport("libc", EntryPoint = "fcntl")]
    private static extern int Fcntl(int fd, int command, int argument);
}
