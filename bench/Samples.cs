using System.Diagnostics;

namespace Brindle.Bench;

/// <summary>
/// Frame times of the engine and of the plain loop beside it, and the engine's managed bytes
/// allocated in each of its frames (the whole frame: update, draw, present).
/// </summary>
sealed class Samples(int capacity)
{
    readonly List<double> engineMs = new(capacity), rawMs = new(capacity);
    long bytes;
    int allocatingFrames;

    public int Count => engineMs.Count;

    /// <summary>
    /// <paramref name="frames"/> engine frames, then as many plain ones. Taking turns in blocks lets a
    /// slow spell of the machine (the software rasteriser shares its cores) fall on both alike.
    /// </summary>
    public void Block(IBenchLoop engine, IBenchLoop raw, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            engine.Frame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            engineMs.Add(ms);
            bytes += spent;
            if (spent > 0) allocatingFrames++;
        }
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            raw.Frame();
            rawMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    /// <summary>
    /// One engine frame, then the plain loop drawing the quads that frame drew (made untimed by
    /// <paramref name="sameQuads"/>): for screens whose pictures change from frame to frame.
    /// </summary>
    public void Frame(IBenchLoop engine, Func<IBenchLoop> sameQuads)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        engine.Frame();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        engineMs.Add(ms);
        bytes += spent;
        if (spent > 0) allocatingFrames++;
        using var raw = sameQuads();
        start = Stopwatch.GetTimestamp();
        raw.Frame();
        rawMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    public string Figures()
    {
        double engine = Median(engineMs), raw = Median(rawMs);
        return $"frames={Count} allocating_frames={allocatingFrames} frame_ratio={engine / raw:0.00} alloc_bytes_per_frame={bytes / (double)Math.Max(1, Count):0} engine_median_ms={engine:0.00} raw_median_ms={raw:0.00}";
    }

    public static double Median(List<double> times)
    {
        if (times.Count == 0) return double.NaN;
        var sorted = times.ToArray();
        Array.Sort(sorted);
        return (sorted[sorted.Length / 2] + sorted[(sorted.Length - 1) / 2]) / 2;
    }
}
