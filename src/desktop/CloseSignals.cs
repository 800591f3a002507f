using System.Runtime.InteropServices;

namespace Brindle.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout, Ctrl+C in the terminal, a kill) close the game as the
/// window's close button would, so its shutdown save runs: the frame loop sees them between two
/// frames. One that comes during the start waits for the loop, but a start held up (a display
/// that does not answer, a file that never gives its bytes) ends after <see cref="START_PATIENCE"/>
/// with 128 + the signal's number, as the system's own handling would: nothing is there to save
/// yet. A second signal ends the game at once.
/// </summary>
public sealed class CloseSignals : IDisposable
{
    static readonly PosixSignal[] HANDLED = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    /// <summary>How long a signal waits for a start to reach the frame loop.</summary>
    public static readonly TimeSpan START_PATIENCE = TimeSpan.FromSeconds(10);

    readonly List<PosixSignalRegistration> registrations = new();
    readonly ManualResetEventSlim looping = new();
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

    /// <summary>The frame loop runs: it sees a signal that came during the start at its first frame.</summary>
    public void FrameLoopStarted() => looping.Set();

    void OnSignal(PosixSignalContext context)
    {
        // Runs on a pool thread: the frame loop sees the flag and closes between two frames.
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) != 0) return;
        context.Cancel = true;
        if (looping.IsSet) return;
        int code = 128 + context.Signal switch { PosixSignal.SIGHUP => 1, PosixSignal.SIGINT => 2, _ => 15 };
        new Thread(() =>
        {
            if (!looping.Wait(START_PATIENCE)) Environment.Exit(code);
        }) { IsBackground = true, Name = "Brindle start watch" }.Start();
    }

    // The loop's event stays: a start watch may still be on its way to look at it.
    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }
}
