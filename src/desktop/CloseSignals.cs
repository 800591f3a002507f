using System.Runtime.InteropServices;

namespace Brindle.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout, Ctrl+C in the terminal, a kill) close the game as the
/// window's close button would, so its shutdown save runs. A second signal ends it at once.
/// </summary>
public sealed class CloseSignals : IDisposable
{
    static readonly PosixSignal[] HANDLED = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    readonly List<PosixSignalRegistration> registrations = new();
    int received;

    public CloseSignals()
    {
        foreach (var signal in HANDLED)
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform knows every signal (Windows has no hang-up); the others still count.
            }
        }
    }

    /// <summary>The first signal received, or null while none came.</summary>
    public PosixSignal? Received
    {
        get
        {
            // PosixSignal values are all non-zero: zero is "none yet".
            int signal = Volatile.Read(ref received);
            return signal == 0 ? null : (PosixSignal)signal;
        }
    }

    void OnSignal(PosixSignalContext context)
    {
        // Runs on a pool thread: the frame loop sees the flag and closes between two frames.
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) == 0) context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }
}
