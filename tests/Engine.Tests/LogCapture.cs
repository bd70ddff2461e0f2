using Engine.Logging;

namespace Engine.Tests;

/// <summary>Collects console-log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<(string Text, LogType Type)> _lines = new();

    public LogCapture() => ConsoleLog.MessageLogged += OnLine;

    public IReadOnlyList<(string Text, LogType Type)> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public bool Contains(string fragment, LogType? type = null) =>
        Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal) && (type is null || l.Type == type));

    private void OnLine(string condition, string stackTrace, LogType type)
    {
        lock (_gate) _lines.Add((condition, type));
    }

    public void Dispose() => ConsoleLog.MessageLogged -= OnLine;
}
