/*
 * Checks how the level catalogue is loaded, parsed and queried through LevelMap. Each test calls
 * Start, which can put a catalogue in a temporary directory before it creates an engine over that
 * directory, and then has the map load by ticking the engine or calling GetReady. Results are
 * judged both by the map's state and by the captured log lines, which can be read only once Start
 * has run.
 */
using Brindle.Core;
using Brindle.Platform;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Shell;

/// <summary>
/// xUnit builds a new instance for each test case, so no case sees another's catalogue file or log;
/// Dispose then removes the directory.
/// </summary>
public sealed class LevelMapTests : IDisposable
{
    const string THREE_LEVELS = """
        {"maps": [
          {"lvl": 1, "layer": 1, "type": 1, "row": 1, "col": 3, "time": 60, "map": [7]},
          {"lvl": 2, "layer": 1, "type": 1, "row": 1, "col": 3, "time": 70, "map": [7]},
          {"lvl": 3, "layer": 1, "type": 2, "row": 2, "col": 3, "time": 80, "map": [7, 7]}
        ]}
        """;

    readonly TempDirectory dir = new();
    LogCapture? log;

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// A null catalogue writes no file, which is how the theory below reaches the "could not be
    /// loaded" case.
    /// </summary>
    Engine Start(string? catalogue)
    {
        if (catalogue != null) File.WriteAllText(dir.File("Level_Map.json"), catalogue);
        var engine = Engine.CreateTest(1, dir.Path);
        log = new LogCapture(engine.Log);
        return engine;
    }

    IReadOnlyList<(LogLevel Level, string Text)> Lines => log!.Lines;

    [Fact]
    public void The_catalogue_is_read_when_the_object_starts()
    {
        using var engine = Start(THREE_LEVELS);
        var map = LevelMap.Instance!;
        Assert.Equal(0, map.getNoLevel());
        // One tick is enough to run the object's start; until then the count is 0.
        engine.Tick(1f / 60);
        Assert.Equal(3, map.getNoLevel());
        Assert.Contains((LogLevel.Info, "read successful"), Lines);
    }

    [Fact]
    public void GetLevel_answers_the_records_in_order_and_none_past_the_end()
    {
        using var engine = Start(THREE_LEVELS);
        var map = LevelMap.Instance!;
        map.GetReady();
        // Indexes count from 0 while lvl counts from 1: with three levels, GetLevel(3) is null and
        // GetLevel(2) has lvl 3.
        Assert.Null(map.GetLevel(map.getNoLevel()));
        Assert.Equal(3, map.GetLevel(map.getNoLevel() - 1)!.lvl);
        Assert.Equal(70, map.GetLevel(1)!.time);
        Assert.Same(map.mapList[0], map.GetLevel(0));
        Assert.Null(map.GetLevel(-1));
        Assert.Contains(Lines, l => l.Level == LogLevel.Error && l.Text.Contains("-1"));
    }

    [Fact]
    public void GetReady_again_parses_the_kept_text_without_reloading()
    {
        using var engine = Start(THREE_LEVELS);
        var map = LevelMap.Instance!;
        map.GetReady();
        var first = map.mapList;
        // The file on disk now holds no levels, so a reload would bring the count to 0 instead of
        // 3.
        File.WriteAllText(dir.File("Level_Map.json"), """{"maps": []}""");

        map.GetReady();

        Assert.Equal(3, map.getNoLevel());
        // A different list with equal times shows that the text was parsed again, not that the
        // second call was skipped.
        Assert.NotSame(first, map.mapList);
        Assert.Equal(first.Select(m => m.time), map.mapList.Select(m => m.time));
        Assert.Equal(2, Lines.Count(l => l.Text == "read successful"));
        Assert.Equal(THREE_LEVELS, map.levelMapStr);
    }

    [Fact]
    public void FetchNewData_changes_nothing()
    {
        using var engine = Start(THREE_LEVELS);
        var map = LevelMap.Instance!;
        map.GetReady();
        map.FetchNewData("""{"maps": []}""");
        map.GetReady();
        Assert.Equal(3, map.getNoLevel());
    }

    /// <summary>
    /// In order: text that isn't JSON, JSON cut short, valid JSON without the key, a fraction where
    /// a whole number belongs, and no file at all.
    /// </summary>
    [Theory]
    [InlineData("this is not json", "is not readable")]
    [InlineData("""{"maps": [ {"lvl": 1, """, "is not readable")]
    [InlineData("""{"levels": []}""", "has no \"maps\"")]
    [InlineData("""{"maps": [{"lvl": 1.5}]}""", "is not readable")]
    [InlineData(null, "could not be loaded")]
    public void A_broken_catalogue_gives_an_error_line_and_no_levels(string? text, string fault)
    {
        using var engine = Start(text);
        var map = LevelMap.Instance!;

        map.GetReady();

        Assert.Empty(map.mapList);
        Assert.Equal(0, map.getNoLevel());
        Assert.Null(map.GetLevel(0));
        Assert.Contains(Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Level_Map") && l.Text.Contains(fault));
        Assert.DoesNotContain(Lines, l => l.Text == "read successful");
    }

    [Fact]
    public void ReadFromJson_keeps_field_names_and_leaves_absent_maps_null()
    {
        // The six numbers all differ, so two fields swapped in reading would fail the comparison.
        var root = MapRoot.ReadFromJson("""{"maps": [{"lvl": 9, "layer": 2, "type": 4, "row": 3, "col": 5, "time": 120, "map": [1, 2]}]}""");
        var m = Assert.Single(root.maps!);
        Assert.Equal((9, 2, 4, 3, 5, 120), (m.lvl, m.layer, m.type, m.row, m.col, m.time));
        Assert.Equal(new[] { 1, 2 }, m.map);
        Assert.Null(MapRoot.ReadFromJson("{}").maps);
        Assert.Throws<JsonFormatException>(() => MapRoot.ReadFromJson("[1, 2"));
    }
}
