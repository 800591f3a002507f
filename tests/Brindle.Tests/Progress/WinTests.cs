using Brindle.Platform;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Progress;

/// <summary>Winning a level: the win panel, the reward, the level advance and the next level.</summary>
public class WinTests
{
    /// <summary>The first level and eleven flat ones: level numbers 9, 10 and 11 can be won in turn.</summary>
    static readonly string TWELVE = FirstAndFlat(11);

    [Fact]
    public void The_win_panel_s_level_label_shrinks_once_from_level_10_on()
    {
        using var p = new PlayScreen(TWELVE, waitForLayers: false, level: 8);
        // Every booster owned already: no unlock comes over levels 9 to 11.
        var player = PlayerData.Instance!;
        player.undoLeft = player.hintsLeft = player.refreshLeft = 0;
        // Rated already: no prompt holds a next level.
        p.D.Engine.Store.SetInt(RateUsBtn.RATE_KEY, 1);
        p.D.Until(() => p.Game.Board != null && !p.Game.subLvlMovingFlag && p.Game.pauseBtn!.Interactable);
        var label = p.Game.winPanel!.levelTxt!;
        float size = label.FontSize;
        foreach (var (number, shown) in new[] { ("Level 9", size), ("Level 10", (int)(size * 0.8f)), ("Level 11", (int)(size * 0.8f)) })
        {
            p.ClearBoard();
            p.D.Until(() => p.Game.victoryBgrPanel!.ActiveSelf && p.Game.winPanel!.nextLvlBtn!.Interactable, 8f);
            Assert.Equal((number, shown), (label.Text, label.FontSize));
            int won = p.Board.Level;
            p.D.Tap(p.D.Engine.Find("PlayWinNextLevelBtn")!);
            p.D.Until(() => p.Game.Board?.Level == won + 1 && !p.Game.subLvlMovingFlag && p.Game.pauseBtn!.Interactable, 8f);
        }
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(2, true)]
    public void A_replay_that_earns_nothing_hides_the_reward_box_and_flies_no_coin(int starsBefore, bool pays)
    {
        using var p = new PlayScreen(EIGHT, level: 3);
        var player = PlayerData.Instance!;
        player.AddStar(1, starsBefore);
        player.requestLevel = 1;
        p.Game.StartRoutine(p.Game.GamePauseRestart());
        p.D.Until(() => p.Board.Level == 1 && !p.Game.subLvlMovingFlag && p.Game.pauseBtn!.Interactable, 5f);
        int coins = player.coins;
        var panel = p.Game.winPanel!;
        bool coinFlew = false;
        p.ClearBoard();
        p.D.Until(() =>
        {
            coinFlew |= panel.coinAniImg!.Node.ActiveSelf;
            return panel.homeLvlBtn!.Interactable;
        }, 8f);

        Assert.Equal(pays, panel.coinPanel!.ActiveSelf);
        Assert.Equal(pays, coinFlew);
        Assert.Equal(pays, player.coins > coins);
        Assert.Contains(p.D.Lines, l => l.Text == "done level 3");
    }

    /// <summary>Seven flat levels after the first, so a replay of index 5 can go on to 6 below the frontier 7.</summary>
    static readonly string EIGHT = FirstAndFlat(7);

    static string Analytics(PlayScreen p) => Path.Combine(p.D.Engine.DataDirectory, "analytics.jsonl");

    [Fact]
    public void A_win_lights_its_stars_pays_its_reward_advances_the_level_and_sends_level_complete()
    {
        using var p = new PlayScreen(EIGHT);
        var player = PlayerData.Instance!;
        int coins = player.coins;
        p.ClearBoard();
        var panel = p.Game.winPanel!;
        p.D.Until(() => panel.homeLvlBtn!.Interactable, 8f);
        p.D.Step(1f);

        // Fast play: three stars, 11 coins.
        Assert.Equal(3, panel.WinStar);
        Assert.All(new[] { panel.star1, panel.star2, panel.star3 }, s => Assert.Equal(PlayTimer.STAR_ON_SPRITE, s!.Sprite!.Name));
        Assert.Equal("11", panel.winCoinTxt!.Text);
        Assert.Equal(coins + 11, player.coins);
        Assert.Equal((coins + 11).ToString(), panel.coinTxt!.Text);
        Assert.Equal(2, player.level);
        Assert.Equal(3, player.GetStarOfLevel(1));
        // The service writes from its own thread: the event may land a moment after the panel.
        string complete = "";
        Wait.For(() => File.Exists(Analytics(p)) && (complete = File.ReadAllLines(Analytics(p)).SingleOrDefault(l => l.Contains("\"level_complete\"")) ?? "") != "", "level_complete in analytics");
        Assert.Contains("{\"name\":\"level\",\"type\":\"int64\",\"value\":2}", complete);
        Assert.Contains("{\"name\":\"star\",\"type\":\"int64\",\"value\":3}", complete);
    }

    [Fact]
    public void Next_level_after_a_replay_of_index_5_plays_6()
    {
        using var p = new PlayScreen(EIGHT, level: 7);
        // Replays go through the request; start the screen again on index 5.
        PlayerData.Instance!.requestLevel = 5;
        p.Game.StartRoutine(p.Game.GamePauseRestart());
        p.D.Until(() => p.Board.Level == 5 && !p.Game.subLvlMovingFlag && p.Game.pauseBtn!.Interactable, 5f);
        WinAndGoOn(p);
        p.D.Until(() => p.Board.Level == 6 && !p.Game.subLvlMovingFlag, 5f);
        Assert.Equal(6, PlayerData.Instance.requestLevel);
        Assert.Equal(7, PlayerData.Instance.level);
        Assert.Equal("Level 7", p.Game.lvlTxt.Text);
    }

    /// <summary>Wins the level on the board and asks for the next one, up to where the request is made (0.4 s after the tap).</summary>
    static void WinAndGoOn(PlayScreen p)
    {
        p.ClearBoard();
        p.D.Until(() => p.Game.winPanel!.nextLvlBtn!.Interactable, 8f);
        p.D.Tap(p.D.Engine.Find("PlayWinNextLevelBtn")!);
        p.D.Step(0.45f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rating_prompt_holds_the_second_next_level_until_declined_and_never_shows_on_a_day_with_a_refusal(bool refusedToday)
    {
        using var p = new PlayScreen(EIGHT);
        var store = p.D.Engine.Store;
        if (refusedToday) store.SetString(NoRateBtn.LAST_NO_RATE_DAY_KEY, NoRateBtn.DayText(DateTime.Today));
        var prompt = p.Game.rateUsPanel!.Node;

        WinAndGoOn(p);
        Assert.False(prompt.ActiveSelf);
        Assert.Equal(refusedToday ? 0 : 1, store.GetInt(GameManager.WIN_OF_DAY_KEY));
        p.D.Until(() => p.Board.Level == 2 && !p.Game.subLvlMovingFlag && p.Game.pauseBtn!.Interactable, 5f);

        WinAndGoOn(p);
        Assert.Equal(!refusedToday, prompt.ActiveSelf);
        if (!refusedToday)
        {
            // The next level waits for the prompt; Esc declines it like "Not now".
            p.D.Step(2f);
            Assert.Equal(2, p.Board.Level);
            p.D.Press(Key.Escape);
            Assert.Equal(NoRateBtn.DayText(DateTime.Today), store.GetString(NoRateBtn.LAST_NO_RATE_DAY_KEY));
            Assert.False(p.Game.pausePanel!.ActiveSelf);
        }
        p.D.Until(() => p.Board.Level == 3 && !p.Game.subLvlMovingFlag, 5f);
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void A_player_who_rated_is_never_prompted_again()
    {
        using var p = new PlayScreen(EIGHT);
        p.D.Engine.Store.SetInt(RateUsBtn.RATE_KEY, 1);
        p.D.Engine.Store.SetInt(GameManager.WIN_OF_DAY_KEY, 1);
        WinAndGoOn(p);
        Assert.False(p.Game.rateUsPanel!.Node.ActiveSelf);
        p.D.Until(() => p.Board.Level == 2 && !p.Game.subLvlMovingFlag, 5f);
    }

    [Fact]
    public void A_second_tap_on_next_level_starts_no_second_level()
    {
        using var p = new PlayScreen(EIGHT);
        p.ClearBoard();
        p.D.Until(() => p.Game.winPanel!.nextLvlBtn!.Interactable, 8f);
        var next = p.D.Engine.Find("PlayWinNextLevelBtn")!;
        p.D.Tap(next);
        p.D.Tap(next);
        p.D.Until(() => p.Board.Level == 2 && !p.Game.subLvlMovingFlag && p.Game.pauseBtn!.Interactable, 5f);
        p.D.Step(1f);
        // One start laid the board: a panel per layer and the one above them.
        Assert.Equal(p.Board.GetBoardLayerCount() + 1, p.D.Engine.Find("BoardPanel")!.ChildCount);
        Assert.Equal(12, p.Free().Count);
    }

    [Fact]
    public void Winning_the_last_level_hides_next_level_and_shows_the_note()
    {
        using var p = new PlayScreen(FLAT);
        p.ClearBoard();
        var panel = p.Game.winPanel!;
        p.D.Until(() => panel.homeLvlBtn!.Interactable, 8f);
        Assert.False(panel.nextLvlBtn!.Node.ActiveSelf);
        Assert.True(panel.outOfLvlTxt!.ActiveSelf);
    }

    [Fact]
    public void The_curve_path_passes_through_its_middle_point()
    {
        var points = GameWinPanel.CreateCurvePath(new(300, -200), new(0, 800));
        Assert.Equal(new System.Numerics.Vector2(300, -200), points[0]);
        Assert.Equal(new System.Numerics.Vector2(0, 800), points[3]);
        // The parabola is start + B t + A t²; at t = 0.5 it is M = (100, 300).
        var a = 2 * (points[0] - 2 * new System.Numerics.Vector2(100, 300) + points[3]);
        var b = points[3] - points[0] - a;
        var mid = points[0] + 0.5f * b + 0.25f * a;
        Assert.True(System.Numerics.Vector2.Distance(new(100, 300), mid) < 0.01f);
        Assert.True(System.Numerics.Vector2.Distance(points[0] + 0.3f * b + 0.09f * a, points[1]) < 0.01f);
    }
}
