using System.Diagnostics;
using System.Globalization;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Scenes;

namespace Brindle.Bench;

/// <summary>
/// Level starts of the catalogue's largest levels: every frame from a restart until the layers are
/// in and play is open, the worst of them against the frame a start may take; then the same for
/// levels made past the catalogue, which a worker makes while the bars slide in. Beside it the
/// deal's decision alone on many deals of the same levels: the part a start does on the frame
/// (building the board and the quick proof) and the whole decision, a worker's part included; and
/// the making of a level past the catalogue alone.
/// </summary>
static class LevelStart
{
    const int LEVELS = 3, STARTS = 20, DEALS = 2000, MADE_TIMED = 100;
    /// <summary>Levels past the catalogue started too: level 501, the thousandth, a peak and a rest.</summary>
    static readonly int[] MADE = [500, 999, 994, 995];
    const double MAX_FRAME_MS = 33;
    static readonly string[] KINDS = ["reset", "deal", "lay", "other"];

    public static IEnumerable<string> Measure(string scratch)
    {
        var maps = MapRoot.ReadFromJson(File.ReadAllText(Path.Combine(ScreenLoop.CONTENT, "Level_Map.json"))).maps!;
        var largest = Enumerable.Range(0, maps.Count).OrderByDescending(i => PlayScreen.Cells(maps[i])).Take(LEVELS).ToList();

        var frames = new List<double>();
        var worstOfStart = new List<double>();
        // The worst frame of each kind: the one that puts the last level away and starts the bars,
        // the next one, which draws the deal and proves it, the one that lays the pieces, the rest.
        var worst = new double[KINDS.Length];
        var over = new int[KINDS.Length];
        int collections = GC.CollectionCount(2);
        foreach (int level in largest.Concat(MADE))
        {
            // A player who has reached the level: the first level's lesson stays on the first level.
            using var loop = new ScreenLoop(scratch, PlayScene.NAME, () => PlayerData.Instance!.level = PlayerData.Instance.requestLevel = level);
            var game = loop.Engine.Find("GameManager")!.GetComponent<GameManager>()!;
            while (!PlayScreen.Laid(game)) loop.Frame();
            for (int start = 0; start < STARTS; start++)
            {
                var before = game.Board;
                game.StartRoutine(game.GamePauseRestart());
                double worstHere = 0;
                int sinceOpening = -1;
                bool laid = false;
                do
                {
                    long t = Stopwatch.GetTimestamp();
                    loop.Frame();
                    double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                    frames.Add(ms);
                    worstHere = Math.Max(worstHere, ms);
                    if (sinceOpening >= 0 || game.Gate.Phase == PlayPhase.Opening) sinceOpening++;
                    int kind = sinceOpening is 0 or 1 ? sinceOpening : !laid && game.Board != before ? 2 : 3;
                    laid |= kind == 2;
                    worst[kind] = Math.Max(worst[kind], ms);
                    if (ms > MAX_FRAME_MS) over[kind]++;
                }
                while (!PlayScreen.Laid(game, before));
                worstOfStart.Add(worstHere);
            }
        }
        collections = GC.CollectionCount(2) - collections;

        var onFrame = new List<double>();
        var whole = new List<double>();
        int offFrame = 0;
        foreach (int level in largest)
        {
            for (int k = 0; k < DEALS; k++)
            {
                long t = Stopwatch.GetTimestamp();
                var board = Board.FromMap(maps[level], level, new Rng(k))!;
                var dealer = new Dealer(board);
                bool settled = dealer.TryDealWithin(PlayFlow.QUICK_NODES);
                onFrame.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                if (!settled)
                {
                    dealer.Deal();
                    offFrame++;
                }
                whole.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }

        var making = new List<double>();
        for (int k = 0; k < MADE_TIMED; k++)
        {
            long t = Stopwatch.GetTimestamp();
            LevelGenerator.Level(maps.Count + k * 7);
            making.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }

        int Pieces(int level) => level < maps.Count ? PlayScreen.Cells(maps[level]) : LevelDesign.Pieces(LevelGenerator.Level(level));
        yield return string.Create(CultureInfo.InvariantCulture,
            $"case=level-start state=restart levels={string.Join(',', largest.Concat(MADE).Select(l => l + 1))} pieces={string.Join(',', largest.Concat(MADE).Select(Pieces))} made_levels={MADE.Length} make_median_ms={Samples.Median(making):0.0} make_max_ms={making.Max():0.0} starts={worstOfStart.Count} frames={frames.Count} worst_frame_ms={frames.Max():0.00} {string.Join(' ', KINDS.Select((k, i) => $"worst_{k}_frame_ms={worst[i]:0.00} {k}_frames_over={over[i]}"))} gen2_collections={collections} median_worst_of_start_ms={Samples.Median(worstOfStart):0.00} median_frame_ms={Samples.Median(frames):0.00} deals={whole.Count} decide_on_frame_median_ms={Samples.Median(onFrame):0.000} decide_on_frame_max_ms={onFrame.Max():0.00} off_frame_deals={offFrame} decide_median_ms={Samples.Median(whole):0.000} decide_max_ms={whole.Max():0.00}");
    }

    /// <summary>The row of the figures table for the line <see cref="Measure"/> wrote.</summary>
    public static string Row(string line)
    {
        string Word(string key) => FigureLine.Word(line, key);
        double worst = FigureLine.Value(line, "worst_frame_ms");
        string over = string.Join(", ", KINDS.Select(k => $"{k} {Word(k + "_frames_over")}"));
        return $"| level-start | {Word("starts")} restarts of levels {Word("levels")} | | | worst {Word("worst_frame_ms")} (deal frame {Word("worst_deal_frame_ms")}), median {Word("median_frame_ms")} | | | | | "
            + $"{(worst <= MAX_FRAME_MS ? "met" : "MISSED")}: every frame ≤ {MAX_FRAME_MS:0} ms (over it: {over}); deal decided on the frame in ≤ {Word("decide_on_frame_max_ms")} ms, "
            + $"{Word("off_frame_deals")} of {Word("deals")} deals off it, the slowest in {Word("decide_max_ms")} ms; a level past the catalogue made off the frame in {Word("make_median_ms")} ms (median), {Word("make_max_ms")} ms at most |";
    }
}
