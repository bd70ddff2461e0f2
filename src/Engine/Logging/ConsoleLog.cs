using System.Diagnostics;

namespace Engine.Logging;

/// <summary>
/// Signature of a log-message subscriber: the line itself, the stack trace (empty for plain lines)
/// and its severity.
/// </summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine's console log. Every line goes to standard output (errors to standard error) and to
/// every subscriber of <see cref="MessageLogged"/>. Safe to call from any thread. A stream that cannot be
/// written (redirected to a full disk) is said once on the other one, and tried again every 10 s; its lines
/// still reach the subscribers.
/// </summary>
public static class ConsoleLog
{
    private static readonly object Gate = new();
    private static LogMessageHandler? _handlers;

    /// <summary>Lines below this severity rank are not printed (they still reach subscribers).</summary>
    public static LogType PrintLevel { get; set; } = LogType.Log;

    /// <summary>When false nothing is written to the process's console; subscribers still get every line.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event LogMessageHandler MessageLogged
    {
        add { lock (Gate) _handlers += value; }
        remove { lock (Gate) _handlers -= value; }
    }

    public static void Info(string message) => Write(message, string.Empty, LogType.Log);

    public static void Warning(string message) => Write(message, string.Empty, LogType.Warning);

    public static void Error(string message) => Write(message, new StackTrace(1, false).ToString(), LogType.Error);

    public static void Assert(bool condition, string message)
    {
        if (!condition) Write(message, new StackTrace(1, false).ToString(), LogType.Assert);
    }

    public static void Exception(Exception exception, string? context = null)
    {
        // The line leads with the exception's class, as exception lines do, so that readers (crash reports) find it.
        var text = context is null
            ? $"{exception.GetType().Name}: {exception.Message}"
            : $"{exception.GetType().Name}: {exception.Message} (in {context})";
        Write(text, exception.StackTrace ?? string.Empty, LogType.Exception);
    }

    public static void Write(string message, string stackTrace, LogType type)
    {
        LogMessageHandler? handlers;
        lock (Gate)
        {
            handlers = _handlers;
            if (WriteToConsole && Rank(type) <= Rank(PrintLevel))
            {
                var prefix = type switch
                {
                    LogType.Warning => "[warning] ",
                    LogType.Error => "[error] ",
                    LogType.Assert => "[assert] ",
                    LogType.Exception => "[exception] ",
                    _ => string.Empty,
                };
                var error = type is not (LogType.Log or LogType.Warning);
                WriteLine(error ? Console.Error : Console.Out, error ? ErrorStream : OutputStream, prefix + message);
            }
        }
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((LogMessageHandler)handler)(message, stackTrace, type);
            }
            catch (Exception e)
            {
                // A failing subscriber must not take the logging caller down, nor recurse into itself.
                lock (Gate) WriteLine(Console.Error, ErrorStream, $"[error] log subscriber failed: {e.Message}");
            }
        }
    }

    private static readonly StreamState OutputStream = new("standard output");
    private static readonly StreamState ErrorStream = new("standard error");

    /// <summary>Under the gate. A console that cannot be written (redirected to a full disk) loses its lines, not the caller.</summary>
    private static void WriteLine(TextWriter writer, StreamState stream, string line)
    {
        var now = Environment.TickCount64;
        // A console set anew (Console.SetOut) is another stream: it is tried at once.
        if (stream.FailedAt is { } failed && ReferenceEquals(stream.FailedWriter, writer) && now - failed < RetryMilliseconds) return;
        try
        {
            writer.WriteLine(line);
            stream.FailedAt = null;
        }
        catch (IOException e)
        {
            var first = stream.FailedAt is null || !ReferenceEquals(stream.FailedWriter, writer);
            stream.FailedAt = now;
            stream.FailedWriter = writer;
            if (!first) return;
            // Said once on the other stream, which may still be written.
            var toError = ReferenceEquals(stream, OutputStream);
            WriteLine(toError ? Console.Error : Console.Out, toError ? ErrorStream : OutputStream,
                $"[error] {stream.Name} cannot be written ({e.Message}); its lines are dropped, tried again every {RetryMilliseconds / 1000} s");
        }
    }

    private const long RetryMilliseconds = 10_000;

    private sealed class StreamState(string name)
    {
        public readonly string Name = name;
        public long? FailedAt;
        public TextWriter? FailedWriter;
    }

    private static int Rank(LogType type) => type switch
    {
        LogType.Exception => 0,
        LogType.Error => 1,
        LogType.Assert => 1,
        LogType.Warning => 2,
        _ => 3,
    };
}
