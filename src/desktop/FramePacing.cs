using System.Diagnostics;

namespace Brindle.Desktop;

/// <summary>
/// When the window's loop runs the engine's next frame. While something moves, frames come at the
/// frame rate (at most <see cref="AWAY_FRAME_RATE"/> while the window is in the background). At
/// rest the loop only looks at the window's events, a frame's length apart, and runs a frame for
/// input or a window change, when the engine's next timed change is due, and every
/// <see cref="REST_CHECK_SECONDS"/> besides, so that work finished off the frame (a save, a
/// service's answer) is taken up. Frames keep their cadence: one that starts a little late does
/// not push the ones after it.
/// </summary>
public sealed class FramePacing
{
    public const int AWAY_FRAME_RATE = 10;
    public const double REST_CHECK_SECONDS = 0.25;

    readonly Func<double> now;
    readonly Action<int> sleepMilliseconds;
    // When the last frame began, and the beat it was due on.
    double lastStart = double.NegativeInfinity, beat = double.NegativeInfinity;
    double lastLook;

    /// <summary>Paced on the real clock, waiting by sleeping.</summary>
    public FramePacing() : this(Stopwatch.StartNew(), Thread.Sleep)
    {
    }

    FramePacing(Stopwatch clock, Action<int> sleep) : this(() => clock.Elapsed.TotalSeconds, sleep)
    {
    }

    /// <param name="now">Seconds on the loop's clock.</param>
    /// <param name="sleepMilliseconds">Waits that long (the loop's clock moves on meanwhile).</param>
    public FramePacing(Func<double> now, Action<int> sleepMilliseconds)
    {
        this.now = now;
        this.sleepMilliseconds = sleepMilliseconds;
        lastLook = now();
    }

    /// <summary>Seconds on the loop's clock.</summary>
    public double Now => now();

    /// <summary>Real seconds from the frame before to the one that began last.</summary>
    public float FrameSeconds { get; private set; }

    /// <summary>Seconds since the loop last looked at the window (for what follows the window itself).</summary>
    public float Look()
    {
        double at = now();
        float since = (float)(at - lastLook);
        lastLook = at;
        return since;
    }

    /// <summary>
    /// Whether the next frame begins now; when it does not, waits a little (never past the time it
    /// is due, never longer than one frame) and answers false, and the loop looks at the window again.
    /// </summary>
    /// <param name="frameRate">Frames per second while things move.</param>
    /// <param name="away">The window is in the background: at most <see cref="AWAY_FRAME_RATE"/>.</param>
    /// <param name="moving">Something moves, input waits or the window changed: due a frame after the last.</param>
    /// <param name="wakeIn">Real seconds after the last frame began when the next timed change is due.</param>
    public bool FrameBegins(int frameRate, bool away, bool moving, double wakeIn)
    {
        int rate = Math.Max(1, away ? Math.Min(frameRate, AWAY_FRAME_RATE) : frameRate);
        double frame = 1.0 / rate;
        double due = beat + frame;
        if (!moving) due = Math.Max(due, lastStart + Math.Min(wakeIn, REST_CHECK_SECONDS));
        double at = now();
        if (at < due)
        {
            // Whole milliseconds, at least one: the loop never spins.
            sleepMilliseconds(Math.Max(1, (int)(Math.Min(due - at, frame) * 1000)));
            return false;
        }
        FrameSeconds = double.IsNegativeInfinity(lastStart) ? 0f : (float)(at - lastStart);
        lastStart = at;
        // On time, the beat holds; after a rest or a stall it starts again from now.
        beat = at - due < frame ? due : at;
        return true;
    }
}
