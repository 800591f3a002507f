using System.Globalization;
using Brindle.Platform;

namespace Brindle.Core;

/// <summary>
/// The state of the level being played: the type in every cell of every layer and the piece laid
/// in it, with the cover rule between a layer and the one above. Odd layers sit half a cell right of
/// and below even ones, so a piece is covered by up to four cells of the layer above.
/// Grids are addressed [column, row]; layer 0 is the bottom one. No drawing and no timing here.
/// </summary>
public sealed class Board
{
    int level;
    int row, col, layer, time, noType;

    /// <summary>The type grid of each layer: 0 empty, 1 .. noType a piece of that type.</summary>
    public List<int[,]> levelStatus;

    /// <summary>The piece laid in each cell; an entry stays while its piece is in the case.</summary>
    public List<IBoardPiece?[,]> playPieces = new();

    /// <summary>The record a board made by <see cref="FromMap"/> was built from; null: the catalogue's.</summary>
    readonly Map? source;
    readonly ILevelCatalogue? catalogue;

    /// <summary>Deals the types and shuffles: the game's seeded generator, or a tool's own.</summary>
    readonly Rng random;

    /// <summary>The cells that hold pieces as the record has them (tutorial cells included), for a new deal.</summary>
    List<int[,]> shape = new();

    readonly List<(int Layer, int Col, int Row)> dealCells = new();

    /// <summary>Builds the board of a catalogue level with a new random deal drawn from <paramref name="random"/>.</summary>
    public Board(int level, ILevelCatalogue catalogue, Rng random)
    {
        levelStatus = new List<int[,]>();
        this.level = level;
        this.catalogue = catalogue;
        this.random = random;
        ReadLevel();
    }

    Board(Map map, int level, Rng random)
    {
        levelStatus = new List<int[,]>();
        this.level = level;
        source = map;
        this.random = random;
        ReadLevel();
    }

    /// <summary>
    /// A board from a record directly, dealt with <paramref name="random"/>, for the level tool,
    /// its bot and tests. <paramref name="level"/> 0 gets the tutorial cells. Null, with an error
    /// line, when the record cannot be built.
    /// </summary>
    public static Board? FromMap(Map map, int level, Rng random)
    {
        var board = new Board(map, level, random);
        return board.IsBuilt ? board : null;
    }

    /// <summary>False when the record was missing or malformed: the board then has no layers.</summary>
    public bool IsBuilt { get; private set; }

    public int Level { get => level; set => level = value; }
    public int Time { get => time; set => time = value; }
    public int Layer { get => layer; set => layer = value; }
    public int NoType { get => noType; set => noType = value; }
    public int Row => row;
    public int Col => col;

    // ---- decoding ----------------------------------------------------------------------

    /// <summary>Decodes the record into one grid per layer, places the tutorial cells, deals the types.</summary>
    public void ReadLevel()
    {
        IsBuilt = false;
        levelStatus.Clear();
        shape.Clear();
        Map? map = source ?? catalogue?.GetLevel(level);
        if (map == null)
        {
            CoreLog.Error("fail to load level " + level.ToString(CultureInfo.InvariantCulture) + ": the catalogue has no record for it");
            return;
        }
        var faults = MapCheck.Faults(map, level);
        if (MapCheck.Blocks(faults))
        {
            foreach (var fault in faults)
                if (fault.Blocking) CoreLog.Error(fault.ToString());
            CoreLog.Error("fail to load level " + level.ToString(CultureInfo.InvariantCulture) + ": the record is malformed");
            return;
        }

        row = map.row;
        col = map.col;
        layer = map.layer;
        time = map.time;
        noType = map.type;

        int[] entries = map.map!;
        int placeholder = noType + 1;
        var grid = new int[col, row];
        for (int i = 0; i < entries.Length; i++)
        {
            int r = i % row;
            if (r == 0 && i != 0)
            {
                levelStatus.Add(grid);
                grid = new int[col, row];
            }
            string digits = ConvertIntToBinary(entries[i]);
            for (int k = 0; k < digits.Length && k < col; k++)
                grid[k, r] = digits[k] == '0' ? 0 : placeholder;
        }
        levelStatus.Add(grid);

        if (level == 0) SetTutorialCells();
        shape = new List<int[,]>(levelStatus.Count);
        foreach (var g in levelStatus) shape.Add((int[,])g.Clone());
        IsBuilt = true;
        GenerateLevelType();
    }

    /// <summary>Base 2, left-padded with "0" to <c>col</c> digits.</summary>
    public string ConvertIntToBinary(int x) => Convert.ToString(x, 2).PadLeft(col, '0');

    /// <summary>The first level's tutorial points at three pieces of type 1 and three of type 2 on layer 1.</summary>
    void SetTutorialCells()
    {
        for (int c = 0; c < MapCheck.TUTORIAL_COLS; c++)
        {
            SetLevelStatus(MapCheck.TUTORIAL_LAYER, 0, c, 1);
            SetLevelStatus(MapCheck.TUTORIAL_LAYER, 1, c, 2);
        }
    }

    /// <summary>Deals the types to the placeholder cells three at a time, type after type, until none is left.</summary>
    public void GenerateLevelType()
    {
        int placeholder = noType + 1;
        dealCells.Clear();
        for (int l = 0; l < levelStatus.Count; l++)
        {
            var grid = levelStatus[l];
            for (int r = 0; r < grid.GetLength(1); r++)
                for (int c = 0; c < grid.GetLength(0); c++)
                    if (grid[c, r] == placeholder) dealCells.Add((l, c, r));
        }
        if (noType < 1) return;
        while (dealCells.Count > 0)
        {
            for (int t = 1; t <= noType; t++)
            {
                for (int k = 0; k < 3; k++)
                {
                    int pick = Draw(dealCells.Count);
                    var (l, c, r) = dealCells[pick];
                    levelStatus[l][c, r] = t;
                    dealCells.RemoveAt(pick);
                    if (dealCells.Count == 0) return;
                }
            }
        }
    }

    /// <summary>Uniform in 0 .. count - 1.</summary>
    int Draw(int count) => random.Range(0, count);

    /// <summary>A new random deal on the level's shape: every piece back on the board, types dealt again.</summary>
    public void Redeal()
    {
        if (!IsBuilt) return;
        for (int l = 0; l < shape.Count; l++)
            Array.Copy(shape[l], levelStatus[l], shape[l].Length);
        GenerateLevelType();
    }

    // ---- geometry and the cover rule ---------------------------------------------------

    public int GetBoardLayerCount() => levelStatus.Count;

    public int GetBoardRowCount(int l) => l >= 0 && l < levelStatus.Count ? levelStatus[l].GetLength(1) : 0;

    public int GetBoardColCount(int l) => l >= 0 && l < levelStatus.Count ? levelStatus[l].GetLength(0) : 0;

    public bool InBound(int l, int r, int c) =>
        l >= 0 && l < levelStatus.Count
        && r >= 0 && r < levelStatus[l].GetLength(1)
        && c >= 0 && c < levelStatus[l].GetLength(0);

    /// <summary>-1 outside the board, else the cell's type (0 empty).</summary>
    public int GetLevelStatus(int l, int r, int c) => InBound(l, r, c) ? levelStatus[l][c, r] : -1;

    public bool SetLevelStatus(int l, int r, int c, int type)
    {
        if (!InBound(l, r, c)) return false;
        levelStatus[l][c, r] = type;
        return true;
    }

    /// <summary>Free: outside the board or empty.</summary>
    public bool PieceCheck(int l, int r, int c) => !InBound(l, r, c) || levelStatus[l][c, r] == 0;

    /// <summary>Covered when any of the four cells of the layer above that overlap this one holds a piece.</summary>
    public bool BeingCovered(int l, int r, int c)
    {
        for (int k = 0; k < Cover.CELLS; k++)
        {
            var (dr, dc) = Cover.Offset(l, k);
            if (!PieceCheck(l + 1, r + dr, c + dc)) return true;
        }
        return false;
    }

    // ---- pieces ------------------------------------------------------------------------

    public IBoardPiece? GetPiece(int l, int r, int c)
    {
        if (l < 0 || l >= playPieces.Count) return null;
        var grid = playPieces[l];
        if (r < 0 || r >= grid.GetLength(1) || c < 0 || c >= grid.GetLength(0)) return null;
        return grid[c, r];
    }

    public void SetPiecesObject(List<IBoardPiece?[,]> playPieces) => this.playPieces = playPieces;

    public void SetPieceStatus(int l, int r, int c, bool enabled) => GetPiece(l, r, c)?.SetStatus(enabled);

    public void ActivatePieces(int l, int r, int c) => SetPieceStatus(l, r, c, true);

    public void DeActivatedPieces(int l, int r, int c) => SetPieceStatus(l, r, c, false);

    /// <summary>After the piece at (l, r, c) left the board or came back: re-evaluates the cells below that it overlaps.</summary>
    public void TogglePiecesStatus(int l, int r, int c)
    {
        if (l < 1) return;
        for (int k = 0; k < Cover.CELLS; k++)
        {
            var (dr, dc) = Cover.Offset(l, k);
            Reevaluate(l - 1, r + dr, c + dc);
        }
    }

    void Reevaluate(int l, int r, int c)
    {
        if (InBound(l, r, c)) SetPieceStatus(l, r, c, !BeingCovered(l, r, c));
    }

    /// <summary>Disables the covered pieces of a layer once the layer above is shown; never enables.</summary>
    public void SetBoardLayerStatus(int l)
    {
        int rows = GetBoardRowCount(0), cols = GetBoardColCount(0);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (GetPiece(l, r, c) != null && BeingCovered(l, r, c)) DeActivatedPieces(l, r, c);
    }

    /// <summary>The home cell of a piece, whether it lies on the board or sits in the case.</summary>
    public bool FindPieceLocation(IBoardPiece piece, out int l, out int r, out int c)
    {
        for (l = 0; l < playPieces.Count; l++)
        {
            var grid = playPieces[l];
            for (r = 0; r < grid.GetLength(1); r++)
                for (c = 0; c < grid.GetLength(0); c++)
                    if (ReferenceEquals(grid[c, r], piece)) return true;
        }
        l = r = c = -1;
        return false;
    }

    /// <summary>The layer whose occupied columns enclose every earlier one's (a later layer wins a tie); it sets the horizontal layout.</summary>
    public int FindBorderingLayer()
    {
        int cols = GetBoardColCount(0), rows = GetBoardRowCount(0);
        int bestLeft = cols, bestRight = 0, result = 0;
        for (int i = 0; i < levelStatus.Count; i++)
        {
            var grid = levelStatus[i];
            int left = cols - 1, right = 0;
            for (int r = 0; r < rows; r++)
            {
                for (int c = 0; c <= left; c++)
                    if (grid[c, r] != 0) { left = c; break; }
                for (int c = cols - 1; c >= right; c--)
                    if (grid[c, r] != 0) { right = c; break; }
            }
            if (left <= bestLeft && right >= bestRight)
            {
                result = i;
                bestLeft = left;
                bestRight = right;
            }
        }
        return result;
    }

    /// <summary>Puts the layer's pieces on the board back in row-major drawing order.</summary>
    public void SyncSiblingIndex(int l)
    {
        int rows = GetBoardRowCount(0), cols = GetBoardColCount(0);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var piece = GetPiece(l, r, c);
                if (piece != null && GetLevelStatus(l, r, c) > 0) piece.BringToFront();
            }
    }

    // ---- hint and shuffle ----------------------------------------------------------------

    /// <summary>The first type to reach three laid pieces, scanning from the top layer down; -1 when none does.</summary>
    public int CheckForTripe()
    {
        Span<int> counts = stackalloc int[noType + 2];
        for (int l = levelStatus.Count - 1; l >= 0; l--)
        {
            var grid = levelStatus[l];
            for (int r = 0; r < grid.GetLength(1); r++)
                for (int c = 0; c < grid.GetLength(0); c++)
                {
                    int type = grid[c, r];
                    if (type <= 0 || type > noType || GetPiece(l, r, c) == null) continue;
                    if (++counts[type] == 3) return type;
                }
        }
        return -1;
    }

    /// <summary>
    /// <paramref name="count"/> laid pieces of <paramref name="type"/> (type 0 with count 3: the first
    /// type with three), top layer first, covered ones included; they are enabled. Null when there are fewer.
    /// </summary>
    public List<IBoardPiece>? Find(int count, int type)
    {
        if (count == 3 && type == 0) type = CheckForTripe();
        if (type == -1) return null;
        var found = new List<IBoardPiece>(count);
        for (int l = levelStatus.Count - 1; l >= 0; l--)
        {
            var grid = levelStatus[l];
            for (int r = 0; r < grid.GetLength(1); r++)
                for (int c = 0; c < grid.GetLength(0); c++)
                {
                    var piece = GetPiece(l, r, c);
                    if (piece == null || grid[c, r] != type) continue;
                    found.Add(piece);
                    if (found.Count < count) continue;
                    foreach (var p in found) p.SetStatus(true);
                    return found;
                }
        }
        return null;
    }

    /// <summary>
    /// The hint's own rule over the case's slots: a pair's third piece; else, while the case holds
    /// five or fewer, two more of a case piece's type (slot 0 first); else, while three more fit,
    /// three of the first type with three on the board. The board is read as <see cref="Find"/>
    /// reads it, covered pieces included, and the pieces found are enabled. Null when no rule gives pieces.
    /// </summary>
    public List<IBoardPiece>? FindHint<T>(in T slots) where T : ICaseTypes, allows ref struct
    {
        for (int i = 0; i + 1 < slots.Count;)
        {
            int type = slots.TypeAt(i);
            if (slots.TypeAt(i + 1) != type)
            {
                i++;
                continue;
            }
            var one = Find(1, type);
            if (one != null) return one;
            i += 2;
        }
        if (slots.Count > 5) return null;
        for (int i = 0; i < slots.Count; i++)
        {
            var two = Find(2, slots.TypeAt(i));
            if (two != null) return two;
        }
        return slots.Count + 3 <= CaseRules.caseLimit ? Find(3, 0) : null;
    }

    /// <summary>Exchanges the types of the pieces left on the board at random; every piece starts enabled.</summary>
    public void Shuffle()
    {
        var cells = new List<(int L, int R, int C)>();
        for (int l = 0; l < levelStatus.Count; l++)
        {
            var grid = levelStatus[l];
            for (int r = 0; r < grid.GetLength(1); r++)
                for (int c = 0; c < grid.GetLength(0); c++)
                {
                    if (grid[c, r] == 0 || GetPiece(l, r, c) == null) continue;
                    ActivatePieces(l, r, c);
                    cells.Add((l, r, c));
                }
        }
        if (cells.Count < 2) return;
        for (int i = 0; i < cells.Count / 2; i++) DoSwap(cells[Draw(cells.Count)], cells[Draw(cells.Count)]);
    }

    public void DoSwap((int L, int R, int C) a, (int L, int R, int C) b)
    {
        (levelStatus[a.L][a.C, a.R], levelStatus[b.L][b.C, b.R]) = (levelStatus[b.L][b.C, b.R], levelStatus[a.L][a.C, a.R]);
        swapPiece(a, b);
    }

    /// <summary>The two cells exchange pieces: each piece moves to the other's panel, place, drawing order and enabled state.</summary>
    public void swapPiece((int L, int R, int C) a, (int L, int R, int C) b)
    {
        var pa = playPieces[a.L][a.C, a.R];
        var pb = playPieces[b.L][b.C, b.R];
        playPieces[a.L][a.C, a.R] = pb;
        playPieces[b.L][b.C, b.R] = pa;
        if (pa == null || pb == null || ReferenceEquals(pa, pb)) return;
        pa.ExchangePlaces(pb);
    }
}
