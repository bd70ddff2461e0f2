using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>
/// SIGTERM (a desktop's log-out, kill) and SIGINT (Ctrl+C) quit the way closing the window does: the runtime's
/// quit on the main thread, its quit handlers, the rest of the program's end. A signal that arrives while the
/// host still starts is kept and taken up as soon as the launch exists. A second signal, once the first could
/// not end the program, is left to the system's default and ends it at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly object _gate = new();
    private EngineRuntime? _runtime;
    private bool _asked;

    public QuitSignals() =>
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];

    /// <summary>The launch the signals quit; one asked before it existed quits it now.</summary>
    public void Attach(EngineRuntime runtime)
    {
        lock (_gate)
        {
            _runtime = runtime;
            if (_asked) runtime.RequestQuit();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        lock (_gate)
        {
            if (_asked) return;
            _asked = true;
            context.Cancel = true;
            _runtime?.RequestQuit();
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
