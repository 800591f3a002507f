using Brindle.Core;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Shell;
using Brindle.Framework;
using Brindle.Progress;
using Brindle.Debug;
using Brindle.Scenes;
using Corvane;
using Corvane.Ads;
using Corvane.Analytics;

namespace Brindle.Tests.Support;

/// <summary>
/// A position of play on a board of plain pieces, moved by the game's own rules: a tap of a free
/// piece, the hint's pieces as <see cref="Board.FindHint"/> picks them, and an undo of the case's
/// rightmost piece; and a search through every sequence of them. Knows nothing of the solver, so it
/// checks the solver's answer and the note's.
/// </summary>
internal sealed class HeldPlay
{
    public readonly Board Board;

    /// <summary>The case, slot 0 first: each piece's home cell and type.</summary>
    public readonly List<(int L, int R, int C, int Type)> Case = new();

    /// <summary>Lays a plain piece in every cell of <paramref name="board"/>, which it then plays on.</summary>
    public HeldPlay(Board board)
    {
        Board = board;
        var grids = new List<IBoardPiece?[,]>();
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
        {
            var grid = new IBoardPiece?[board.GetBoardColCount(l), board.GetBoardRowCount(l)];
            for (int r = 0; r < grid.GetLength(1); r++)
                for (int c = 0; c < grid.GetLength(0); c++)
                    grid[c, r] = new Plain(l, r, c);
            grids.Add(grid);
        }
        board.SetPiecesObject(grids);
    }

    /// <summary>The play screen's position now, on a board of its level's shape that the copy may move freely.</summary>
    public static HeldPlay Of(GameManager game)
    {
        var live = game.Board!;
        var copy = Board.FromMap(LevelMap.Instance!.mapList[live.Level], live.Level, new Rng(1))!;
        foreach (var (l, r, c) in Cells(live)) copy.SetLevelStatus(l, r, c, live.GetLevelStatus(l, r, c));
        var play = new HeldPlay(copy);
        foreach (var entry in game.Case.piecesInCase) play.Case.Add((entry.Index, entry.Row, entry.Col, entry.LevelStatus));
        return play;
    }

    public static IEnumerable<(int L, int R, int C)> Cells(Board board)
    {
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
            for (int r = 0; r < board.GetBoardRowCount(l); r++)
                for (int c = 0; c < board.GetBoardColCount(l); c++)
                    yield return (l, r, c);
    }

    public List<(int L, int R, int C)> Free() =>
        Cells(Board).Where(p => Board.GetLevelStatus(p.L, p.R, p.C) > 0 && !Board.BeingCovered(p.L, p.R, p.C)).ToList();

    public bool Cleared => Case.Count == 0 && Cells(Board).All(p => Board.GetLevelStatus(p.L, p.R, p.C) <= 0);

    /// <summary>Takes a piece into the case, covered or not; false when that fills the case without a triple (the level is lost).</summary>
    bool Take(int l, int r, int c)
    {
        int type = Board.GetLevelStatus(l, r, c);
        Board.SetLevelStatus(l, r, c, 0);
        int last = Case.FindLastIndex(p => p.Type == type);
        Case.Insert(last < 0 ? Case.Count : last + 1, (l, r, c, type));
        var types = Case.Select(p => p.Type).ToArray();
        var triples = new int[CaseRules.caseLimit];
        int found = CaseRules.FindTriples(types, triples);
        for (int k = 0; k < found; k++) Case.RemoveRange(triples[k], 3);
        return found > 0 || !CaseRules.IsFull(Case.Count);
    }

    /// <summary>A tap of a free piece; false when it fills the case.</summary>
    public bool Tap(int l, int r, int c) => Take(l, r, c);

    /// <summary>The hint's pieces tapped in its order; false when the hint gives none.</summary>
    public bool Hint()
    {
        var picked = Board.FindHint(new CaseRules.SpanCase(Case.Select(p => p.Type).ToArray()));
        if (picked == null) return false;
        foreach (Plain piece in picked) Take(piece.L, piece.R, piece.C);
        return true;
    }

    /// <summary>The rightmost case piece back on its cell; false with an empty case.</summary>
    public bool Undo()
    {
        if (Case.Count == 0) return false;
        var (l, r, c, type) = Case[^1];
        Case.RemoveAt(Case.Count - 1);
        Board.SetLevelStatus(l, r, c, type);
        return true;
    }

    string Key(int hints, int undos) =>
        string.Concat(Cells(Board).Select(p => (char)('a' + Math.Max(0, Board.GetLevelStatus(p.L, p.R, p.C)))))
        + "|" + string.Join(",", Case.Select(p => $"{p.L}.{p.R}.{p.C}")) + $"|{hints},{undos}";

    (List<int[,]> Grids, List<(int, int, int, int)> Case) Save() =>
        (Board.levelStatus.Select(g => (int[,])g.Clone()).ToList(), Case.ToList());

    void Restore((List<int[,]> Grids, List<(int, int, int, int)> Case) saved)
    {
        for (int l = 0; l < saved.Grids.Count; l++) Array.Copy(saved.Grids[l], Board.levelStatus[l], saved.Grids[l].Length);
        Case.Clear();
        Case.AddRange(saved.Case);
    }

    /// <summary>
    /// Whether some sequence of taps, up to <paramref name="hints"/> hints and up to
    /// <paramref name="undos"/> undos clears board and case. Every state is met once (each move takes
    /// a piece or spends a booster, so none comes back); the search gives up, failing the test, past
    /// <paramref name="maxStates"/> of them.
    /// </summary>
    public bool Clears(int hints, int undos, int maxStates = 2_000_000)
    {
        var seen = new HashSet<string>();

        bool Search(int h, int u)
        {
            if (Cleared) return true;
            if (!seen.Add(Key(h, u))) return false;
            if (seen.Count > maxStates) throw new InvalidOperationException($"more than {maxStates} states: too big to search whole");
            var saved = Save();
            foreach (var (l, r, c) in Free())
            {
                bool cleared = Tap(l, r, c) && Search(h, u);
                Restore(saved);
                if (cleared) return true;
            }
            if (h > 0)
            {
                bool cleared = Hint() && Search(h - 1, u);
                Restore(saved);
                if (cleared) return true;
            }
            if (u > 0)
            {
                bool cleared = Undo() && Search(h, u - 1);
                Restore(saved);
                if (cleared) return true;
            }
            return false;
        }

        return Search(hints, undos);
    }

    /// <summary>The board's types in the solver's numbering, and the case as the solver takes it.</summary>
    public (int[] Types, int[] CaseCells, int[] CaseTypes) For(Solver solver)
    {
        var types = new int[solver.Pieces];
        solver.ReadTypes(types);
        return (types, Case.Select(p => solver.CellOf(p.L, p.R, p.C)).ToArray(), Case.Select(p => p.Type).ToArray());
    }

    sealed class Plain(int l, int r, int c) : IBoardPiece
    {
        public readonly int L = l, R = r, C = c;
        public bool IsEnabled { get; private set; } = true;
        public void SetStatus(bool enabled) => IsEnabled = enabled;
        public void BringToFront() { }
        public void ExchangePlaces(IBoardPiece other) { }
    }
}
