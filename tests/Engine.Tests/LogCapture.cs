using Engine.Logging;

namespace Engine.Tests;

/// <summary>Collects console-log lines while alive.</summary>
/// <remarks>
/// The console log is process-wide: a worker thread left running by an earlier test (a download retrying, a
/// film decoder) may log into any capture. A test that counts the lines of a call made on its own thread
/// reads <see cref="LinesOn"/> with that thread's id, so that such lines do not count.
/// </remarks>
public sealed class LogCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<(string Text, LogType Type, int Thread)> _lines = new();

    public LogCapture() => ConsoleLog.MessageLogged += OnLine;

    public IReadOnlyList<(string Text, LogType Type)> Lines
    {
        get { lock (_gate) return _lines.Select(l => (l.Text, l.Type)).ToArray(); }
    }

    /// <summary>The lines logged on the thread with this managed id (<see cref="Environment.CurrentManagedThreadId"/>).</summary>
    public IReadOnlyList<(string Text, LogType Type)> LinesOn(int threadId)
    {
        lock (_gate) return _lines.Where(l => l.Thread == threadId).Select(l => (l.Text, l.Type)).ToArray();
    }

    public bool Contains(string fragment, LogType? type = null) =>
        Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal) && (type is null || l.Type == type));

    private void OnLine(string condition, string stackTrace, LogType type)
    {
        lock (_gate) _lines.Add((condition, type, Environment.CurrentManagedThreadId));
    }

    public void Dispose() => ConsoleLog.MessageLogged -= OnLine;
}
