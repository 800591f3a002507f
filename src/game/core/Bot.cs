
namespace Brindle.Core;

/// <summary>
/// A greedy player on the game's own board and case rules: it takes a free piece that completes a
/// triple, else one that makes a pair, else the one whose removal frees the most pieces below; it
/// never fills the case without a triple while it has a choice. Everything is allocated once per
/// level, so a deal allocates nothing.
/// </summary>
public sealed class Bot
{
    readonly Board board;
    readonly LevelCells cells;
    readonly CellSet free;
    readonly int[] freesCache;      // pieces a free cell would free, -1 until asked again
    readonly int[] caseTypes = new int[CaseRules.caseLimit];
    readonly int[] triples = new int[CaseRules.caseLimit / 3 + 1];

    /// <summary>A bot for the level on <paramref name="board"/>, whose pieces are all laid.</summary>
    public Bot(Board board)
    {
        this.board = board;
        cells = new LevelCells(board);
        free = new CellSet(cells.Count);
        freesCache = new int[cells.Count];
    }

    /// <summary>Plays the deal lying on the board, every piece laid; gives the pieces left on the board (0: won).</summary>
    public int PlayDeal()
    {
        free.Clear();
        for (int i = 0; i < cells.Count; i++)
        {
            freesCache[i] = -1;
            if (!board.BeingCovered(cells.Layer[i], cells.Row[i], cells.Col[i])) free.Add(i);
        }
        int onBoard = cells.Count;
        int inCase = 0;
        while (onBoard > 0)
        {
            int pick = Choose(inCase);
            if (pick < 0) return onBoard;
            int l = cells.Layer[pick], r = cells.Row[pick], c = cells.Col[pick];
            int type = board.GetLevelStatus(l, r, c);
            board.SetLevelStatus(l, r, c, 0);
            free.Remove(pick);
            FreeBelow(l, r, c);
            ForgetNeighbours(l, r, c);
            onBoard--;

            CaseRules.Insert(caseTypes, ref inCase, type);
            int found = CaseRules.FindTriples(caseTypes.AsSpan(0, inCase), triples);
            // Found right to left, so each removal leaves the slots of the next one in place.
            for (int k = 0; k < found; k++) CaseRules.RemoveRange(caseTypes, ref inCase, triples[k], 3);
            if (found == 0 && CaseRules.IsFull(inCase)) return onBoard;
        }
        return 0;
    }

    int Choose(int inCase)
    {
        var caseSpan = new ReadOnlySpan<int>(caseTypes, 0, inCase);
        bool roomForSingle = inCase + 1 < CaseRules.caseLimit;
        int best = -1, bestRank = -1, bestFrees = -1;
        for (int k = 0; k < free.Count; k++)
        {
            int cell = free[k];
            int l = cells.Layer[cell], r = cells.Row[cell], c = cells.Col[cell];
            int type = board.GetLevelStatus(l, r, c);
            int same = CaseRules.CountOf(caseSpan, type);
            int rank = same >= 2 ? 3 : !roomForSingle ? -1 : same == 1 ? 2 : 1;
            if (rank < 0 || rank < bestRank) continue;
            int frees = freesCache[cell];
            if (frees < 0) frees = freesCache[cell] = Frees(l, r, c);
            if (rank > bestRank || frees > bestFrees)
            {
                best = cell;
                bestRank = rank;
                bestFrees = frees;
            }
        }
        // No choice that keeps the game going: any free piece, and the case fills.
        if (best < 0 && free.Count > 0) best = free[0];
        return best;
    }

    /// <summary>How many pieces below would turn free if the piece at (l, r, c) left.</summary>
    int Frees(int l, int r, int c)
    {
        if (l == 0) return 0;
        int type = board.GetLevelStatus(l, r, c);
        board.SetLevelStatus(l, r, c, 0);
        int n = 0;
        for (int k = 0; k < Cover.CELLS; k++)
        {
            var (dr, dc) = Cover.Offset(l, k);
            n += FreedAt(l - 1, r + dr, c + dc);
        }
        board.SetLevelStatus(l, r, c, type);
        return n;
    }

    int FreedAt(int l, int r, int c) =>
        board.GetLevelStatus(l, r, c) > 0 && !board.BeingCovered(l, r, c) ? 1 : 0;

    /// <summary>The cells below that the departed piece overlapped, as the board re-evaluates them after a tap.</summary>
    void FreeBelow(int l, int r, int c)
    {
        if (l == 0) return;
        for (int k = 0; k < Cover.CELLS; k++)
        {
            var (dr, dc) = Cover.Offset(l, k);
            Check(l - 1, r + dr, c + dc);
        }
    }

    void Check(int l, int r, int c)
    {
        if (!board.InBound(l, r, c) || board.GetLevelStatus(l, r, c) <= 0) return;
        int cell = cells.At(l, r, c);
        if (cell >= 0 && !free.Contains(cell) && !board.BeingCovered(l, r, c)) free.Add(cell);
    }

    /// <summary>Only pieces of the same layer next to a departed one share cells below with it, so only their counts change.</summary>
    void ForgetNeighbours(int l, int r, int c)
    {
        for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
            {
                int cell = cells.At(l, r + dr, c + dc);
                if (cell >= 0) freesCache[cell] = -1;
            }
    }
}
