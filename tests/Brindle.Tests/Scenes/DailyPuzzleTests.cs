/*
 * Plays the day's puzzle from home to its win panel and back, and checks the stars and streak that
 * DailyPuzzle keeps in the store. The day is set with OnDay, which needs the engine and its
 * DailyPuzzle instance to exist, so the played tests build a HomeScreen first and then load home
 * again to show that day. Both let Solver find a clearing order for the board and tap it out,
 * waiting for the case to settle after each piece. The streak and record tests skip the screens
 * and call RecordWin directly.
 */
using Brindle.Core;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Tests.Support;

namespace Brindle.Tests.Scenes;

/// <summary>The day's puzzle from home's button to its win panel and back, and its record and streak across runs.</summary>
public class DailyPuzzleTests
{
    static readonly DateOnly DAY = new(2027, 1, 2);

    /// <summary>
    /// Today is a function, so later reads give this day whatever the real date is; text home has
    /// already drawn does not change by itself.
    /// </summary>
    static void OnDay(DateOnly day) => DailyPuzzle.Instance!.Today = () => day;

    /// <summary>
    /// Looks the label up at each call, so it can be used again after home has been reloaded.
    /// </summary>
    static string Status(HomeScreen h) => h.Node("DailyBtn").Find("StatusTxt")!.GetComponent<Label>()!.Text;

    // Days won (offsets from the first), then the day looked from → the streak shown.
    [Theory]
    [InlineData("0", 0, 1)]
    [InlineData("0", 1, 1)]
    [InlineData("0", 2, 0)]
    [InlineData("0 1 2", 2, 3)]
    [InlineData("0 1 2", 3, 3)]
    [InlineData("0 1 3", 3, 1)]
    [InlineData("0 0 1", 1, 2)]
    [InlineData("2 1", 2, 1)]
    [InlineData("", 0, 0)]
    public void A_streak_counts_days_in_a_row_won_and_a_day_without_a_win_breaks_it(string won, int lookedFrom, int streak)
    {
        using var engine = Engine.CreateTest();
        var player = PlayerData.Instance!;
        // Dropping empty entries turns "" into no wins at all, where int.Parse would throw on an
        // empty string. The wins are recorded in the order listed: "2 1" gives 1, because a win
        // for an earlier day recorded late does not join the streak, and "0 0 1" gives 2, because
        // a day won twice counts once.
        foreach (var offset in won.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            DailyPuzzle.RecordWin(DAY.AddDays(int.Parse(offset)), 2, player);
        // The streak outlives its last win by one day: "0 1 2" still gives 3 from day 3, while "0"
        // has dropped to 0 from day 2.
        Assert.Equal(streak, DailyPuzzle.Streak(DAY.AddDays(lookedFrom)));
    }

    [Fact]
    public void A_daily_win_keeps_its_own_record_and_pays_like_a_level_but_nothing_again_after_three_stars()
    {
        using var engine = Engine.CreateTest();
        var player = PlayerData.Instance!;
        player.level = 7;
        // The answer is the coins paid: 8, 11 and 0 make the 19 checked below. The third win pays
        // nothing but still overwrites the record, so the store holds 1 and not the best result of
        // 3.
        Assert.Equal(8, DailyPuzzle.RecordWin(DAY, 2, player));
        Assert.Equal(11, DailyPuzzle.RecordWin(DAY, 3, player));
        Assert.Equal(0, DailyPuzzle.RecordWin(DAY, 1, player));
        Assert.Equal(1, Store.GetInt("Daily20270102", -1));
        Assert.Equal(19, player.coins);
        Assert.Equal((7, 0), (player.level, player.GetTotalStar()));
        // A day without a win answers -1, which keeps 0 free for a win without stars.
        Assert.Equal(-1, DailyPuzzle.GetStar(DAY.AddDays(1)));
    }

    [Fact]
    public void A_fresh_install_s_days_puzzle_has_no_lesson_and_plays_to_its_win_panel()
    {
        using var h = new HomeScreen();
        // The premise of the test: the lesson is still due, so only the choice of the day's puzzle
        // can keep it away.
        Assert.True(PlayerData.Instance!.tutorialFlag);
        OnDay(DAY);
        h.D.Engine.Scenes.LoadNow(HomeScene.NAME);
        h.D.Step(0.6f);

        h.Tap("DailyBtn");
        h.D.Until(() => h.Scene == PlayScene.NAME);
        var game = h.D.Engine.Find("GameManager")!.GetComponent<Brindle.Play.GameManager>()!;
        // The board exists before its pieces have finished moving in, so the wait also asks for
        // the end of that movement and for a pause button that takes presses.
        h.D.Until(() => game.Board != null && !game.Layout.subLvlMovingFlag && game.Scene.pauseBtn!.Interactable, 20f);
        // Some more frames give a lesson time to show itself before its absence is checked.
        h.D.Frames(30);
        Assert.False(game.Scene.tutorialManager!.Node.ActiveSelf);
        Assert.NotEqual(Brindle.Play.PlayPhase.Lesson, game.Gate.Phase);

        // The solver works from the board as it stands, so it has to run before the first tap.
        var solver = new Solver(game.Board!);
        Assert.Equal(Verdict.Clearable, solver.Solve());
        foreach (var (layer, row, col) in solver.Solution)
        {
            h.D.Tap(((Brindle.Play.PlayPieceBtn)game.Board!.GetPiece(layer, row, col)!).Node);
            // Each step of the solution assumes that the one before is complete: the piece has
            // landed and a triple, if it made one, is gone.
            h.D.Until(() => game.Case.movingPieceCount == 0 && !game.Case.tripleDestroyFlag);
        }
        h.D.Until(() => game.Scene.winPanel!.homeLvlBtn!.Interactable, 10f);
        // The lesson still waits for the first level.
        Assert.True(PlayerData.Instance.tutorialFlag);
    }

    [Fact]
    public void The_days_puzzle_is_played_from_home_and_its_win_leaves_the_frontier_and_the_unlocks_as_they_were()
    {
        using var dir = new TempDirectory();
        // The level and the two counts of -1 are set so that a change made by the win would show
        // in the comparison after it. The data directory outlives this block, while the screen is
        // disposed at its end, so the second run can start from what was stored.
        using (var h = new HomeScreen(p => { p.level = 3; p.undoLeft = -1; p.hintsLeft = -1; }, dataDirectory: dir.Path))
        {
            OnDay(DAY);
            // Home was built before the day was set: open it again on the day.
            h.D.Engine.Scenes.LoadNow(HomeScene.NAME);
            h.D.Step(0.6f);
            Assert.Equal("Daily Jan 2", h.Node("DailyBtn").Find("DayTxt")!.GetComponent<Label>()!.Text);
            Assert.Equal("Not solved yet", Status(h));

            h.Tap("DailyBtn");
            h.D.Until(() => h.Scene == PlayScene.NAME);
            var game = h.D.Engine.Find("GameManager")!.GetComponent<Brindle.Play.GameManager>()!;
            h.D.Until(() => game.Board != null && !game.Layout.subLvlMovingFlag && game.Scene.pauseBtn!.Interactable, 20f);
            Assert.Equal(LevelChoice.Daily(DAY), game.Flow.Playing);
            Assert.Equal("Daily Jan 2", game.Scene.lvlTxt.Text);
            Assert.Equal(LevelGenerator.DAILY_INDEX, game.Board!.Level);
            // Generating the day's map a second time must give the board in play, which holds only
            // while the same date leads to the same map.
            Assert.True(Same(LevelGenerator.Daily(DAY), game.Board));

            var solver = new Solver(game.Board);
            Assert.Equal(Verdict.Clearable, solver.Solve());
            foreach (var (layer, row, col) in solver.Solution)
            {
                h.D.Tap(((Brindle.Play.PlayPieceBtn)game.Board.GetPiece(layer, row, col)!).Node);
                h.D.Until(() => game.Case.movingPieceCount == 0 && !game.Case.tripleDestroyFlag);
            }
            var panel = game.Scene.winPanel!;
            h.D.Until(() => panel.homeLvlBtn!.Interactable, 10f);
            Assert.False(panel.nextLvlBtn!.Node.ActiveSelf);
            var player = PlayerData.Instance!;
            Assert.Equal((3, -1, -1, -1), (player.level, player.undoLeft, player.hintsLeft, player.GetStarOfLevel(LevelGenerator.DAILY_INDEX)));
            // How many stars this play earns is left open; 0 or more proves a record, since a day
            // not won reads -1.
            Assert.InRange(DailyPuzzle.GetStar(DAY), 0, 3);
            Assert.False(Store.HasKey("StarLevel3"));

            h.D.Tap(panel.homeLvlBtn.Node);
            h.D.Until(() => h.Scene == HomeScene.NAME, 10f);
        }

        // Another run on the same data: the record, the streak, and Play plays the frontier.
        using (var h = new HomeScreen(dataDirectory: dir.Path))
        {
            OnDay(DAY);
            h.D.Engine.Scenes.LoadNow(HomeScene.NAME);
            h.D.Step(0.6f);
            Assert.Equal("Solved · 1 day in a row", Status(h));
            // One day on, the streak still stands because the new day's puzzle can extend it. Two
            // days on it has run out, and the status loses its second half.
            OnDay(DAY.AddDays(1));
            h.D.Engine.Scenes.LoadNow(HomeScene.NAME);
            h.D.Step(0.6f);
            Assert.Equal("Daily Jan 3", h.Node("DailyBtn").Find("DayTxt")!.GetComponent<Label>()!.Text);
            Assert.Equal("Not solved yet · 1 day in a row", Status(h));
            OnDay(DAY.AddDays(2));
            h.D.Engine.Scenes.LoadNow(HomeScene.NAME);
            h.D.Step(0.6f);
            Assert.Equal("Not solved yet", Status(h));

            h.Tap("StartGame");
            h.D.Until(() => h.Scene == PlayScene.NAME);
            var game = h.D.Engine.Find("GameManager")!.GetComponent<Brindle.Play.GameManager>()!;
            h.D.Until(() => game.Board != null, 20f);
            // The level is an index from zero, so index 3 is shown as "Level 4".
            Assert.Equal(LevelChoice.Level(3), game.Flow.Playing);
            Assert.Equal("Level 4", game.Scene.lvlTxt.Text);
        }
    }

    /// <summary>
    /// Tells whether the board has pieces in just the map's cells and is of the same type. A map
    /// stores one number for each row of each layer, at l * row + r, with column 0 in the highest
    /// of its col bits. With 8 rows, layer 1 row 2 is entry 10; with 4 columns, column 0 is read by
    /// a shift of 3 and column 3 by a shift of 0.
    /// </summary>
    static bool Same(Map map, Board board)
    {
        for (int l = 0; l < map.layer; l++)
            for (int r = 0; r < map.row; r++)
                for (int c = 0; c < map.col; c++)
                    if ((((map.map![l * map.row + r] >> (map.col - 1 - c)) & 1) != 0) != (board.GetLevelStatus(l, r, c) > 0)) return false;
        return map.type == board.NoType;
    }
}
