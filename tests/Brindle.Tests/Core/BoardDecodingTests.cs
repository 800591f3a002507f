/*
 * Checks how a level record becomes a board: bit rows turn into occupied cells, and the occupied
 * cells are then dealt types in triples. Boards come from Board.FromMap with a seeded Rng, so the
 * outcomes repeat. Shape is compared through RowText and the deal through TypeCounts, which keeps
 * most assertions independent of where the shuffle puts a type. The level index passed to FromMap
 * matters as well, since index 0 adds fixed tutorial cells.
 */
using Brindle.Core;
using Brindle.Platform;
using static Brindle.Tests.Support.BoardTestKit;

namespace Brindle.Tests.Core;

public class BoardDecodingTests
{
    [Theory]
    [InlineData(5, 0, "00000")]
    [InlineData(5, 31, "11111")]
    [InlineData(5, 1, "00001")]
    [InlineData(5, 22, "10110")]
    [InlineData(3, 5, "101")]
    [InlineData(1, 1, "1")]
    public void ConvertIntToBinary_pads_to_the_column_count(int col, int value, string expected)
    {
        // The board only supplies the column count. Three full rows give 3 × col cells, a multiple
        // of three for any width, so the record is accepted.
        var board = Board.FromMap(Record(1, 3, col, 1, (1 << col) - 1, (1 << col) - 1, (1 << col) - 1), 1, new Rng(1))!;
        Assert.Equal(expected, board.ConvertIntToBinary(value));
    }

    /// <summary>
    /// The entries of a case together hold a multiple of three set bits, or no board would be
    /// built: 31, 1 and 0 give 5 + 1 + 0 = 6.
    /// </summary>
    [Theory]
    // The most significant of "col" bits is the leftmost column.
    [InlineData(5, new[] { 22, 0, 0 }, new[] { "#.##.", ".....", "....." })]
    [InlineData(5, new[] { 1, 1, 1 }, new[] { "....#", "....#", "....#" })]
    [InlineData(5, new[] { 31, 1, 0 }, new[] { "#####", "....#", "....." })]
    [InlineData(4, new[] { 0, 0, 7 }, new[] { "....", "....", ".###" })]
    public void Bit_rows_decode_to_cells(int col, int[] entries, string[] rows)
    {
        var board = Board.FromMap(Record(1, 3, col, 1, entries), 1, new Rng(1))!;
        Assert.Equal(rows, Enumerable.Range(0, 3).Select(r => RowText(board, 0, r)).ToArray());
    }

    [Fact]
    public void Entries_fill_layers_bottom_first()
    {
        // Two layers of two rows: entries 0 and 1 are layer 0, entries 2 and 3 layer 1.
        var board = Board.FromMap(Record(2, 2, 3, 2, 7, 0, 0, 7), 1, new Rng(1))!;
        Assert.Equal(2, board.GetBoardLayerCount());
        Assert.Equal(new[] { "###", "...", "...", "###" },
            new[] { RowText(board, 0, 0), RowText(board, 0, 1), RowText(board, 1, 0), RowText(board, 1, 1) });
        Assert.Equal((2, 3, 2, 2, 60), (board.Layer, board.Col, board.Row, board.NoType, board.Time));
    }

    [Theory]
    // 3m cells, noType types: types 1 .. (m mod noType) get one triple more.
    [InlineData(30, 4, new[] { 9, 9, 6, 6 })]
    [InlineData(6, 4, new[] { 3, 3, 0, 0 })]
    [InlineData(12, 4, new[] { 3, 3, 3, 3 })]
    [InlineData(15, 1, new[] { 15 })]
    public void Dealing_gives_every_type_whole_triples_in_type_order(int cells, int types, int[] expected)
    {
        // Full rows of three columns give the wanted cell count: 30 cells are 10 rows, so 10
        // triples. With 4 types, 10 mod 4 = 2, so types 1 and 2 get 9 cells and the others 6.
        var entries = new int[cells / 3];
        Array.Fill(entries, 0b111);
        for (int seed = 1; seed <= 5; seed++)
        {
            var board = Board.FromMap(Record(1, cells / 3, 3, types, entries), 1, new Rng(seed))!;
            Assert.Equal(expected, TypeCounts(board)[1..]);
        }
    }

    [Fact]
    public void Deal_draws_from_the_generator_given_and_each_start_deals_anew()
    {
        var map = Full(2, 6, 5, type: 5);
        int[,] first, again, restart;
        var random = new Rng(7);
        // The first two deals share one generator, which has moved on by the second; a fresh
        // generator with the same seed must repeat the first.
        first = (int[,])Board.FromMap(map, 1, random)!.levelStatus[0].Clone();
        restart = (int[,])Board.FromMap(map, 1, random)!.levelStatus[0].Clone();
        again = (int[,])Board.FromMap(map, 1, new Rng(7))!.levelStatus[0].Clone();
        Assert.Equal(first, again);
        Assert.NotEqual(first, restart);
    }

    [Fact]
    public void Redeal_keeps_the_shape_and_the_counts()
    {
        var board = Board.FromMap(Record(2, 3, 4, 3, 15, 6, 9, 6, 6, 0), 1, new Rng(3))!;
        var shape = Enumerable.Range(0, 3).Select(r => RowText(board, 0, r) + RowText(board, 1, r)).ToArray();
        var counts = TypeCounts(board);
        // A piece is taken off before the redeal, so matching shape and counts show that Redeal
        // refills from the record's shape, not from what is left on the board.
        board.SetLevelStatus(0, 0, 0, 0);
        board.Redeal();
        Assert.Equal(shape, Enumerable.Range(0, 3).Select(r => RowText(board, 0, r) + RowText(board, 1, r)).ToArray());
        Assert.Equal(counts, TypeCounts(board));
    }

    [Fact]
    public void Level_0_always_has_the_tutorial_types_on_layer_1()
    {
        // Layer 1 has no bits where the tutorial cells are: they hold pieces all the same.
        var map = Record(2, 2, 4, 2, 0b1111, 0b0000, 0b0001, 0b0001);
        // lvl counts from 1 while FromMap's level index counts from 0, so this record belongs to
        // index 0.
        map.lvl = 1;
        for (int seed = 1; seed <= 10; seed++)
        {
            var board = Board.FromMap(map, 0, new Rng(seed))!;
            for (int c = 0; c < 3; c++)
            {
                Assert.Equal(1, board.GetLevelStatus(1, 0, c));
                Assert.Equal(2, board.GetLevelStatus(1, 1, c));
            }
            // The other six cells are dealt: two triples of types 1 and 2.
            Assert.Equal(new[] { 6, 6 }, TypeCounts(board)[1..]);
        }
    }

    [Fact]
    public void Tutorial_cells_apply_to_level_0_only()
    {
        var map = Record(2, 2, 4, 2, 0b1111, 0b0000, 0b0001, 0b0001);
        var board = Board.FromMap(map, 1, new Rng(1))!;
        Assert.Equal(0, board.GetLevelStatus(1, 0, 0));
        // Without tutorial cells only the set bits count: 4 + 0 + 1 + 1 = 6.
        Assert.Equal(6, TypeCounts(board).Sum());
    }
}
