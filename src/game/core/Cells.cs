namespace Brindle.Core;

/// <summary>The cells of a level's board that hold pieces, numbered once, bottom layer first in row-major order.</summary>
public sealed class LevelCells
{
    public readonly int Layers, Rows, Cols;
    public readonly int[] Layer, Row, Col;
    readonly int[] at;              // grid id → cell, -1 where the level has no piece

    public LevelCells(Board board)
    {
        Layers = board.GetBoardLayerCount();
        Rows = board.GetBoardRowCount(0);
        Cols = board.GetBoardColCount(0);
        at = new int[Layers * Rows * Cols];
        Array.Fill(at, -1);
        var l = new List<int>(); var r = new List<int>(); var c = new List<int>();
        for (int li = 0; li < Layers; li++)
            for (int ri = 0; ri < Rows; ri++)
                for (int ci = 0; ci < Cols; ci++)
                    if (board.GetLevelStatus(li, ri, ci) > 0)
                    {
                        at[(li * Rows + ri) * Cols + ci] = l.Count;
                        l.Add(li); r.Add(ri); c.Add(ci);
                    }
        Layer = l.ToArray(); Row = r.ToArray(); Col = c.ToArray();
    }

    public int Count => Layer.Length;

    /// <summary>The cell at (l, r, c); -1 outside the board or where the level has no piece.</summary>
    public int At(int l, int r, int c) =>
        l < 0 || l >= Layers || r < 0 || r >= Rows || c < 0 || c >= Cols ? -1 : at[(l * Rows + r) * Cols + c];
}

/// <summary>A set of cells that adds, removes and lists in constant time; the list order is not kept.</summary>
public sealed class CellSet(int cells)
{
    readonly int[] list = new int[cells];
    readonly int[] pos = InitialPositions(cells);

    public int Count { get; private set; }

    public int this[int k] => list[k];

    public bool Contains(int cell) => pos[cell] >= 0;

    public void Add(int cell)
    {
        if (pos[cell] >= 0) return;
        pos[cell] = Count;
        list[Count++] = cell;
    }

    public void Remove(int cell)
    {
        int at = pos[cell];
        if (at < 0) return;
        int last = list[--Count];
        list[at] = last;
        pos[last] = at;
        pos[cell] = -1;
    }

    public void Clear()
    {
        for (int k = 0; k < Count; k++) pos[list[k]] = -1;
        Count = 0;
    }

    static int[] InitialPositions(int cells)
    {
        var p = new int[cells];
        Array.Fill(p, -1);
        return p;
    }
}
