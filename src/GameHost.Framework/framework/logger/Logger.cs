using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Logging;

namespace GameHost.Framework.Logging;

/// <summary>
/// The app's logger: every written line goes to the engine console and to this launch's log file under the
/// persistent folder + "/log/", flushed at once so the file holds everything up to a crash. Ordinary lines
/// pass only with the debug switch on; forced lines and failed assertions always pass. A file that cannot be
/// written (a full or read-only disk) is reported once; lines then reach the console only, and the same file
/// is tried again at most every <see cref="RetryInterval"/>, until a write succeeds.
/// </summary>
[Scripting.LuaBind]
public static class Logger
{
    public enum LogType
    {
        Error = 0,
        Warning = 1,
        Log = 2,
    }

    /// <summary>How long lines reach the console only after the file failed, before it is tried again.</summary>
    internal static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(10);

    // Download workers log too: one lock keeps each line whole (console and file) and opens the file once.
    private static readonly object WriteLock = new();

    // The switch, the black list and the file belong to the launch: a new launch starts with all three fresh.
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the static logger writes to the flow's launch's file.")]
    private static LaunchLog State => LaunchServices.Current.Get<LaunchLog>();

    /// <summary>The debug switch: off, ordinary lines are dropped.</summary>
    public static bool IsEnableDebugMode
    {
        get => State.DebugMode;
        set => State.DebugMode = value;
    }

    /// <summary>The file this launch writes to, or null before the first line reached a file.</summary>
    [Scripting.LuaHidden]
    public static string? LogFilePath => State.FilePath;

    /// <summary>Local clock for the file name; tests replace it.</summary>
    internal static Func<DateTime> Now
    {
        get => State.Now;
        set => State.Now = value;
    }

    /// <summary>The steady clock that spaces the retries of a failing file; tests replace it.</summary>
    internal static Func<TimeSpan> Uptime
    {
        get => State.Uptime;
        set => State.Uptime = value;
    }

    public static void Log(string msg) => Write(LogType.Log, msg, false);

    public static void Log(object msg) => Write(LogType.Log, TextOf(msg), false);

    public static void LogWarning(string msg) => Write(LogType.Warning, msg, false);

    public static void LogWarning(object msg) => Write(LogType.Warning, TextOf(msg), false);

    public static void LogError(string msg) => Write(LogType.Error, msg, false);

    public static void LogError(object msg) => Write(LogType.Error, TextOf(msg), false);

    public static void LogError(string msg, bool force) => Write(LogType.Error, msg, force);

    public static void LogError(object msg, bool force) => Write(LogType.Error, TextOf(msg), force);

    public static void Log(string moduleName, string message)
    {
        if (!IsEnableDebugMode || IsBlackListed(moduleName)) return;
        Write(LogType.Log, "[LOG][" + moduleName + "]:" + message, false);
    }

    public static void LogWarning(string moduleName, string message)
    {
        if (!IsEnableDebugMode || IsBlackListed(moduleName)) return;
        Write(LogType.Warning, "[WRN][" + moduleName + "]:" + message, false);
    }

    /// <summary>Error lines of a module pass the black list.</summary>
    public static void LogError(string moduleName, string message)
    {
        if (!IsEnableDebugMode) return;
        Write(LogType.Error, "[ERR][" + moduleName + "]:" + message, false);
    }

    /// <summary>A false condition writes a forced error line, whatever the switch and the black list say.</summary>
    public static void Assert(bool condition, string moduleName, string message)
    {
        if (condition) return;
        Write(LogType.Error, "[ASS][" + moduleName + "]:" + message, true);
    }

    public static void SetLogModuleBlackList(string moduleName)
    {
        lock (WriteLock) State.BlackList.Add(moduleName ?? string.Empty);
    }

    /// <summary>The name of a log file whose first line was written at that local time (12-hour clock, no AM/PM).</summary>
    [Scripting.LuaHidden]
    public static string FileNameFor(DateTime localTime) =>
        string.Format(CultureInfo.InvariantCulture, "Game_{0}.log", localTime.ToString("yyyy-MM-dd-hhmmss", CultureInfo.InvariantCulture));

    private static bool IsBlackListed(string moduleName)
    {
        lock (WriteLock) return State.BlackList.Contains(moduleName ?? string.Empty);
    }

    private static string TextOf(object? msg) => msg?.ToString() ?? "Null";

    private static void Write(LogType level, string text, bool force)
    {
        if (!force && !IsEnableDebugMode) return;
        text ??= string.Empty;
        lock (WriteLock)
        {
            switch (level)
            {
                case LogType.Error:
                    ConsoleLog.Error(text);
                    break;
                case LogType.Warning:
                    ConsoleLog.Warning(text);
                    break;
                default:
                    ConsoleLog.Info(text);
                    break;
            }
            WriteToFile(text);
        }
    }

    private static void WriteToFile(string text)
    {
        var state = State;
        if (state.Failing && state.Uptime() < state.RetryAt) return;
        try
        {
            var writer = OpenFile();
            if (writer is null) return;
            writer.WriteLine(text);
            writer.Flush();
            if (!state.Failing) return;
            state.Failing = false;
            ConsoleLog.Info("[Log] the log file is written again: " + state.FilePath);
        }
        catch (Exception e)
        {
            state.CloseFile();
            state.RetryAt = state.Uptime() + RetryInterval;
            // Once per failure, not once per line: each line would otherwise add an error line of its own.
            if (state.Failing) return;
            state.Failing = true;
            ConsoleLog.Error("[Log] Exception occurred when write log: " + e.GetType().Name + ", Message: " + e.Message +
                $" (lines reach the console only; the file is tried again every {RetryInterval.TotalSeconds:0} s)");
        }
    }

    /// <summary>The open file of the current launch, under its persistent folder; none without a runtime.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the static logger writes to the flow's launch's file.")]
    private static StreamWriter? OpenFile()
    {
        var runtime = EngineRuntime.TryCurrent;
        var state = State;
        if (runtime is null || state.File is not null) return state.File;
        var folder = runtime.Paths.PersistentFolder + "/log/";
        // Named once: a retry after a failure opens the launch's one file again rather than a new one.
        var path = state.PlannedPath ??= folder + FileNameFor(state.Now());
        Directory.CreateDirectory(folder);
        // Appended: two launches started within one second share the name, and the first one's lines stay.
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        state.File = new StreamWriter(stream, new UTF8Encoding(false));
        state.FilePath = path;
        return state.File;
    }

    /// <summary>One launch's switch, black list, clock and open file; its teardown closes the file.</summary>
    private sealed class LaunchLog : IDisposable
    {
        public readonly HashSet<string> BlackList = new(StringComparer.Ordinal);
        public bool DebugMode;
        public Func<DateTime> Now = () => DateTime.Now;
        public Func<TimeSpan> Uptime = static () => TimeSpan.FromMilliseconds(Environment.TickCount64);
        public StreamWriter? File;
        public string? FilePath;
        public string? PlannedPath;
        public bool Failing;
        public TimeSpan RetryAt;

        public void CloseFile()
        {
            try
            {
                File?.Dispose();
            }
            catch (IOException)
            {
            }
            File = null;
        }

        public void Dispose()
        {
            lock (WriteLock) CloseFile();
        }
    }
}
