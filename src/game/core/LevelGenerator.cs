using Brindle.Platform;

namespace Brindle.Core;

/// <summary>
/// Levels made from a number alone: the levels past the catalogue (from their index) and the daily
/// puzzle (from its date), the same for every player and every run. A level's design is drawn from
/// its own seed around the curve's knob, its piece count kept near the curve's and under the
/// ceiling; the type count is then walked one at a time towards the curve's target for the bot on
/// a few dozen deals (up to three designs, until one lands close), and a few deals decided by the
/// solver must clear, else a type is taken away. It costs tens of milliseconds, so the play screen
/// runs it off the frame while the bars slide in.
/// </summary>
public static class LevelGenerator
{
    /// <summary>Where the daily puzzle sits on the curve: level 77, a plain level half way along.</summary>
    public const int DAILY_INDEX = 76;

    /// <summary>Designs drawn before the fallback, each kept only when its pieces lie near the curve's.</summary>
    const int DRAWS = 64;
    const double PIECES_BELOW = 0.75, PIECES_ABOVE = 1.25;

    /// <summary>The bot's deals that measure a type count, and the steps the walk may take.</summary>
    public const int BOT_DEALS = 96;
    const int TYPE_STEPS = 6;

    /// <summary>Designs walked at most; the first whose bot lands this close to the target is kept, else the closest.</summary>
    const int DESIGNS = 3;
    const double CLOSE_ENOUGH = 0.08;

    /// <summary>Deals the solver must clear, with a node budget a deal of the ceiling's size mostly needs a tenth of.</summary>
    public const int TRIAL_DEALS = 6;
    public const long TRIAL_BUDGET = 20_000;

    /// <summary>The level at <paramref name="index"/> past the catalogue: the curve at its ceiling, with its peaks and rests.</summary>
    public static Map Level(int index) => Make(index, 1, unchecked(index * -1640531535 ^ 0x5bd1e995));

    /// <summary>The daily puzzle of a calendar date: a plain level from the middle of the curve.</summary>
    public static Map Daily(DateOnly day) =>
        Make(DAILY_INDEX, LevelCurve.Progress(DAILY_INDEX, LevelCurve.CATALOGUE_LEVELS), unchecked(day.DayNumber * 1000003 ^ 0x2545f491));

    static Map Make(int index, double progress, int seed)
    {
        var rng = new Rng(seed);
        double knob = LevelCurve.Knob(index, progress);
        double target = LevelCurve.TargetWinRate(index, progress);
        Design? design = null;
        double gap = double.PositiveInfinity;
        for (int k = 0; k < DESIGNS && gap > CLOSE_ENOUGH; k++)
        {
            var drawn = Draw(rng, index, knob);
            var (walked, rate) = WalkTypes(drawn, index, target, rng.Range(int.MinValue, int.MaxValue));
            if (Math.Abs(rate - target) >= gap) continue;
            design = drawn with { Types = walked };
            gap = Math.Abs(rate - target);
        }
        design ??= FallbackDesign(knob);
        int types = design.Types;
        int trialSeed = rng.Range(int.MinValue, int.MaxValue);
        // Fewer types clear more deals; three always clear, the case never holding seven.
        for (; types > LevelCurve.MIN_TYPES; types--)
            if (TrialsClear(LevelDesign.Build(design with { Types = types }, index), index, trialSeed)) break;
        return LevelDesign.Build(design with { Types = types }, index) ?? Fallback(index);
    }

    /// <summary>The first drawn design that builds with its pieces near the curve's; a plain block when none does.</summary>
    static Design Draw(Rng rng, int index, double knob)
    {
        double desired = LevelCurve.DesiredPieces(knob);
        double most = Math.Min(desired * PIECES_ABOVE, LevelCurve.MAX_PIECES);
        for (int k = 0; k < DRAWS; k++)
        {
            var design = LevelCurve.Sample(rng, knob);
            var map = LevelDesign.Build(design, index);
            if (map == null) continue;
            int pieces = LevelDesign.Pieces(map);
            if (pieces >= desired * PIECES_BELOW && pieces <= most) return design with { Types = StartTypes(knob) };
        }
        return FallbackDesign(knob);
    }

    /// <summary>Where the walk starts: about the type count that puts the bot on the curve at that knob.</summary>
    static int StartTypes(double knob) => Math.Clamp((int)Math.Round(1 + 10 * knob), LevelCurve.MIN_TYPES, LevelCurve.MAX_TYPES);

    static Design FallbackDesign(double knob) => new("block", null, 8, 9, 4, StartTypes(knob), 0.1);

    static Map Fallback(int index) => LevelDesign.Build(FallbackDesign(0) with { Types = LevelCurve.MIN_TYPES }, index)!;

    /// <summary>
    /// One type more while the bot wins too often, one fewer while too seldom, while a step lands no
    /// farther (a board the bot always or never clears needs more than one step to move). The types
    /// and the bot's rate at them.
    /// </summary>
    static (int Types, double Rate) WalkTypes(Design design, int index, double target, int seed)
    {
        int types = design.Types;
        double rate = BotWinRate(design, index, seed);
        if (double.IsNaN(rate)) return (types, double.PositiveInfinity);
        for (int step = 0; step < TYPE_STEPS; step++)
        {
            int next = types + (rate > target ? 1 : -1);
            if (next < LevelCurve.MIN_TYPES || next > LevelCurve.MAX_TYPES) break;
            double nextRate = BotWinRate(design with { Types = next }, index, seed);
            if (double.IsNaN(nextRate) || Math.Abs(nextRate - target) > Math.Abs(rate - target)) break;
            types = next;
            rate = nextRate;
        }
        return (types, rate);
    }

    static double BotWinRate(Design design, int index, int seed)
    {
        var map = LevelDesign.Build(design, index);
        var board = map == null ? null : Board.FromMap(map, index, new Rng(seed));
        if (board == null) return double.NaN;
        var bot = new Bot(board);
        int wins = 0;
        for (int k = 0; k < BOT_DEALS; k++)
        {
            if (k > 0) board.Redeal();
            if (bot.PlayDeal() == 0) wins++;
        }
        return (double)wins / BOT_DEALS;
    }

    static bool TrialsClear(Map? map, int index, int seed)
    {
        var board = map == null ? null : Board.FromMap(map, index, new Rng(seed));
        if (board == null) return false;
        var solver = new Solver(board);
        for (int k = 0; k < TRIAL_DEALS; k++)
        {
            if (k > 0) board.Redeal();
            if (solver.Solve(TRIAL_BUDGET) != Verdict.Clearable) return false;
        }
        return true;
    }
}
