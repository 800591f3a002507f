/*
 * Checks the shipped catalogue and the tool that validates catalogues. The shipped levels are
 * examined through MapCheck.CatalogueFaults, through ranges on the map fields and through boards
 * built by Board.FromMap. Broken catalogues are then given to CatalogueFaults directly, and one
 * more to the validate command in a process of its own, where the exit code and the printed faults
 * count.
 */
using System.Diagnostics;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Levels;

public class CatalogueTests
{
    [Fact]
    public void The_shipped_catalogue_has_no_fault()
    {
        var faults = MapCheck.CatalogueFaults(Repository.CatalogueText, out int levels);
        // Comparing the faults as text makes a failure print what is wrong.
        Assert.Empty(faults.Select(f => f.ToString()));
        Assert.True(levels >= 120, $"{levels} levels");
    }

    [Fact]
    public void The_shipped_levels_keep_to_the_design_ranges()
    {
        var maps = Repository.Levels();
        for (int i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            // A level's number has to equal its place in the catalogue, counted from 0.
            Assert.Equal(i, m.lvl);
            Assert.InRange(m.layer, 2, 8);
            Assert.InRange(m.type, 3, 15);
            Assert.InRange(m.time, 60, 300);
            Assert.True(BoardFit.Fit(m.col, m.row) >= BoardFit.MIN_FIT, $"level {i} fit {BoardFit.Fit(m.col, m.row)}");
            var board = Board.FromMap(m, i, new Rng(i));
            Assert.NotNull(board);
            // Every type dealt gets at least one triple.
            Assert.All(BoardTestKit.TypeCounts(board)[1..], n => Assert.True(n >= 3 && n % 3 == 0, $"level {i}: {n} pieces of a type"));
        }
    }

    [Fact]
    public void The_tutorial_cells_of_the_first_level_lie_free_on_top()
    {
        var first = Repository.Levels()[0];
        var board = Board.FromMap(first, 0, new Rng(5))!;
        Assert.True(board.GetBoardLayerCount() >= 2);
        // The tutorial cells are columns 0 to 2 of rows 0 and 1 in layer 1. Each row must hold
        // three equal pieces, status 1 in the first and 2 in the second, with nothing lying over
        // them.
        for (int c = 0; c < 3; c++)
        {
            Assert.Equal(1, board.GetLevelStatus(1, 0, c));
            Assert.Equal(2, board.GetLevelStatus(1, 1, c));
            Assert.False(board.BeingCovered(1, 0, c));
            Assert.False(board.BeingCovered(1, 1, c));
        }
    }

    /// <summary>
    /// Map entries are bit masks, one for each row, layer after layer. In the first case three
    /// layers of two rows read 5, 0, then 7, 7, then 2, 0: the 2 is binary 010 and sets column 1 in
    /// row 0 of layer 2, right over a tutorial cell.
    /// </summary>
    [Theory]
    // The first level with a third layer over a tutorial cell: the tool refuses it.
    [InlineData("""{"maps": [{"lvl": 1, "layer": 3, "type": 3, "row": 2, "col": 3, "time": 60, "map": [5, 0, 7, 7, 2, 0]}]}""", "level 0: tutorial cell (row 0, column 1) of layer 1 is covered by layer 2")]
    [InlineData("""{"maps": [{"lvl": 1, "layer": 2, "type": 3, "row": 2, "col": 11, "time": 60, "map": [7, 7, 7, 7]}]}""", "level 0: fit 0.650 for 11 columns × 2 rows is below 0.7")]
    [InlineData("""{"maps": [{"lvl": 1, "layer": 2, "type": 3, "row": 2, "col": 3, "time": 0, "map": [7, 7, 7, 7]}]}""", "level 0: \"time\" is 0")]
    [InlineData("""{"maps": [{"lvl": 7, "layer": 2, "type": 3, "row": 2, "col": 3, "time": 60, "map": [7, 7, 7, 7]}]}""", "level 0: \"lvl\" is 7; the level's index is 0")]
    [InlineData("""{"maps": []}""", "catalogue: \"maps\" holds no levels")]
    [InlineData("""{"levels": []}""", "catalogue: has no \"maps\"")]
    [InlineData("""{"maps": [""", "catalogue: not valid JSON")]
    public void Catalogue_rules_beyond_the_board_are_faults_of_the_tool(string text, string fault)
    {
        var faults = MapCheck.CatalogueFaults(text, out _).Select(f => f.ToString()).ToList();
        // Comparing the start lets a message go on with details, and a text may have further
        // faults besides the one named.
        Assert.Contains(faults, f => f.StartsWith(fault, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Validate_exits_1_and_names_the_level_and_the_fault()
    {
        string root = Repository.Root;
        using var dir = new TempDirectory();
        string fixture = dir.File("broken.json");
        File.WriteAllText(fixture, """
            {"maps": [
              {"lvl": 0, "layer": 2, "type": 3, "row": 4, "col": 5, "time": 90, "map": [31, 31, 14, 4, 30, 30, 12, 0]},
              {"lvl": 1, "layer": 1, "type": 2, "row": 2, "col": 5, "time": 60, "map": [64, 7]}
            ]}
            """);
        // What follows the bare "--" goes to the level tool and not to dotnet run.
        var start = new ProcessStartInfo("dotnet", ["run", "--project", Path.Combine(root, "tools", "levels"), "--", "validate", fixture])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = root,
        };
        using var process = Process.Start(start)!;
        // Both streams are read before the wait: a child that fills a pipe nobody empties would
        // block and never exit.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The token ends only the waiting, not the process. The tool runs below dotnet run, so
            // the whole tree is killed.
            process.Kill(entireProcessTree: true);
            Assert.Fail("validate did not finish within 4 minutes");
        }
        string output = await stdout;
        Assert.True(process.ExitCode == 1, $"exit {process.ExitCode}\n{output}\n{await stderr}");
        // Five columns allow values up to 31; 64 needs seven bits.
        Assert.Contains("level 1: entry 0 (value 64) has more than 5 bits", output);
        Assert.Contains("1 fault in 1 record", output);
        Assert.DoesNotContain("level 0:", output);
    }
}
