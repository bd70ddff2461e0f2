using Engine.Logging;

namespace Engine.Tests;

/// <summary>Collects console-log lines while alive.</summary>
/// <remarks>
/// The console log is process-wide: tests side by side, and worker threads left running by an earlier test (a
/// download retrying, a film decoder), log into it. A capture keeps the lines of its own test's flow: the
/// test's thread and the work it started after the flow was marked (<see cref="MarkFlow"/>, which the capture,
/// the test runtimes and the host fixture do), which carries the mark along. A line from a thread that carries
/// no mark at all (one the process started for itself) is kept too, as nothing says whose it is. A test that
/// counts the lines of a call made on its own thread reads <see cref="LinesOn"/> with that thread's id.
/// </remarks>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<object?> Flow = new();

    private readonly object _gate = new();
    private readonly object _flow;
    private readonly List<(string Text, LogType Type, int Thread)> _lines = new();
    private readonly bool _ownFlowOnly;

    /// <param name="ownFlowOnly">
    /// Keep only the lines of this test's flow, not those of threads that carry no mark: for a test that asserts
    /// there is no error line while other tests beside it run launches that do not mark their flow.
    /// </param>
    public LogCapture(bool ownFlowOnly = false)
    {
        _ownFlowOnly = ownFlowOnly;
        _flow = MarkFlow();
        ConsoleLog.MessageLogged += OnLine;
    }

    /// <summary>Marks this test's flow (once), so that the lines of the work it starts from now on are known as its own.</summary>
    public static object MarkFlow() => Flow.Value ??= new object();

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
        var flow = Flow.Value;
        if (flow is null ? _ownFlowOnly : !ReferenceEquals(flow, _flow)) return;
        lock (_gate) _lines.Add((condition, type, Environment.CurrentManagedThreadId));
    }

    public void Dispose() => ConsoleLog.MessageLogged -= OnLine;
}
