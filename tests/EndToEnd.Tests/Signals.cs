using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>Signals to child processes: a user's Ctrl+C to the game host, a clean stop to a server.</summary>
public static partial class Signals
{
    private const int SigInt = 2;
    private const int SigTerm = 15;
    private const int NoSuchProcess = 3; // ESRCH

    /// <summary>What Ctrl+C in its terminal sends the process.</summary>
    public static void Interrupt(int pid) => Send(pid, SigInt);

    public static void Terminate(int pid) => Send(pid, SigTerm);

    private static void Send(int pid, int signal)
    {
        // A process that has just exited is no fault: the caller waits for its exit anyway.
        if (Kill(pid, signal) != 0 && Marshal.GetLastPInvokeError() is var errno && errno != NoSuchProcess)
            throw new InvalidOperationException($"signal {signal} to process {pid} failed (errno {errno})");
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
