using System.Text.RegularExpressions;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Shell;
using Brindle.Tests.Support;
using Xunit.Abstractions;

namespace Brindle.Tests.Core;

/// <summary>
/// Level catalogues mutated by the thousand: malformed text, missing or wrong "maps", broken records,
/// out-of-range and huge numbers, wrong entry counts. The catalogue load, the fault check and the
/// board never throw, the board is built exactly when the check finds nothing blocking, a built board
/// keeps to its record, and a refused level leaves an error line naming it. Each case is drawn from
/// its own seed, printed with its mutations and text when it fails.
/// </summary>
public sealed class CatalogueFuzzTests : IDisposable
{
    const int CASES = 6000;
    const int LEVELS_PER_CASE = 4;
    const int FAILURES_SHOWN = 5;
    const int TEXT_SHOWN = 1500;

    readonly ITestOutputHelper output;
    readonly Engine engine = Engine.CreateTest(5);
    readonly LogCapture log;
    int unreadable, refused, built;

    public CatalogueFuzzTests(ITestOutputHelper output)
    {
        this.output = output;
        // Thousands of refusals: the test reads the lines itself instead of printing them.
        engine.Log.ConsoleLevel = LogLevel.Error + 1;
        log = new LogCapture(engine.Log);
    }

    public void Dispose() => engine.Dispose();

    // ---- what must hold ------------------------------------------------------------------

    static readonly Regex catalogueError = new("^Level catalogue \"Level_Map\" ", RegexOptions.CultureInvariant);

    void Check(string text)
    {
        var faults = MapCheck.CatalogueFaults(text, out int count);
        bool notACatalogue = faults.Any(f => f.Level < 0 && f.Message != "\"maps\" holds no levels");

        log.Clear();
        var catalogue = LevelMap.Instance!;
        catalogue.levelMapStr = text;
        catalogue.GetReady();
        if (notACatalogue)
        {
            unreadable++;
            Assert.True(catalogue.getNoLevel() == 0, $"an unreadable catalogue ({faults[0]}) gave {catalogue.getNoLevel()} levels");
            Assert.True(log.At(LogLevel.Error).Any(catalogueError.IsMatch), $"an unreadable catalogue ({faults[0]}) left no error line");
            return;
        }
        Assert.Equal(count, catalogue.getNoLevel());

        // The first levels, and one past the end as a stale saved level would ask.
        var levels = Enumerable.Range(0, Math.Min(count, LEVELS_PER_CASE)).Append(count);
        foreach (int level in levels)
        {
            log.Clear();
            var record = catalogue.GetLevel(level);
            bool buildable = record != null && !MapCheck.Blocks(MapCheck.Faults(record, level));
            var board = new Board(level, catalogue, Engine.Current.Random);
            Assert.True(board.IsBuilt == buildable, $"level {level}: built {board.IsBuilt}, the check says {(buildable ? "buildable" : "blocked")}");
            if (!buildable)
            {
                var naming = new Regex($@"\blevel {level}\b");
                var errors = log.At(LogLevel.Error);
                Assert.True(errors.Any(naming.IsMatch), $"level {level} was refused without an error line naming it: {string.Join(" | ", errors)}");
                Assert.Equal(0, board.GetBoardLayerCount());
                refused++;
                continue;
            }
            built++;
            CheckBuilt(board, record!, level);
        }
    }

    /// <summary>A built board has the record's shape, types within range in triples, and survives every board operation.</summary>
    void CheckBuilt(Board board, Map record, int level)
    {
        Assert.Equal(record.layer, board.GetBoardLayerCount());
        Assert.Equal((record.row, record.col), (board.GetBoardRowCount(record.layer - 1), board.GetBoardColCount(record.layer - 1)));
        AssertDeal(board, level, "dealt");

        var log = new List<(int L, int R, int C, bool Enabled)>();
        var pieces = BoardTestKit.Lay(board, log);
        for (int l = 0; l < record.layer; l++) board.SetBoardLayerStatus(l);
        board.FindBorderingLayer();
        board.CheckForTripe();
        board.Find(3, 0);
        board.Find(1, 1);
        for (int l = record.layer - 1; l >= 0; l--)
            for (int r = 0; r < record.row; r++)
                for (int c = 0; c < record.col; c++)
                {
                    board.BeingCovered(l, r, c);
                    board.TogglePiecesStatus(l, r, c);
                }
        board.Shuffle();
        AssertDeal(board, level, "shuffled");
        board.SyncSiblingIndex(0);
        board.Redeal();
        AssertDeal(board, level, "dealt again");
        foreach (var panel in pieces.Select(p => p.Node.Parent!).Distinct()) panel.Destroy();
        engine.Tick(1f / 60);
    }

    static void AssertDeal(Board board, int level, string when)
    {
        // The first level's fixed cells hold types 1 and 2 whatever the record's type count.
        int highest = Math.Max(board.NoType, level == 0 ? 2 : 0);
        var counts = new Dictionary<int, int>();
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
            for (int r = 0; r < board.GetBoardRowCount(l); r++)
                for (int c = 0; c < board.GetBoardColCount(l); c++)
                {
                    int type = board.GetLevelStatus(l, r, c);
                    Assert.True(type >= 0 && type <= highest, $"{when}: cell ({l}, {r}, {c}) holds type {type} of {board.NoType}");
                    if (type > 0) counts[type] = counts.GetValueOrDefault(type) + 1;
                }
        foreach (var (type, n) in counts)
            Assert.True(n % 3 == 0, $"{when}: {n} pieces of type {type}");
    }

    [Fact]
    public void Thousands_of_mutated_catalogues_never_crash_the_load_the_check_or_the_board()
    {
        var failures = new List<string>();
        for (int i = 0; i < CASES && failures.Count < FAILURES_SHOWN; i++)
        {
            int caseSeed = MutatedCatalogues.SEED + i;
            var (text, mutations) = MutatedCatalogues.Draw(caseSeed);
            try
            {
                Check(text);
            }
            catch (Exception e)
            {
                string shown = text.Length > TEXT_SHOWN ? text[..TEXT_SHOWN] + "…" : text;
                failures.Add($"case seed {caseSeed} ({string.Join("; ", mutations)}):\n  {e.GetType().Name}: {e.Message}\n  {e.StackTrace?.Split('\n').FirstOrDefault(f => !f.Contains("Xunit.", StringComparison.Ordinal))?.Trim()}\n  text: {shown}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        output.WriteLine($"{CASES} catalogues from seed {MutatedCatalogues.SEED}: {unreadable} unreadable, {refused} levels refused, {built} boards built");
        // The mutations must reach every outcome, or the fuzz has drifted into testing one of them.
        Assert.True(unreadable > 0 && refused > 0 && built > 0, $"{unreadable} unreadable, {refused} refused, {built} built");
    }
}
