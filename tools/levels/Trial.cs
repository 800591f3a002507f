using System.Diagnostics;
using Brindle.Core;
using Brindle.Platform;

namespace Brindle.Levels;

/// <summary>What many deals of one level came to, for the solver and for the bot on the same deals.</summary>
public sealed record LevelOutcome(int Pieces, int Deals, int Clearable, int Unknown, int BotWins, double MeanLeftOnLoss, double[] SolveMs)
{
    /// <summary>Deals perfect play clears; a deal the budget left undecided counts as not clearable.</summary>
    public double ClearableShare => (double)Clearable / Deals;

    public double BotWinRate => (double)BotWins / Deals;

    public double MedianSolveMs => Median(SolveMs);

    public static double Median(double[] values)
    {
        if (values.Length == 0) return 0;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}

/// <summary>Plays deals of one level with the solver and the bot: the first deal is the one the board is built with, then new ones.</summary>
public static class Trial
{
    public static LevelOutcome? Run(Map map, int index, int deals, Rng random, long budget = Solver.DEFAULT_BUDGET)
    {
        var board = Board.FromMap(map, index, random);
        if (board == null) return null;
        var solver = new Solver(board);
        var bot = new Bot(board);
        int clearable = 0, unknown = 0, wins = 0;
        long leftOnLoss = 0;
        var ms = new double[deals];
        for (int k = 0; k < deals; k++)
        {
            if (k > 0) board.Redeal();
            long start = Stopwatch.GetTimestamp();
            var verdict = solver.Solve(budget);
            ms[k] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (verdict == Verdict.Clearable) clearable++;
            else if (verdict == Verdict.Unknown) unknown++;
            // The bot plays the board, so it goes after the solver has read the deal.
            int left = bot.PlayDeal();
            if (left == 0) wins++;
            else leftOnLoss += left;
        }
        int losses = deals - wins;
        return new LevelOutcome(solver.Pieces, deals, clearable, unknown, wins, losses == 0 ? 0 : (double)leftOnLoss / losses, ms);
    }

    /// <summary>
    /// Deals of one level laid as the game lays them, through its <see cref="Dealer"/>: how many of
    /// those perfect play clears. A solver of its own decides each laid deal again, so the count
    /// checks what the dealer lays rather than taking its word (the tutorial level's deal it never decides).
    /// </summary>
    public static int DealtClearable(Map map, int index, int deals, Rng random, long budget = Solver.DEFAULT_BUDGET)
    {
        var board = Board.FromMap(map, index, random);
        if (board == null) return 0;
        var dealer = new Dealer(board, budget);
        var check = new Solver(board);
        int clearable = 0;
        for (int k = 0; k < deals; k++)
        {
            if (k > 0) board.Redeal();
            dealer.Deal();
            if (check.Solve(budget) == Verdict.Clearable) clearable++;
        }
        return clearable;
    }
}
