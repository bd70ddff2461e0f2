using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>Signals to child processes: what a desktop sends the game host (Ctrl+C, a log-out), a clean stop to a server.</summary>
public static partial class Signals
{
    public const int SigInt = 2;
    public const int SigKill = 9;
    public const int SigTerm = 15;
    private const int NoSuchProcess = 3; // ESRCH

    public static void Terminate(int pid) => Send(pid, SigTerm);

    public static void Send(int pid, int signal)
    {
        // A process that has just exited is no fault: the caller waits for its exit anyway.
        if (Kill(pid, signal) != 0 && Marshal.GetLastPInvokeError() is var errno && errno != NoSuchProcess)
            throw new InvalidOperationException($"signal {signal} to process {pid} failed (errno {errno})");
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
