/*
 * Checks that a faulty level record yields no playable board and an error naming the level and the
 * fault. There are two ways in: Board.FromMap returns null, while the Board constructor, reading
 * from LevelMap, leaves an object with IsBuilt false that still answers queries. An engine and a
 * LogCapture are set up before the board so that the errors can be read back. The last test feeds
 * a sound record through both ways and compares the shapes.
 */
using Brindle.Core;
using Brindle.Platform;
using Brindle.Shell;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.BoardTestKit;

namespace Brindle.Tests.Core;

public class BoardMalformedTests
{
    /// <summary>
    /// Each row holds a label, a record and a fragment of the expected error. Record takes layers,
    /// rows, columns and types, then the entries: in "too many bits" the value 8 is binary 1000,
    /// four bits for three columns.
    /// </summary>
    public static TheoryData<string, Map, string> Broken => new()
    {
        { "negative entry", Record(1, 3, 3, 1, -1, 7, 7), "entry 0 (value -1) is negative" },
        { "too many bits", Record(1, 3, 3, 1, 7, 8, 7), "entry 1 (value 8) has more than 3 bits" },
        { "type zero", Record(1, 1, 3, 0, 7), "\"type\" is 0 but 3 cells hold pieces" },
        { "type negative", Record(1, 1, 3, -2, 7), "\"type\" is -2 but 3 cells hold pieces" },
        { "type negative, no pieces", Record(2, 1, 3, -6, 0, 0), "\"type\" is -6; must not be negative" },
        { "more types than pictures", Record(1, 1, 3, 25, 7), "only 24 piece pictures" },
        { "too few entries", Record(2, 2, 3, 1, 7, 7, 7), "has 3 entries in \"map\"; \"layer\" × \"row\" = 2 × 2 = 4" },
        { "too many entries", Record(1, 1, 3, 1, 7, 7), "has 2 entries" },
        { "not a multiple of three", Record(1, 2, 3, 1, 7, 1), "4 occupied cells is not a multiple of three" },
        { "zero rows", Record(1, 0, 3, 1), "\"row\" is 0" },
        { "negative columns", Record(1, 1, -3, 1, 0), "\"col\" is -3" },
        { "zero layers", Record(0, 1, 3, 1), "\"layer\" is 0" },
        { "absurd columns", Record(1, 1, 40, 1, 7), "\"col\" is 40" },
        { "absurd rows", Record(1, 100000, 3, 1), "\"row\" is 100000" },
        { "absurd layers", Record(100000, 1, 3, 1), "\"layer\" is 100000" },
        { "no map", new Map { lvl = 4, layer = 1, row = 1, col = 3, type = 1 }, "has no \"map\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_malformed_record_is_not_built_and_the_error_names_level_and_fault(string why, Map map, string fault)
    {
        using var engine = Engine.CreateTest(1);
        var log = new LogCapture(engine.Log);

        var board = Board.FromMap(map, 3, new Rng(1));

        // The label goes in as the failure message, so a failing case can be recognised.
        Assert.True(board == null, why);
        // The level named is the index passed to FromMap, not the record's own number: the "no
        // map" record has lvl 4 and is still reported as level 3.
        Assert.Contains(log.At(LogLevel.Error), e => e.StartsWith("level 3: ", StringComparison.Ordinal) && e.Contains(fault, StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_level_needs_room_for_its_tutorial()
    {
        using var engine = Engine.CreateTest(1);
        var log = new LogCapture(engine.Log);
        // Six occupied cells are a multiple of three, so the count is no obstacle here; the single
        // layer is, since the tutorial cells lie on layer 1.
        Assert.Null(Board.FromMap(Record(1, 2, 3, 2, 7, 7), 0, new Rng(1)));
        Assert.Contains(log.At(LogLevel.Error), e => e.StartsWith("level 0: ") && e.Contains("tutorial needs at least 2 layers"));
        // The six fixed cells are not counted: 6 fixed + 4 others is not a multiple of three.
        Assert.Null(Board.FromMap(Record(2, 2, 3, 2, 7, 1, 7, 7), 0, new Rng(1)));
        // The capture still holds the first error, so this looks for text that only the second
        // record can produce.
        Assert.Contains(log.At(LogLevel.Error), e => e.Contains("4 occupied cells besides the 6 tutorial cells"));
    }

    [Fact]
    public void A_malformed_record_through_the_catalogue_leaves_an_unbuilt_board_that_answers_safely()
    {
        // The directory is declared before the engine and is therefore disposed after it.
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("Level_Map.json"),
            """{"maps": [{"lvl": 1, "layer": 2, "type": 3, "row": 1, "col": 3, "time": 60, "map": [7, 64]}]}""");
        using var engine = Engine.CreateTest(1, dir.Path);
        var log = new LogCapture(engine.Log);
        // The catalogue has to be loaded before a Board is constructed from it; the file and the
        // engine pointing at its directory must exist by then.
        LevelMap.Instance!.GetReady();

        var board = new Board(0, LevelMap.Instance!, engine.Random);

        Assert.False(board.IsBuilt);
        Assert.Contains("level 0: entry 1 (value 64) has more than 3 bits", log.At(LogLevel.Error));
        // The unbuilt board answers as if it had no cells: no layers, -1 for a read, a refused
        // write, and 0 as the bordering layer.
        Assert.Equal(0, board.GetBoardLayerCount());
        Assert.Equal(-1, board.GetLevelStatus(0, 0, 0));
        Assert.False(board.SetLevelStatus(0, 0, 0, 1));
        Assert.Equal(0, board.FindBorderingLayer());

        // The catalogue holds one record, so index 5 is missing altogether; that gives its own
        // message, distinct from a record that is present but malformed.
        var outside = new Board(5, LevelMap.Instance!, engine.Random);
        Assert.False(outside.IsBuilt);
        Assert.Contains("fail to load level 5: the catalogue has no record for it", log.At(LogLevel.Error));
    }

    [Fact]
    public void Board_from_the_catalogue_and_from_the_record_decode_alike()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("Level_Map.json"),
            """{"maps": [{"lvl": 1, "layer": 1, "type": 1, "row": 1, "col": 3, "time": 60, "map": [7]}, {"lvl": 2, "layer": 2, "type": 2, "row": 2, "col": 4, "time": 75, "map": [9, 0, 15, 0]}]}""");
        using var engine = Engine.CreateTest(1, dir.Path);
        LevelMap.Instance!.GetReady();

        var fromCatalogue = new Board(1, LevelMap.Instance!, engine.Random);
        // Index 1 is the record with lvl 2. The two boards draw from different generators, so
        // their types may differ.
        var fromRecord = Board.FromMap(LevelMap.Instance!.GetLevel(1)!, 1, new Rng(9))!;

        Assert.True(fromCatalogue.IsBuilt);
        Assert.Equal((1, 75, 2, 2), (fromCatalogue.Level, fromCatalogue.Time, fromCatalogue.Layer, fromCatalogue.NoType));
        // RowText shows only whether a cell is occupied, which makes the comparison independent of
        // the deal.
        for (int l = 0; l < 2; l++)
            for (int r = 0; r < 2; r++)
                Assert.Equal(RowText(fromRecord, l, r), RowText(fromCatalogue, l, r));
        // Fixed values guard against both ways being wrong alike: 9 is binary 1001, so the outer
        // two of four columns hold pieces.
        Assert.Equal("#..#", RowText(fromCatalogue, 0, 0));
        Assert.Equal("####", RowText(fromCatalogue, 1, 0));
    }
}
