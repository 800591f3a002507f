namespace Brindle.Platform;

/// <summary>The engine's frame time. Game time is scaled by <see cref="TimeScale"/>; real time is not.</summary>
public sealed class Clock
{
    double time, unscaledTime;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start: stands still at time scale 0.</summary>
    public float Time => (float)time;

    /// <summary>Real seconds since start.</summary>
    public float UnscaledTime => (float)unscaledTime;

    internal double TimeExact => time;
    internal double UnscaledTimeExact => unscaledTime;

    public float TimeScale { get; set; } = 1f;

    public int FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for; -1 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// A long stall while something moves (a dragged window, a breakpoint) counts as at most this
    /// many seconds, so nothing jumps; a rest, when nothing moved, counts whole.
    /// </summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void Advance(float realSeconds, bool afterRest)
    {
        float real = afterRest ? MathF.Max(realSeconds, 0f) : Math.Clamp(realSeconds, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = real;
        DeltaTime = real * TimeScale;
        unscaledTime += real;
        time += DeltaTime;
        FrameCount++;
    }
}
