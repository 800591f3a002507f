using System.Globalization;
using Brindle.Core;
using Brindle.Platform;

namespace Brindle.Levels;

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

    sealed record Tried(Design Design, Map Map, LevelOutcome Outcome, double Cost);

    public static List<Map> Generate(int seed, int count, TextWriter? progress = null)
    {
        var rng = new Rng(seed);
        var maps = new List<Map> { LevelDesign.TutorialLevel() };
        var recent = new List<string>();
        for (int i = 1; i < count; i++)
        {
            double target = LevelCurve.TargetWinRate(i, count);
            var designs = new List<Design>(CANDIDATES);
            for (int k = 0; k < CANDIDATES; k++) designs.Add(LevelCurve.Sample(rng, LevelCurve.Knob(i, count)));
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
            var map = LevelDesign.Build(design, index);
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
                    Types = Math.Clamp(design.Types + direction * dt, LevelCurve.MIN_TYPES, LevelCurve.MAX_TYPES),
                    Layers = Math.Clamp(design.Layers + direction * dl, LevelCurve.MIN_LAYERS, LevelCurve.MAX_LAYERS),
                };
                if (next != design && !nudged.Contains(next)) nudged.Add(next);
            }
        return nudged;
    }

    static double Cost(LevelOutcome outcome, Design design, int index, int count, List<string> recent)
    {
        double rate = outcome.BotWinRate, target = LevelCurve.TargetWinRate(index, count);
        return Math.Abs(rate - target) * 3
            + (outcome.ClearableShare < TRIAL_CLEARABLE ? 10 : 0)
            + (rate < 0.12 ? 1 : 0)
            + (!LevelCurve.IsPeak(index) && rate < target - 0.12 ? 0.5 : 0)
            + Math.Abs(outcome.Pieces - LevelCurve.DesiredPieces(LevelCurve.Knob(index, count))) / 250.0
            + (recent.Contains(design.Pattern) ? 0.35 : 0);
    }

    /// <summary>Perfect play must clear this share of deals on every level but the first, which it must always clear.</summary>
    public const double MIN_CLEARABLE = 0.95;

    /// <summary>How far the bot's win rate may lie from the target before a level is off the curve.</summary>
    public const double CURVE_TOLERANCE = 0.15;

    public static double MinClearable(int index) => index == 0 ? 1 : MIN_CLEARABLE;

    /// <summary>
    /// Why a level is off the intended curve, empty when it is on it: too few clearable deals, the
    /// bot too far from the target, a peak no harder than the level before, a rest no easier than
    /// its peak. <paramref name="previous"/> is the bot's rate on the level before, null when that
    /// level was not measured.
    /// </summary>
    public static string OffCurve(int index, int count, double rate, double? previous, double clearable)
    {
        var why = new List<string>();
        if (clearable < MinClearable(index))
            why.Add(string.Create(CultureInfo.InvariantCulture, $"clearable {clearable:0.000} below {MinClearable(index):0.00}"));
        double target = LevelCurve.TargetWinRate(index, count);
        if (Math.Abs(rate - target) > CURVE_TOLERANCE)
            why.Add(string.Create(CultureInfo.InvariantCulture, $"bot {rate:0.00} against target {target:0.00}"));
        if (LevelCurve.IsPeak(index) && rate >= previous) why.Add("peak no harder than the level before");
        if (LevelCurve.IsRest(index) && rate <= previous) why.Add("rest no easier than its peak");
        return string.Join("; ", why);
    }
}
