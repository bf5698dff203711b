using System.Runtime.InteropServices;

namespace Lumo.Desktop;

/// <summary>
/// A termination signal or Ctrl+C asks the frame loop to stop, as closing the window does, so that the module is
/// released on the main thread before the program ends. A second signal ends it at once, should the loop be stuck.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public ShutdownSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    /// <summary>True once a signal asked the program to end.</summary>
    public bool StopRequested => _requested;

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = !_requested;
        _requested = true;
    }
}
