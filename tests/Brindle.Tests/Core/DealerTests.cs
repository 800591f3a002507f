/*
 * Checks how Dealer picks the deal a board is played with: it keeps drawing until the solver
 * proves a deal clearable or the draws run out. The tests rely on a board's deals following from
 * its seed. DrawsOf replays the sequence on a second board with the same seed and has each deal
 * judged, and the dealer's choice is then compared with that list. Dealing can also be tried
 * within a node limit first and finished later by Deal, and both ways must end on the same deal.
 */
using Brindle.Core;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Tests.Support;

namespace Brindle.Tests.Core;

public class DealerTests
{
    /// <summary>
    /// Copies every layer's grid, so that a later Redeal or SetLevelStatus on the board cannot
    /// change a deal already recorded.
    /// </summary>
    static List<int[,]> Grids(Board board) => board.levelStatus.Select(g => (int[,])g.Clone()).ToList();

    /// <summary>
    /// The deals a board of <paramref name="map"/> dealt from <paramref name="seed"/> draws one
    /// after another, each with what the solver makes of it: what the dealer must pick from.
    /// </summary>
    static List<(List<int[,]> Deal, Verdict Verdict)> DrawsOf(Map map, int index, int seed, int count, long budget = Solver.DEFAULT_BUDGET)
    {
        var board = Board.FromMap(map, index, new Rng(seed))!;
        var solver = new Solver(board);
        var draws = new List<(List<int[,]>, Verdict)>();
        for (int k = 0; k < count; k++)
        {
            // The board comes already dealt, so draw 0 needs no Redeal. Redealing there would drop
            // the first deal and shift every index against the dealer's count.
            if (k > 0) board.Redeal();
            draws.Add((Grids(board), solver.Solve(budget)));
        }
        return draws;
    }

    [Fact]
    public void Lost_deals_are_put_aside_and_the_first_one_proven_clearable_is_laid()
    {
        var map = TowerLevels.OftenLost();
        var putAside = new List<int>();
        for (int seed = 1; seed <= 30; seed++)
        {
            var draws = DrawsOf(map, 1, seed, Dealer.MAX_DRAWS);
            // The index is zero-based while Draws counts the first deal too: a clearable deal at
            // index 2 means Draws is 3. Should a seed have none within MAX_DRAWS, the index is -1
            // and the test fails.
            int first = draws.FindIndex(d => d.Verdict == Verdict.Clearable);
            var board = Board.FromMap(map, 1, new Rng(seed))!;
            var dealer = new Dealer(board);
            dealer.Deal();

            Assert.Equal(first + 1, dealer.Draws);
            Assert.Equal(Verdict.Clearable, dealer.Laid);
            Assert.False(dealer.RanOut);
            Assert.Equal(draws[first].Deal, Grids(board));
            if (first > 0) putAside.Add(seed);
        }
        // The level loses about two deals in five: some seeds must have started with a lost one.
        Assert.NotEmpty(putAside);
    }

    [Fact]
    public void A_lost_deal_laid_by_hand_is_put_aside_for_a_new_one()
    {
        // The tower's types from the top down: the seventh piece fills the case with 1 1 2 2 3 3 4.
        const string lost = "123412341234";
        var board = Board.FromMap(TowerLevels.OftenLost(), 1, new Rng(5))!;
        // The string reads in tapping order, so its first digit goes to the top layer, 11, and its
        // last to layer 0. Only the top piece of the tower is free, which makes this the one
        // possible order.
        for (int l = 0; l < lost.Length; l++) board.SetLevelStatus(lost.Length - 1 - l, 0, 0, lost[l] - '0');
        Assert.Equal(Verdict.Lost, new Solver(board).Solve());

        var dealer = new Dealer(board);
        dealer.Deal();

        // The deal laid by hand counts as the first draw, so putting it aside takes at least a
        // second.
        Assert.True(dealer.Draws > 1);
        Assert.Equal(Verdict.Clearable, new Solver(board).Solve());
        Assert.Equal(Verdict.Clearable, dealer.Laid);
    }

    /// <summary>
    /// Each row gives a label for the failure message, the map, the node budget for a decision, the
    /// bound on draws, and the verdict that every draw must get.
    /// </summary>
    public static TheoryData<string, Map, long, int, Verdict> RunsOut => new()
    {
        // Practically every deal of the tower is lost.
        { "always lost", TowerLevels.AlwaysLost(), Solver.DEFAULT_BUDGET, Dealer.MAX_DRAWS, Verdict.Lost },
        // A budget too small to decide anything.
        { "undecided", TowerLevels.NeverLost(), 1, Dealer.MAX_DRAWS, Verdict.Unknown },
        { "a bound of its own", TowerLevels.AlwaysLost(), Solver.DEFAULT_BUDGET, 3, Verdict.Lost },
    };

    [Theory]
    [MemberData(nameof(RunsOut))]
    public void After_the_last_draw_that_deal_stays_laid_unproven(string why, Map map, long budget, int maxDraws, Verdict verdict)
    {
        const int seed = 9;
        var draws = DrawsOf(map, 1, seed, maxDraws, budget);
        // The rows only work if no draw is proven clearable, as the dealer would stop there. This
        // checks that before the dealer is tried.
        Assert.All(draws, d => Assert.Equal(verdict, d.Verdict));
        var board = Board.FromMap(map, 1, new Rng(seed))!;
        var dealer = new Dealer(board, budget, maxDraws);
        dealer.Deal();

        Assert.True(dealer.RanOut, why);
        Assert.Equal(maxDraws, dealer.Draws);
        Assert.Equal(verdict, dealer.Laid);
        // The last deal judged is the one left on the board: running out must not draw once more,
        // or Laid would describe a deal that is gone.
        Assert.Equal(draws[^1].Deal, Grids(board));
    }

    [Fact]
    public void The_tutorial_level_keeps_its_deal_even_a_lost_one_and_is_never_decided()
    {
        var map = TowerLevels.Tutorial();
        int lostKept = 0;
        for (int seed = 1; seed <= 10; seed++)
        {
            var board = Board.FromMap(map, 0, new Rng(seed))!;
            var dealt = Grids(board);
            var dealer = new Dealer(board);
            // Index 0 marks the tutorial. Its deal is accepted without a search, so even zero
            // nodes settle it, and Laid stays null because no verdict was reached.
            Assert.True(dealer.TryDealWithin(0));
            dealer.Deal();

            Assert.Equal(1, dealer.Draws);
            Assert.Null(dealer.Laid);
            Assert.False(dealer.RanOut);
            Assert.Equal(dealt, Grids(board));
            if (new Solver(board).Solve() == Verdict.Lost) lostKept++;
        }
        Assert.True(lostKept > 0, "no seed dealt the lesson level a lost deal: the case shows nothing");
    }

    [Fact]
    public void A_deal_settled_within_few_nodes_is_the_deal_the_whole_decision_lays()
    {
        var map = TowerLevels.OftenLost();
        int quick = 0, slow = 0;
        for (int seed = 1; seed <= 30; seed++)
        {
            var whole = Board.FromMap(map, 1, new Rng(seed))!;
            var reference = new Dealer(whole);
            reference.Deal();

            var board = Board.FromMap(map, 1, new Rng(seed))!;
            var dealer = new Dealer(board);
            // Both boards start from the same seed, and this one tries the short way first. A
            // failed try must leave the first deal and the draw count untouched, since the Deal
            // that follows has to reach the same result as the reference.
            if (dealer.TryDealWithin(PlayFlow.QUICK_NODES))
                quick++;
            else
            {
                // Not settled: the deal is still the first one, and nothing claims otherwise.
                Assert.Null(dealer.Laid);
                Assert.Equal(DrawsOf(map, 1, seed, 1)[0].Deal, Grids(board));
                dealer.Deal();
                slow++;
            }
            Assert.Equal(reference.Draws, dealer.Draws);
            Assert.Equal(reference.Laid, dealer.Laid);
            Assert.Equal(Grids(whole), Grids(board));
        }
        // Thirty seeds must take both branches, or one of the two ways would go untested.
        Assert.True(quick > 0 && slow > 0, $"{quick} settled at once, {slow} left for the whole decision");
    }

    [Fact]
    public void No_nodes_settle_nothing_on_a_level_that_is_decided()
    {
        var board = Board.FromMap(TowerLevels.NeverLost(), 1, new Rng(2))!;
        var dealt = Grids(board);
        var dealer = new Dealer(board);

        Assert.False(dealer.TryDealWithin(0));
        Assert.Null(dealer.Laid);
        Assert.Equal(dealt, Grids(board));
        // The same dealer can be asked again after a failed try. The first deal proves clearable
        // this time, so the grids still match those recorded at the start.
        Assert.True(dealer.TryDealWithin(PlayFlow.QUICK_NODES));
        Assert.Equal(Verdict.Clearable, dealer.Laid);
        Assert.Equal(dealt, Grids(board));
    }
}
