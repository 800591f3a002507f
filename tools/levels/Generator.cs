using System.Globalization;
using Brindle.Core;
using Brindle.Platform;

namespace Brindle.Levels;

/// <summary>One candidate level: a pattern (and an optional one for the upper layers) stacked on a grid.</summary>
public sealed record Design(string Pattern, string? TopPattern, int Cols, int Rows, int Layers, int Types, double Shrink);

/// <summary>
/// Builds the catalogue: a hand-made tutorial level first, then for every level a handful of
/// candidate designs around the level's place in the difficulty curve, each tried on the same deals
/// by the solver and the bot; the candidate whose bot win rate lies closest to the curve's target is
/// kept, then nudged with more or fewer types and layers while that lands closer, and the few
/// closest are tried again on more deals before one is picked. A candidate
/// whose deals perfect play cannot nearly always clear is kept only when nothing else builds. The
/// curve falls slowly, dips on every fifth level (deeper on every tenth) and rises again on the
/// level after a dip.
/// </summary>
public static class Generator
{
    const int CANDIDATES = 12;
    const int TRIAL_DEALS = 192;
    const int NUDGE_ROUNDS = 3;
    const int FINALISTS = 4;
    const int CONFIRM_DEALS = 512;

    /// <summary>Above the catalogue's floor, so that a trial's luck cannot carry a level below it.</summary>
    const double TRIAL_CLEARABLE = 0.98;

    public const int MIN_TYPES = 3, MAX_TYPES = 15, MIN_LAYERS = 2, MAX_LAYERS = 8;
    public const int MAX_COLS = 10, MAX_ROWS = 11;

    sealed record Tried(Design Design, Map Map, LevelOutcome Outcome, double Cost);

    public static List<Map> Generate(int seed, int count, TextWriter? progress = null)
    {
        var rng = new Rng(seed);
        var maps = new List<Map> { TutorialLevel() };
        var recent = new List<string>();
        for (int i = 1; i < count; i++)
        {
            double target = TargetWinRate(i, count);
            var designs = new List<Design>(CANDIDATES);
            for (int k = 0; k < CANDIDATES; k++) designs.Add(Sample(rng, i, count));
            var all = Try(designs, 0, seed, i, count, recent, TRIAL_DEALS);
            var best = Cheapest(all) ?? throw new InvalidOperationException($"no buildable design for level {i}");
            // Then more or fewer types and layers, step by step while that lands closer.
            int tried = CANDIDATES;
            for (int round = 0; round < NUDGE_ROUNDS; round++)
            {
                var nudged = Try(Nudges(best.Design, best.Outcome.BotWinRate > target ? 1 : -1), tried, seed, i, count, recent, TRIAL_DEALS);
                tried += nudged.Count;
                all.AddRange(nudged);
                var closer = Cheapest(nudged);
                if (closer == null || closer.Cost >= best.Cost) break;
                best = closer;
            }
            // The cheapest few again on more deals of their own, so that the pick is not merely the luckiest trial.
            var finalists = all.OrderBy(t => t.Cost).Take(FINALISTS).Select(t => t.Design).ToList();
            best = Cheapest(Try(finalists, tried, seed, i, count, recent, CONFIRM_DEALS))!;
            maps.Add(best.Map);
            recent.Add(best.Design.Pattern);
            if (recent.Count > 4) recent.RemoveAt(0);
            progress?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {i,3}: {best.Design.Pattern,-10} {best.Map.layer} layers {best.Map.col}x{best.Map.row} types {best.Map.type,2} target {target:0.00} trial {best.Outcome.BotWinRate:0.00} clearable {best.Outcome.ClearableShare:0.000}"));
        }
        return maps;
    }

    /// <summary>
    /// Tries the designs in parallel, each on deals of its own seeded by its place in the list from
    /// <paramref name="first"/> on, so the outcome does not depend on the threads; the ones that build, in order.
    /// </summary>
    static List<Tried> Try(List<Design> designs, int first, int seed, int index, int count, List<string> recent, int deals)
    {
        var tried = new Tried?[designs.Count];
        Parallel.For(0, designs.Count, k =>
        {
            var design = designs[k];
            var map = Build(design, index);
            if (map == null) return;
            var outcome = Trial.Run(map, index, deals, new Rng(unchecked(seed * 7919 + index * 131 + first + k)));
            if (outcome == null) return;
            tried[k] = new Tried(design, map, outcome, Cost(outcome, design, index, count, recent));
        });
        return tried.OfType<Tried>().ToList();
    }

    /// <summary>The first of the cheapest; null for none.</summary>
    static Tried? Cheapest(List<Tried> tried)
    {
        Tried? best = null;
        foreach (var t in tried)
            if (best == null || t.Cost < best.Cost) best = t;
        return best;
    }

    /// <summary>More types and layers when the bot wins too often, fewer when too seldom; big steps too, since a small board barely moves.</summary>
    static List<Design> Nudges(Design design, int direction)
    {
        var nudged = new List<Design>();
        foreach (int dl in (int[])[0, 1, 2])
            foreach (int dt in (int[])[0, 1, 2, 4, 6])
            {
                var next = design with
                {
                    Types = Math.Clamp(design.Types + direction * dt, MIN_TYPES, MAX_TYPES),
                    Layers = Math.Clamp(design.Layers + direction * dl, MIN_LAYERS, MAX_LAYERS),
                };
                if (next != design && !nudged.Contains(next)) nudged.Add(next);
            }
        return nudged;
    }

    static double Cost(LevelOutcome outcome, Design design, int index, int count, List<string> recent)
    {
        double rate = outcome.BotWinRate, target = TargetWinRate(index, count);
        return Math.Abs(rate - target) * 3
            + (outcome.ClearableShare < TRIAL_CLEARABLE ? 10 : 0)
            + (rate < 0.12 ? 1 : 0)
            + (!IsPeak(index) && rate < target - 0.12 ? 0.5 : 0)
            + Math.Abs(outcome.Pieces - DesiredPieces(index, count)) / 250.0
            + (recent.Contains(design.Pattern) ? 0.35 : 0);
    }

    /// <summary>Index 4, 9, 14 … (levels 5, 10, 15 …) are peaks, every tenth level a deeper one; the level after a peak is a rest.</summary>
    public static bool IsPeak(int index) => index % 5 == 4;
    public static bool IsBigPeak(int index) => index % 10 == 9;
    public static bool IsRest(int index) => index > 0 && index % 5 == 0;

    /// <summary>Perfect play must clear this share of deals on every level but the first, which it must always clear.</summary>
    public const double MIN_CLEARABLE = 0.95;

    /// <summary>How far the bot's win rate may lie from the target before a level is off the curve.</summary>
    public const double CURVE_TOLERANCE = 0.15;

    public static double MinClearable(int index) => index == 0 ? 1 : MIN_CLEARABLE;

    /// <summary>
    /// Why a level is off the intended curve, empty when it is on it: too few clearable deals, the
    /// bot too far from the target, a peak no harder than the level before, a rest no easier than its peak.
    /// </summary>
    public static string OffCurve(int index, int count, IReadOnlyList<double> botWinRates, double clearable)
    {
        var why = new List<string>();
        double rate = botWinRates[index];
        if (clearable < MinClearable(index))
            why.Add(string.Create(CultureInfo.InvariantCulture, $"clearable {clearable:0.000} below {MinClearable(index):0.00}"));
        double target = TargetWinRate(index, count);
        if (Math.Abs(rate - target) > CURVE_TOLERANCE)
            why.Add(string.Create(CultureInfo.InvariantCulture, $"bot {rate:0.00} against target {target:0.00}"));
        if (IsPeak(index) && rate >= botWinRates[index - 1]) why.Add("peak no harder than the level before");
        if (IsRest(index) && rate <= botWinRates[index - 1]) why.Add("rest no easier than its peak");
        return string.Join("; ", why);
    }

    public static double TargetWinRate(int index, int count)
    {
        double p = (double)(index - 1) / Math.Max(1, count - 2);
        double t = 0.98 - 0.52 * Math.Pow(p, 0.75);
        if (index < 4) t = 0.98;
        if (IsBigPeak(index)) t -= 0.27;
        else if (IsPeak(index)) t -= 0.2;
        else if (IsRest(index)) t += 0.12;
        return Math.Clamp(t, 0.2, 0.99);
    }

    static double Knob(int index, int count)
    {
        double p = (double)(index - 1) / Math.Max(1, count - 2);
        if (IsBigPeak(index)) p += 0.25;
        else if (IsPeak(index)) p += 0.15;
        else if (IsRest(index)) p -= 0.2;
        return Math.Clamp(p, 0, 1.1);
    }

    /// <summary>Grows along the catalogue; a peak wants more pieces than its neighbours, a rest fewer.</summary>
    static double DesiredPieces(int index, int count) => 33 + 190 * Math.Max(0, Knob(index, count));

    static Design Sample(Rng rng, int index, int count)
    {
        double d = Knob(index, count);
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

    /// <summary>The cells of every layer. Odd layers sit half a cell right and down, so they use one column and one row less to stay centred.</summary>
    public static bool[][,] Cells(Design design)
    {
        var bottom = Shapes.Named(design.Pattern);
        var upper = design.TopPattern == null ? bottom : Shapes.Named(design.TopPattern);
        var layers = new bool[design.Layers][,];
        for (int l = 0; l < design.Layers; l++)
        {
            int odd = l % 2;
            double scale = 1 - design.Shrink * l;
            var mask = l >= (design.Layers + 1) / 2 ? upper : bottom;
            var grid = new bool[design.Cols, design.Rows];
            for (int r = 0; r < design.Rows - odd; r++)
                for (int c = 0; c < design.Cols - odd; c++)
                {
                    double x = (c + odd * 0.5 - (design.Cols - 1) / 2.0) / (design.Cols / 2.0) / scale;
                    double y = (r + odd * 0.5 - (design.Rows - 1) / 2.0) / (design.Rows / 2.0) / scale;
                    grid[c, r] = Math.Abs(x) <= 1 && Math.Abs(y) <= 1 && mask.Inside(x, y);
                }
            layers[l] = grid;
        }
        return layers;
    }

    /// <summary>A catalogue record for a design, or null when it makes no sound level.</summary>
    public static Map? Build(Design design, int index)
    {
        var layers = Cells(design);
        int total = 0;
        foreach (var grid in layers)
        {
            int n = Count(grid);
            if (n == 0) return null;
            total += n;
        }
        if (total % 3 != 0 && !MakeMultipleOfThree(layers, total % 3)) return null;
        total = 0;
        foreach (var grid in layers) total += Count(grid);
        if (total < 18) return null;
        int types = Math.Min(design.Types, total / 3);
        if (types < MIN_TYPES) return null;
        var map = ToMap(layers, design.Cols, design.Rows, types, index);
        return MapCheck.Faults(map, index).Count == 0 ? map : null;
    }

    static Map ToMap(bool[][,] layers, int cols, int rows, int types, int index)
    {
        var entries = new int[layers.Length * rows];
        int pieces = 0;
        for (int l = 0; l < layers.Length; l++)
            for (int r = 0; r < rows; r++)
            {
                int bits = 0;
                for (int c = 0; c < cols; c++)
                    if (layers[l][c, r])
                    {
                        bits |= 1 << (cols - 1 - c);
                        pieces++;
                    }
                entries[l * rows + r] = bits;
            }
        return new Map
        {
            lvl = index,
            layer = layers.Length,
            type = types,
            row = rows,
            col = cols,
            time = TimeFor(pieces),
            map = entries,
        };
    }

    /// <summary>About 1.3 s a piece plus a start, in tens of seconds; a triple gives 5 s back during play.</summary>
    public static int TimeFor(int pieces) => Math.Clamp((int)Math.Round((45 + pieces * 1.3) / 10) * 10, 60, 300);

    static int Count(bool[,] grid)
    {
        int n = 0;
        foreach (bool b in grid) if (b) n++;
        return n;
    }

    /// <summary>
    /// Takes away one cell on the axis or a mirrored pair (two of either when needed), from the top
    /// layer down and nearest the centre first, so the shape stays symmetric.
    /// </summary>
    static bool MakeMultipleOfThree(bool[][,] layers, int remainder)
    {
        for (int l = layers.Length - 1; l >= 0; l--)
        {
            var grid = layers[l];
            int odd = l % 2;
            int cols = grid.GetLength(0) - odd, rows = grid.GetLength(1) - odd;
            var axis = new List<(int C, int R, double D)>();
            var pairs = new List<(int C, int R, double D)>();
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    if (!grid[c, r]) continue;
                    int mirror = cols - 1 - c;
                    double dist = Math.Abs(c - (cols - 1) / 2.0) + Math.Abs(r - (rows - 1) / 2.0);
                    if (mirror == c) axis.Add((c, r, dist));
                    else if (c < mirror && grid[mirror, r]) pairs.Add((c, r, dist));
                }
            axis.Sort((a, b) => a.D.CompareTo(b.D));
            pairs.Sort((a, b) => a.D.CompareTo(b.D));
            int have = Count(grid);
            // remainder 1: one axis cell or two pairs; remainder 2: one pair or two axis cells.
            (int axisCells, int pairCells)[] options = remainder == 1 ? [(1, 0), (0, 2)] : [(0, 1), (2, 0)];
            foreach (var (a, p) in options)
            {
                if (axis.Count < a || pairs.Count < p || have - a - 2 * p < 1) continue;
                for (int k = 0; k < a; k++) grid[axis[k].C, axis[k].R] = false;
                for (int k = 0; k < p; k++)
                {
                    grid[pairs[k].C, pairs[k].R] = false;
                    grid[cols - 1 - pairs[k].C, pairs[k].R] = false;
                }
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The first level: two layers, so nothing lies over the tutorial's six cells (layer 1, rows 0
    /// and 1, columns 0 to 2); 18 dealt pieces of three types besides them.
    /// </summary>
    public static Map TutorialLevel() => new()
    {
        lvl = 0,
        layer = 2,
        type = 3,
        row = 4,
        col = 5,
        time = 90,
        map =
        [
            0b11111, 0b11111, 0b01110, 0b00100,
            0b11110, 0b11110, 0b01100, 0b00000,
        ],
    };
}
