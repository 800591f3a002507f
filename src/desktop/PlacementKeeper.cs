namespace Brindle.Desktop;

/// <summary>
/// Follows the window frame by frame and says when its placement is due to be written: once a
/// change has held still for <see cref="QUIET_SECONDS"/>, so a drag or a resize writes once, at its end.
/// </summary>
public sealed class PlacementKeeper
{
    public const float QUIET_SECONDS = 0.5f;

    WindowPlacement written;
    bool writtenOnce;
    float stillFor;

    /// <param name="opened">Where the window was opened.</param>
    /// <param name="alreadyKept">The placement file holds <paramref name="opened"/> already.</param>
    public PlacementKeeper(WindowPlacement opened, bool alreadyKept)
    {
        Current = opened;
        written = opened;
        writtenOnce = alreadyKept;
    }

    public WindowPlacement Current { get; private set; }

    /// <summary>Whether <see cref="Current"/> differs from what was last written.</summary>
    public bool Unwritten => !writtenOnce || Current != written;

    /// <summary>
    /// One frame of <paramref name="seconds"/> with the window as the system reports it; true when
    /// <see cref="Current"/> is due to be written. A minimised window says nothing (where it sits
    /// then is the system's business); a full-screen one keeps the windowed rectangle it came from.
    /// </summary>
    public bool Frame(int x, int y, int width, int height, bool fullScreen, bool minimised, float seconds)
    {
        if (!minimised)
        {
            var now = fullScreen ? Current with { FullScreen = true } : new WindowPlacement(x, y, width, height, false);
            if (now != Current)
            {
                Current = now;
                stillFor = 0;
            }
            else
            {
                stillFor += seconds;
            }
        }
        return Unwritten && stillFor >= QUIET_SECONDS;
    }

    /// <summary>
    /// After each write of <see cref="Current"/>, whether it succeeded or not: a failed write has been
    /// logged and is tried again at the next change or on close, not every frame.
    /// </summary>
    public void MarkWritten()
    {
        written = Current;
        writtenOnce = true;
    }
}
