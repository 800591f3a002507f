using System.Globalization;
using Brindle.Scenes;

namespace Brindle.Bench;

/// <summary>
/// The start as a player has it, the whole command: from starting the published game until home's
/// first frame is on the screen, warm (a data folder the game has run on) and fresh (an empty one);
/// then how long it takes to close. Against a plain Raylib-cs program that opens its window and
/// draws home's picture once, started the same way, in turns with it.
/// </summary>
static class StartupProcess
{
    public const double MAX_WARM_RATIO = 1.3, MAX_FRESH_RATIO = 1.5, MAX_CLOSE_SECONDS = 0.3;
    const int TURNS = 5;
    /// <summary>What the game writes when its first frame is drawn.</summary>
    public const string FIRST_FRAME_LINE = "First frame drawn";
    public const string RAW_FIRST_FRAME_LINE = "raw-first-frame";

    public static string Measure(string game, string scratch, string shared)
    {
        string warm = Path.Combine(scratch, "startup-warm");
        // The warm folder's first run writes what later starts read (the start-up profile, the store).
        Game(game, warm, out _);
        var warmRuns = new List<double>();
        var freshRuns = new List<double>();
        var rawRuns = new List<double>();
        var closes = new List<double>();
        for (int turn = 0; turn < TURNS; turn++)
        {
            warmRuns.Add(Game(game, warm, out double close));
            closes.Add(close);
            rawRuns.Add(Raw(shared));
            string fresh = Path.Combine(scratch, $"startup-fresh-{turn}");
            freshRuns.Add(Game(game, fresh, out close));
            closes.Add(close);
            rawRuns.Add(Raw(shared));
        }
        double warmMs = Samples.Median(warmRuns), freshMs = Samples.Median(freshRuns), rawMs = Samples.Median(rawRuns);
        return string.Create(CultureInfo.InvariantCulture,
            $"case=startup-process state=home warm_ratio={warmMs / rawMs:0.00} fresh_ratio={freshMs / rawMs:0.00} warm_first_frame_ms={warmMs:0} fresh_first_frame_ms={freshMs:0} raw_first_frame_ms={rawMs:0} close_max_ms={closes.Max() * 1000:0} close_median_ms={Samples.Median(closes) * 1000:0} turns={TURNS}");
    }

    /// <summary>The row of the figures table for the line <see cref="Measure"/> wrote.</summary>
    public static string Row(string line)
    {
        string Word(string key) => FigureLine.Word(line, key);
        var missed = new List<string>();
        if (!(FigureLine.Value(line, "warm_ratio") <= MAX_WARM_RATIO)) missed.Add("warm_ratio");
        if (!(FigureLine.Value(line, "fresh_ratio") <= MAX_FRESH_RATIO)) missed.Add("fresh_ratio");
        if (!(FigureLine.Value(line, "close_max_ms") <= MAX_CLOSE_SECONDS * 1000)) missed.Add("close");
        return $"| startup-process | home first frame, whole command | | warm {Word("warm_ratio")}, fresh {Word("fresh_ratio")} | warm {Word("warm_first_frame_ms")}, fresh {Word("fresh_first_frame_ms")} | {Word("raw_first_frame_ms")} | | | | "
            + $"{(missed.Count == 0 ? "met" : "MISSED: " + string.Join(", ", missed))}: warm ≤ {MAX_WARM_RATIO} × raw, fresh ≤ {MAX_FRESH_RATIO} × raw, closing ≤ {MAX_CLOSE_SECONDS * 1000:0} ms (slowest {Word("close_max_ms")} ms) |";
    }

    // Milliseconds from starting the command to the line that says home's first frame is drawn.
    static double Game(string game, string data, out double closeSeconds)
    {
        using var p = GameProcess.Game(game, "--data-dir", data, "--scene", HomeScene.NAME, "--offline", "--verbose");
        double seconds = p.WaitForLine(FIRST_FRAME_LINE, out _);
        closeSeconds = p.Close();
        return seconds * 1000;
    }

    static double Raw(string shared)
    {
        using var p = GameProcess.Bench("--raw-start", shared);
        double seconds = p.WaitForLine(RAW_FIRST_FRAME_LINE, out _);
        p.Process.WaitForExit();
        return seconds * 1000;
    }
}
