using System.Runtime.InteropServices;

namespace Halvoren.App.Platform;

/// <summary>
/// Turns Ctrl+C, SIGINT, SIGTERM and SIGHUP into an orderly end of the run: the signal's default
/// (ending the process at once) is cancelled and the window host is asked to quit with exit code 0,
/// so the frame loop ends and the run is taken down in order. The handlers are the process's only
/// ones: the embedded server is built without a console lifetime of its own.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly object _gate = new();
    private Action? _quit;
    private bool _requested;

    public static ShutdownSignals Listen()
    {
        var signals = new ShutdownSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            signals._registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                signals.Request();
            }));
        }
        return signals;
    }

    /// <summary>What ends the run; a signal that came before it is set takes effect at once.</summary>
    public void OnQuit(Action quit)
    {
        bool now;
        lock (_gate)
        {
            _quit = quit;
            now = _requested;
        }
        if (now) quit();
    }

    private void Request()
    {
        Action? quit;
        lock (_gate)
        {
            _requested = true;
            quit = _quit;
        }
        quit?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
