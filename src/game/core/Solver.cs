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

/// <summary>
/// Decides whether a deal, or a position of play with pieces in the case, can be cleared without
/// boosters, on the cover rule of <see cref="Board"/> and the case of <see cref="CaseRules"/>. The
/// state is the set of pieces taken: the case follows from it and the case it started from (each
/// type's count modulo three, since three alike always leave together), so equal sets reached in
/// another order are one state. Depth-first over the free pieces, a piece that
/// completes a triple first; every set shown lost is remembered. Everything is allocated once per
/// level, so a deal allocates only when the memo grows.
/// </summary>
public sealed class Solver
{
    public const long DEFAULT_BUDGET = 200_000;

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
    bool outOfBudget;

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
    }

    /// <summary>The cells that held pieces when the solver was made, as it numbers them.</summary>
    public int Pieces => cells.Count;

    /// <summary>Nodes the last decision expanded.</summary>
    public long Nodes => nodes;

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

    // The position is in type[]: the board's cells, and the case given.
    Verdict Decide(ReadOnlySpan<int> caseTypes, long nodeBudget)
    {
        int n = cells.Count;
        Array.Clear(taken);
        Array.Clear(inCase);
        Solution.Clear();
        hash = 0;
        caseCount = 0;
        onBoard = 0;
        free.Clear();
        nodes = 0;
        foreach (int t in caseTypes)
        {
            if (t < 1 || t >= inCase.Length) throw new ArgumentOutOfRangeException(nameof(caseTypes), t, $"a case piece of type {t} on a level of {inCase.Length - 1} types");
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
        for (int i = 0; i < n; i++)
        {
            if (type[i] <= 0) continue;
            int left = 0;
            foreach (int over in coveredBy[i])
                if (type[over] > 0) left++;
            coversLeft[i] = left;
            if (left == 0) free.Add(i);
        }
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

    bool Search(int depth, int top)
    {
        // Cleared only when nothing is left in the case either.
        if (onBoard == 0) return caseCount == 0;
        if (lost.Contains(hash, taken)) return false;
        if (++nodes > budget)
        {
            outOfBudget = true;
            return false;
        }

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
        Mark(cell);
        onBoard--;
        free.Remove(cell);
        foreach (int b in covering[cell])
            if (--coversLeft[b] == 0) free.Add(b);
        AddToCase(type[cell]);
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
        var below = covering[cell];
        for (int k = below.Length - 1; k >= 0; k--)
        {
            int b = below[k];
            if (coversLeft[b]++ == 0) free.Remove(b);
        }
        free.Add(cell);
        onBoard++;
        Mark(cell);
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
    /// The taken sets shown lost, by hash with the whole set kept beside it, so a hash collision
    /// never passes for a lost state. Emptied per deal by a generation stamp instead of a clear.
    /// </summary>
    sealed class LostStates(int words)
    {
        ulong[] hashes = new ulong[1 << 10];
        int[] stamps = new int[1 << 10];
        ulong[] keys = new ulong[(1 << 10) * words];
        int generation = 1, used;

        public void Clear()
        {
            generation++;
            used = 0;
        }

        public bool Contains(ulong hash, ulong[] key)
        {
            int mask = hashes.Length - 1;
            for (int slot = (int)hash & mask; stamps[slot] == generation; slot = (slot + 1) & mask)
                if (hashes[slot] == hash && key.AsSpan().SequenceEqual(keys.AsSpan(slot * words, words))) return true;
            return false;
        }

        public void Add(ulong hash, ulong[] key)
        {
            if ((used + 1) * 2 > hashes.Length) Grow();
            Put(hash, key);
            used++;
        }

        void Put(ulong hash, ReadOnlySpan<ulong> key)
        {
            int mask = hashes.Length - 1;
            int slot = (int)hash & mask;
            while (stamps[slot] == generation) slot = (slot + 1) & mask;
            stamps[slot] = generation;
            hashes[slot] = hash;
            key.CopyTo(keys.AsSpan(slot * words, words));
        }

        void Grow()
        {
            var (oldHashes, oldStamps, oldKeys) = (hashes, stamps, keys);
            hashes = new ulong[oldHashes.Length * 2];
            stamps = new int[oldHashes.Length * 2];
            keys = new ulong[oldKeys.Length * 2];
            for (int slot = 0; slot < oldHashes.Length; slot++)
                if (oldStamps[slot] == generation) Put(oldHashes[slot], oldKeys.AsSpan(slot * words, words));
        }
    }
}
