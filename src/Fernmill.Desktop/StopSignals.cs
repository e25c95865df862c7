using System.Threading;
using System.Runtime.InteropServices;

namespace Fernmill.Desktop;

/// <summary>
/// Turns Ctrl+C (SIGINT), SIGTERM and SIGHUP into a normal quit: the frame loop sees <see cref="Token"/> cancelled,
/// leaves like a closed window, and the game writes its files and exits 0. A second signal while the first is
/// being handled ends the process at once (the default), so a game stuck in a long frame can still be stopped.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    public StopSignals()
    {
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP])
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGHUP has no meaning on Windows; the others map to its console events.
            }
        }
    }

    /// <summary>Cancelled when a stop signal arrived.</summary>
    public CancellationToken Token => _stop.Token;

    /// <summary>The signal that asked to stop ("SIGTERM"), or null.</summary>
    public string? Received { get; private set; }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return; // not cancelled: the runtime ends the process
        context.Cancel = true;
        Received = context.Signal.ToString();
        _stop.Cancel(); // the frame loop logs it: this thread has no log in force

    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _stop.Dispose();
    }
}
