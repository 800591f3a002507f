using Brindle.Platform;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Progress;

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
        float held = p.Game.playTimer.timeRemain;
        p.D.Step(3f);
        Assert.Equal(held, p.Game.playTimer.timeRemain);

        // Coins earned but not yet saved reach the disk through the exit button.
        PlayerData.Instance!.coins = 42;
        p.D.Tap(p.D.Engine.Find("PauseExitBtn")!);
        Assert.Equal(42, StoredInt(p, "Coins"));
        p.D.Step(0.8f);
        Assert.False(panel.ActiveSelf);
        Assert.True(p.Game.playTimer.timeRemain < held);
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
        Assert.True(shown.ActiveSelf && p.Game.playTimer.pause);
        p.D.Step(1f);
        p.D.Press(Key.Escape);
        p.D.Step(0.8f);
        Assert.False(shown.ActiveSelf);
        Assert.False(p.Game.playTimer.pause);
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
        Assert.False(p.Game.playTimer.pause);
        p.D.Until(() => p.Game.Board != null && !p.Game.subLvlMovingFlag && p.Game.pauseBtn!.Interactable);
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
        // Won: three of each type, a triple at a time. Lost: A A B B C C D.
        var types = state == "won" ? new[] { 1, 2, 3, 4 } : state == "reshuffling" ? [] : new[] { 1, 1, 2, 2, 3, 3, 4 };
        foreach (int type in types)
        {
            for (int k = state == "won" ? 0 : 2; k < 3; k++) p.TapType(type);
            p.Settle();
        }
        if (state == "reviving")
        {
            p.D.Until(() => p.Game.failPanel!.ActiveSelf, 3f);
            p.D.Step(1.5f);
            PlayerData.Instance!.coins = 100;
            p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByGold")!);
            p.D.Until(() => !p.Game.failPanel!.ActiveSelf, 3f);
        }
        if (state == "reshuffling") p.Game.StartRoutine(p.Game.Refresh());
        p.D.Step(0.1f);
        if (state == "won") Assert.True(p.Game.playTimer.pause, "the level was not won");
        Assert.False(PauseOpensOnEsc(p));
        if (state is "reviving" or "reshuffling")
        {
            // Pause is back once the layers are shown again.
            p.D.Until(() => p.Game.pauseBtn!.IsInteractable(), 6f);
            Assert.False(p.Game.subLvlMovingFlag);
            Assert.Equal(state == "reviving" ? 4 : 0, p.Game.piecesInCase.Count);
            Assert.True(PauseOpensOnEsc(p));
        }
    }

    [Fact]
    public void The_pause_panel_takes_only_its_first_choice()
    {
        using var p = new PlayScreen(FLAT);
        var before = p.Board;
        p.D.Tap(p.D.Engine.Find("PlayPauseBtn")!);
        p.D.Step(0.7f);
        p.D.Tap(p.D.Engine.Find("PlayBtnPauseRestart")!);
        p.D.Tap(p.D.Engine.Find("PauseBtnHome")!);
        p.D.Until(() => p.Game.Board != before && !p.Game.subLvlMovingFlag && p.Game.pauseBtn!.Interactable);
        p.D.Step(2f);
        Assert.Equal(PlayScene.NAME, p.D.Engine.Scenes.Active.Name);
        Assert.Equal(12, p.Free().Count);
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
        p.D.Until(() => p.Game.Board != before && !p.Game.subLvlMovingFlag && p.Game.pauseBtn!.Interactable);
        Assert.Empty(p.Game.piecesInCase);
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
}
