using System.Runtime.InteropServices;

namespace Lumivane.Desktop.Platform;

/// <summary>
/// Ctrl+C, SIGTERM (a desktop session ending, <c>kill</c>) and SIGHUP (its terminal closed). The first of them,
/// whichever it is, asks the game to finish its frame and shut down as its own exit does: the open attempt ended,
/// progress saved, the sound device closed. Any later one, of any kind, does not cut that short (a session that ends
/// often sends two): it is counted and the shutdown goes on. A shutdown still running <see cref="Deadline"/> after
/// the first signal ends the process then, so one that hangs can still be stopped; saves replace the preference file
/// in one rename, so it is whole whenever the process ends. Listen as early as possible: until then a signal ends
/// the process at once, before anything has been written.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(5);

    private static readonly PosixSignal[] s_handled = [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP];

    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly TimeSpan _deadline;
    private readonly Action<int> _endProcess;
    private int _first; // the first signal's number (PosixSignal values are negative), 0 before any
    private int _heldOff;
    private Timer? _timer;
    private bool _disposed; // both under the lock of the registrations

    private ShutdownSignals(TimeSpan deadline, Action<int> endProcess)
    {
        _deadline = deadline;
        _endProcess = endProcess;
    }

    /// <param name="endProcess">What the deadline does with the exit code (tests pass their own); the process ends by default.</param>
    public static ShutdownSignals Listen(TimeSpan? deadline = null, Action<int>? endProcess = null)
    {
        var signals = new ShutdownSignals(deadline ?? Deadline, endProcess ?? System.Environment.Exit);
        foreach (var signal in s_handled)
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle)); }
            catch (PlatformNotSupportedException) { /* this system has no such signal: its default stays */ }
        }
        return signals;
    }

    /// <summary>The first signal, once one has come.</summary>
    public PosixSignal? Requested => Volatile.Read(ref _first) is var s && s != 0 ? (PosixSignal)s : null;

    /// <summary>Signals that came after the first and were held off.</summary>
    public int HeldOff => Volatile.Read(ref _heldOff);

    /// <summary>The signal as people write it ("SIGTERM").</summary>
    public static string Name(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => signal.ToString(),
    };

    /// <summary>The exit code a process ended by this signal reports by custom: 128 and its number.</summary>
    public static int ExitCode(PosixSignal signal) => 128 + signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => 0,
    };

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref _first, (int)context.Signal, 0) != 0)
        {
            Interlocked.Increment(ref _heldOff);
            return;
        }
        int code = ExitCode(context.Signal);
        lock (_registrations)
            if (!_disposed) _timer = new Timer(_ => _endProcess(code), null, _deadline, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The shutdown is done: the deadline is off, and a signal from now on has its usual effect.</summary>
    public void Dispose()
    {
        lock (_registrations)
        {
            _disposed = true;
            foreach (var r in _registrations) r.Dispose();
            _registrations.Clear();
            _timer?.Dispose();
        }
    }
}
