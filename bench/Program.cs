using System.Diagnostics;
using System.Globalization;
using Brindle.Bench;
using Brindle.Desktop;
using Raylib_cs;

// Frame cost of the engine with the desktop renderer against a plain Raylib-cs loop drawing the
// same sprites moving the same way, in one window; then, in a fresh process for each, the time from
// window creation to the first presented frame. Needs a display; vsync off, no frame cap.

const int WARM_UP_FRAMES = 60, MEASURED_FRAMES = 600;
int[] COUNTS = [300, 1000];
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
string scratch = Directory.CreateTempSubdirectory("brindle-bench-").FullName;
try
{
    // A child run: one window, one loop, one frame.
    if (args is ["--startup", var kind])
    {
        long start = Stopwatch.GetTimestamp();
        if (!DesktopWindow.Open("Brindle bench", vsync: false)) return 4;
        using (var loop = Open(kind))
        {
            loop.Show(COUNTS[0]);
            loop.Frame();
        }
        Console.WriteLine(Stopwatch.GetElapsedTime(start).TotalMilliseconds.ToString("0.0"));
        Raylib.CloseWindow();
        return 0;
    }

    if (!DesktopWindow.Open("Brindle bench", vsync: false))
    {
        Console.Error.WriteLine("The bench needs a display: run it under xvfb-run or on a desktop");
        return 4;
    }
    Raylib.SetTargetFPS(0);
    using var engine = new EngineLoop(scratch);
    using var raw = new RawLoop(scratch);
    var lines = new List<string>();
    foreach (int n in COUNTS)
    {
        var (engineMs, rawMs, alloc) = Measure(engine, raw, n);
        lines.Add($"case=sprites n={n} frame_ratio={engineMs / rawMs:0.00} alloc_bytes_per_frame={alloc:0} engine_median_ms={engineMs:0.00} raw_median_ms={rawMs:0.00}");
    }
    lines.AddRange(MeasureLevel());
    // The children start while this window stays open, so the X server never sees its last client go.
    string engineStartup = Child("engine"), rawStartup = Child("raw");
    Raylib.CloseWindow();
    foreach (string line in lines) Console.WriteLine(line);
    Console.WriteLine($"case=startup engine_first_frame_ms={engineStartup} raw_first_frame_ms={rawStartup}");
    return 0;
}
finally
{
    Directory.Delete(scratch, recursive: true);
}

IBenchLoop Open(string kind) => kind switch
{
    "engine" => new EngineLoop(scratch),
    "raw" => new RawLoop(scratch),
    _ => throw new ArgumentException($"unknown loop '{kind}'"),
};

// Median frame times (the whole frame: update, draw, present) of both loops, and the engine's
// managed bytes allocated per frame. The loops take turns in blocks, so a slow spell of the machine
// (the software rasteriser shares its cores) falls on both alike.
(double EngineMs, double RawMs, double BytesPerFrame) Measure(IBenchLoop engine, IBenchLoop raw, int n)
{
    const int BLOCK = 60;
    engine.Show(n);
    raw.Show(n);
    for (int i = 0; i < WARM_UP_FRAMES; i++) engine.Frame();
    for (int i = 0; i < WARM_UP_FRAMES; i++) raw.Frame();
    var engineTimes = new double[MEASURED_FRAMES];
    var rawTimes = new double[MEASURED_FRAMES];
    long bytes = 0;
    for (int done = 0; done < MEASURED_FRAMES; done += BLOCK)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Time(engine, engineTimes.AsSpan(done, BLOCK));
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        Time(raw, rawTimes.AsSpan(done, BLOCK));
    }
    return (Median(engineTimes), Median(rawTimes), bytes / (double)MEASURED_FRAMES);
}

// The largest level of the catalogue on the play screen, idle and while pieces fly, against a plain
// loop drawing the same quads.
List<string> MeasureLevel()
{
    using var level = new LevelLoop(scratch);
    using var raw = new RawQuadLoop(level.Capture());
    var (engineMs, rawMs, alloc) = Measure(level, raw, level.Pieces);
    var result = new List<string>
    {
        $"case=level n={level.Pieces} state=idle frame_ratio={engineMs / rawMs:0.00} alloc_bytes_per_frame={alloc:0} engine_median_ms={engineMs:0.00} raw_median_ms={rawMs:0.00}",
    };

    // Flights: taps happen in frames of their own (a tap makes its routines and records); the
    // frames measured are those while the pieces fly and vanish. Frames where a piece enters the
    // case or a triple goes allocate for the log lines they write; allocating_frames counts them.
    var engineTimes = new List<double>();
    var rawTimes = new List<double>();
    long bytes = 0;
    int allocatingFrames = 0;
    var one = new double[1];
    while (engineTimes.Count < MEASURED_FRAMES && level.Tap())
    {
        level.Frame();
        while (level.Flying && engineTimes.Count < MEASURED_FRAMES)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Time(level, one);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += spent;
            if (spent > 0) allocatingFrames++;
            engineTimes.Add(one[0]);
            Time(raw, one);
            rawTimes.Add(one[0]);
        }
    }
    double flyEngine = Median(engineTimes.ToArray()), flyRaw = Median(rawTimes.ToArray());
    result.Add($"case=level n={level.Pieces} state=flight frames={engineTimes.Count} allocating_frames={allocatingFrames} frame_ratio={flyEngine / flyRaw:0.00} alloc_bytes_per_frame={bytes / (double)Math.Max(1, engineTimes.Count):0} engine_median_ms={flyEngine:0.00} raw_median_ms={flyRaw:0.00}");
    return result;
}

static void Time(IBenchLoop loop, Span<double> times)
{
    for (int i = 0; i < times.Length; i++)
    {
        long t = Stopwatch.GetTimestamp();
        loop.Frame();
        times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
}

static double Median(double[] times)
{
    Array.Sort(times);
    return (times[times.Length / 2] + times[(times.Length - 1) / 2]) / 2;
}

static string Child(string kind)
{
    string self = Environment.ProcessPath!;
    var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    // Under "dotnet Brindle.Bench.dll" the process is the dotnet host: hand it the assembly again.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(EngineLoop).Assembly.Location);
    info.ArgumentList.Add("--startup");
    info.ArgumentList.Add(kind);
    using var p = Process.Start(info)!;
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    return output.Trim().Split('\n')[^1].Trim();
}
