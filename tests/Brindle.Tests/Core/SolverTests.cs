using Brindle.Core;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Core;

public class SolverTests
{
    /// <summary>
    /// Stacks of pieces side by side, each given top to bottom as type digits. Stacks stand on every
    /// other column of one row, so none covers another: only a stack's top piece is free. Pieces in
    /// a case come from the board, so a stack of empty cells ("0") rounds the board's cells up to a
    /// multiple of three.
    /// </summary>
    static Board Stacks(params string[] stacks)
    {
        int pad = (3 - stacks.Sum(s => s.Length) % 3) % 3;
        if (pad > 0) stacks = [.. stacks, new string('0', pad)];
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

    static int[] Types(string digits) => digits.Select(ch => ch - '0').ToArray();

    [Theory]
    // Six in the case and the last 1 under a 2: every free piece is a seventh without a triple.
    [InlineData(Verdict.Lost, "112345", new[] { "21", "2", "33", "44", "55" })]
    // The same with the 1 on top of the 2: it completes the triple and the rest follows.
    [InlineData(Verdict.Clearable, "112345", new[] { "12", "2", "33", "44", "55" })]
    // Six singles: whatever comes next fills the case.
    [InlineData(Verdict.Lost, "123456", new[] { "11", "22", "33", "44", "55", "66" })]
    // The last 1s and 2s lie each over the other: with five in the case the second pair fills it.
    [InlineData(Verdict.Lost, "12345", new[] { "1212334455" })]
    // The same stack with one piece fewer in the case: both triples fit.
    [InlineData(Verdict.Clearable, "1234", new[] { "12123344555" })]
    // Seven left in the case: the level is lost, free pieces or not.
    [InlineData(Verdict.Lost, "1234567", new[] { "11", "22", "33", "44", "55", "66", "77" })]
    // Pieces left in the case with nothing on the board to complete them.
    [InlineData(Verdict.Lost, "11", new[] { "222" })]
    // A case's triple counts as gone: three alike given leave together.
    [InlineData(Verdict.Clearable, "1112", new[] { "22" })]
    public void Hand_made_positions_with_pieces_in_the_case_get_their_answer_and_an_order_that_replays(Verdict expected, string caseTypes, string[] stacks)
    {
        var board = Stacks(stacks);
        var solver = new Solver(board);
        Assert.Equal(expected, solver.Solve(Types(caseTypes)));
        if (expected == Verdict.Clearable) Assert.Null(BoardTestKit.Replay(board, solver.Solution, caseTypes));
        else Assert.Empty(solver.Solution);
    }

    [Fact]
    public void A_position_read_from_the_board_is_decided_as_it_was_read_while_the_board_moves_on()
    {
        var board = Stacks("12", "2", "33", "44", "55");
        var solver = new Solver(board);
        var read = new int[solver.Pieces];
        solver.ReadTypes(read);
        // After the read, a shuffle puts the 1 under the 2.
        board.SetLevelStatus(1, 0, 0, 2);
        board.SetLevelStatus(0, 0, 0, 1);
        Assert.Equal(Verdict.Clearable, solver.Solve(read, Types("112345")));
        Assert.Equal(Verdict.Lost, solver.Solve(Types("112345")));
        Assert.Throws<ArgumentException>(() => solver.Solve(new int[solver.Pieces - 1], Types("1")));
        Assert.Throws<ArgumentOutOfRangeException>(() => solver.Solve(Types("9")));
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
        var bigSolver = new Solver(big);
        Assert.Equal(Verdict.Unknown, bigSolver.Solve(nodeBudget: 1));

        // Asked to stop, it gives up within a few thousand nodes whatever the budget, until the stop is
        // lifted: a deal that two undos do not save, and that takes the search some thousands of nodes to show.
        var lost = Stacks("2657413", "6161745", "3254372");
        Assert.False(new HeldPlay(lost).Clears(hints: 0, undos: 2));
        var stopped = new Solver(lost);
        var read = new int[stopped.Pieces];
        stopped.ReadTypes(read);
        stopped.StopRequested = true;
        Assert.Equal(Verdict.Unknown, stopped.Solve(read, [], [], hints: 0, undos: 2, nodeBudget: 10_000_000));
        Assert.InRange(stopped.Nodes, 1, 2048);
        stopped.StopRequested = false;
        Assert.Equal(Verdict.Lost, stopped.Solve(read, [], [], hints: 0, undos: 2, nodeBudget: 10_000_000));
        Assert.True(stopped.Nodes > 2048, $"{stopped.Nodes} nodes");

        // What gets out of it is asked within one budget for all its searches, taps alone and then
        // the undos: one node short of both, it answers unknown, never that nothing does.
        long held = stopped.Nodes;
        Assert.Equal(Verdict.Lost, stopped.Solve(read, [], nodeBudget: 10_000_000));
        long taps = stopped.Nodes;
        Assert.Equal(WayOut.None, stopped.FindWayOut(read, [], [], hints: 0, undos: 2, nodeBudget: 10_000_000));
        Assert.Equal(taps + held, stopped.Nodes);
        Assert.Equal(WayOut.None, stopped.FindWayOut(read, [], [], hints: 0, undos: 2, nodeBudget: taps + held));
        Assert.Equal(WayOut.Unknown, stopped.FindWayOut(read, [], [], hints: 0, undos: 2, nodeBudget: taps + held - 1));
        Assert.Equal(WayOut.Unknown, stopped.FindWayOut(read, [], [], hints: 0, undos: 2, nodeBudget: taps - 1));
    }

    /// <summary>Every order of taps from the board and case given, the case kept as the game keeps it: the answer by brute force.</summary>
    static bool ClearableByBruteForce(Board board, List<int>? startingCase = null)
    {
        var cells = new List<(int L, int R, int C)>();
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
            for (int r = 0; r < board.GetBoardRowCount(l); r++)
                for (int c = 0; c < board.GetBoardColCount(l); c++)
                    if (board.GetLevelStatus(l, r, c) > 0) cells.Add((l, r, c));
        var seen = new HashSet<(ulong, string)>();
        var caseTypes = startingCase?.ToList() ?? new List<int>();

        bool Search(ulong taken)
        {
            if (taken == (1UL << cells.Count) - 1) return caseTypes.Count == 0;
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

    /// <summary>
    /// A small random deal: deep layers on a narrow grid, about two cells in three used, each type
    /// dealt once (three pieces), so that a good share of deals is lost. Null when it came out too
    /// small or too large for brute force.
    /// </summary>
    static Board? SmallDeal(Rng random, int round)
    {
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
        if (pieces > 24 || pieces < 9) return null;
        return Board.FromMap(BoardTestKit.Record(layers, rows, cols, pieces / 3, entries), 1, new Rng(round))!;
    }

    [Theory]
    [InlineData(11, false)]
    [InlineData(23, true)]
    public void The_solver_agrees_with_brute_force_on_small_random_deals_and_on_positions_played_into_them(int seed, bool playInto)
    {
        var random = new Rng(seed);
        int clearable = 0, lost = 0;
        for (int round = 0; round < 300; round++)
        {
            if (SmallDeal(random, round) is not Board board) continue;
            // The solver numbers the whole deal; then, to play into it, random free pieces go to the case, short of filling it.
            var solver = new Solver(board);
            var inCase = playInto ? PlayRandomTaps(board, random, random.Range(1, solver.Pieces / 2)) : new List<int>();
            var verdict = solver.Solve(inCase.ToArray(), nodeBudget: 10_000_000);
            bool expected = ClearableByBruteForce(board, inCase);
            Assert.True(verdict == (expected ? Verdict.Clearable : Verdict.Lost),
                $"round {round}, case {string.Join("", inCase)}: solver {verdict}, brute force {(expected ? "clearable" : "lost")}");
            if (expected) clearable++;
            else lost++;
        }
        // Both answers must have come up, or the comparison shows little.
        Assert.True(clearable >= 20 && lost >= 20, $"{clearable} clearable, {lost} lost");
    }

    /// <summary>Takes up to <paramref name="taps"/> random free pieces off the board, stopping short of a full case; gives the case.</summary>
    static List<int> PlayRandomTaps(Board board, Rng random, int taps)
    {
        var slots = new int[CaseRules.caseLimit];
        var triples = new int[3];
        int count = 0;
        for (; taps > 0; taps--)
        {
            var free = Enumerable.Range(0, board.GetBoardLayerCount())
                .SelectMany(l => Enumerable.Range(0, board.GetBoardRowCount(l)).SelectMany(r => Enumerable.Range(0, board.GetBoardColCount(l)).Select(c => (l, r, c))))
                .Where(p => board.GetLevelStatus(p.l, p.r, p.c) > 0 && !board.BeingCovered(p.l, p.r, p.c)).ToList();
            var (l, r, c) = free[random.Range(0, free.Count)];
            var before = (int[])slots.Clone();
            int was = count;
            CaseRules.Insert(slots, ref count, board.GetLevelStatus(l, r, c));
            int found = CaseRules.FindTriples(slots.AsSpan(0, count), triples);
            for (int k = 0; k < found; k++) CaseRules.RemoveRange(slots, ref count, triples[k], 3);
            if (found == 0 && CaseRules.IsFull(count)) return before.Take(was).ToList();
            board.SetLevelStatus(l, r, c, 0);
        }
        return slots.Take(count).ToList();
    }

    /// <summary>
    /// Plays up to <paramref name="moves"/> random moves into the position: taps, mostly of types
    /// the case lacks, hints (which take covered pieces) and undos (which may bring a piece home
    /// under others), stopping short of a move that loses.
    /// </summary>
    static void PlayInto(HeldPlay play, Rng random, int moves)
    {
        for (; moves > 0; moves--)
        {
            int pick = random.Range(0, 10);
            var saved = play.Case.ToList();
            var grids = play.Board.levelStatus.Select(g => (int[,])g.Clone()).ToList();
            bool played;
            if (pick < 2) played = play.Hint();
            else if (pick < 3) played = play.Undo();
            else
            {
                var free = play.Free();
                if (free.Count == 0) return;
                // Mostly a type the case lacks: singles pile up as in a game going wrong.
                var singles = free.Where(p => play.Case.All(e => e.Type != play.Board.GetLevelStatus(p.L, p.R, p.C))).ToList();
                var from = singles.Count > 0 && random.Range(0, 10) < 7 ? singles : free;
                var (l, r, c) = from[random.Range(0, from.Count)];
                played = play.Tap(l, r, c);
                if (!played)
                {
                    // A tap that fills the case: the level would end, so the position stays as it was.
                    for (int k = 0; k < grids.Count; k++) Array.Copy(grids[k], play.Board.levelStatus[k], grids[k].Length);
                    play.Case.Clear();
                    play.Case.AddRange(saved);
                    return;
                }
            }
            if (play.Cleared) return;
        }
    }

    /// <summary>Three to five stacks of three to seven types, each type dealt three times: only a stack's top is free, so many deals are lost.</summary>
    static Board RandomStacks(Rng random)
    {
        int types = random.Range(3, 8), stacks = random.Range(3, 6);
        var pieces = Enumerable.Range(1, types).SelectMany(t => new[] { t, t, t }).OrderBy(_ => random.Range(0, 1000)).ToList();
        var digits = new string[stacks];
        for (int k = 0; k < pieces.Count; k++) digits[k % stacks] += pieces[k];
        return Stacks(digits);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(13)]
    public void With_hints_and_undos_in_stock_the_solver_agrees_with_every_sequence_of_moves_on_small_positions(int seed)
    {
        var random = new Rng(seed);
        int clearable = 0, lostWithBoosters = 0;
        var ways = new HashSet<WayOut>();
        for (int round = 0; round < 200; round++)
        {
            var board = round % 2 == 0 ? RandomStacks(random) : SmallDeal(random, round);
            if (board == null) continue;
            var solver = new Solver(board);
            var play = new HeldPlay(board);
            // Into a position that taps alone lose, as the note sees them, with the case filling up;
            // hints on the way take covered pieces, undos bring pieces home under others.
            int full = random.Range(3, CaseRules.caseLimit);
            for (int moves = 0; moves < 2 * solver.Pieces && !play.Cleared; moves++)
            {
                var (t, _, ct) = play.For(solver);
                if (play.Case.Count >= full && solver.Solve(t, ct, nodeBudget: 10_000_000) == Verdict.Lost) break;
                PlayInto(play, random, 1);
            }
            if (play.Cleared) continue;
            var (types, caseCells, caseTypes) = play.For(solver);
            var clears = new bool[3, 3];
            for (int hints = 0; hints <= 2; hints++)
                for (int undos = 0; undos <= 2; undos++)
                {
                    var verdict = solver.Solve(types, caseCells, caseTypes, hints, undos, nodeBudget: 10_000_000);
                    bool expected = clears[hints, undos] = play.Clears(hints, undos);
                    Assert.True(verdict == (expected ? Verdict.Clearable : Verdict.Lost),
                        $"round {round}, case {string.Join(" ", play.Case)}, {hints} hints, {undos} undos: solver {verdict}, every sequence {(expected ? "clears" : "loses")}");
                    if (expected) clearable++;
                    else if (hints + undos > 0) lostWithBoosters++;
                }
            // What gets out names exactly the boosters that clear on their own, or both where only the two together do.
            for (int hints = 0; hints <= 2; hints++)
                for (int undos = 0; undos <= 2; undos++)
                {
                    bool hint = hints > 0 && clears[hints, 0], undo = undos > 0 && clears[0, undos];
                    var expected = clears[0, 0] ? WayOut.Taps : !clears[hints, undos] ? WayOut.None
                        : hint == undo ? WayOut.HintAndUndo : hint ? WayOut.Hint : WayOut.Undo;
                    var way = solver.FindWayOut(types, caseCells, caseTypes, hints, undos, nodeBudget: 10_000_000);
                    Assert.True(way == expected, $"round {round}, case {string.Join(" ", play.Case)}, {hints} hints, {undos} undos: {way}, every sequence calls for {expected}");
                    ways.Add(way);
                }
        }
        Assert.True(clearable >= 20 && lostWithBoosters >= 10, $"{clearable} clearable, {lostWithBoosters} lost with a booster in stock");
        Assert.True(ways.IsSupersetOf([WayOut.Hint, WayOut.Undo, WayOut.HintAndUndo, WayOut.None]), $"only {string.Join(", ", ways)} met");
    }
}
