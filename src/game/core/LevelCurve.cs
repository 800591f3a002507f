using Brindle.Platform;

namespace Brindle.Core;

/// <summary>
/// The catalogue's difficulty curve, set on the bot's win rate: it falls slowly along the catalogue,
/// dips on every fifth level (deeper on every tenth) and rises again on the level after a dip. Past
/// the catalogue's end it stays at the end's height, the curve's ceiling: the rhythm of dips and
/// rests goes on, the base no longer falls, and no level is larger than the largest shipped one.
/// </summary>
public static class LevelCurve
{
    /// <summary>The curve's length: the shipped catalogue's levels.</summary>
    public const int CATALOGUE_LEVELS = 150;

    /// <summary>The ceiling: the hardest shipped levels' sizes and type counts.</summary>
    public const int MIN_TYPES = 3, MAX_TYPES = 15, MIN_LAYERS = 2, MAX_LAYERS = 8;
    public const int MAX_COLS = 10, MAX_ROWS = 11;

    /// <summary>The largest shipped level's pieces (level 143).</summary>
    public const int MAX_PIECES = 360;

    /// <summary>Index 4, 9, 14 … (levels 5, 10, 15 …) are peaks, every tenth level a deeper one; the level after a peak is a rest.</summary>
    public static bool IsPeak(int index) => index % 5 == 4;
    public static bool IsBigPeak(int index) => index % 10 == 9;
    public static bool IsRest(int index) => index > 0 && index % 5 == 0;

    /// <summary>How far along the curve's base an index lies: 0 at index 1, 1 at the catalogue's last level and beyond.</summary>
    public static double Progress(int index, int count) => Math.Min(1, (double)(index - 1) / Math.Max(1, count - 2));

    public static double TargetWinRate(int index, int count) => TargetWinRate(index, Progress(index, count));

    /// <summary>The bot's target at an index whose base lies <paramref name="progress"/> along the curve.</summary>
    public static double TargetWinRate(int index, double progress)
    {
        double t = 0.98 - 0.52 * Math.Pow(Math.Max(0, progress), 0.75);
        if (index < 4) t = 0.98;
        if (IsBigPeak(index)) t -= 0.27;
        else if (IsPeak(index)) t -= 0.2;
        else if (IsRest(index)) t += 0.12;
        return Math.Clamp(t, 0.2, 0.99);
    }

    /// <summary>The design knob of an index: its progress, raised on a peak and lowered on a rest.</summary>
    public static double Knob(int index, int count) => Knob(index, Progress(index, count));

    public static double Knob(int index, double progress)
    {
        double p = progress;
        if (IsBigPeak(index)) p += 0.25;
        else if (IsPeak(index)) p += 0.15;
        else if (IsRest(index)) p -= 0.2;
        return Math.Clamp(p, 0, 1.1);
    }

    /// <summary>Grows along the catalogue; a peak wants more pieces than its neighbours, a rest fewer.</summary>
    public static double DesiredPieces(double knob) => 33 + 190 * Math.Max(0, knob);

    /// <summary>A candidate design around a knob: types, layers and grid grow with it, the pattern is any.</summary>
    public static Design Sample(Rng rng, double knob)
    {
        double d = knob;
        int types = Math.Clamp((int)Math.Round(3 + d * 10) + rng.Range(-3, 3), MIN_TYPES, MAX_TYPES);
        int layers = Math.Clamp((int)Math.Round(2 + d * 5) + rng.Range(-1, 2), MIN_LAYERS, MAX_LAYERS);
        int cols = rng.Range(Math.Min(5 + (int)(d * 4), MAX_COLS), MAX_COLS + 1);
        int rows = rng.Range(Math.Min(5 + (int)(d * 5), MAX_ROWS), MAX_ROWS + 1);
        double[] shrinks = [0, 0.06, 0.1, 0.14];
        double shrink = shrinks[rng.Range(0, shrinks.Length)];
        var all = Shapes.All;
        string pattern = all[rng.Range(0, all.Length)].Name;
        string? top = rng.Range(0, 10) < 3 ? all[rng.Range(0, all.Length)].Name : null;
        return new Design(pattern, top, cols, rows, layers, types, shrink);
    }
}
