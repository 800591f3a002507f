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

    readonly Stopwatch clock = Stopwatch.StartNew();
    // When the last frame began, and the beat it was due on.
    double lastStart = double.NegativeInfinity, beat = double.NegativeInfinity;
    double lastLook;

    /// <summary>Seconds since the pacing began.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Real seconds from the frame before to the one that began last.</summary>
    public float FrameSeconds { get; private set; }

    /// <summary>Seconds since the loop last looked at the window (for what follows the window itself).</summary>
    public float Look()
    {
        double now = Now;
        float since = (float)(now - lastLook);
        lastLook = now;
        return since;
    }

    /// <summary>
    /// Whether the next frame begins now; when it does not, waits a little (never past the time it
    /// is due, never longer than one frame) and answers false, and the loop looks at the window again.
    /// </summary>
    /// <param name="frameRate">Frames per second while things move.</param>
    /// <param name="moving">Something moves, input waits or the window changed: due a frame after the last.</param>
    /// <param name="wakeIn">Real seconds after the last frame began when the next timed change is due.</param>
    public bool FrameBegins(int frameRate, bool moving, double wakeIn)
    {
        double frame = 1.0 / Math.Max(1, frameRate);
        double due = beat + frame;
        if (!moving) due = Math.Max(due, lastStart + Math.Min(wakeIn, REST_CHECK_SECONDS));
        double now = Now;
        if (now < due)
        {
            // Whole milliseconds, at least one: the loop never spins.
            Thread.Sleep(Math.Max(1, (int)(Math.Min(due - now, frame) * 1000)));
            return false;
        }
        FrameSeconds = double.IsNegativeInfinity(lastStart) ? 0f : (float)(now - lastStart);
        lastStart = now;
        // On time, the beat holds; after a rest or a stall it starts again from now.
        beat = now - due < frame ? due : now;
        return true;
    }
}
