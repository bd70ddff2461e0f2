/*
 * Turns errors into the text of a crash report, working only on its arguments and keeping no
 * state. CrashAgent sends a log line through Parse for a name and reason, while an unhandled
 * exception gets its frames from StackOf. Both paths then meet in Clean and Format. Parse and
 * Clean swallow their own failures and fall back to less processed text, so an odd line still
 * yields a report.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace GameHost.Sdk;

/// <summary>How a crash report reads: the parsed log line, the stack of an exception, the cleaned stack and the report text.</summary>
public static partial class CrashReportText
{
    /// <summary>
    /// Singleline lets the message run over line breaks. "System.IO.IOException: disk full" gives
    /// the type "System.IO.IOException" and the message "disk full"; a line whose first word has no
    /// colon does not match.
    /// </summary>
    [GeneratedRegex(@"^(?<errorType>\S+):\s*(?<errorMessage>.*)", RegexOptions.Singleline)]
    private static partial Regex ExceptionLine();

    [GeneratedRegex(@"^Unhandled\s+Exception:\s*(?<exceptionName>\S+):\s*(?<exceptionDetail>.*)", RegexOptions.Singleline)]
    private static partial Regex UnhandledLine();

    /// <summary>The exception name and the reason of a log line, with frames found in the line added to the stack; nulls when nothing parses.</summary>
    public static (string? Name, string? Reason) Parse(LogSeverity_Enum severity, string message, ref string stack)
    {
        if (string.IsNullOrEmpty(message)) return (null, null);
        try
        {
            // This branch keeps the namespace in the name and leaves the stack alone; only the
            // unhandled form below adds to it.
            if (severity == LogSeverity_Enum.LogException && message.Contains("Exception", StringComparison.Ordinal))
            {
                var m = ExceptionLine().Match(message);
                if (m.Success) return (m.Groups["errorType"].Value.Trim(), m.Groups["errorMessage"].Value.Trim());
            }
            else if (severity == LogSeverity_Enum.LogError)
            {
                var m = UnhandledLine().Match(message);
                if (m.Success) return ParseUnhandled(m, ref stack);
            }
        }
        catch (Exception)
        {
            // A line that defeats the parser is reported whole.
        }
        // On nulls CrashAgent uses the whole message as the reason and builds a name from the
        // severity.
        return (null, null);
    }

    private static (string? Name, string? Reason) ParseUnhandled(Match m, ref string stack)
    {
        var name = m.Groups["exceptionName"].Value.Trim();
        var dot = name.LastIndexOf('.');
        // Drops the namespace, which the LuaScriptException comparison below relies on:
        // "System.InvalidOperationException" becomes "InvalidOperationException".
        if (dot > 0) name = name[(dot + 1)..];
        var detail = m.Groups["exceptionDetail"].Value.Trim();
        var reason = detail;
        var at = detail.IndexOf(" at ", StringComparison.Ordinal);
        // Frames may sit on the same line as the message. "boom at A.B () at C.D ()" gives the
        // reason "boom" and adds "A.B ()" and "C.D ()" to the stack as separate lines.
        if (at > 0)
        {
            reason = detail[..at];
            var frames = detail[(at + 3)..].Replace(" at ", "\n", StringComparison.Ordinal)
                .Replace("in <filename unknown>:0", string.Empty, StringComparison.Ordinal)
                .Replace("[0x00000]", string.Empty, StringComparison.Ordinal).Trim();
            stack = stack + "\n" + frames;
        }
        // Script errors carry a Lua traceback in the message. The reason is cut again from the
        // full detail, replacing any cut made above.
        if (name == "LuaScriptException" && detail.Contains(".lua", StringComparison.Ordinal))
        {
            var q = detail.IndexOf("stack traceback:", StringComparison.Ordinal);
            if (q > 0)
            {
                reason = detail[..q];
                // 16 is the length of "stack traceback:"; each " [" then starts a new line, so
                // entries such as "[C]: in f" stand apart.
                var traceback = detail[(q + 16)..].Replace(" [", " \n[", StringComparison.Ordinal).Trim();
                stack = stack + "\n" + traceback;
            }
        }
        return (name, reason);
    }

    /// <summary>An exception's stack, one frame a line: "Class.Method (Type name, ...) (at file:line)".</summary>
    public static string StackOf(Exception exception)
    {
        var text = new StringBuilder();
        // File names and line numbers appear only where debug symbols are found. An exception that
        // was never thrown has no frames and gives "", for which CrashAgent substitutes the
        // current stack.
        foreach (var frame in new StackTrace(exception, true).GetFrames())
        {
            var method = frame.GetMethod();
            if (method is null) continue;
            text.Append(method.DeclaringType?.Name).Append('.').Append(method.Name);
            var parameters = method.GetParameters();
            text.Append(parameters.Length == 0
                ? " () "
                : " (" + string.Join(", ", parameters.Select(p => p.ParameterType.Name + " " + p.Name)) + ") ");
            var file = frame.GetFileName();
            if (!string.IsNullOrEmpty(file) && !string.Equals(file, "unknown", StringComparison.OrdinalIgnoreCase))
            {
                file = file.Replace('\\', '/');
                var lower = file.ToLowerInvariant();
                // The search uses a lower-case copy so the file keeps its own casing:
                // "C:\game\Assets\Ui\Menu.cs" becomes "/Assets/Ui/Menu.cs". A path already
                // starting with "assets/" is left whole.
                var from = lower.IndexOf("/assets/", StringComparison.Ordinal);
                if (from < 0) from = lower.IndexOf("assets/", StringComparison.Ordinal);
                if (from > 0) file = file[from..];
                text.Append("(at ").Append(file).Append(':').Append(frame.GetFileLineNumber()).Append(')');
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The stack without blank lines, collection and constructor frames, with ":" read as "." outside the file part.</summary>
    public static string Clean(string stack)
    {
        try
        {
            var text = new StringBuilder();
            foreach (var raw in stack.Split('\n'))
            {
                var line = raw.Trim();
                if (line.Length == 0) continue;
                // StackOf writes a constructor as "Type..ctor", its own dot followed by the method
                // name ".ctor", so this test catches those frames too.
                if (line.StartsWith("System.Collections.Generic.", StringComparison.Ordinal) || line.StartsWith("ShimEnumerator", StringComparison.Ordinal)
                    || line.Contains("..ctor", StringComparison.Ordinal)) continue;
                var lower = line.ToLowerInvariant();
                var a = lower.IndexOf("(at", StringComparison.Ordinal);
                var b = lower.IndexOf("/assets/", StringComparison.Ordinal);
                // The head and the path are treated apart so the colon before the line number
                // survives: "Menu:Open () (at C:/game/Assets/Menu.cs:12)" becomes "Menu.Open ()
                // (at /Assets/Menu.cs:12)". Without both markers every colon in the line becomes a
                // dot.
                text.Append(a > 0 && b > 0
                    ? line[..a].Replace(':', '.') + "(at " + line[b..]
                    : line.Replace(':', '.'));
                text.Append('\n');
            }
            return text.ToString();
        }
        catch (Exception)
        {
            return stack;
        }
    }

    /// <summary>
    /// A stack from Clean ends in a line break, so a blank line precedes the closing row of stars.
    /// </summary>
    public static string Format(string name, string reason, string stack) =>
        "ReportException: " + name + " " + reason + "\n*********\n" + stack + "\n*********";
}
