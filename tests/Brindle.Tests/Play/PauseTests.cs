using System.Numerics;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Support;
using Corvane.Ads;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>The pause panel on the play screen.</summary>
public class PauseTests
{
    [Fact]
    public void Pause_holds_the_clock_and_continue_resumes_it_from_the_same_value_and_flushes()
    {
        using var p = new PlayScreen(FLAT);
        p.TapType(1);
        p.D.Step(2f);
        p.D.Tap(p.D.Engine.Find("PlayPauseBtn")!);
        var panel = p.D.Engine.Find("PausePanel")!;
        Assert.True(panel.ActiveSelf);
        float held = p.Game.Scene.playTimer.timeRemain;
        p.D.Step(3f);
        Assert.Equal(held, p.Game.Scene.playTimer.timeRemain);

        // Coins earned but not yet saved reach the disk through the exit button.
        PlayerData.Instance!.coins = 42;
        p.D.Tap(p.D.Engine.Find("PauseExitBtn")!);
        Assert.Equal(42, StoredInt(p, "Coins"));
        p.D.Step(0.8f);
        Assert.False(panel.ActiveSelf);
        Assert.True(p.Game.Scene.playTimer.timeRemain < held);
    }

    static int StoredInt(PlayScreen p, string key)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(p.D.Engine.DataDirectory, "store.json")));
        return doc.RootElement.GetProperty("ints").GetProperty(key).GetInt32();
    }

    [Fact]
    public void Esc_pauses_while_playing_and_continues_while_the_panel_is_open()
    {
        using var p = new PlayScreen(FLAT);
        p.D.Press(Key.Escape);
        var shown = p.D.Engine.Find("PausePanel")!;
        Assert.True(shown.ActiveSelf && p.Game.Scene.playTimer.pause);
        p.D.Step(1f);
        p.D.Press(Key.Escape);
        p.D.Step(0.8f);
        Assert.False(shown.ActiveSelf);
        Assert.False(p.Game.Scene.playTimer.pause);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pause_is_refused_while_the_bars_slide_in_so_no_restart_overlaps_the_level_start(bool byKey)
    {
        using var p = new PlayScreen(FLAT, waitForLayers: false);
        p.D.Frame();
        if (byKey) p.D.Press(Key.Escape);
        else p.D.Tap(p.D.Engine.Find("PlayPauseBtn")!);
        Assert.False(p.D.Engine.Find("PausePanel")?.ActiveSelf ?? false);
        Assert.False(p.Game.Scene.playTimer.pause);
        p.D.Until(() => p.Game.Board != null && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable);
        // One start laid the board: a panel per layer and the one above them.
        Assert.Equal(p.Board.GetBoardLayerCount() + 1, p.D.Engine.Find("BoardPanel")!.ChildCount);
    }

    static bool PauseOpensOnEsc(PlayScreen p)
    {
        p.D.Press(Key.Escape);
        return p.D.Engine.Find("PausePanel")?.ActiveSelf ?? false;
    }

    /// <summary>Pause would lead to a restart running beside what the level is doing.</summary>
    [Theory]
    [InlineData("lost")]
    [InlineData("reviving")]
    [InlineData("reshuffling")]
    [InlineData("won")]
    public void Pause_is_refused_while_the_level_is_lost_revived_reshuffled_or_won(string state)
    {
        using var p = new PlayScreen(FLAT);
        p.D.Engine.Device.NetworkReachable = false;
        PlayerData.Instance!.coins = 100;
        // Won: three of each type, a triple at a time. Lost: A A B B C C D.
        var types = state == "won" ? new[] { 1, 2, 3, 4 } : state == "reshuffling" ? [] : new[] { 1, 1, 2, 2, 3, 3, 4 };
        foreach (int type in types)
        {
            for (int k = state == "won" ? 0 : 2; k < 3; k++) p.TapType(type);
            p.Settle();
        }
        if (state == "reviving")
        {
            p.D.Until(() => p.Game.Scene.failPanel!.ActiveSelf, 3f);
            p.D.Step(1.5f);
            p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByGold")!);
            p.D.Until(() => !p.Game.Scene.failPanel!.ActiveSelf, 3f);
        }
        if (state == "reshuffling") p.Game.StartRoutine(p.Game.Refresh());
        p.D.Step(0.1f);
        if (state == "won") Assert.True(p.Game.Scene.playTimer.pause, "the level was not won");
        Assert.False(PauseOpensOnEsc(p));
        if (state is "reviving" or "reshuffling")
        {
            // Pause is back once the layers are shown again.
            p.D.Until(() => p.Game.Scene.pauseBtn!.IsInteractable(), 6f);
            Assert.False(p.Game.Layout.subLvlMovingFlag);
            Assert.Equal(state == "reviving" ? 4 : 0, p.Game.Case.piecesInCase.Count);
            Assert.True(PauseOpensOnEsc(p));
        }
    }

    [Theory]
    [InlineData("PlayBtnPauseRestart", "PauseBtnHome", true)]
    [InlineData("PlayBtnPauseRestart", "PlayBtnPauseRestart", true)]
    [InlineData("PauseExitBtn", "PlayBtnPauseRestart", false)]
    public void The_pause_panel_takes_only_its_first_choice(string first, string second, bool restarts)
    {
        using var p = new PlayScreen(FLAT);
        var before = p.Board;
        p.D.Tap(p.D.Engine.Find("PlayPauseBtn")!);
        p.D.Step(0.7f);
        p.D.Tap(p.D.Engine.Find(first)!);
        p.D.Tap(p.D.Engine.Find(second)!);
        if (restarts) p.D.Until(() => p.Game.Board != before && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable);
        p.D.Step(2f);
        Assert.Equal("PlayScene", p.D.Engine.Scenes.Active.Name);
        Assert.Equal(restarts, p.Board != before);
        // One start laid the board: a panel per layer and the one above them.
        Assert.Equal(p.Board.GetBoardLayerCount() + 1, p.D.Engine.Find("BoardPanel")!.ChildCount);
        Assert.Equal(12, p.Free().Count);
        Assert.False(p.Game.Scene.pausePanel!.ActiveSelf);
    }

    [Fact]
    public void Restart_from_the_pause_panel_deals_the_same_level_again_after_its_delays()
    {
        using var p = new PlayScreen(FLAT);
        p.TapType(1);
        p.TapType(2);
        p.Settle();
        var before = p.Board;
        p.D.Tap(p.D.Engine.Find("PlayPauseBtn")!);
        p.D.Step(0.7f);
        p.D.Tap(p.D.Engine.Find("PlayBtnPauseRestart")!);
        // 0.4 s of real time, then the panel closes and 0.15 s later the level starts again.
        p.D.Step(0.3f);
        Assert.Same(before, p.Board);
        p.D.Until(() => p.Game.Board != before && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable);
        Assert.Empty(p.Game.Case.piecesInCase);
        Assert.Equal(1, p.Board.Level);
        Assert.Equal(12, p.Free().Count);
        Assert.False(p.D.Engine.Find("PausePanel")?.ActiveSelf ?? false);
    }

    [Fact]
    public void Home_from_the_pause_panel_slides_the_screen_out_and_loads_home()
    {
        using var p = new PlayScreen(FLAT);
        bool homeBuilt = false;
        if (!p.D.Engine.Scenes.IsRegistered(HomeScene.NAME))
            p.D.Engine.Scenes.Register(HomeScene.NAME, () => homeBuilt = true);
        else p.D.Engine.Scenes.SceneLoaded += s => homeBuilt |= s.Name == HomeScene.NAME;
        p.D.Tap(p.D.Engine.Find("PlayPauseBtn")!);
        p.D.Step(0.7f);
        p.D.Tap(p.D.Engine.Find("PauseBtnHome")!);
        p.D.Step(0.5f);
        Assert.False(homeBuilt);
        p.D.Until(() => homeBuilt, 3f);
        Assert.Equal(-1, PlayerData.Instance!.requestLevel);
    }

    [Fact]
    public void The_cheat_button_exists_only_in_debug_builds_and_makes_a_restart_play_the_next_level()
    {
        using var p = new PlayScreen(FLAT, level: 0);
#if DEBUG
        p.D.Tap(p.D.Engine.Find("CheatNextLvlBtn")!);
        Assert.Equal(1, PlayerData.Instance!.requestLevel);
        p.Game.StartRoutine(p.Game.GamePauseRestart());
        p.D.Until(() => p.Board.Level == 1 && !p.Game.subLvlMovingFlag && p.Game.pauseBtn!.Interactable, 5f);
#else
        Assert.Null(p.D.Engine.Find("CheatNextLvlBtn"));
#endif
    }

    public enum Way { Pause, Win, Fail }

    /// <summary>Brings the level to the panel the way starts from, ready for its buttons.</summary>
    static void OpenPanel(PlayScreen p, Way way)
    {
        if (way == Way.Pause)
        {
            p.TapType(1);
            p.Settle();
            p.D.Tap(p.D.Engine.Find("PlayPauseBtn")!);
            p.D.Step(0.7f);
        }
        else if (way == Way.Win)
        {
            for (int k = 0; k < 3; k++) p.TapType(1);
            p.D.Until(() => p.Game.Scene.victoryBgrPanel!.ActiveSelf && p.Game.Scene.winPanel!.homeLvlBtn!.Interactable, 8f);
        }
        else p.Lose();
    }

    static GamePanel PanelOf(PlayScreen p, Way way) => way switch
    {
        Way.Pause => p.Game.Scene.pausePanel!.GetComponent<PausePanel>()!,
        Way.Win => p.Game.Scene.winPanel!,
        _ => p.Game.Scene.failPanelObj!,
    };

    [Theory]
    [InlineData(Way.Pause, "PauseBtnHome", 0f)]
    [InlineData(Way.Win, "PlayBtnWinExit", 0f)]
    [InlineData(Way.Fail, "PlayBtnFailExit", 0.4f)]
    public void Going_home_takes_the_pieces_back_at_once_and_0_55_s_later_slides_the_screen_out_over_0_4_s(Way way, string button, float delay)
    {
        using var p = new PlayScreen(way == Way.Win ? Trio(60) : FLAT);
        bool home = false;
        p.D.Engine.Scenes.Register(HomeScene.NAME, () => home = true);
        OpenPanel(p, way);
        var g = p.Game;
        var content = PanelOf(p, way).contentPanel!;
        var contentRest = content.Position;
        var slides = new (string Name, Node Node, float Y)[] { ("top", g.Scene.topPanel, 2000), ("board", g.Scene.boardPanel, 2000), ("buttons", g.Scene.botBtnPanel, -2000), ("case", g.Scene.playCasePanel, -2000), ("tray", g.Scene.caseTray!, -2000) };
        var rests = slides.Select(s => s.Node.LocalPosition).ToArray();
        using var tl = new Timeline(p.D);
        foreach (var (name, node, _) in slides) tl.Follow(name, () => node.LocalPosition);
        tl.Follow("content", () => content.Position);
        tl.Mark("pieces back", () => g.Layout.subLvlPanels.Count == 0 && g.Scene.playCasePanel.ChildCount == 0);
        tl.Mark("home", () => home);
        // Coins the store has not seen yet: the win's exit saves and flushes them.
        int coins = PlayerData.Instance!.coins += 3;
        p.D.Tap(p.D.Engine.Find(button)!);
        float tapped = tl.Now;
        if (way == Way.Win)
        {
            // The win is saved and flushed before the way home.
            using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(p.D.Engine.DataDirectory, "store.json")));
            Assert.Equal(coins, stored.RootElement.GetProperty("ints").GetProperty(PlayerData.coinsPref).GetInt32());
        }
        p.D.Until(() => home, 3f);

        Timeline.Gap(tapped, tl["pieces back"], delay, "the pieces back in the pool");
        Timeline.Gap(tapped, tl.Slide("content", contentRest, contentRest - new Vector2(0, 2000), 0.5f, Ease.InBack), delay, "the panel falling out");
        float slide = tl.Slide("top", rests[0], rests[0] + new Vector2(0, 2000), GameManager.GoOutAnimationDuration, after: tapped);
        Timeline.Gap(tl["pieces back"], slide, 0.55f, "the screen sliding out");
        for (int i = 1; i < slides.Length; i++)
            Assert.Equal(slide, tl.Slide(slides[i].Name, rests[i], rests[i] + new Vector2(0, slides[i].Y), GameManager.GoOutAnimationDuration, after: tapped));
        // The case's slide ends; its sequence goes on the next frame and the scene changes at that frame's end.
        Timeline.Gap(slide, tl["home"], GameManager.GoOutAnimationDuration + Driver.FRAME, "the home screen");
    }

    [Theory]
    [InlineData(Way.Pause, "PlayBtnPauseRestart")]
    [InlineData(Way.Fail, "PlayBtnFailRestart")]
    public void A_restart_closes_its_panel_0_4_s_after_the_tap_and_lays_the_level_again_0_15_s_later_on_an_idle_clock(Way way, string button)
    {
        using var p = new PlayScreen(FLAT);
        OpenPanel(p, way);
        var g = p.Game;
        var lost = p.Board;
        var content = PanelOf(p, way).contentPanel!;
        var contentRest = content.Position;
        var top = g.Scene.topPanel.LocalPosition;
        using var tl = new Timeline(p.D);
        tl.Follow("content", () => content.Position).Follow("top", () => g.Scene.topPanel.LocalPosition);
        tl.Mark("reset", () => g.Layout.subLvlPanels.Count == 0);
        p.D.Tap(p.D.Engine.Find(button)!);
        float tapped = tl.Now;
        p.D.Until(() => g.Board != lost && !g.Layout.subLvlMovingFlag && g.Scene.pauseBtn!.Interactable, 5f);

        float close = tl.Slide("content", contentRest, contentRest - new Vector2(0, 2000), 0.5f, Ease.InBack);
        Timeline.Gap(tapped, close, 0.4f, "the panel closing");
        Timeline.Gap(close, tl["reset"], 0.15f, "the level laid again");
        Assert.Equal(tl["reset"], tl.Slide("top", top + new Vector2(0, 2000), top, 0.3f, after: close));
        // Nothing of the old level is left: no piece in the case, one panel per layer and the one above.
        Assert.Equal(0, g.Scene.playCasePanel.ChildCount);
        Assert.Equal(p.Board.GetBoardLayerCount() + 1, g.Scene.boardPanel.ChildCount);
        Assert.Equal(50 - 12, g.Scene.pool.pool.Count(n => !n.ActiveSelf));
        Assert.False(g.Scene.playTimer.isTimeRunning || g.Scene.playTimer.pause);
        Assert.Equal(1f, g.Scene.playTimer.timeSlider!.FillAmount);
    }

    /// <summary>Past the levels without interstitials: three flat levels, then three alike, then one more.</summary>
    static readonly string AD_LEVELS = """{"maps":[""" + FIRST + string.Concat(Enumerable.Range(1, 3).Select(i =>
        $$$""",{"lvl":{{{i}}},"layer":1,"type":4,"row":4,"col":3,"time":100,"map":[7,7,7,7]}""")) +
        """,{"lvl":4,"layer":1,"type":1,"row":1,"col":3,"time":60,"map":[7]},{"lvl":5,"layer":1,"type":4,"row":4,"col":3,"time":100,"map":[7,7,7,7]}]}""";

    static bool AdAsked => LoadingOverlay.HasInstance && LoadingOverlay.I.IsStarted;

    [Theory]
    [InlineData(Way.Pause, "PauseExitBtn", "pause_exit", false)]
    [InlineData(Way.Pause, "PauseExitBtn", "pause_exit", true)]
    [InlineData(Way.Pause, "PlayBtnPauseRestart", "pause_restart", false)]
    [InlineData(Way.Pause, "PlayBtnPauseRestart", "pause_restart", true)]
    [InlineData(Way.Pause, "PauseBtnHome", "pause_home", false)]
    [InlineData(Way.Pause, "PauseBtnHome", "pause_home", true)]
    [InlineData(Way.Win, "PlayWinNextLevelBtn", "Win_NextLevel", false)]
    [InlineData(Way.Win, "PlayWinNextLevelBtn", "Win_NextLevel", true)]
    [InlineData(Way.Win, "PlayBtnWinExit", "Win_Exit", false)]
    [InlineData(Way.Win, "PlayBtnWinExit", "Win_Exit", true)]
    [InlineData(Way.Fail, "PlayBtnFailRestart", "Fail_Restart", false)]
    [InlineData(Way.Fail, "PlayBtnFailRestart", "Fail_Restart", true)]
    [InlineData(Way.Fail, "PlayBtnFailExit", "Fail_Exit", false)]
    [InlineData(Way.Fail, "PlayBtnFailExit", "Fail_Exit", true)]
    public void Each_panel_button_asks_for_an_interstitial_under_its_own_placement_when_the_pacing_allows_one(Way way, string button, string placement, bool tooSoon)
    {
        using var p = new PlayScreen(AD_LEVELS, level: way == Way.Win ? 4 : 3);
        p.D.Engine.Scenes.Register(HomeScene.NAME, () => { });
        // Undo owned already: no unlock comes over the board on index 4.
        PlayerData.Instance!.undoLeft = 0;
        var ads = AdsManager.instance;
        for (int round = 0; round < 8 && !ads.IsInterstitialAvailable(); round++)
        {
            p.RunHeld();
            p.D.Frames(2);
        }
        Assert.True(ads.IsInterstitialAvailable());
        OpenPanel(p, way);
        // The last interstitial was just now, or long enough ago.
        ads.lastInterstitialTime = tooSoon ? Time.Now : Time.Now - AdsManager.INTERSTITIAL_BETWEEN_TIME - 1;
        p.D.Tap(p.D.Engine.Find(button)!);
        Assert.Equal(!tooSoon, AdAsked);
        if (tooSoon) return;
        var network = (LocalAdNetwork)Sdks.Ads;
        p.D.Until(() => network.FullScreenCard != null, 3f);
        p.D.Step(AdCard.INTERSTITIAL_CLOSE_DELAY + 0.2f);
        p.D.Tap(network.FullScreenCard!.CloseButton.Node);
        // The game tracks the close as the network's answer reaches it, once the held work runs.
        for (int round = 0; round < 8 && !p.D.Lines.Any(l => l.Text == "[CloudAnalytics] TrackEvent ADS_INTERSTITIAL_COMPLETE"); round++)
        {
            p.RunHeld();
            p.D.Frames(2);
        }
        Assert.Contains("\"" + placement + "\"", Analytics.Await(p.D, "ADS_INTERSTITIAL_COMPLETE").Single());
    }
}
