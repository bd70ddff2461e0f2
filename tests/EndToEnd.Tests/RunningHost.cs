using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// The desktop program started as a child process that runs until it is stopped: its output is read as it comes,
/// and it can be sent the signals a desktop sends (SIGTERM on a log-out, SIGINT from Ctrl+C) or killed. Disposed
/// before it ended, it is killed.
/// </summary>
public sealed class RunningHost : IDisposable
{
    public const int SigInt = Signals.SigInt;
    public const int SigKill = Signals.SigKill;
    public const int SigTerm = Signals.SigTerm;

    private readonly Process _process;
    private readonly string _what;
    private readonly object _gate = new();
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly List<string> _lines = new();
    private readonly Thread[] _readers;
    private bool _stdoutEnded;
    private int _scanned;

    /// <summary>A headless launch with these arguments (no display).</summary>
    public RunningHost(params string[] args)
        : this(Headless(args), string.Join(' ', args))
    {
    }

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

    private static ProcessStartInfo Headless(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(GameHostProcess.Program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        return start;
    }

    private Thread Read(StreamReader from, StringBuilder into, Action ended)
    {
        var thread = new Thread(() =>
        {
            while (from.ReadLine() is { } line)
                lock (_gate)
                {
                    into.Append(line).Append('\n');
                    if (ReferenceEquals(into, _stdout)) _lines.Add(line);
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

    /// <summary>The lines of standard output so far.</summary>
    public IReadOnlyCollection<string> Lines
    {
        get
        {
            lock (_gate) return _lines.ToArray();
        }
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Waits until a line of standard output holds the text; false when the program ended or the bound passed first.</summary>
    public bool WaitForLine(string text, TimeSpan bound)
    {
        var deadline = DateTime.UtcNow + bound;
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

    /// <summary>Waits until a condition holds while the program runs.</summary>
    public void WaitUntil(Func<bool> done, TimeSpan bound, string what)
    {
        var deadline = DateTime.UtcNow + bound;
        while (!done())
        {
            if (_process.HasExited) throw new InvalidOperationException($"the host ended ({_process.ExitCode}) before {what}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"not {what} in {bound.TotalSeconds} s");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Lets the program run until a line of its output holds the text, and the given time after, then stops it with
    /// Ctrl+C: whether the text came within the time-out, and the program's end. The time after is wall-clock time,
    /// so at most as much game time passes in a window (its frames' times are the clock's).
    /// </summary>
    public (bool Seen, GameHostProcess.Result Result) StopOnOutput(string text, TimeSpan within, TimeSpan after = default, int finishSeconds = 60)
    {
        var seen = WaitForLine(text, within);
        if (seen && after > TimeSpan.Zero) Thread.Sleep(after);
        Signal(SigInt);
        return (seen, Finish(finishSeconds));
    }

    public void Signal(int signal) => Signals.Send(_process.Id, signal);

    /// <summary>Waits for the program's end, output read to its end; false when it still runs after the bound.</summary>
    public bool WaitForExit(TimeSpan bound)
    {
        if (!_process.WaitForExit(bound)) return false;
        // The output's last lines (a child of the program that kept the streams open is not waited for long).
        foreach (var reader in _readers) reader.Join(TimeSpan.FromSeconds(10));
        return true;
    }

    /// <summary>Waits for the program's end; killed and a <see cref="TimeoutException"/> once the time-out passes.</summary>
    public GameHostProcess.Result Finish(int timeoutSeconds)
    {
        if (!WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"game-host {_what} did not finish in {timeoutSeconds} s");
        }
        lock (_gate) return new GameHostProcess.Result(_process.ExitCode, _stdout.ToString(), _stderr.ToString());
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // It ended in between.
        }
        _process.Dispose();
    }
}
