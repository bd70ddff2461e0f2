using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Logging;

namespace GameHost.Framework.Logging;

/// <summary>
/// A subscription to the console log that hears one launch's lines: the console log is the process's, and
/// launches side by side (tests) or one that outlived its runtime must not fill another's viewer or crash
/// report. A line logged in the flow of another running launch is left out; a line from a thread that runs
/// no launch (a worker started outside any) still passes, since nothing says whose it is. Without a launch
/// to hear, every line passes.
/// </summary>
public sealed class LaunchLogLines : IDisposable
{
    private readonly EngineRuntime? _runtime;
    private readonly LogMessageHandler _handler;
    private readonly LogMessageHandler _filtered;
    private int _disposed;

    public LaunchLogLines(EngineRuntime? runtime, LogMessageHandler handler)
    {
        _runtime = runtime;
        _handler = handler;
        _filtered = OnLine;
        ConsoleLog.MessageLogged += _filtered;
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Whose a line is can only be told by the flow that logged it.")]
    private void OnLine(string condition, string stackTrace, LogType type)
    {
        var logging = EngineRuntime.TryCurrent;
        if (_runtime is not null && logging is not null && !ReferenceEquals(logging, _runtime)) return;
        _handler(condition, stackTrace, type);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0) ConsoleLog.MessageLogged -= _filtered;
    }
}
