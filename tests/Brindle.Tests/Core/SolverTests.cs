using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Core;

public class SolverTests
{
    /// <summary>
    /// Stacks of pieces side by side, each given top to bottom as type digits. Stacks stand on every
    /// other column of one row, so none covers another: only a stack's top piece is free.
    /// </summary>
    static Board Stacks(params string[] stacks)
    {
        int height = stacks.Max(s => s.Length);
        int cols = 2 * stacks.Length - 1;
        var entries = new int[height];
        for (int k = 0; k < stacks.Length; k++)
            for (int l = 0; l < stacks[k].Length; l++)
                entries[l] |= 1 << (cols - 1 - 2 * k);
        int types = stacks.Max(s => s.Max(ch => ch - '0'));
        var board = Board.FromMap(BoardTestKit.Record(height, 1, cols, types, entries), 1, new Rng(1))!;
        for (int k = 0; k < stacks.Length; k++)
            for (int j = 0; j < stacks[k].Length; j++)
                board.SetLevelStatus(stacks[k].Length - 1 - j, 0, 2 * k, stacks[k][j] - '0');
        return board;
    }

    [Theory]
    [InlineData(Verdict.Clearable, new[] { "111222333" })]
    // Seven types one after the other: the seventh piece fills the case.
    [InlineData(Verdict.Lost, new[] { "123456712345671234567" })]
    // The case holds six when the seventh piece completes a triple: the triple leaves, play goes on.
    [InlineData(Verdict.Clearable, new[] { "112345122334455" })]
    // The same six, but the seventh piece is of a new type.
    [InlineData(Verdict.Lost, new[] { "112345612233445566" })]
    // The right stack's 7 is free from the start, but while the left stack's 5s and 6s come in the
    // case needs all seven slots: the 7 must wait until they are gone, and the 1 that completes the
    // triple must come before it.
    [InlineData(Verdict.Clearable, new[] { "11234156556622334477", "7" })]
    // The same pieces with the 7 on top: it has to come first, and the case fills.
    [InlineData(Verdict.Lost, new[] { "711234156556622334477" })]
    public void Hand_made_deals_get_their_answer_and_a_clearing_order_that_replays(Verdict expected, string[] stacks)
    {
        var board = Stacks(stacks);
        var solver = new Solver(board);
        Assert.Equal(expected, solver.Solve());
        if (expected == Verdict.Clearable) Assert.Null(BoardTestKit.Replay(board, solver.Solution));
        else Assert.Empty(solver.Solution);
    }

    [Fact]
    public void A_spent_budget_answers_unknown_not_lost()
    {
        var board = Stacks("123456712345671234567");
        var solver = new Solver(board);
        Assert.Equal(Verdict.Unknown, solver.Solve(nodeBudget: 3));
        Assert.Empty(solver.Solution);
        Assert.Equal(Verdict.Lost, solver.Solve(nodeBudget: 100));
        Assert.True(solver.Nodes <= 100, $"{solver.Nodes} nodes");

        // A board too big to finish in one node.
        var big = Board.FromMap(BoardTestKit.Full(4, 6, 6, type: 12), 1, new Rng(3))!;
        Assert.Equal(Verdict.Unknown, new Solver(big).Solve(nodeBudget: 1));
    }

    /// <summary>Every order of taps, the case kept as the game keeps it: the answer by brute force.</summary>
    static bool ClearableByBruteForce(Board board)
    {
        var cells = new List<(int L, int R, int C)>();
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
            for (int r = 0; r < board.GetBoardRowCount(l); r++)
                for (int c = 0; c < board.GetBoardColCount(l); c++)
                    if (board.GetLevelStatus(l, r, c) > 0) cells.Add((l, r, c));
        var seen = new HashSet<(ulong, string)>();
        var caseTypes = new List<int>();

        bool Search(ulong taken)
        {
            if (taken == (1UL << cells.Count) - 1) return true;
            if (!seen.Add((taken, string.Join(",", caseTypes)))) return false;
            for (int i = 0; i < cells.Count; i++)
            {
                var (l, r, c) = cells[i];
                if ((taken >> i & 1) != 0 || board.BeingCovered(l, r, c)) continue;
                int type = board.GetLevelStatus(l, r, c);
                var before = caseTypes.ToArray();
                var slots = new int[CaseRules.caseLimit];
                before.CopyTo(slots, 0);
                int count = before.Length;
                CaseRules.Insert(slots, ref count, type);
                var triples = new int[3];
                int found = CaseRules.FindTriples(slots.AsSpan(0, count), triples);
                for (int k = 0; k < found; k++) CaseRules.RemoveRange(slots, ref count, triples[k], 3);
                if (found == 0 && CaseRules.IsFull(count)) continue;
                board.SetLevelStatus(l, r, c, 0);
                caseTypes = slots.Take(count).ToList();
                bool cleared = Search(taken | 1UL << i);
                caseTypes = before.ToList();
                board.SetLevelStatus(l, r, c, type);
                if (cleared) return true;
            }
            return false;
        }

        return Search(0);
    }

    [Fact]
    public void The_solver_agrees_with_brute_force_on_small_random_deals()
    {
        var random = new Rng(11);
        int clearable = 0, lost = 0;
        for (int round = 0; round < 300; round++)
        {
            // Deep layers on a narrow grid, about two cells in three used, each type dealt once (three
            // pieces), so that a good share of deals is lost.
            int layers = random.Range(3, 7), rows = random.Range(1, 4), cols = random.Range(2, 4);
            var entries = new int[layers * rows];
            var set = new List<(int Entry, int Bit)>();
            for (int i = 0; i < entries.Length; i++)
                for (int bit = 0; bit < cols; bit++)
                    if (random.Range(0, 3) > 0) set.Add((i, bit));
            // Down to a multiple of three: the count the deal needs.
            while (set.Count % 3 != 0) set.RemoveAt(random.Range(0, set.Count));
            foreach (var (i, bit) in set) entries[i] |= 1 << bit;
            int pieces = set.Count;
            if (pieces > 24 || pieces < 9) continue;
            var board = Board.FromMap(BoardTestKit.Record(layers, rows, cols, pieces / 3, entries), 1, new Rng(round))!;
            var verdict = new Solver(board).Solve(nodeBudget: 10_000_000);
            bool expected = ClearableByBruteForce(board);
            Assert.True(verdict == (expected ? Verdict.Clearable : Verdict.Lost),
                $"round {round}: solver {verdict}, brute force {(expected ? "clearable" : "lost")}");
            if (expected) clearable++;
            else lost++;
        }
        // Both answers must have come up, or the comparison shows little.
        Assert.True(clearable >= 20 && lost >= 20, $"{clearable} clearable, {lost} lost");
    }
}
