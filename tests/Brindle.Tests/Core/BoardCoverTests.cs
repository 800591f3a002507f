/*
 * Checks which cells of the layer above cover a board cell, and how that state reaches the piece
 * objects. The tests fill a board through Empty or Board.FromMap, edit cells with SetLevelStatus,
 * then ask BeingCovered directly or let the board switch pieces that Lay has attached. Those
 * pieces write to a shared log, so the visited cells, their order and the enabled flag can be
 * compared. An edit to a cell has to come before the toggle call, because the toggle judges covers
 * from the current cell values.
 */
using Brindle.Core;
using Brindle.Platform;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.BoardTestKit;

namespace Brindle.Tests.Core;

/// <summary>
/// Covers point up and toggles point down, so their offsets have opposite signs. Cell (1, 1) of
/// layer 0 lies under rows 0 to 1 and columns 0 to 1 of layer 1, while piece (0, 0) of layer 1 lies
/// over rows 0 to 1 and columns 0 to 1 of layer 0.
/// </summary>
public class BoardCoverTests
{
    /// <summary>
    /// The first three numbers are the cell asked about, the next three the only other piece on the
    /// board, so the answer depends on that one piece.
    /// </summary>
    [Theory]
    // Even layer (d = -1): the cell itself, one row up, one column left.
    [InlineData(0, 1, 1, 1, 0, 0, true)]
    [InlineData(0, 1, 1, 1, 2, 2, false)]
    [InlineData(0, 1, 1, 1, 1, 1, true)]
    [InlineData(0, 1, 1, 1, 0, 1, true)]
    [InlineData(0, 1, 1, 1, 1, 0, true)]
    [InlineData(0, 1, 1, 1, 1, 2, false)]
    // Odd layer (d = +1): the cell itself, one row down, one column right.
    [InlineData(1, 1, 1, 2, 2, 2, true)]
    [InlineData(1, 1, 1, 2, 0, 0, false)]
    [InlineData(1, 1, 1, 2, 2, 1, true)]
    [InlineData(1, 1, 1, 2, 1, 2, true)]
    [InlineData(1, 1, 1, 2, 0, 1, false)]
    // A piece two layers up covers nothing.
    [InlineData(0, 1, 1, 2, 1, 1, false)]
    public void A_single_piece_above_covers_exactly_its_overlapping_cells(int l, int r, int c, int ul, int ur, int uc, bool covered)
    {
        var board = Empty(3, 4, 4);
        board.SetLevelStatus(l, r, c, 1);
        board.SetLevelStatus(ul, ur, uc, 1);
        Assert.Equal(covered, board.BeingCovered(l, r, c));
    }

    [Fact]
    public void The_top_layer_is_never_covered()
    {
        var board = Board.FromMap(Full(3, 4, 4), 1, new Rng(1))!;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.False(board.BeingCovered(2, r, c));
        // A control: layer 1 of the same full board is covered, so the loop above cannot pass
        // merely because BeingCovered answers false everywhere.
        Assert.True(board.BeingCovered(1, 0, 0));
    }

    [Theory]
    // The only occupied-free cover cell is the in-grid one emptied here; the other three lie outside the grid.
    [InlineData(0, 0, 0, 1, 0, 0, false)]
    [InlineData(1, 3, 3, 2, 3, 3, false)]
    // Controls: here another cover cell lies inside the grid and is occupied.
    [InlineData(0, 0, 3, 1, 0, 3, true)]
    [InlineData(1, 3, 0, 2, 3, 0, true)]
    public void Cover_cells_outside_the_grid_count_as_free(int l, int r, int c, int emptyL, int emptyR, int emptyC, bool covered)
    {
        var board = Empty(3, 4, 4);
        board.SetLevelStatus(l, r, c, 1);
        // The layer above is filled first and one cell emptied afterwards; the other order would
        // fill the hole again. For (0, 0, 3) with (1, 0, 3) emptied, (1, 0, 2) still covers it,
        // while row -1 adds nothing.
        for (int rr = 0; rr < 4; rr++)
            for (int cc = 0; cc < 4; cc++)
                board.SetLevelStatus(l + 1, rr, cc, 1);
        board.SetLevelStatus(emptyL, emptyR, emptyC, 0);
        Assert.Equal(covered, board.BeingCovered(l, r, c));
    }

    [Theory]
    [InlineData(0, -1, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(0, 4, 0)]
    [InlineData(0, 0, 4)]
    [InlineData(3, 0, 0)]
    [InlineData(-1, 0, 0)]
    public void Out_of_bounds_reads_minus_one_and_writes_nothing(int l, int r, int c)
    {
        var board = Board.FromMap(Full(3, 4, 4), 1, new Rng(1))!;
        // The grids are cloned so that the last assertion compares old contents with new; keeping
        // the same arrays would hide a stray write.
        var before = board.levelStatus.Select(g => (int[,])g.Clone()).ToList();
        Assert.False(board.InBound(l, r, c));
        Assert.Equal(-1, board.GetLevelStatus(l, r, c));
        Assert.True(board.PieceCheck(l, r, c));
        Assert.False(board.SetLevelStatus(l, r, c, 2));
        Assert.Equal(before, board.levelStatus);
    }

    [Theory]
    // Leaving (1, 0, 0), odd: layer-0 cells (0,0), (1,0), (0,1), (1,1) in that order; on a full board only (0,0) is then free.
    [InlineData(1, 0, 0, new[] { 0, 0, 1, 0, 0, 1, 1, 1 }, new[] { true, false, false, false })]
    // Leaving (2, 0, 0), even: only layer-1 cell (0, 0); the others are out of the grid.
    [InlineData(2, 0, 0, new[] { 0, 0 }, new[] { false })]
    // Leaving (2, 2, 2), even: (2,2), (1,2), (2,1), (1,1) of layer 1, all still covered by other pieces.
    [InlineData(2, 2, 2, new[] { 2, 2, 1, 2, 2, 1, 1, 1 }, new[] { false, false, false, false })]
    [InlineData(0, 1, 1, new int[0], new bool[0])]
    public void TogglePiecesStatus_visits_exactly_the_cells_below_that_it_overlaps(int l, int r, int c, int[] rowCols, bool[] enabled)
    {
        using var engine = Engine.CreateTest(1);
        var board = Board.FromMap(Full(3, 4, 4), 1, new Rng(1))!;
        var log = new List<(int L, int R, int C, bool Enabled)>();
        Lay(board, log);
        // The cell is emptied before the toggle, otherwise the leaving piece would still count as
        // a cover and (0, 0, 0) in the first case would stay disabled.
        board.SetLevelStatus(l, r, c, 0);
        board.TogglePiecesStatus(l, r, c);
        var expected = new List<(int, int, int, bool)>();
        // rowCols is a flat list of row and column pairs, as attribute arguments cannot hold
        // tuples. In the first case k = 1 reads 1 and 0, giving (0, 1, 0, false). For layer 0 the
        // arrays are empty, so the log must be empty too.
        for (int k = 0; k < enabled.Length; k++)
            expected.Add((l - 1, rowCols[2 * k], rowCols[2 * k + 1], enabled[k]));
        Assert.Equal(expected, log.Select(e => (e.L, e.R, e.C, e.Enabled)).ToList());
    }

    [Fact]
    public void A_removed_piece_frees_the_cell_below_once_its_last_cover_is_gone()
    {
        using var engine = Engine.CreateTest(1);
        var board = Empty(2, 3, 3);
        board.SetLevelStatus(0, 1, 1, 1);
        board.SetLevelStatus(1, 0, 0, 1);
        board.SetLevelStatus(1, 1, 1, 1);
        var log = new List<(int L, int R, int C, bool Enabled)>();
        var pieces = Lay(board, log);
        var below = pieces.Single(p => p.Node.Name == "piece 0 1 1");

        // Cell (0, 1, 1) starts with two covers, (1, 1, 1) and (1, 0, 0). Taking the first away
        // must leave it disabled, since the second still lies diagonally over it.
        board.SetLevelStatus(1, 1, 1, 0);
        board.TogglePiecesStatus(1, 1, 1);
        Assert.False(below.IsEnabled);
        board.SetLevelStatus(1, 0, 0, 0);
        board.TogglePiecesStatus(1, 0, 0);
        Assert.True(below.IsEnabled);
        // Putting a piece back (undo) darkens it again.
        board.SetLevelStatus(1, 1, 1, 2);
        board.TogglePiecesStatus(1, 1, 1);
        Assert.False(below.IsEnabled);
    }

    [Fact]
    public void SetBoardLayerStatus_disables_the_covered_pieces_and_enables_none()
    {
        using var engine = Engine.CreateTest(1);
        var board = Empty(2, 2, 3);
        board.SetLevelStatus(0, 0, 0, 1);
        board.SetLevelStatus(0, 1, 2, 1);
        board.SetLevelStatus(1, 0, 0, 1);
        var log = new List<(int L, int R, int C, bool Enabled)>();
        Lay(board, log);
        // The piece at (0, 1, 2) has no cover, yet no entry with true is expected for it: this
        // call only disables, unlike TogglePiecesStatus, which reports both states.
        board.SetBoardLayerStatus(0);
        // Every cell with a piece object is looked at, empty or not: those under (1, 0, 0) turn disabled, no other is touched.
        Assert.Equal(new[] { (0, 0, 0, false), (0, 0, 1, false), (0, 1, 0, false), (0, 1, 1, false) },
            log.Select(e => (e.L, e.R, e.C, e.Enabled)).ToArray());
    }

    [Fact]
    public void Status_of_a_cell_without_a_piece_object_is_ignored()
    {
        var board = Empty(2, 3, 3);
        // No piece objects have been handed over yet, so the call must return without throwing.
        board.SetPieceStatus(0, 0, 0, false);
        // The list has one layer of empty slots for a board of two layers. The toggle therefore
        // meets null slots, and GetPiece is asked beyond the list and beyond the rows; null is the
        // answer in both cases.
        board.SetPiecesObject(new List<IBoardPiece?[,]> { new IBoardPiece?[3, 3] });
        board.TogglePiecesStatus(1, 0, 0);
        Assert.Null(board.GetPiece(1, 0, 0));
        Assert.Null(board.GetPiece(0, 5, 0));
    }

    /// <summary>
    /// An upper layer wins when its span contains the lower one's, equal spans included, hence 1
    /// for two full layers. Spans that are merely shifted, 01111 and 11110, do not contain each
    /// other and leave the lower layer.
    /// </summary>
    [Theory]
    // Column spans per layer as bit rows of five columns (three equal rows each).
    [InlineData(new[] { 0b01111, 0b11111, 0b11110 }, 1)]
    [InlineData(new[] { 0b01111, 0b11110 }, 0)]
    [InlineData(new[] { 0b11111, 0b11111 }, 1)]
    [InlineData(new[] { 0b11111, 0b01110, 0b00100 }, 0)]
    [InlineData(new[] { 0b00100, 0b01110, 0b11111 }, 2)]
    [InlineData(new[] { 0b10000, 0b00001 }, 0)]
    public void FindBorderingLayer_picks_the_widest_enclosing_layer(int[] spans, int expected)
    {
        // Repeating a span for three rows also makes the number of occupied cells a multiple of
        // three, which FromMap demands.
        var entries = spans.SelectMany(s => new[] { s, s, s }).ToArray();
        var board = Board.FromMap(Record(spans.Length, 3, 5, 3, entries), 1, new Rng(1))!;
        Assert.Equal(expected, board.FindBorderingLayer());
    }

    [Fact]
    public void FindPieceLocation_finds_the_home_cell_of_a_piece_in_the_case()
    {
        using var engine = Engine.CreateTest(1);
        var board = Board.FromMap(Full(2, 3, 3), 1, new Rng(1))!;
        var pieces = Lay(board, new());
        var piece = pieces.Single(p => p.Node.Name == "piece 1 2 1");
        // Emptying the cell stands for the piece having left the board; the lookup must still find
        // its home through the piece object, not through the cell value.
        board.SetLevelStatus(1, 2, 1, 0);
        Assert.True(board.FindPieceLocation(piece, out int l, out int r, out int c));
        Assert.Equal((1, 2, 1), (l, r, c));
        var stranger = new RecordingPiece(new Node("stranger"), 0, 0, 0, new());
        Assert.False(board.FindPieceLocation(stranger, out _, out _, out _));
    }

    [Fact]
    public void SyncSiblingIndex_restores_row_major_order_of_the_pieces_on_the_board()
    {
        using var engine = Engine.CreateTest(1);
        var board = Board.FromMap(Record(1, 2, 3, 2, 0b111, 0b111), 1, new Rng(1))!;
        var pieces = Lay(board, new());
        var panel = pieces[0].Node.Parent!;
        // Moving each piece to the front in turn reverses the sibling order, so the sync has real
        // work to do.
        foreach (var p in pieces) p.Node.SetAsFirstSibling();
        board.SetLevelStatus(0, 0, 1, 0);
        board.SyncSiblingIndex(0);
        var order = Enumerable.Range(0, panel.ChildCount).Select(i => panel.GetChild(i).Name).ToArray();
        // The piece off the board is not moved; the others follow in row-major order.
        Assert.Equal(new[] { "piece 0 0 1", "piece 0 0 0", "piece 0 0 2", "piece 0 1 0", "piece 0 1 1", "piece 0 1 2" }, order);
    }
}
