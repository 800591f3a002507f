/*
 * Runs the level tool's commands in-process through Cli.Run, with string writers in place of the
 * console, and reads back the files that report writes. The Report helper builds a small catalogue
 * and returns the CSV rows, the markdown table and the printed text. With it the tests compare the
 * share of raw deals that clear with the share of the deals the game lays. Others check that bad
 * flags are refused and that a range of levels can run past the catalogue.
 */
using Brindle.Core;
using Brindle.Tests.Support;

namespace Brindle.Tests.Levels;

public class ReportTests
{
    /// <summary>
    /// A share of 200 deals is a multiple of 0.005, so three decimals hold it exactly.
    /// </summary>
    const int DEALS = 200;

    /// <summary>Runs <c>report</c> on the levels given after the play tests' first level; answers the CSV rows by level index.</summary>
    static (Dictionary<int, Dictionary<string, string>> Rows, string Table, string Output) Report(TempDirectory dir, params Map[] levels)
    {
        // The first level takes index 0, so the levels passed in start at 1, the index the tests
        // give to TowerLevels.
        var maps = new List<Map> { MapRoot.ReadFromJson("""{"maps":[""" + PlayLevels.FIRST + "]}").maps![0] };
        maps.AddRange(levels);
        string file = dir.File("catalogue.json");
        File.WriteAllText(file, Cli.CatalogueText(maps));
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Run(["report", file, "--deals", DEALS.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", dir.File("out")], output, error);
        Assert.True(code == 0, error.ToString());

        var lines = File.ReadAllLines(Path.Combine(dir.File("out"), "level-report.csv"));
        var header = lines[0].Split(',');
        var rows = new Dictionary<int, Dictionary<string, string>>();
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split(',');
            // Pairs cells with headings by position, so tests can name a column; this needs rows
            // whose cells contain no comma.
            var row = header.Zip(cells).ToDictionary(p => p.First, p => p.Second);
            rows[int.Parse(row["level"], System.Globalization.CultureInfo.InvariantCulture)] = row;
        }
        return (rows, File.ReadAllText(Path.Combine(dir.File("out"), "level-report.md")), output.ToString());
    }

    /// <summary>
    /// Reads the decimal point the same way under every culture of the machine.
    /// </summary>
    static double Share(Dictionary<string, string> row, string column) => double.Parse(row[column], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_report_shows_that_every_deal_the_game_lays_clears_where_raw_deals_often_do_not()
    {
        using var dir = new TempDirectory();
        var (rows, table, _) = Report(dir, TowerLevels.OftenLost(1), TowerLevels.NeverLost(2));

        var often = rows[1];
        Assert.InRange(Share(often, "clearable"), 0.4, 0.8);
        Assert.Equal(1.0, Share(often, "dealt_clearable"));
        // The raw share is far below 1, yet the level is not marked for its laid deals, because
        // those all clear.
        Assert.DoesNotContain("dealt", often["off_curve"]);
        Assert.Equal(1.0, Share(rows[2], "dealt_clearable"));
        Assert.Equal(1.0, Share(rows[0], "dealt_clearable"));
        // The design notes' table: the same figure under its own heading, level index 1 shown as level 2.
        var tableLines = table.Split('\n');
        // A table line starts with a bar, so Split gives an empty first item. Headings and cells
        // both have it, which keeps an index found in one valid for the other.
        var headings = tableLines.First(l => l.StartsWith("| level |", StringComparison.Ordinal)).Split('|').Select(h => h.Trim()).ToList();
        var cells = tableLines.Single(l => l.StartsWith("| 2 | 1 |", StringComparison.Ordinal)).Split('|').Select(c => c.Trim()).ToList();
        Assert.Equal("1.000", cells[headings.IndexOf("dealt clearable")]);
        // The CSV share is formatted again with three decimals, the precision of the table.
        Assert.Equal(Share(often, "clearable").ToString("0.000", System.Globalization.CultureInfo.InvariantCulture), cells[headings.IndexOf("clearable")]);
    }

    [Fact]
    public void A_level_whose_laid_deals_do_not_all_clear_is_marked()
    {
        using var dir = new TempDirectory();
        var (rows, _, output) = Report(dir, TowerLevels.AlwaysLost(1));

        Assert.True(Share(rows[1], "dealt_clearable") < 0.05, rows[1]["dealt_clearable"]);
        // The first five characters are the share with three decimals, for example "0.015" from
        // "0.0150", as the mark prints it.
        Assert.Contains("dealt clearable " + rows[1]["dealt_clearable"][..5] + " below 1", rows[1]["off_curve"]);
        Assert.Contains("level 1: ", output);
    }

    // a command line with a flag its command does not take, or a range that is not one → exit 2 with a line naming it
    [Theory]
    [InlineData("report CAT --deals 5 --level 3", "report does not know the flag '--level'")]
    [InlineData("report CAT --deals 5 --levels 9-3", "--levels needs A-B")]
    [InlineData("report CAT --deals 5 --levels x", "--levels needs A-B")]
    [InlineData("generate --out x.json --deals 5", "generate does not know the flag '--deals'")]
    [InlineData("validate CAT --seed 2", "validate takes no flag; '--seed' is not one")]
    [InlineData("solve CAT --level 1 --seeds 4", "solve does not know the flag '--seeds'")]
    public void A_flag_the_command_does_not_take_is_refused(string line, string message)
    {
        using var dir = new TempDirectory();
        string file = dir.File("catalogue.json");
        File.WriteAllText(file, Repository.CatalogueText);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Run(line.Replace("CAT", file).Split(' '), output, error);
        // Exit code 2 stands for a refused command line, apart from the 1 that validate gives for
        // a catalogue with faults.
        Assert.Equal(2, code);
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void The_report_goes_on_past_the_catalogue_into_the_made_levels()
    {
        using var dir = new TempDirectory();
        string file = dir.File("catalogue.json");
        File.WriteAllText(file, Repository.CatalogueText);
        var output = new StringWriter();
        var error = new StringWriter();
        // The range counts levels from 1, while the CSV gives indexes from 0: 150-152 comes back
        // as 149 to 151.
        int code = Cli.Run(["report", file, "--deals", "20", "--levels", "150-152", "--out", dir.File("out")], output, error);
        Assert.True(code == 0, error.ToString());
        var lines = File.ReadAllLines(Path.Combine(dir.File("out"), "level-report.csv"));
        Assert.Equal(new[] { "149", "150", "151" }, lines.Skip(1).Select(l => l.Split(',')[0]));
        var made = lines[3].Split(',');
        var map = LevelGenerator.Level(151);
        Assert.Equal((map.layer.ToString(), LevelDesign.Pieces(map).ToString(), map.type.ToString()), (made[1], made[2], made[3]));
        Assert.All(lines.Skip(1), l => Assert.Equal("1.0000", l.Split(',')[9]));
        Assert.Contains("report: 3 levels", output.ToString());
    }
}
