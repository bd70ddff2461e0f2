using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Logging;
using GameHost.Framework.Logging;

namespace GameHost.Sdk;

/// <summary>
/// Crash reports: error and exception lines of the engine's log and every unhandled exception become report
/// texts handed to the activity with the user id. The hooks belong to the launch that registered them.
/// </summary>
[Scripting.LuaBind]
public static class CrashAgent
{
    [ThreadStatic] private static bool _reporting;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the crash hooks the scripts register by a static call are the flow's launch's.")]
    private static Hooks H => LaunchServices.Current.Get<Hooks>();

    public static bool IsInitialized => H.Registered;

    /// <summary>Lines below this severity are not reported (errors and exceptions are).</summary>
    public static LogSeverity_Enum AutoReportLogLevel
    {
        get => H.AutoReportLogLevel;
        set => H.AutoReportLogLevel = value;
    }

    public static void RegisterExceptionHandler()
    {
        try
        {
            H.Register();
        }
        catch (Exception e)
        {
            ConsoleLog.Warning("CrashAgent: the crash hooks could not be registered: " + e.Message);
        }
    }

    public static LogSeverity_Enum? SeverityOf(LogType type) => type switch
    {
        LogType.Error => LogSeverity_Enum.LogError,
        LogType.Assert => LogSeverity_Enum.LogAssert,
        LogType.Warning => LogSeverity_Enum.LogWarning,
        LogType.Log => LogSeverity_Enum.LogDebug,
        LogType.Exception => LogSeverity_Enum.LogException,
        _ => null,
    };

    /// <summary>The engine's log hook.</summary>
    internal static void OnLogMessage(Hooks hooks, string condition, string stackTrace, LogType type)
    {
        if (!hooks.Registered || string.IsNullOrEmpty(condition) || SeverityOf(type) is not { } severity) return;
        HandleLog(hooks, severity, null, condition, stackTrace, uncaught: true);
    }

    private static void HandleLog(Hooks hooks, LogSeverity_Enum severity, string? name, string message, string stack, bool uncaught)
    {
        if (severity == LogSeverity_Enum.Log || !hooks.Registered) return;
        if (uncaught && severity < hooks.AutoReportLogLevel) return;
        var (parsedName, parsedReason) = CrashReportText.Parse(severity, message, ref stack);
        var reason = parsedReason ?? message;
        name ??= parsedName ?? "Engine" + severity;
        Report(hooks, name, reason, stack);
    }

    /// <summary>The process's unhandled-exception handler: every exception class is reported.</summary>
    internal static void OnUnhandledException(Hooks hooks, object? sender, UnhandledExceptionEventArgs? args)
    {
        if (args?.ExceptionObject is not Exception exception || !hooks.Registered) return;
        Report(hooks, exception.GetType().Name, exception.Message, CrashReportText.StackOf(exception));
    }

    private static void Report(Hooks hooks, string? name, string reason, string stack)
    {
        if (string.IsNullOrEmpty(name)) return;
        // The log hook runs outside the log's lock: a report that itself logs must not report again.
        if (_reporting) return;
        _reporting = true;
        try
        {
            if (string.IsNullOrWhiteSpace(stack)) stack = Environment.StackTrace;
            stack = string.IsNullOrWhiteSpace(stack) ? "Empty" : CrashReportText.Clean(stack);
            hooks.Deliver(CrashReportText.Format(name, reason, stack));
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            // The launch ended while the line was written: nobody takes the report.
        }
        finally
        {
            _reporting = false;
        }
    }

    /// <summary>The launch's registration: unsubscribed when the launch ends.</summary>
    internal sealed class Hooks : IDisposable
    {
        private LaunchLogLines? _log;
        private UnhandledExceptionEventHandler? _unhandled;

        public bool Registered { get; private set; }

        public LogSeverity_Enum AutoReportLogLevel { get; set; } = LogSeverity_Enum.LogError;

        /// <summary>Where reports go: the bridge of the launch, which adds the user id.</summary>
        public Action<string> Deliver { get; set; } = static _ => { };

        [SuppressMessage("ApiDesign", "RS0030", Justification = "The scripts register the hooks with a static call: the launch is the flow's.")]
        public void Register()
        {
            if (Registered) return;
            var bridge = BaseSDKManeger.Instance;
            Deliver = bridge.LogErrorToCrash;
            var runtime = EngineRuntime.TryCurrent;
            _log = new LaunchLogLines(runtime, (condition, stack, type) => OnLogMessage(this, condition, stack, type));
            _unhandled = (sender, args) => OnUnhandledException(this, sender, args);
            AppDomain.CurrentDomain.UnhandledException += _unhandled;
            Registered = true;
        }

        public void Dispose()
        {
            Registered = false;
            _log?.Dispose();
            _log = null;
            if (_unhandled is not null) AppDomain.CurrentDomain.UnhandledException -= _unhandled;
        }
    }
}
