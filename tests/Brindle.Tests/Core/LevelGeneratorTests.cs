/*
 * Makes levels and daily puzzles in bulk and puts each through Fault, which checks the record, its
 * size limits, its time and the deal laid on it. Making and checking run in parallel, so every
 * level has to depend on its own index or date alone, which a separate test confirms by making
 * other things in between. The last tests tie the limits and target win rates in LevelCurve to the
 * shipped catalogue.
 */
using Brindle.Core;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Core;

/// <summary>The levels made past the catalogue and the daily puzzles: sound records, under the ceiling, every laid deal clearable.</summary>
public class LevelGeneratorTests
{
    static int Pieces(Map map) => LevelDesign.Pieces(map);

    /// <summary>What is wrong with a made level at <paramref name="index"/>: the catalogue check, the ceiling, a laid deal not proven clearable.</summary>
    static string? Fault(Map map, int index, int dealSeed)
    {
        // This comes first because a board is built from the record further down, and
        // Board.FromMap gives null for one it refuses. Any fault counts here, not only the
        // blocking ones.
        var faults = MapCheck.Faults(map, index);
        if (faults.Count > 0) return string.Join("; ", faults);
        if (Pieces(map) > LevelCurve.MAX_PIECES || map.col > LevelCurve.MAX_COLS || map.row > LevelCurve.MAX_ROWS
            || map.layer > LevelCurve.MAX_LAYERS || map.type > LevelCurve.MAX_TYPES || map.type < LevelCurve.MIN_TYPES)
            return $"{Pieces(map)} pieces, {map.col}x{map.row}, {map.layer} layers, {map.type} types: over the ceiling";
        if (map.time != LevelDesign.TimeFor(Pieces(map))) return $"time {map.time} for {Pieces(map)} pieces";
        var board = Board.FromMap(map, index, new Rng(dealSeed))!;
        var dealer = new Dealer(board);
        dealer.Deal();
        // The dealer's own verdict is not enough: a fresh solver must also clear the deal as it
        // now lies on the board.
        return dealer.Laid == Verdict.Clearable && new Solver(board).Solve() == Verdict.Clearable ? null : $"laid a deal that is {dealer.Laid}";
    }

    [Fact]
    public void Levels_151_to_1000_pass_the_catalogue_check_stay_under_the_ceiling_and_deal_clearable()
    {
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The upper bound is exclusive, so indices 150 to 999 are levels 151 to 1000. Faults go
        // into a concurrent bag because several threads add to it, and one run then lists every
        // bad level. The index is also the deal seed, so a failure can be repeated.
        Parallel.For(150, 1000, index =>
        {
            string? fault = Fault(LevelGenerator.Level(index), index, index);
            if (fault != null) faults.Add($"level index {index}: {fault}");
        });
        Assert.Empty(faults);
    }

    [Fact]
    public void The_daily_puzzles_of_a_year_pass_the_same_checks_and_each_differs_from_the_next()
    {
        var first = new DateOnly(2027, 1, 1);
        var maps = new Map[366];
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, maps.Length, k =>
        {
            // Each pass writes only its own slot, so the array needs no lock. Neighbours are
            // compared after the loop, when all slots are filled.
            maps[k] = LevelGenerator.Daily(first.AddDays(k));
            string? fault = Fault(maps[k], LevelGenerator.DAILY_INDEX, k);
            if (fault != null) faults.Add($"{first.AddDays(k)}: {fault}");
        });
        Assert.Empty(faults);
        for (int k = 1; k < maps.Length; k++)
            Assert.False(Same(maps[k - 1], maps[k]), $"{first.AddDays(k)} has the puzzle of the day before");
    }

    /// <summary>
    /// Compares the map entries one by one, since two levels made separately hold different arrays
    /// even when their contents match.
    /// </summary>
    static bool Same(Map a, Map b) =>
        (a.lvl, a.layer, a.type, a.row, a.col, a.time) == (b.lvl, b.layer, b.type, b.row, b.col, b.time) && a.map!.SequenceEqual(b.map!);

    [Theory]
    [InlineData(150)]
    [InlineData(500)]
    [InlineData(999)]
    public void A_level_is_made_from_its_index_alone(int index)
    {
        var made = LevelGenerator.Level(index);
        // Whatever ran before: the engine's generator and another level's making take nothing from it.
        using (var engine = Engine.CreateTest(seed: 99))
        {
            _ = engine.Random.Range(0, 1000);
            _ = LevelGenerator.Level(index + 1);
            Assert.True(Same(made, LevelGenerator.Level(index)));
        }
        Assert.True(Same(made, LevelGenerator.Level(index)));
        // The neighbour must differ, or a generator that ignored its index would pass the checks
        // above.
        Assert.False(Same(made, LevelGenerator.Level(index + 1)));
        Assert.Equal(index, made.lvl);
    }

    [Fact]
    public void The_ceiling_is_the_largest_shipped_level()
    {
        // The limits must equal the catalogue's maxima exactly. A shipped level with more pieces,
        // or one level more in the catalogue, fails here until the constants in LevelCurve follow.
        var shipped = Repository.Levels();
        Assert.Equal(LevelCurve.CATALOGUE_LEVELS, shipped.Count);
        Assert.Equal(LevelCurve.MAX_PIECES, shipped.Max(Pieces));
        Assert.Equal(LevelCurve.MAX_TYPES, shipped.Max(m => m.type));
        Assert.Equal(LevelCurve.MAX_LAYERS, shipped.Max(m => m.layer));
        Assert.Equal(LevelCurve.MAX_COLS, shipped.Max(m => m.col));
        Assert.Equal(LevelCurve.MAX_ROWS, shipped.Max(m => m.row));
    }

    // index → target past the catalogue: the end's base, its peaks and its rests
    [Theory]
    [InlineData(150, 0.58)]
    [InlineData(151, 0.46)]
    [InlineData(154, 0.26)]
    [InlineData(159, 0.2)]
    [InlineData(1000, 0.58)]
    [InlineData(LevelGenerator.DAILY_INDEX, 0.67)]
    public void The_curve_goes_on_at_its_end_and_the_daily_sits_half_way(int index, double target)
    {
        // The last argument rounds both values to two decimals before comparing, so a computed
        // 0.583 would match 0.58.
        Assert.Equal(target, LevelCurve.TargetWinRate(index, LevelCurve.CATALOGUE_LEVELS), 2);
        // The catalogue's own targets are the curve's as shipped.
        Assert.Equal(0.20, LevelCurve.TargetWinRate(149, LevelCurve.CATALOGUE_LEVELS), 2);
    }
}
