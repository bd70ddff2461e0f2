using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// A game-host child process while it runs: its output as it comes, the user's Ctrl+C, and its end. Disposed
/// before it ended, it is killed.
/// </summary>
public sealed class RunningHost : IDisposable
{
    private readonly Process _process;
    private readonly string _what;
    private readonly object _gate = new();
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly Thread[] _readers;
    private bool _stdoutEnded;
    private int _scanned;

    internal RunningHost(ProcessStartInfo start, string what)
    {
        _what = what;
        _process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Threads of their own rather than the pool's: a test that waits for a line acts on it at once, however
        // busy the pool is with the tests beside it.
        _readers =
        [
            Read(_process.StandardOutput, _stdout, () => _stdoutEnded = true),
            Read(_process.StandardError, _stderr, static () => { }),
        ];
    }

    private Thread Read(StreamReader from, StringBuilder into, Action ended)
    {
        var thread = new Thread(() =>
        {
            while (from.ReadLine() is { } line)
                lock (_gate)
                {
                    into.Append(line).Append('\n');
                    Monitor.PulseAll(_gate);
                }
            lock (_gate)
            {
                ended();
                Monitor.PulseAll(_gate);
            }
        }) { IsBackground = true, Name = "game-host output" };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Waits until a line of standard output holds the text; false when the output ended or the time-out passed first.
    /// </summary>
    private bool WaitForOutput(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (true)
            {
                // Only what arrived since the last look is searched (with the text's length before it, for a line split across looks).
                var from = Math.Max(0, _scanned - text.Length);
                var found = _stdout.ToString(from, _stdout.Length - from).Contains(text, StringComparison.Ordinal);
                _scanned = _stdout.Length;
                if (found) return true;
                var left = deadline - DateTime.UtcNow;
                if (_stdoutEnded || left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>
    /// Lets the program run until a line of its output holds the text, and the given time after, then stops it with
    /// Ctrl+C: whether the text came within the time-out, and the program's end. The time after is wall-clock time,
    /// so at most as much game time passes in a window (its frames' times are the clock's).
    /// </summary>
    public (bool Seen, GameHostProcess.Result Result) StopOnOutput(string text, TimeSpan within, TimeSpan after = default, int finishSeconds = 60)
    {
        var seen = WaitForOutput(text, within);
        if (seen && after > TimeSpan.Zero) Thread.Sleep(after);
        Interrupt();
        return (seen, Finish(finishSeconds));
    }

    /// <summary>Ctrl+C, as a user stops the program from its terminal.</summary>
    public void Interrupt() => Signals.Interrupt(_process.Id);

    /// <summary>Waits for the program's end; killed and a <see cref="TimeoutException"/> once the time-out passes.</summary>
    public GameHostProcess.Result Finish(int timeoutSeconds)
    {
        if (!_process.WaitForExit(timeoutSeconds * 1000))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"game-host {_what} did not finish in {timeoutSeconds} s");
        }
        // The output's last lines (a child of the program that kept the streams open is not waited for long).
        foreach (var reader in _readers) reader.Join(TimeSpan.FromSeconds(10));
        lock (_gate) return new GameHostProcess.Result(_process.ExitCode, _stdout.ToString(), _stderr.ToString());
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended in between.
        }
        _process.Dispose();
    }
}
