using System.Diagnostics;

namespace Engine.Logging;

/// <summary>
/// Signature of a log-message subscriber: the line itself, the stack trace (empty for plain lines)
/// and its severity.
/// </summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine's console log. Every line goes to standard output (errors to standard error) and to
/// every subscriber of <see cref="MessageLogged"/>. Safe to call from any thread.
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
                var writer = type is LogType.Log or LogType.Warning ? Console.Out : Console.Error;
                writer.WriteLine(prefix + message);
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
                lock (Gate) Console.Error.WriteLine($"[error] log subscriber failed: {e.Message}");
            }
        }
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
