/*
 * Drives levels to a win and checks what follows: the panel's stars and reward, the saved
 * progress, the rating prompt and the start of the next board. A level test builds its PlayScreen
 * first, then sets PlayerData.Instance and the store as the case needs, before the winning tap.
 * ClearBoard, Solve or WinTrioWith ends the level, and frames are stepped until a win panel button
 * turns interactable, because only then does a tap count as a choice. Tests of exact timing attach
 * a Timeline before the stretch they measure and compare the recorded times afterwards.
 */
using System.Numerics;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>Winning a level: the win panel, the reward, the level advance and the next level.</summary>
public class WinTests
{
    /// <summary>The first level and eleven flat ones: level numbers 9, 10 and 11 can be won in turn.</summary>
    static readonly string TWELVE = FirstAndFlat(11);

    /// <summary>
    /// Wins indices 8, 9 and 10 in one session, so the same label object is reused. The third win
    /// is the one that shows the shrink is not applied again to an already smaller label.
    /// </summary>
    [Fact]
    public void The_win_panel_s_level_label_shrinks_once_from_level_10_on()
    {
        using var p = new PlayScreen(TWELVE, waitForLayers: false, level: 8);
        // Every booster owned already: no unlock comes over levels 9 to 11.
        var player = PlayerData.Instance!;
        player.undoLeft = player.hintsLeft = player.refreshLeft = 0;
        // Rated already: no prompt holds a next level.
        p.D.Engine.Store.SetInt(RateUsBtn.RATE_KEY, 1);
        p.D.Until(() => p.Game.Board != null && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable);
        var label = p.Game.Scene.winPanel!.levelTxt!;
        // Taken before the first win, as the full size that the later sizes are worked out from.
        float size = label.FontSize;
        // Both two-digit levels are 0.8 of the first size, cut to a whole number: a size of 50
        // gives 40 and 40, where a repeated shrink would give 32 for level 11.
        foreach (var (number, shown) in new[] { ("Level 9", size), ("Level 10", (int)(size * 0.8f)), ("Level 11", (int)(size * 0.8f)) })
        {
            p.ClearBoard();
            p.D.Until(() => p.Game.Scene.victoryBgrPanel!.ActiveSelf && p.Game.Scene.winPanel!.nextLvlBtn!.Interactable, 8f);
            Assert.Equal((number, shown), (label.Text, label.FontSize));
            // Read before the tap, because p.Board is the next level's board once that has been
            // laid.
            int won = p.Board.Level;
            p.D.Tap(p.D.Engine.Find("PlayWinNextLevelBtn")!);
            p.D.Until(() => p.Game.Board?.Level == won + 1 && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable, 8f);
        }
    }

    /// <summary>
    /// A fast win earns three stars. With three already held the replay adds none and pays nothing;
    /// with two held it betters the record and pays.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(2, true)]
    public void A_replay_that_earns_nothing_hides_the_reward_box_and_flies_no_coin(int starsBefore, bool pays)
    {
        // The frontier is put at 3 so that index 1, requested below, counts as a replay and not as
        // a first win.
        using var p = new PlayScreen(EIGHT, level: 3);
        var player = PlayerData.Instance!;
        player.AddStar(1, starsBefore);
        player.requestLevel = 1;
        p.Game.StartRoutine(p.Game.GamePauseRestart());
        p.D.Until(() => p.Board.Level == 1 && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable, 5f);
        // Read after the restart and before the win, so that the comparison at the end covers this
        // win alone.
        int coins = player.coins;
        var panel = p.Game.Scene.winPanel!;
        bool coinFlew = false;
        p.ClearBoard();
        // The coin is only up for part of the wait, so it is sampled at each check and remembered;
        // a single look after the wait would miss it.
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


    [Fact]
    public void A_win_lights_its_stars_pays_its_reward_advances_the_level_and_sends_level_complete()
    {
        using var p = new PlayScreen(EIGHT);
        var player = PlayerData.Instance!;
        int coins = player.coins;
        p.ClearBoard();
        var panel = p.Game.Scene.winPanel!;
        p.D.Until(() => panel.homeLvlBtn!.Interactable, 8f);
        // The buttons are freed as the balance starts its 0.8 s count, so a full second lets
        // coinTxt reach its final figure before it is read.
        p.D.Step(1f);

        // Fast play: three stars, 11 coins.
        Assert.Equal(3, panel.WinStar);
        Assert.All(new[] { panel.star1, panel.star2, panel.star3 }, s => Assert.Equal(PlayTimer.STAR_ON_SPRITE, s!.Sprite!.Name));
        Assert.Equal("11", panel.winCoinTxt!.Text);
        Assert.Equal(coins + 11, player.coins);
        Assert.Equal((coins + 11).ToString(), panel.coinTxt!.Text);
        Assert.Equal(2, player.level);
        Assert.Equal(3, player.GetStarOfLevel(1));
        // Single fails on a missing event and on a doubled one alike. The level value sent is 2
        // although the board won was index 1.
        var complete = Analytics.Await(p.D, "level_complete").Single();
        Assert.Contains("{\"name\":\"level\",\"type\":\"int64\",\"value\":2}", complete);
        Assert.Contains("{\"name\":\"star\",\"type\":\"int64\",\"value\":3}", complete);
    }

    /// <summary>
    /// The next level follows the replayed index, not the frontier: 5 leads to 6 while the player's
    /// own level stays 7. The label counts from one, so index 6 reads "Level 7".
    /// </summary>
    [Fact]
    public void Next_level_after_a_replay_of_index_5_plays_6()
    {
        using var p = new PlayScreen(EIGHT, level: 7);
        // Replays go through the request; start the screen again on index 5.
        PlayerData.Instance!.requestLevel = 5;
        p.Game.StartRoutine(p.Game.GamePauseRestart());
        p.D.Until(() => p.Board.Level == 5 && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable, 5f);
        WinAndGoOn(p);
        p.D.Until(() => p.Board.Level == 6 && !p.Game.Layout.subLvlMovingFlag, 5f);
        Assert.Equal(6, PlayerData.Instance.requestLevel);
        Assert.Equal(7, PlayerData.Instance.level);
        Assert.Equal("Level 7", p.Game.Scene.lvlTxt.Text);
    }

    /// <summary>Wins the level on the board and asks for the next one, up to where the request is made (0.4 s after the tap).</summary>
    static void WinAndGoOn(PlayScreen p)
    {
        p.ClearBoard();
        p.D.Until(() => p.Game.Scene.winPanel!.nextLvlBtn!.Interactable, 8f);
        p.D.Tap(p.D.Engine.Find("PlayWinNextLevelBtn")!);
        // 0.45 s lies just past the 0.4 s wait and before the panel starts to close at about 0.475
        // s, so callers can check the request while the panel is still up.
        p.D.Step(0.45f);
    }

    /// <summary>
    /// Two wins in a row on one day: the first only raises "winofday" to 1, the second brings the
    /// prompt. With a refusal stored for today the count stays 0 and both wins go straight on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rating_prompt_opens_once_the_win_panel_has_closed_holds_the_second_next_level_until_declined_and_never_shows_on_a_day_with_a_refusal(bool refusedToday)
    {
        using var p = new PlayScreen(EIGHT);
        var store = p.D.Engine.Store;
        // Has to be stored before the first win, since that win already looks at it: the count is
        // expected to stay 0.
        if (refusedToday) store.SetString("LastNoRateDay", NoRateBtn.DayText(DateTime.Today));
        var prompt = p.Game.Scene.rateUsPanel!.Node;
        var win = p.Game.Scene.victoryBgrPanel!;
        bool shown = false, stacked = false;
        // Runs on every frame and latches its flags, so a prompt that flashes up between two
        // waits, or overlaps the win panel for one frame, is still caught at the end.
        p.D.Framed += () =>
        {
            shown |= prompt.ActiveSelf;
            stacked |= prompt.ActiveSelf && win.ActiveSelf;
        };

        WinAndGoOn(p);
        Assert.Equal(refusedToday ? 0 : 1, store.GetInt("winofday"));
        p.D.Until(() => p.Board.Level == 2 && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable, 5f);
        Assert.False(shown);

        WinAndGoOn(p);
        if (!refusedToday)
        {
            // The win panel goes first; the prompt comes up after it, and the next level waits for it.
            p.D.Until(() => prompt.ActiveSelf, 3f);
            Assert.False(win.ActiveSelf);
            // Without the prompt the next board would start well under a second after the tap, so
            // an unchanged board after two more seconds shows that the level is being held.
            p.D.Step(2f);
            Assert.Equal(2, p.Board.Level);
            Assert.True(prompt.ActiveSelf);
            // Esc declines it like "Not now".
            p.D.Press(Key.Escape);
            Assert.Equal(NoRateBtn.DayText(DateTime.Today), store.GetString("LastNoRateDay"));
            // The one key press must not also reach the pause handling behind the prompt.
            Assert.False(p.Game.Scene.pausePanel!.ActiveSelf);
        }
        // Reached in both cases: at once after a refusal earlier today, or released by the Esc
        // above.
        p.D.Until(() => p.Board.Level == 3 && !p.Game.Layout.subLvlMovingFlag, 5f);
        Assert.Equal(!refusedToday, shown);
        Assert.False(stacked, "the rating prompt was up over the win panel");
        Assert.False(prompt.ActiveSelf);
    }

    /// <summary>
    /// "winofday" is preset to 1 so that this win would be the day's second and due a prompt; only
    /// the stored rating stands in its way. The board reaching index 2 then shows that nothing held
    /// the next level.
    /// </summary>
    [Fact]
    public void A_player_who_rated_is_never_prompted_again()
    {
        using var p = new PlayScreen(EIGHT);
        p.D.Engine.Store.SetInt(RateUsBtn.RATE_KEY, 1);
        p.D.Engine.Store.SetInt("winofday", 1);
        WinAndGoOn(p);
        Assert.False(p.Game.Scene.rateUsPanel!.Node.ActiveSelf);
        p.D.Until(() => p.Board.Level == 2 && !p.Game.Layout.subLvlMovingFlag, 5f);
    }

    /// <summary>
    /// The second tap comes straight after the first, while the panel is still up. If it counted,
    /// it would either load home or start the level twice, and the checks below look for both.
    /// </summary>
    [Theory]
    [InlineData("PlayWinNextLevelBtn")]
    [InlineData("PlayBtnWinExit")]
    public void A_second_tap_after_next_level_is_no_second_choice(string second)
    {
        using var p = new PlayScreen(EIGHT);
        bool home = false;
        // Registered with a flag instead of a real screen, so a wrong trip home is recorded and
        // not just missed.
        p.D.Engine.Scenes.Register(HomeScene.NAME, () => home = true);
        p.ClearBoard();
        p.D.Until(() => p.Game.Scene.winPanel!.nextLvlBtn!.Interactable, 8f);
        p.D.Tap(p.D.Engine.Find("PlayWinNextLevelBtn")!);
        p.D.Tap(p.D.Engine.Find(second)!);
        p.D.Until(() => p.Board.Level == 2 && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable, 5f);
        // Leaves time for a late scene load or a second start to show itself before the checks.
        p.D.Step(1f);
        Assert.False(home);
        // One start laid the board: a panel per layer and the one above them.
        Assert.Equal(p.Board.GetBoardLayerCount() + 1, p.D.Engine.Find("BoardPanel")!.ChildCount);
        Assert.Equal(12, p.Free().Count);
    }

    /// <summary>
    /// FLAT ends at index 1, so winning it moves the frontier to 2, which the catalogue does not
    /// hold. The next button must still be offered, and the board then comes from LevelGenerator.
    /// </summary>
    [Fact]
    public void Winning_the_last_catalogue_level_leads_on_to_the_first_made_one()
    {
        using var p = new PlayScreen(FLAT);
        p.ClearBoard();
        var panel = p.Game.Scene.winPanel!;
        p.D.Until(() => panel.homeLvlBtn!.Interactable, 8f);
        Assert.True(panel.nextLvlBtn!.Node.ActiveSelf);
        Assert.False(panel.dailyNote!.Node.ActiveSelf);
        Assert.Equal(2, PlayerData.Instance!.level);

        p.D.Tap(panel.nextLvlBtn.Node);
        // The level is made off the frame.
        p.D.UntilAnswered(() => p.Game.Flow.Playing.Index == 2 && p.Game.Board?.Level == 2 && p.Ready, 10f);
        Assert.Equal("Level 3", p.Game.Scene.lvlTxt.Text);
        // Counts the cells above zero over the layers and compares them with a second call for
        // index 2, so the generator has to give the same piece count each time it is asked.
        Assert.Equal(LevelDesign.Pieces(LevelGenerator.Level(2)), p.Board.levelStatus.Sum(l => l.Cast<int>().Count(t => t > 0)));
    }

    /// <summary>
    /// Four points come back: the ends exactly, and two between them at t = 0.3 and t = 0.6. The
    /// middle M is not among them, so the parabola is rebuilt from the ends and M to check the
    /// rest.
    /// </summary>
    [Fact]
    public void The_curve_path_passes_through_its_middle_point()
    {
        var points = GameWinPanel.CreateCurvePath(new(300, -200), new(0, 800));
        Assert.Equal(new System.Numerics.Vector2(300, -200), points[0]);
        Assert.Equal(new System.Numerics.Vector2(0, 800), points[3]);
        // The parabola is start + B t + A t²; at t = 0.5 it is M = (100, 300).
        var a = 2 * (points[0] - 2 * new System.Numerics.Vector2(100, 300) + points[3]);
        // With these points A is (200, 0) and B is (-500, 1000), which follows from the end lying
        // at start + A + B.
        var b = points[3] - points[0] - a;
        // At t = 0.5 this is (300, -200) + (-250, 500) + (50, 0) = (100, 300).
        var mid = points[0] + 0.5f * b + 0.25f * a;
        Assert.True(System.Numerics.Vector2.Distance(new(100, 300), mid) < 0.01f);
        // The weights are t and t²: 0.3 and 0.09 give (168, 100), and 0.6 and 0.36 below give (72,
        // 400).
        Assert.True(System.Numerics.Vector2.Distance(points[0] + 0.3f * b + 0.09f * a, points[1]) < 0.01f);
        Assert.True(System.Numerics.Vector2.Distance(points[0] + 0.6f * b + 0.36f * a, points[2]) < 0.01f);
    }

    /// <summary>Wins a level of three alike with <paramref name="share"/> of its 20 s left at the last tap.</summary>
    static void WinTrioWith(PlayScreen p, float share)
    {
        // The stars depend on the clock at the winning tap, so two pieces go first and the third
        // waits until the time has run down. A share of 0.15 waits for 3 s left, about 17 s of
        // play, which the 25 s limit allows for. Needs a board made with Trio(20).
        p.TapType(1);
        p.TapType(1);
        p.Settle();
        p.D.Until(() => p.Game.Scene.playTimer.timeRemain <= 20 * share, 25f);
        p.TapType(1);
    }

    /// <summary>
    /// Goes by the sprite's name; a missing star or sprite throws here and does not count as unlit.
    /// </summary>
    static bool Lit(Image? star) => star!.Sprite!.Name == PlayTimer.STAR_ON_SPRITE;

    /// <summary>
    /// The shares fall into the four star bands, from three stars at 0.95 down to none at 0.15. The
    /// run with sound off differs from the first only in the coin's sound.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 3, true)]
    [InlineData(0.95f, 3, false)]
    [InlineData(0.7f, 2, true)]
    [InlineData(0.4f, 1, true)]
    [InlineData(0.15f, 0, true)]
    public void The_win_panel_lights_its_stars_0_4_s_apart_raising_the_reward_then_flies_the_coin_and_counts_the_balance_up(float share, int stars, bool sound)
    {
        using var p = new PlayScreen(Trio(20));
        var player = PlayerData.Instance!;
        player.soundStatus = sound;
        player.coins = 140;
        int balance = player.coins;
        var g = p.Game;
        var panel = g.Scene.winPanel!;
        var coin = panel.coinAniImg!.Node;
        var star = new[] { panel.star1!, panel.star2!, panel.star3! };
        using var tl = new Timeline(p.D);
        tl.Mark("panel", () => g.Scene.victoryBgrPanel!.ActiveSelf);
        tl.Mark("box in", () => tl.Has("panel") && panel.coinCase!.ActiveSelf && !Tweens.IsTweening(panel.coinCase));
        tl.Mark("reward", () => panel.winCoinTxt!.Text != "");
        for (int i = 0; i < 3; i++)
        {
            // A for loop shares one i among its lambdas, so each star is copied to a local that
            // its own marks can keep.
            var s = star[i];
            tl.Mark("star" + (i + 1), () => Lit(s));
            tl.Follow("star scale" + (i + 1), () => s.Node.LocalScale);
        }
        foreach (var shown in new[] { "8", "11" }) tl.Mark("reward " + shown, () => panel.winCoinTxt!.Text == shown);
        tl.Mark("coin out", () => coin.ActiveSelf);
        // The coin is hidden before its flight too, so the mark waits for "coin out" first;
        // "sparkle gone", "burst over" and "buttons" are guarded in the same way.
        tl.Mark("coin in", () => tl.Has("coin out") && !coin.ActiveSelf);
        tl.Mark("sparkle", () => panel.coinParticleSystem!.Node.ActiveSelf);
        tl.Mark("sparkle gone", () => tl.Has("sparkle") && !panel.coinParticleSystem!.Node.ActiveSelf);
        tl.Mark("burst over", () => tl.Has("sparkle") && !panel.coinParticleSystem!.IsAlive);
        tl.Mark("buttons", () => tl.Has("coin out") && panel.nextLvlBtn!.Interactable);
        tl.Follow("coin scale", () => coin.LocalScale);
        var counted = new List<(float T, string Text)>();
        // Keeps the balance text of every frame, because the count is checked step by step and not
        // only at its end.
        p.D.Framed += () => counted.Add((tl.Now, panel.coinTxt!.Text));
        WinTrioWith(p, share);
        // The burst and the buttons finish independently, so both are awaited; the extra second
        // covers the 0.8 s count.
        p.D.Until(() => tl.Has("buttons") && tl.Has("sparkle gone"), 8f);
        p.D.Step(1f);

        int reward = StarLogic.WinCoins(stars);
        Timeline.Gap(tl.Logged("triple happen at 0"), tl["panel"], 0.3f, "the win panel after the winning triple");
        var said = tl.Lines.Where(l => l.Text == "win star " + stars).ToList();
        // The line is logged once as the panel opens and once as the reward appears, and the two
        // times are checked separately.
        Assert.Equal(2, said.Count);
        Assert.Equal(tl["panel"], said[0].T);
        // The panel drops in, its coin box slides in, and only then the reward shows and the stars light.
        Timeline.Gap(tl["box in"], tl["reward"], 2 * Driver.FRAME, "the reward after the coin box");
        Assert.Equal(tl["reward"], said[1].T);
        Assert.Equal(stars, Enumerable.Range(0, 3).Count(i => Lit(star[i])));
        var starSounds = new[] { "Brindle_Star1", "Brindle_Star2", "Brindle_Star3" };
        for (int i = 0; i < 3; i++)
        {
            if (i >= stars)
            {
                Assert.False(tl.Has("star" + (i + 1)));
                Assert.Empty(tl.Played(starSounds[i]));
                continue;
            }
            // Star 1 lights together with the reward, star 2 after 0.4 s and star 3 after 0.8 s.
            Timeline.Gap(tl["reward"], tl["star" + (i + 1)], 0.4f * i, "star " + (i + 1));
            // The star sounds follow the global volume, not the switch.
            Assert.Equal(tl["star" + (i + 1)], tl.Played(starSounds[i]).Single());
            // Each lit star must swell past 1.1 and come back to exactly 1, so no star is left
            // enlarged.
            var punched = tl.Samples("star scale" + (i + 1)).Where(x => x.T > tl["star" + (i + 1)]).ToList();
            Assert.Contains(punched, x => x.V.X > 1.1f);
            Assert.Equal(Vector2.One, punched[^1].V);
        }
        if (stars >= 2) Timeline.Gap(tl["reward"], tl["reward 8"], 0.4f, "the reward of two stars");
        if (stars == 3) Timeline.Gap(tl["reward"], tl["reward 11"], 0.8f, "the reward of three stars");
        Assert.Equal(reward.ToString(), panel.winCoinTxt!.Text);

        // The coin: out after the last star's wait (none after the third), up to 1.5, down to 0.9, then along its path.
        Timeline.Gap(tl["reward"], tl["coin out"], 0.4f * Math.Min(stars, 2), "the coin's start");
        // Slide gives the time at which the matching movement began, so each result serves as the
        // lower bound for finding the next one.
        float grow = tl.Slide("coin scale", Vector2.One, new Vector2(1.5f), 0.15f, after: tl["coin out"]);
        Assert.Equal(tl["coin out"], grow);
        float shrink = tl.Slide("coin scale", new Vector2(1.5f), new Vector2(0.9f), 0.15f, after: grow);
        float settle = tl.Slide("coin scale", new Vector2(0.9f), Vector2.One, 0.05f, after: shrink);
        // Each step starts the frame after the one before has ended.
        Timeline.Gap(grow, shrink, 0.15f + Driver.FRAME, "the coin shrinking");
        Timeline.Gap(shrink, settle, 0.15f + Driver.FRAME, "the coin settling");
        // 0.95 s and two frames in all. The 0.05 s settling is not in the sum, because it runs
        // during the 0.65 s flight.
        Timeline.Gap(grow, tl["coin in"], 0.15f + 0.15f + 0.65f + 2 * Driver.FRAME, "the coin's arrival");
        Assert.Equal(tl["coin in"], tl["sparkle"]);
        // The burst shows until it is over, then hides.
        Timeline.Gap(tl["burst over"], tl["sparkle gone"], Driver.FRAME, "the burst hidden");
        // Only plays at the moment of arrival are counted: one with sound on, none with it off.
        Assert.Equal(sound ? 1 : 0, tl.Played("Brindle_Coin").Count(t => t == tl["coin in"]));
        Assert.Equal(Vector2.One, coin.LocalScale);
        // The coin's sequence ends, and a frame later its caller counts the balance up and frees the buttons.
        Timeline.Gap(tl["coin in"], tl["buttons"], Driver.FRAME, "the buttons after the coin");

        // The balance counts up over 0.8 s, by whole coins.
        var rise = counted.Where(x => x.T >= tl["buttons"]).ToList();
        Assert.Equal(balance.ToString(), rise[0].Text);
        foreach (var (t, text) in rise)
        {
            // The part of the count that is due, capped at 1: after 0.4 s it is 0.5, so 11 coins
            // on 140 give 145.5 and the text must read 145.
            float x = Math.Min((t - tl["buttons"]) / 0.8f, 1f);
            // Near a whole coin, float rounding may fall either side, so a value within 0.001 of
            // 145 may read 144 or 145.
            int due = (int)(balance + reward * x + 0.001f), dueLow = (int)(balance + reward * x - 0.001f);
            if (t - tl["buttons"] < 0.8f) Assert.True(text == due.ToString() || text == dueLow.ToString(), $"the counter read {text} at {t - tl["buttons"]:0.000} s");
        }
        Timeline.Gap(tl["buttons"], rise.First(x => x.Text == (balance + reward).ToString()).T, 0.8f, "the counter's end");
        Assert.Equal((balance + reward).ToString(), rise[^1].Text);
    }

    /// <summary>
    /// 360 degrees in 5 s is 72 a second, negative for clockwise. Six seconds go past one full
    /// turn, to about -432, so the angle has to run on without wrapping or stopping.
    /// </summary>
    [Fact]
    public void The_halo_turns_a_full_turn_clockwise_every_five_seconds_without_end()
    {
        using var p = new PlayScreen(Trio(20));
        var halo = p.Game.Scene.winPanel!.Halo!.Node;
        using var tl = new Timeline(p.D);
        tl.Mark("panel", () => p.Game.Scene.victoryBgrPanel!.ActiveSelf);
        // Follow records vectors here, so the angle travels in X and Y stays 0.
        tl.Follow("halo", () => new Vector2(halo.LocalRotation, 0));
        WinTrioWith(p, 0.95f);
        p.D.Until(() => tl.Has("panel"));
        p.D.Step(6f);
        float start = tl["panel"];
        foreach (var (t, v) in tl.Samples("halo").Where(x => x.T > start))
            Assert.True(MathF.Abs(v.X - -72f * (t - start)) < 0.5f, $"the halo at {v.X} after {t - start:0.000} s");
    }

    [Fact]
    public void Hiding_the_win_panel_puts_out_its_stars_stops_the_halo_and_shows_the_reward_box_again()
    {
        using var p = new PlayScreen(EIGHT, level: 3);
        var player = PlayerData.Instance!;
        // A replay of a three-star level: the reward box is hidden for this win.
        player.AddStar(1, 3);
        player.requestLevel = 1;
        player.undoLeft = player.hintsLeft = player.refreshLeft = 0;
        p.D.Engine.Store.SetInt(RateUsBtn.RATE_KEY, 1);
        p.Game.StartRoutine(p.Game.GamePauseRestart());
        p.D.Until(() => p.Board.Level == 1 && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable, 5f);
        var panel = p.Game.Scene.winPanel!;
        p.ClearBoard();
        p.D.Until(() => panel.nextLvlBtn!.Interactable, 8f);
        Assert.False(panel.coinPanel!.ActiveSelf);
        // Together with the hidden reward box above, this shows the panel really was changed by
        // the win; otherwise the resets checked below could pass without any having happened.
        Assert.NotEqual(0, panel.Halo!.Node.LocalRotation);
        p.D.Tap(p.D.Engine.Find("PlayWinNextLevelBtn")!);
        p.D.Until(() => !p.Game.Scene.victoryBgrPanel!.ActiveSelf, 3f);

        Assert.All(new[] { panel.star1, panel.star2, panel.star3 }, s => Assert.False(Lit(s)));
        Assert.Equal(0, panel.Halo.Node.LocalRotation);
        // An angle of 0 alone is not enough, as a tween still running would turn the halo again on
        // the next frame.
        Assert.False(Tweens.IsTweening(panel.Halo.Node));
        Assert.True(panel.coinPanel.ActiveSelf);
        Assert.Equal("", panel.winCoinTxt!.Text);
    }

    /// <summary>
    /// The day's puzzle has no next level, so its win swaps that button for the note. Closing the
    /// panel has to undo the swap.
    /// </summary>
    [Fact]
    public void Hiding_the_win_panel_of_the_days_puzzle_brings_its_next_level_button_back_and_hides_the_note()
    {
        using var p = new PlayScreen(FLAT, daily: new DateOnly(2027, 1, 2));
        bool home = false;
        p.D.Engine.Scenes.Register(HomeScene.NAME, () => home = true);
        var panel = p.Game.Scene.winPanel!;
        p.Solve();
        p.D.Until(() => panel.homeLvlBtn!.Interactable, 8f);
        Assert.False(panel.nextLvlBtn!.Node.ActiveSelf);
        Assert.True(panel.dailyNote!.Node.ActiveSelf);
        Assert.Equal("1 day in a row!\nA new puzzle comes tomorrow.", panel.dailyNote.Text);
        p.D.Tap(p.D.Engine.Find("PlayBtnWinExit")!);
        p.D.Until(() => !p.Game.Scene.victoryBgrPanel!.ActiveSelf, 3f);
        // Home must not have loaded yet, so the checks below look at the panel of a play screen
        // that is still in place.
        Assert.False(home);
        Assert.True(panel.nextLvlBtn!.Node.ActiveSelf);
        Assert.False(panel.dailyNote.Node.ActiveSelf);
    }

    [Fact]
    public void Next_level_closes_the_panel_0_475_s_after_the_tap_and_lays_the_next_board_0_15_s_later()
    {
        using var p = new PlayScreen(EIGHT);
        p.D.Engine.Store.SetInt(RateUsBtn.RATE_KEY, 1);
        var g = p.Game;
        var content = g.Scene.winPanel!.contentPanel!;
        p.ClearBoard();
        p.D.Until(() => g.Scene.winPanel!.nextLvlBtn!.Interactable, 8f);
        // Both resting places are read before the tap, since the slides are matched against them:
        // the panel leaves its own by 2000 down, the top bar comes back to its own from 2000
        // above.
        var rest = content.Position;
        var top = g.Scene.topPanel.LocalPosition;
        using var tl = new Timeline(p.D);
        tl.Follow("content", () => content.Position).Follow("top", () => g.Scene.topPanel.LocalPosition);
        // The layer panels are emptied when a level starts, so a count of 0 marks that moment.
        tl.Mark("reset", () => g.Layout.subLvlPanels.Count == 0);
        p.D.Tap(p.D.Engine.Find("PlayWinNextLevelBtn")!);
        float tapped = tl.Now;
        p.D.Until(() => g.Board!.Level == 2 && !g.Layout.subLvlMovingFlag && g.Scene.pauseBtn!.Interactable, 5f);

        // 0.4 s of real time, a frame, 0.075 s; then the panel falls out, and 0.15 s later the next level starts.
        float close = tl.Slide("content", rest, rest - new Vector2(0, 2000), 0.5f, Ease.InBack);
        Timeline.Gap(tapped, close, 0.4f + Driver.FRAME + 0.075f, "the win panel closing");
        // The fall lasts 0.5 s, so the next level starts while the panel is still on its way out.
        Timeline.Gap(close, tl["reset"], 0.15f, "the next level's start");
        Assert.Equal(tl["reset"], tl.Slide("top", top + new Vector2(0, 2000), top, 0.3f, after: close));
    }

    /// <summary>
    /// Esc declines only a prompt that is open. Here it must neither store a refusal, which would
    /// silence the prompt for the day, nor open pause over the panel.
    /// </summary>
    [Fact]
    public void Esc_on_the_win_panel_without_the_prompt_does_nothing()
    {
        using var p = new PlayScreen(EIGHT);
        p.ClearBoard();
        p.D.Until(() => p.Game.Scene.winPanel!.nextLvlBtn!.Interactable, 8f);
        p.D.Press(Key.Escape);
        p.D.Step(1f);
        Assert.True(p.Game.Scene.victoryBgrPanel!.ActiveSelf);
        Assert.False(p.D.Engine.Store.HasKey("LastNoRateDay"));
        Assert.False(p.Game.Scene.pausePanel!.ActiveSelf);
    }
}
