using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// An X server of its own (Xvfb) for window launches in child processes, so that window test classes run side
/// by side, each on its own display. Windows opened in this process use the display the process was given.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private const int StartSeconds = 30;
    private readonly Process _server;
    private readonly StringBuilder _errors = new();

    public VirtualDisplay()
    {
        // The server takes the first free display number itself (its lock file settles a race with any other
        // server starting at the same time) and writes it to the descriptor given, here its standard output.
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        _server.ErrorDataReceived += (_, e) =>
        {
            lock (_errors)
                if (e.Data is not null && _errors.Length < 4096) _errors.AppendLine(e.Data);
        };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(StartSeconds)) || !int.TryParse(number.Result, out var display))
        {
            Stop();
            lock (_errors) throw new InvalidOperationException($"Xvfb gave no display number in {StartSeconds} s: {_errors}");
        }
        Name = ":" + display;
    }

    /// <summary>The display's name, as DISPLAY takes it.</summary>
    public string Name { get; }

    /// <summary>A child's environment that opens its window here.</summary>
    public Dictionary<string, string?> Environment() => new() { ["DISPLAY"] = Name };

    public void Dispose() => Stop();

    private void Stop()
    {
        // Ended by a terminate signal, the server removes its lock file and socket on its way out.
        if (!_server.HasExited) Signals.Terminate(_server.Id);
        if (!_server.WaitForExit(5000)) _server.Kill();
        _server.WaitForExit(5000);
        _server.Dispose();
    }
}
