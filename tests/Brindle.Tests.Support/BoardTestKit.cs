using Brindle.Core;
using Brindle.Platform;

namespace Brindle.Tests.Support;

/// <summary>Records built for the board and catalogue tests, a replay of taps by the case rules, and a piece that notes every status it is given.</summary>
internal static class BoardTestKit
{
    public static Map Record(int layer, int row, int col, int type, params int[] entries) => new()
    {
        lvl = 2,
        layer = layer,
        row = row,
        col = col,
        type = type,
        time = 60,
        map = entries,
    };

    /// <summary>Every cell of every layer occupied.</summary>
    public static Map Full(int layer, int row, int col, int type = 3)
    {
        var entries = new int[layer * row];
        Array.Fill(entries, (1 << col) - 1);
        return Record(layer, row, col, type, entries);
    }

    /// <summary>A full board with every cell then emptied, for laying out cover cases by hand.</summary>
    public static Board Empty(int layer, int row, int col)
    {
        var board = Board.FromMap(Full(layer, row, col), 1, new Rng(1))
            ?? throw new ArgumentException($"{layer} × {row} × {col} cells is not a multiple of three");
        for (int l = 0; l < layer; l++)
            for (int r = 0; r < row; r++)
                for (int c = 0; c < col; c++)
                    board.SetLevelStatus(l, r, c, 0);
        return board;
    }

    /// <summary>Columns 0.. from the left that hold a piece in one row of a layer, as a string of '#' and '.'.</summary>
    public static string RowText(Board board, int layer, int row)
    {
        var chars = new char[board.GetBoardColCount(layer)];
        for (int c = 0; c < chars.Length; c++) chars[c] = board.GetLevelStatus(layer, row, c) > 0 ? '#' : '.';
        return new string(chars);
    }

    public static int[] TypeCounts(Board board)
    {
        var counts = new int[board.NoType + 1];
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
            for (int r = 0; r < board.GetBoardRowCount(l); r++)
                for (int c = 0; c < board.GetBoardColCount(l); c++)
                {
                    int t = board.GetLevelStatus(l, r, c);
                    if (t > 0) counts[t]++;
                }
        return counts;
    }

    /// <summary>
    /// Plays the taps on the board, with the pieces of <paramref name="caseTypes"/> (digits) in the
    /// case first, by the game's case rules; null when they clear board and case, else what went
    /// wrong. Knows nothing of the solver, so it checks the solver's answer.
    /// </summary>
    public static string? Replay(Board board, IEnumerable<(int Layer, int Row, int Col)> taps, string caseTypes = "")
    {
        Span<int> slots = stackalloc int[CaseRules.caseLimit];
        Span<int> triples = stackalloc int[CaseRules.caseLimit / 3 + 1];
        int count = 0, tap = 0;
        foreach (char ch in caseTypes) CaseRules.Insert(slots, ref count, ch - '0');
        foreach (var (l, r, c) in taps)
        {
            int type = board.GetLevelStatus(l, r, c);
            if (type <= 0) return $"tap {tap}: ({l}, {r}, {c}) is empty";
            if (board.BeingCovered(l, r, c)) return $"tap {tap}: ({l}, {r}, {c}) is covered";
            board.SetLevelStatus(l, r, c, 0);
            CaseRules.Insert(slots, ref count, type);
            int found = CaseRules.FindTriples(slots[..count], triples);
            for (int k = 0; k < found; k++) CaseRules.RemoveRange(slots, ref count, triples[k], 3);
            if (found == 0 && CaseRules.IsFull(count)) return $"tap {tap}: the case is full";
            tap++;
        }
        if (TypeCounts(board).Skip(1).Any(n => n > 0)) return "pieces left on the board";
        return count == 0 ? null : "pieces left in the case";
    }

    /// <summary>Lays one recording piece in every cell, each a child of its layer's panel in row-major order.</summary>
    public static List<RecordingPiece> Lay(Board board, List<(int L, int R, int C, bool Enabled)> log)
    {
        var pieces = new List<RecordingPiece>();
        var grids = new List<IBoardPiece?[,]>();
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
        {
            var panel = new Node("subLevelPanel" + l);
            var grid = new IBoardPiece?[board.GetBoardColCount(l), board.GetBoardRowCount(l)];
            for (int r = 0; r < board.GetBoardRowCount(l); r++)
                for (int c = 0; c < board.GetBoardColCount(l); c++)
                {
                    var piece = new RecordingPiece(new Node($"piece {l} {r} {c}", panel), l, r, c, log);
                    grid[c, r] = piece;
                    pieces.Add(piece);
                }
            grids.Add(grid);
        }
        board.SetPiecesObject(grids);
        return pieces;
    }
}

internal sealed class RecordingPiece(Node node, int layer, int row, int col, List<(int L, int R, int C, bool Enabled)> log) : IBoardPiece
{
    public Node Node { get; } = node;
    public bool IsEnabled { get; private set; } = true;

    public void SetStatus(bool enabled)
    {
        IsEnabled = enabled;
        log.Add((layer, row, col, enabled));
    }

    public void BringToFront() => Node.SetAsLastSibling();

    public void ExchangePlaces(IBoardPiece other)
    {
        var that = (RecordingPiece)other;
        var (enabledA, enabledB) = (IsEnabled, that.IsEnabled);
        Node.ExchangePlaces(that.Node);
        SetStatus(enabledB);
        that.SetStatus(enabledA);
    }
}
