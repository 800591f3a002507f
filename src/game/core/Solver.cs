namespace Brindle.Core;

/// <summary>What perfect play makes of one deal.</summary>
public enum Verdict
{
    /// <summary>Some order of taps clears the board without a booster.</summary>
    Clearable,

    /// <summary>Every order fills the case.</summary>
    Lost,

    /// <summary>The node budget ran out before either was shown.</summary>
    Unknown,
}

/// <summary>What gets the player out of a position of play: taps, the boosters they hold, or nothing.</summary>
public enum WayOut
{
    /// <summary>The node budget ran out before every answer the others need was in.</summary>
    Unknown,

    /// <summary>Some order of taps clears the board: no booster is needed.</summary>
    Taps,

    /// <summary>Taps alone cannot; with the hints held they can, and the undos held alone cannot.</summary>
    Hint,

    /// <summary>Taps alone cannot; with the undos held they can, and the hints held alone cannot.</summary>
    Undo,

    /// <summary>Taps alone cannot; the hints and the undos held each can, or only the two together.</summary>
    HintAndUndo,

    /// <summary>No sequence of taps and the boosters held clears the board.</summary>
    None,
}

/// <summary>
/// Decides whether a deal, or a position of play with pieces in the case, can be cleared, on the
/// cover rule of <see cref="Board"/> and the case of <see cref="CaseRules"/>: by taps alone, or
/// with the hints and undos the player holds. By taps alone the state is the set of pieces taken:
/// the case follows from it and the case it started from (each type's count modulo three, since
/// three alike always leave together), so equal sets reached in another order are one state. With
/// boosters the case's order counts too (the hint reads its slots, an undo takes the rightmost), so
/// the state is the set taken and the case's pieces in order, and one reached again with no more
/// boosters left is not searched again. Depth-first over the free pieces, a piece that completes a
/// triple first. Everything is allocated once per level, so a deal allocates only when the memo grows.
/// </summary>
public sealed class Solver
{
    public const long DEFAULT_BUDGET = 200_000;

    /// <summary>
    /// Undos a decision searches with at most: a loss is proven only for the stock the player
    /// holds, so a larger stock leaves a position the search finds no way out of undecided.
    /// </summary>
    public const int MAX_UNDOS = 64;

    readonly Board board;
    readonly LevelCells cells;
    readonly int[][] coveredBy;      // the cells of the layer above that lie over a cell
    readonly int[][] covering;       // the cells of the layer below that a cell lies over
    readonly ulong[] zobrist;
    readonly int[] type;
    readonly int[] coversLeft;
    readonly CellSet free;
    readonly int[] inCase;           // per type: 0, 1 or 2
    int caseCount, onBoard;
    readonly ulong[] taken;
    ulong hash;
    readonly LostStates lost;
    int[] moves;                     // one segment per depth, grown when a deep search needs more
    readonly int[] path;             // the cell taken at each depth
    readonly int[] score;
    readonly int[] freeOfType;
    long nodes, budget;
    bool outOfBudget, stop;

    // With boosters: the cells in the board's order as the hint reads it (top layer first, then
    // rows and columns), the case's cells in slot order, and what they were at each depth.
    readonly int[] hintOrder;
    readonly int[] seenOfType;
    readonly int[] caseCells = new int[CaseRules.caseLimit];
    int caseLength;
    int[] caseAtDepth = [];
    LostStates? heldLost;
    ulong[] heldKey = [];

    /// <summary>
    /// A solver for the board's level. It numbers the cells that hold pieces now, so it is made while
    /// the deal is whole: a piece taken before then could never be put back in a position.
    /// </summary>
    public Solver(Board board)
    {
        this.board = board;
        cells = new LevelCells(board);
        int n = cells.Count;

        var above = new List<int>[n];
        var below = new List<int>[n];
        for (int i = 0; i < n; i++) { above[i] = new List<int>(4); below[i] = new List<int>(4); }
        for (int i = 0; i < n; i++)
        {
            for (int k = 0; k < Cover.CELLS; k++)
            {
                var (dr, dc) = Cover.Offset(cells.Layer[i], k);
                int over = cells.At(cells.Layer[i] + 1, cells.Row[i] + dr, cells.Col[i] + dc);
                if (over < 0) continue;
                above[i].Add(over);
                below[over].Add(i);
            }
        }
        coveredBy = Array.ConvertAll(above, a => a.ToArray());
        covering = Array.ConvertAll(below, b => b.ToArray());

        ulong seed = 0x9E3779B97F4A7C15UL ^ (ulong)n;
        zobrist = new ulong[n];
        for (int i = 0; i < n; i++) zobrist[i] = SplitMix64(ref seed);

        type = new int[n];
        coversLeft = new int[n];
        free = new CellSet(n);
        inCase = new int[board.NoType + 1];
        freeOfType = new int[board.NoType + 1];
        taken = new ulong[(n + 63) / 64];
        lost = new LostStates(taken.Length);
        moves = new int[4 * n + 16];
        score = new int[n];
        path = new int[n];

        hintOrder = new int[n];
        int next = 0;
        for (int l = cells.Layers - 1; l >= 0; l--)
            for (int i = 0; i < n; i++)
                if (cells.Layer[i] == l) hintOrder[next++] = i;
        seenOfType = new int[board.NoType + 1];
    }

    /// <summary>The cells that held pieces when the solver was made, as it numbers them.</summary>
    public int Pieces => cells.Count;

    /// <summary>Nodes the last decision expanded.</summary>
    public long Nodes => nodes;

    /// <summary>The cell at (<paramref name="layer"/>, <paramref name="row"/>, <paramref name="col"/>) as the solver numbers them; -1 where the deal had no piece.</summary>
    public int CellOf(int layer, int row, int col) => cells.At(layer, row, col);

    /// <summary>
    /// Set from another thread, the decision running now ends soon as <see cref="Verdict.Unknown"/>;
    /// the owner clears it before it hands the solver its next position.
    /// </summary>
    public bool StopRequested
    {
        get => Volatile.Read(ref stop);
        set => Volatile.Write(ref stop, value);
    }

    /// <summary>After a <see cref="Verdict.Clearable"/> answer: the cells in the order to tap them.</summary>
    public List<(int Layer, int Row, int Col)> Solution { get; } = new();

    /// <summary>
    /// Decides the deal lying on the board now, the case empty; a cell emptied since the board was
    /// built counts as taken. The board is only read.
    /// </summary>
    public Verdict Solve(long nodeBudget = DEFAULT_BUDGET) => Solve(ReadOnlySpan<int>.Empty, nodeBudget);

    /// <summary>
    /// Decides the position on the board now with <paramref name="caseTypes"/> standing in the case
    /// (their order does not matter: three alike always leave together). The board is only read.
    /// </summary>
    public Verdict Solve(ReadOnlySpan<int> caseTypes, long nodeBudget = DEFAULT_BUDGET)
    {
        ReadTypes(type);
        return Decide(caseTypes, nodeBudget);
    }

    /// <summary>
    /// Writes the type of every cell on the board now (0 where the piece is gone) into
    /// <paramref name="types"/>, one per cell in the solver's numbering (<see cref="Pieces"/> of them):
    /// a position to decide later, or on another thread.
    /// </summary>
    public void ReadTypes(Span<int> types)
    {
        int n = cells.Count;
        if (types.Length != n) throw new ArgumentException($"{types.Length} types for {n} cells", nameof(types));
        for (int i = 0; i < n; i++) types[i] = board.GetLevelStatus(cells.Layer[i], cells.Row[i], cells.Col[i]);
    }

    /// <summary>
    /// Decides a position read with <see cref="ReadTypes"/>, <paramref name="caseTypes"/> in the case.
    /// Reads nothing of the board, so it may run on another thread while play goes on; one decision
    /// at a time per solver.
    /// </summary>
    public Verdict Solve(ReadOnlySpan<int> types, ReadOnlySpan<int> caseTypes, long nodeBudget = DEFAULT_BUDGET)
    {
        if (types.Length != cells.Count) throw new ArgumentException($"{types.Length} types for {cells.Count} cells", nameof(types));
        types.CopyTo(type);
        return Decide(caseTypes, nodeBudget);
    }

    /// <summary>
    /// Decides a position read with <see cref="ReadTypes"/> with what the player can press: taps,
    /// up to <paramref name="hints"/> hints, each taking the pieces the hint's own rule picks
    /// (<see cref="Board.FindHint"/>, covered ones included), and up to <paramref name="undos"/> undos,
    /// each putting the case's rightmost piece back on its cell. The case is given slot by slot, each
    /// piece by the cell it came from (<see cref="CellOf"/>) and its type. Reads nothing of the board.
    /// No <see cref="Solution"/> is kept.
    /// </summary>
    public Verdict Solve(ReadOnlySpan<int> types, ReadOnlySpan<int> caseCellsGiven, ReadOnlySpan<int> caseTypes, int hints, int undos, long nodeBudget)
    {
        if (hints <= 0 && undos <= 0) return Solve(types, caseTypes, nodeBudget);
        int n = cells.Count;
        if (types.Length != n) throw new ArgumentException($"{types.Length} types for {n} cells", nameof(types));
        if (caseCellsGiven.Length != caseTypes.Length) throw new ArgumentException($"{caseCellsGiven.Length} cells for {caseTypes.Length} case pieces", nameof(caseCellsGiven));
        types.CopyTo(type);
        Reset();
        for (int i = 0; i < n; i++)
        {
            if (type[i] <= 0) Mark(i);
            else onBoard++;
        }
        for (int k = 0; k < caseTypes.Length; k++)
        {
            int cell = caseCellsGiven[k], t = caseTypes[k];
            CheckCaseType(t);
            if (cell < 0 || cell >= n || type[cell] > 0) throw new ArgumentOutOfRangeException(nameof(caseCellsGiven), cell, "a case piece's cell must be one of the deal's, off the board");
            // Its type stays with its cell, for an undo to put back.
            type[cell] = t;
            AddToCase(t);
            EnterCase(cell);
        }
        if (CaseRules.IsFull(caseCount)) return Verdict.Lost;
        CountCovers();
        int held = Math.Min(undos, MAX_UNDOS);
        // More hints than pieces on the board are never pressed.
        hints = Math.Min(hints, onBoard);
        int depths = onBoard + hints + 2 * held + 2;
        if (caseAtDepth.Length < depths * (CaseRules.caseLimit + 1)) caseAtDepth = new int[depths * (CaseRules.caseLimit + 1)];
        heldLost ??= new LostStates(taken.Length + CASE_WORDS);
        if (heldKey.Length == 0) heldKey = new ulong[taken.Length + CASE_WORDS];
        heldLost.Clear();
        budget = nodeBudget;
        outOfBudget = false;
        if (SearchHeld(0, 0, hints, held)) return Verdict.Clearable;
        return outOfBudget || held < undos ? Verdict.Unknown : Verdict.Lost;
    }

    /// <summary>
    /// Decides what gets the player out of a position read with <see cref="ReadTypes"/>, within
    /// <paramref name="nodeBudget"/> nodes in all: taps alone; else the <paramref name="hints"/> and
    /// <paramref name="undos"/> held together, and when they clear, each on its own, so the answer
    /// names exactly the boosters that help. Any answer it needs that is undecided makes the whole
    /// <see cref="WayOut.Unknown"/>. <see cref="Nodes"/> counts the nodes of every search it made.
    /// </summary>
    public WayOut FindWayOut(ReadOnlySpan<int> types, ReadOnlySpan<int> caseCellsGiven, ReadOnlySpan<int> caseTypes, int hints, int undos, long nodeBudget)
    {
        long left = nodeBudget;
        var way = FindWayOut(types, caseCellsGiven, caseTypes, Math.Max(hints, 0), Math.Max(undos, 0), ref left);
        nodes = nodeBudget - Math.Max(left, 0);
        return way;
    }

    WayOut FindWayOut(ReadOnlySpan<int> types, ReadOnlySpan<int> caseCellsGiven, ReadOnlySpan<int> caseTypes, int hints, int undos, ref long left)
    {
        var taps = SolveWithin(types, caseCellsGiven, caseTypes, 0, 0, ref left);
        if (taps != Verdict.Lost) return taps == Verdict.Clearable ? WayOut.Taps : WayOut.Unknown;
        if (hints == 0 && undos == 0) return WayOut.None;
        var held = SolveWithin(types, caseCellsGiven, caseTypes, hints, undos, ref left);
        if (held != Verdict.Clearable) return held == Verdict.Lost ? WayOut.None : WayOut.Unknown;
        if (undos == 0) return WayOut.Hint;
        if (hints == 0) return WayOut.Undo;
        var hintAlone = SolveWithin(types, caseCellsGiven, caseTypes, hints, 0, ref left);
        if (hintAlone == Verdict.Unknown) return WayOut.Unknown;
        var undoAlone = SolveWithin(types, caseCellsGiven, caseTypes, 0, undos, ref left);
        if (undoAlone == Verdict.Unknown) return WayOut.Unknown;
        // Each on its own, or only the two together: both are named.
        if (hintAlone == undoAlone) return WayOut.HintAndUndo;
        return hintAlone == Verdict.Clearable ? WayOut.Hint : WayOut.Undo;
    }

    Verdict SolveWithin(ReadOnlySpan<int> types, ReadOnlySpan<int> caseCellsGiven, ReadOnlySpan<int> caseTypes, int hints, int undos, ref long left)
    {
        var verdict = Solve(types, caseCellsGiven, caseTypes, hints, undos, Math.Max(left, 0));
        left -= nodes;
        return verdict;
    }

    // The position is in type[]: the board's cells, and the case given.
    Verdict Decide(ReadOnlySpan<int> caseTypes, long nodeBudget)
    {
        int n = cells.Count;
        Reset();
        foreach (int t in caseTypes)
        {
            CheckCaseType(t);
            AddToCase(t);
        }
        // A case left full is a lost level whatever lies on the board.
        if (CaseRules.IsFull(caseCount)) return Verdict.Lost;
        for (int i = 0; i < n; i++)
        {
            if (type[i] <= 0)
            {
                // Taken already: it covers nothing any more.
                Mark(i);
                continue;
            }
            onBoard++;
        }
        CountCovers();
        int taps = onBoard;
        lost.Clear();
        budget = nodeBudget;
        outOfBudget = false;
        if (Search(0, 0))
        {
            for (int k = 0; k < taps; k++)
                Solution.Add((cells.Layer[path[k]], cells.Row[path[k]], cells.Col[path[k]]));
            return Verdict.Clearable;
        }
        return outOfBudget ? Verdict.Unknown : Verdict.Lost;
    }

    /// <summary>Nothing taken, nothing in the case, no free piece listed, no node spent.</summary>
    void Reset()
    {
        Array.Clear(taken);
        Array.Clear(inCase);
        Solution.Clear();
        hash = 0;
        caseCount = 0;
        caseLength = 0;
        onBoard = 0;
        free.Clear();
        nodes = 0;
    }

    void CheckCaseType(int t)
    {
        if (t < 1 || t >= inCase.Length) throw new ArgumentOutOfRangeException("caseTypes", t, $"a case piece of type {t} on a level of {inCase.Length - 1} types");
    }

    /// <summary>
    /// Counts, for every cell, the pieces on the board over it, and lists the free ones. A hint may
    /// have taken a piece from under others: the cells left empty below a piece count too, so they
    /// never turn free.
    /// </summary>
    void CountCovers()
    {
        for (int i = 0; i < cells.Count; i++)
        {
            int left = 0;
            foreach (int over in coveredBy[i])
                if (OnBoard(over)) left++;
            coversLeft[i] = left;
            if (left == 0 && OnBoard(i)) free.Add(i);
        }
    }

    bool OnBoard(int cell) => (taken[cell >> 6] & (1UL << (cell & 63))) == 0;

    bool Search(int depth, int top)
    {
        // Cleared only when nothing is left in the case either.
        if (onBoard == 0) return caseCount == 0;
        if (lost.Contains(hash, taken)) return false;
        if (OutOfBudget()) return false;

        int count = Moves(top);
        for (int k = 0; k < count; k++)
        {
            int cell = moves[top + k];
            Take(cell);
            path[depth] = cell;
            bool cleared = Search(depth + 1, top + count);
            Return(cell);
            if (cleared) return true;
            if (outOfBudget) return false;
        }
        lost.Add(hash, taken);
        return false;
    }

    bool OutOfBudget()
    {
        // A stop asked from another thread is read now and then, not at every node.
        if (++nodes <= budget && ((nodes & 1023) != 0 || !StopRequested)) return false;
        outOfBudget = true;
        return true;
    }

    /// <summary>
    /// The search with boosters at hand: the taps that complete a triple, then a hint, then the
    /// other taps, then an undo.
    /// </summary>
    bool SearchHeld(int depth, int top, int hints, int undos)
    {
        if (onBoard == 0) return caseCount == 0;
        ulong key = HeldKey();
        if (heldLost!.Contains(key, heldKey, hints, undos)) return false;
        if (OutOfBudget()) return false;
        // Marked on the way in: met again below with no more boosters, it has nothing new to offer.
        heldLost.Add(key, heldKey, hints, undos);
        KeepCase(depth);

        int count = Moves(top);
        int completing = 0;
        while (completing < count && inCase[type[moves[top + completing]]] == 2) completing++;
        for (int k = 0; k < count; k++)
        {
            if (k == completing && hints > 0 && TryHint(depth, top + count, hints, undos)) return true;
            if (outOfBudget) return false;
            int cell = moves[top + k];
            Take(cell);
            EnterCase(cell);
            bool cleared = SearchHeld(depth + 1, top + count, hints, undos);
            Return(cell);
            RestoreCase(depth);
            if (cleared) return true;
            if (outOfBudget) return false;
        }
        if (completing == count && hints > 0 && TryHint(depth, top + count, hints, undos)) return true;
        if (outOfBudget) return false;
        return undos > 0 && caseLength > 0 && TryUndo(depth, top + count, hints, undos);
    }

    bool TryHint(int depth, int top, int hints, int undos)
    {
        Span<int> picked = stackalloc int[3];
        int count = HintRule(picked);
        if (count == 0) return false;
        for (int k = 0; k < count; k++)
        {
            Take(picked[k]);
            EnterCase(picked[k]);
        }
        bool cleared = SearchHeld(depth + 1, top, hints - 1, undos);
        for (int k = count - 1; k >= 0; k--) Return(picked[k]);
        RestoreCase(depth);
        return cleared;
    }

    bool TryUndo(int depth, int top, int hints, int undos)
    {
        int cell = caseCells[--caseLength];
        int t = type[cell];
        inCase[t]--;
        caseCount--;
        PutBack(cell);
        bool cleared = SearchHeld(depth + 1, top, hints, undos - 1);
        Lift(cell);
        inCase[t]++;
        caseCount++;
        RestoreCase(depth);
        return cleared;
    }

    /// <summary>
    /// The pieces the hint taps now, in the order it taps them, written into <paramref name="picked"/>;
    /// how many (0: no hint). <see cref="Board.FindHint"/>'s rule on the solver's cells: the board
    /// read top layer first, covered pieces included.
    /// </summary>
    int HintRule(Span<int> picked)
    {
        for (int i = 0; i + 1 < caseLength;)
        {
            int t = type[caseCells[i]];
            if (type[caseCells[i + 1]] != t)
            {
                i++;
                continue;
            }
            if (FindOnBoard(t, 1, picked)) return 1;
            i += 2;
        }
        if (caseLength > 5) return 0;
        for (int i = 0; i < caseLength; i++)
            if (FindOnBoard(type[caseCells[i]], 2, picked)) return 2;
        if (caseLength + 3 > CaseRules.caseLimit) return 0;
        Array.Clear(seenOfType);
        foreach (int cell in hintOrder)
        {
            if (!OnBoard(cell) || ++seenOfType[type[cell]] < 3) continue;
            return FindOnBoard(type[cell], 3, picked) ? 3 : 0;
        }
        return 0;
    }

    bool FindOnBoard(int t, int count, Span<int> picked)
    {
        int found = 0;
        foreach (int cell in hintOrder)
        {
            if (!OnBoard(cell) || type[cell] != t) continue;
            picked[found++] = cell;
            if (found == count) return true;
        }
        return false;
    }

    /// <summary>
    /// The piece just taken joins the case's slots as <see cref="AddToCase"/> counted it: after the
    /// last of its type, or, as the third alike, taking the other two out with it.
    /// </summary>
    void EnterCase(int cell)
    {
        int t = type[cell];
        int last = -1;
        for (int i = caseLength - 1; i >= 0 && last < 0; i--)
            if (type[caseCells[i]] == t) last = i;
        if (inCase[t] == 0)
        {
            // Its group stands side by side: the two end at the last one.
            Array.Copy(caseCells, last + 1, caseCells, last - 1, caseLength - last - 1);
            caseLength -= 2;
            return;
        }
        int at = last < 0 ? caseLength : last + 1;
        Array.Copy(caseCells, at, caseCells, at + 1, caseLength - at);
        caseCells[at] = cell;
        caseLength++;
    }

    void KeepCase(int depth)
    {
        int at = depth * (CaseRules.caseLimit + 1);
        caseAtDepth[at] = caseLength;
        caseCells.AsSpan(0, caseLength).CopyTo(caseAtDepth.AsSpan(at + 1));
    }

    void RestoreCase(int depth)
    {
        int at = depth * (CaseRules.caseLimit + 1);
        caseLength = caseAtDepth[at];
        caseAtDepth.AsSpan(at + 1, caseLength).CopyTo(caseCells);
    }

    const int CASE_WORDS = 2;

    /// <summary>The set taken and the case's cells in order, as the memo keys them, and its hash.</summary>
    ulong HeldKey()
    {
        taken.CopyTo(heldKey, 0);
        ulong low = 0, high = 0;
        for (int i = 0; i < caseLength; i++)
        {
            ulong slot = (ulong)(caseCells[i] + 1) & 0xFFFF;
            if (i < 4) low |= slot << (16 * i);
            else high |= slot << (16 * (i - 4));
        }
        heldKey[taken.Length] = low;
        heldKey[taken.Length + 1] = high;
        ulong mixed = low * 0x9E3779B97F4A7C15UL ^ high * 0xC2B2AE3D27D4EB4FUL;
        return hash ^ SplitMix64(ref mixed);
    }

    /// <summary>
    /// Lists the free pieces that keep the game going from <paramref name="top"/> on, best first:
    /// a triple, then a piece whose type can make a triple from the free pieces at once, then a
    /// pair over a single, then the one that frees most below.
    /// </summary>
    int Moves(int top)
    {
        if (top + free.Count > moves.Length) Array.Resize(ref moves, Math.Max(2 * moves.Length, top + free.Count));
        Array.Clear(freeOfType);
        for (int k = 0; k < free.Count; k++) freeOfType[type[free[k]]]++;
        // A piece that makes no triple must leave the case short of full.
        bool roomForSingle = !CaseRules.IsFull(caseCount + 1);
        int count = 0;
        for (int k = 0; k < free.Count; k++)
        {
            int cell = free[k];
            int t = type[cell];
            int have = inCase[t];
            if (have < 2 && !roomForSingle) continue;
            int frees = 0;
            foreach (int b in covering[cell])
                if (coversLeft[b] == 1) frees++;
            int s = have == 2 ? 100_000 : (have + freeOfType[t] >= 3 ? 20_000 : 0) + have * 10_000;
            s += frees * 100 + freeOfType[t];
            // Insertion by score, ties kept in free-list order.
            int at = count++;
            while (at > 0 && score[at - 1] < s)
            {
                score[at] = score[at - 1];
                moves[top + at] = moves[top + at - 1];
                at--;
            }
            score[at] = s;
            moves[top + at] = cell;
        }
        return count;
    }

    void Take(int cell)
    {
        Lift(cell);
        AddToCase(type[cell]);
    }

    /// <summary>A piece leaves the board, free or, by a hint, from under others.</summary>
    void Lift(int cell)
    {
        Mark(cell);
        onBoard--;
        free.Remove(cell);
        foreach (int b in covering[cell])
            if (--coversLeft[b] == 0 && OnBoard(b)) free.Add(b);
    }

    /// <summary>A piece of type <paramref name="t"/> joins the case; the third alike takes the other two with it.</summary>
    void AddToCase(int t)
    {
        if (inCase[t] == 2)
        {
            inCase[t] = 0;
            caseCount -= 2;
        }
        else
        {
            inCase[t]++;
            caseCount++;
        }
    }

    void Return(int cell)
    {
        int t = type[cell];
        if (inCase[t] == 0)
        {
            inCase[t] = 2;
            caseCount += 2;
        }
        else
        {
            inCase[t]--;
            caseCount--;
        }
        PutBack(cell);
    }

    /// <summary>A piece comes back to its cell: the pieces under it are covered again, and it is free unless something lies over it.</summary>
    void PutBack(int cell)
    {
        var below = covering[cell];
        for (int k = below.Length - 1; k >= 0; k--)
            if (coversLeft[below[k]]++ == 0) free.Remove(below[k]);
        onBoard++;
        Mark(cell);
        if (coversLeft[cell] == 0) free.Add(cell);
    }

    /// <summary>Flips a cell in the taken set and its hash.</summary>
    void Mark(int cell)
    {
        taken[cell >> 6] ^= 1UL << (cell & 63);
        hash ^= zobrist[cell];
    }

    static ulong SplitMix64(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// The states shown lost (or, with boosters, entered), by hash with the whole key kept beside
    /// it, so a hash collision never passes for a lost state; each with the boosters it had, so a
    /// state met again with no more of them counts as seen. Emptied per decision by a generation
    /// stamp instead of a clear.
    /// </summary>
    sealed class LostStates(int words)
    {
        ulong[] hashes = new ulong[1 << 10];
        int[] stamps = new int[1 << 10];
        ulong[] keys = new ulong[(1 << 10) * words];
        int[] hints = new int[1 << 10], undos = new int[1 << 10];
        int generation = 1, used;

        public void Clear()
        {
            generation++;
            used = 0;
        }

        public bool Contains(ulong hash, ulong[] key, int hintsLeft = 0, int undosLeft = 0)
        {
            int mask = hashes.Length - 1;
            for (int slot = (int)hash & mask; stamps[slot] == generation; slot = (slot + 1) & mask)
                if (hashes[slot] == hash && hints[slot] >= hintsLeft && undos[slot] >= undosLeft
                    && key.AsSpan().SequenceEqual(keys.AsSpan(slot * words, words))) return true;
            return false;
        }

        public void Add(ulong hash, ulong[] key, int hintsLeft = 0, int undosLeft = 0)
        {
            if ((used + 1) * 2 > hashes.Length) Grow();
            Put(hash, key, hintsLeft, undosLeft);
            used++;
        }

        void Put(ulong hash, ReadOnlySpan<ulong> key, int hintsLeft, int undosLeft)
        {
            int mask = hashes.Length - 1;
            int slot = (int)hash & mask;
            while (stamps[slot] == generation) slot = (slot + 1) & mask;
            stamps[slot] = generation;
            hashes[slot] = hash;
            hints[slot] = hintsLeft;
            undos[slot] = undosLeft;
            key.CopyTo(keys.AsSpan(slot * words, words));
        }

        void Grow()
        {
            var (oldHashes, oldStamps, oldKeys, oldHints, oldUndos) = (hashes, stamps, keys, hints, undos);
            hashes = new ulong[oldHashes.Length * 2];
            stamps = new int[oldHashes.Length * 2];
            keys = new ulong[oldKeys.Length * 2];
            hints = new int[oldHashes.Length * 2];
            undos = new int[oldHashes.Length * 2];
            for (int slot = 0; slot < oldHashes.Length; slot++)
                if (oldStamps[slot] == generation) Put(oldHashes[slot], oldKeys.AsSpan(slot * words, words), oldHints[slot], oldUndos[slot]);
        }
    }
}
