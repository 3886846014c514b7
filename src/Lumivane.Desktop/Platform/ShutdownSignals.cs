using System.Runtime.InteropServices;

namespace Lumivane.Desktop.Platform;

/// <summary>
/// Ctrl+C, SIGTERM (a desktop session ending, <c>kill</c>) and SIGHUP (its terminal closed) ask the game to finish
/// its frame and shut down as its own exit does: progress saved, the sound device closed. A second signal of the
/// same kind is left to end the process at once, so a shutdown that hangs can still be stopped.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private static readonly PosixSignal[] s_handled = [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP];

    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Action<PosixSignal> _onRequest;
    private int _requested;

    private ShutdownSignals(Action<PosixSignal> onRequest) => _onRequest = onRequest;

    /// <summary>Calls <paramref name="onRequest"/> (on a worker thread) for the first of these signals.</summary>
    public static ShutdownSignals Listen(Action<PosixSignal> onRequest)
    {
        var signals = new ShutdownSignals(onRequest);
        foreach (var signal in s_handled)
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle)); }
            catch (PlatformNotSupportedException) { /* this system has no such signal: its default stays */ }
        }
        return signals;
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _requested, 1) == 1) return; // asked before: let this one end the process
        context.Cancel = true;
        _onRequest(context.Signal);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
