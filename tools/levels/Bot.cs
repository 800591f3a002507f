using Brindle.Platform;

namespace Brindle.Levels;

/// <summary>The outcome of many deals of one level.</summary>
public readonly record struct LevelStats(int Deals, int Wins, double MeanLeftOnLoss)
{
    public double WinRate => Deals == 0 ? 0 : (double)Wins / Deals;
}

/// <summary>
/// A greedy player on the game's own board and case rules: it takes a free piece that completes a
/// triple, else one that makes a pair, else the one whose removal frees the most pieces below; it
/// never fills the case without a triple while it has a choice. Everything is allocated once per
/// level, so a deal allocates nothing.
/// </summary>
public sealed class Bot
{
    readonly Board board;
    readonly int layers, rows, cols;
    readonly int[] cellLayer, cellRow, cellCol;
    readonly int[] cellAt;          // grid id → cell, -1 where the level has no piece
    readonly int[] freeList, freePos;
    readonly int[] freesCache;      // pieces a free cell would free, -1 until asked again
    int freeCount;
    readonly int[] caseTypes = new int[CaseRules.caseLimit];
    readonly int[] triples = new int[CaseRules.caseLimit / 3 + 1];

    Bot(Board board)
    {
        this.board = board;
        layers = board.GetBoardLayerCount();
        rows = board.GetBoardRowCount(0);
        cols = board.GetBoardColCount(0);
        cellAt = new int[layers * rows * cols];
        Array.Fill(cellAt, -1);
        var l = new List<int>(); var r = new List<int>(); var c = new List<int>();
        for (int li = 0; li < layers; li++)
            for (int ri = 0; ri < rows; ri++)
                for (int ci = 0; ci < cols; ci++)
                    if (board.GetLevelStatus(li, ri, ci) > 0)
                    {
                        cellAt[Id(li, ri, ci)] = l.Count;
                        l.Add(li); r.Add(ri); c.Add(ci);
                    }
        cellLayer = l.ToArray(); cellRow = r.ToArray(); cellCol = c.ToArray();
        freeList = new int[cellLayer.Length];
        freePos = new int[cellLayer.Length];
        freesCache = new int[cellLayer.Length];
    }

    /// <summary>A bot for one level, or null when the record cannot be built.</summary>
    public static Bot? For(Map map, int index, Rng random)
    {
        var board = Board.FromMap(map, index, random);
        return board == null ? null : new Bot(board);
    }

    public int Pieces => cellLayer.Length;

    int Id(int l, int r, int c) => (l * rows + r) * cols + c;

    public LevelStats Play(int deals)
    {
        int wins = 0;
        long leftOnLoss = 0;
        for (int i = 0; i < deals; i++)
        {
            int left = PlayOne();
            if (left == 0) wins++;
            else leftOnLoss += left;
        }
        int losses = deals - wins;
        return new LevelStats(deals, wins, losses == 0 ? 0 : (double)leftOnLoss / losses);
    }

    /// <summary>Plays one new deal; gives the pieces left on the board (0: won).</summary>
    public int PlayOne()
    {
        board.Redeal();
        freeCount = 0;
        for (int i = 0; i < cellLayer.Length; i++)
        {
            freePos[i] = -1;
            freesCache[i] = -1;
            if (!board.BeingCovered(cellLayer[i], cellRow[i], cellCol[i])) AddFree(i);
        }
        int onBoard = cellLayer.Length;
        int inCase = 0;
        while (onBoard > 0)
        {
            int pick = Choose(inCase);
            if (pick < 0) return onBoard;
            int l = cellLayer[pick], r = cellRow[pick], c = cellCol[pick];
            int type = board.GetLevelStatus(l, r, c);
            board.SetLevelStatus(l, r, c, 0);
            RemoveFree(pick);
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
        for (int k = 0; k < freeCount; k++)
        {
            int cell = freeList[k];
            int l = cellLayer[cell], r = cellRow[cell], c = cellCol[cell];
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
        if (best < 0 && freeCount > 0) best = freeList[0];
        return best;
    }

    /// <summary>How many pieces below would turn free if the piece at (l, r, c) left.</summary>
    int Frees(int l, int r, int c)
    {
        if (l == 0) return 0;
        int type = board.GetLevelStatus(l, r, c);
        board.SetLevelStatus(l, r, c, 0);
        int d = l % 2 != 0 ? 1 : -1;
        int n = FreedAt(l - 1, r, c) + FreedAt(l - 1, r + d, c) + FreedAt(l - 1, r, c + d) + FreedAt(l - 1, r + d, c + d);
        board.SetLevelStatus(l, r, c, type);
        return n;
    }

    int FreedAt(int l, int r, int c) =>
        board.GetLevelStatus(l, r, c) > 0 && !board.BeingCovered(l, r, c) ? 1 : 0;

    /// <summary>The cells below that the departed piece overlapped, as the board re-evaluates them after a tap.</summary>
    void FreeBelow(int l, int r, int c)
    {
        if (l == 0) return;
        int d = l % 2 != 0 ? 1 : -1;
        Check(l - 1, r, c);
        Check(l - 1, r + d, c);
        Check(l - 1, r, c + d);
        Check(l - 1, r + d, c + d);
    }

    void Check(int l, int r, int c)
    {
        if (!board.InBound(l, r, c) || board.GetLevelStatus(l, r, c) <= 0) return;
        int cell = cellAt[Id(l, r, c)];
        if (cell >= 0 && freePos[cell] < 0 && !board.BeingCovered(l, r, c)) AddFree(cell);
    }

    /// <summary>Only pieces of the same layer next to a departed one share cells below with it, so only their counts change.</summary>
    void ForgetNeighbours(int l, int r, int c)
    {
        for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
            {
                int rr = r + dr, cc = c + dc;
                if (rr < 0 || rr >= rows || cc < 0 || cc >= cols) continue;
                int cell = cellAt[Id(l, rr, cc)];
                if (cell >= 0) freesCache[cell] = -1;
            }
    }

    void AddFree(int cell)
    {
        freePos[cell] = freeCount;
        freeList[freeCount++] = cell;
    }

    void RemoveFree(int cell)
    {
        int pos = freePos[cell];
        if (pos < 0) return;
        int last = freeList[--freeCount];
        freeList[pos] = last;
        freePos[last] = pos;
        freePos[cell] = -1;
    }
}
