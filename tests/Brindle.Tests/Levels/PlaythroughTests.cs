/*
 * Sets the level tool's players against the shipped levels. Trial measures over many deals how
 * large a share can be cleared, and that share must reach Generator.MinClearable. Bot and Solver
 * then get the same deals: a win of the bot must agree with the solver's verdict, and an order the
 * solver finds must replay on the board.
 */
using Brindle.Core;
using Brindle.Levels;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Levels;

/// <summary>The level tool's trial and bot on the shipped levels, their answers checked by the solver.</summary>
public class PlaythroughTests
{
    [Fact]
    public void Perfect_play_clears_nearly_every_deal_of_every_shipped_level()
    {
        var maps = Repository.Levels();
        var shortLevels = new List<string>();
        for (int level = 0; level < maps.Count; level++)
        {
            var outcome = Trial.Run(maps[level], level, 60, new Rng(level + 1))!;
            // Short levels are collected instead of failing at once, so one run names them all.
            if (outcome.ClearableShare < Generator.MinClearable(level))
                shortLevels.Add($"level {level}: {outcome.Clearable} of {outcome.Deals} clearable");
        }
        Assert.Empty(shortLevels);
    }

    [Fact]
    public void Every_deal_the_bot_wins_the_solver_clears_and_its_order_replays()
    {
        var maps = Repository.Levels();
        int botWins = 0;
        foreach (int level in new[] { 0, 1, 24, 59, 99, maps.Count - 1 })
        {
            var board = Board.FromMap(maps[level], level, new Rng(level))!;
            var solver = new Solver(board);
            var bot = new Bot(board);
            for (int deal = 0; deal < 20; deal++)
            {
                board.Redeal();
                // The bot plays on this same board and changes it, so the deal is copied here and
                // put back before the replay.
                var dealt = board.levelStatus.Select(g => (int[,])g.Clone()).ToList();
                var verdict = solver.Solve();
                int left = bot.PlayDeal();
                // Three types: the case never holds more than six, so the tutorial level always clears.
                if (level == 0) Assert.Equal(Verdict.Clearable, verdict);
                if (left == 0)
                {
                    botWins++;
                    Assert.True(verdict == Verdict.Clearable, $"level {level} deal {deal}: the bot won, the solver says {verdict}");
                }
                if (verdict != Verdict.Clearable) continue;
                for (int l = 0; l < dealt.Count; l++) Array.Copy(dealt[l], board.levelStatus[l], dealt[l].Length);
                Assert.Null(BoardTestKit.Replay(board, solver.Solution));
            }
        }
        // Without a single win the comparison of bot and solver would never have been made.
        Assert.True(botWins > 0);
    }
}
