using System.Numerics;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Shell;

/// <summary>Playing with the keyboard alone: the arrows, Tab, Enter and Space, as a player presses them.</summary>
public class KeyboardPlayTests
{
    /// <summary>Three pieces of one type in one column: two on the bottom layer, one two layers up below them.</summary>
    const string COLUMN = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":3,"type":1,"row":4,"col":1,"time":60,"map":[1,0,1,0,0,0,0,0,0,0,0,1]}]}""";

    static KeyboardFocus Focus(Driver d) => d.Engine.FindComponent<KeyboardFocus>()!;

    static Node? Focused(PlayScreen p) => Focus(p.D).Focused;

    static Node Cell(PlayScreen p, int layer, int row, int col) => p.At(layer, row, col).Node;

    [Fact]
    public void The_ring_shows_from_the_first_navigation_key_round_the_focus_and_hides_on_mouse_use()
    {
        using var p = new PlayScreen(FLAT);
        var focus = Focus(p.D);
        p.D.Press(Key.Enter);
        p.D.Frame();
        Assert.False(focus.RingShown);
        Assert.Empty(p.Game.Case.piecesInCase);

        p.D.Press(Key.Right);
        Assert.True(focus.RingShown);
        Assert.Same(Cell(p, 0, 0, 0), focus.Focused);
        // Drawn above the piece, its centre on the piece's and a little larger, in the game's gold.
        Rect ring = focus.Ring.Node.WorldRect, piece = Cell(p, 0, 0, 0).WorldRect;
        Assert.Equal(piece.Center.X, ring.Center.X, 0.5f);
        Assert.Equal(piece.Center.Y, ring.Center.Y, 0.5f);
        Assert.InRange(ring.Width, piece.Width * 1.1f, piece.Width * 1.4f);
        Assert.Equal(KeyboardFocus.PIECE_RING_SPRITE, focus.Ring.SpriteName);
        Assert.True(p.D.Engine.DrawRoots[^1] == focus.Node, "the ring's canvas is drawn last");

        // The pulse: the ring breathes between frames rather than standing still.
        var sizes = new HashSet<float>();
        for (int i = 0; i < 40; i++)
        {
            p.D.Frame();
            sizes.Add(MathF.Round(focus.Ring.Node.WorldRect.Width));
        }
        Assert.True(sizes.Count > 3, $"{sizes.Count} ring sizes over 40 frames");

        p.D.Engine.Pointer.Move(new Vector2(-300, -900));
        p.D.Frame();
        Assert.False(focus.RingShown);
        Assert.Null(focus.Focused);
        p.D.Press(Key.Enter);
        p.D.Frame();
        Assert.Empty(p.Game.Case.piecesInCase);
    }

    [Fact]
    public void Left_and_right_read_along_the_rows_and_up_and_down_go_to_the_nearest_piece_that_way()
    {
        using var p = new PlayScreen(FLAT);
        (Key Key, int Row, int Col)[] walk =
        [
            (Key.Right, 0, 0), (Key.Right, 0, 1), (Key.Down, 1, 1), (Key.Down, 2, 1), (Key.Right, 2, 2),
            // The row's end goes on to the next row, and back.
            (Key.Right, 3, 0), (Key.Left, 2, 2), (Key.Up, 1, 2), (Key.Left, 1, 1), (Key.Up, 0, 1),
            // Nothing further that way: the focus stays.
            (Key.Up, 0, 1), (Key.Left, 0, 0), (Key.Left, 0, 0),
        ];
        foreach (var (key, row, col) in walk)
        {
            p.D.Press(key);
            Assert.True(Cell(p, 0, row, col) == Focused(p), $"{key}: expected row {row} column {col}");
        }
    }

    /// <summary>Right held on the keyboard, the D-pad or the stick, let go at frame 40: the key released, the controller pulled out.</summary>
    [Theory]
    [InlineData("arrow")]
    [InlineData("d-pad")]
    [InlineData("stick")]
    public void A_held_arrow_moves_the_focus_again_after_the_repeat_delay_and_stops_when_let_go(string held)
    {
        using var p = new PlayScreen(FLAT);
        var keys = p.D.Engine.Keyboard;
        var pad = p.D.Engine.Gamepad;
        if (held == "arrow") keys.Press(Key.Right);
        else pad.Connect("Test pad");
        var moves = new List<(int Frame, Node? To)>();
        Node? last = null;
        for (int f = 0; f < 100; f++)
        {
            if (f == 40 && held == "arrow") keys.Release(Key.Right);
            else if (f == 40) pad.Disconnect();
            // The host reads the controller every frame; a gone one's readings are no one's.
            if (held == "d-pad") pad.SetButton(PadButton.DPadRight, true);
            if (held == "stick") pad.SetStick(new Vector2(1f, 0.1f));
            p.D.Frame();
            if (Focused(p) != last) moves.Add((f, last = Focused(p)));
        }
        // The press, then 0.4 s later, then every 0.1 s: a frame in 60 each.
        Assert.Equal([(0, Cell(p, 0, 0, 0)), (24, Cell(p, 0, 0, 1)), (30, Cell(p, 0, 0, 2)), (36, Cell(p, 0, 1, 0))], moves);
    }

    [Fact]
    public void The_arrows_prefer_a_top_layer_piece_over_a_nearer_lower_one()
    {
        using var p = new PlayScreen(COLUMN);
        var top = Cell(p, 2, 3, 0);
        p.D.Press(Key.Down);
        Assert.Same(top, Focused(p));
        p.D.Press(Key.Up);
        Assert.Same(Cell(p, 0, 2, 0), Focused(p));
        p.D.Press(Key.Up);
        Assert.Same(Cell(p, 0, 0, 0), Focused(p));
        // The bottom layer's piece two rows down is nearer than the top one three rows down.
        p.D.Press(Key.Down);
        Assert.Same(top, Focused(p));
    }

    [Fact]
    public void A_covered_piece_is_never_focused_and_enter_takes_the_focused_piece_into_the_case()
    {
        using var p = new PlayScreen(STACKED);
        var keys = new[] { Key.Right, Key.Down, Key.Left, Key.Up, Key.Right, Key.Right, Key.Down, Key.Left, Key.Left, Key.Up };
        foreach (var key in keys)
        {
            p.D.Press(key);
            var piece = Focused(p)!.GetComponent<PlayPieceBtn>()!;
            Assert.True(p.Board.FindPieceLocation(piece, out int l, out int r, out int c));
            Assert.False(p.Board.BeingCovered(l, r, c), $"{key} focused the covered piece at layer {l} row {r} column {c}");
        }

        p.D.Press(Key.Left);
        p.D.Press(Key.Left);
        var taken = Cell(p, 1, 0, 0);
        Assert.Same(taken, Focused(p));
        p.D.Press(Key.Space);
        p.D.Frame();
        Assert.Equal(taken, Assert.Single(p.Game.Case.piecesInCase).piece.Node);
        // The focus moves on by itself; the pieces freed below are nearer, the top layer still wins.
        Assert.Same(Cell(p, 1, 0, 1), Focused(p));
        p.D.Press(Key.Enter);
        p.D.Frame();
        Assert.Equal(2, p.Game.Case.piecesInCase.Count);
    }

    [Fact]
    public void A_key_tap_is_refused_where_a_mouse_tap_is()
    {
        // While the layers slide in, the pause button is not interactable.
        using var p = new PlayScreen(FLAT, waitForLayers: false);
        p.D.Until(() => p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Node.WorldRect.YMax < 960);
        p.D.Press(Key.Tab);
        Assert.Equal("PlayPauseBtn", Focused(p)!.Name);
        Assert.False(p.Game.Scene.pauseBtn!.IsInteractable());
        p.D.Press(Key.Enter);
        p.D.Step(0.5f);
        Assert.False(p.D.Engine.Find("PausePanel")?.ActiveSelf ?? false);
    }

    [Fact]
    public void Tab_goes_through_the_buttons_of_the_screen_and_only_of_the_open_panel()
    {
        using var p = new PlayScreen(FLAT);
        var screen = TabRound(p, 12);
        Assert.Equal("PlayPauseBtn", screen[0]);
        Assert.Contains("PlayBtnUndo", screen);
        Assert.Contains("PlayBtnRefresh", screen);
        Assert.DoesNotContain("PlayPiece", screen);

        p.D.Tap(p.D.Engine.Find("PlayPauseBtn")!);
        p.D.Step(0.7f);
        Assert.Equal(["PauseExitBtn", "PlayBtnPauseRestart", "PauseBtnHome", "PauseExitBtn"], TabRound(p, 4));
        p.D.Press(Key.Tab, Key.LeftShift);
        Assert.Equal("PauseBtnHome", Focused(p)!.Name);
        // The arrows move over the panel's buttons too, never over the pieces under it.
        p.D.Press(Key.Up);
        Assert.Equal("PlayBtnPauseRestart", Focused(p)!.Name);
        p.D.Press(Key.Right);
        Assert.Equal("PauseBtnHome", Focused(p)!.Name);
    }

    /// <summary>The focused node's name after each of <paramref name="count"/> Tabs.</summary>
    static List<string> TabRound(PlayScreen p, int count)
    {
        var names = new List<string>();
        for (int i = 0; i < count; i++)
        {
            p.D.Press(Key.Tab);
            names.Add(Focused(p)!.Name);
        }
        return names;
    }

    [Fact]
    public void An_open_ad_card_takes_the_focus_from_the_screen_under_it()
    {
        using var p = new PlayScreen(FLAT);
        var network = (LocalAdNetwork)Sdks.Ads;
        network.Init("brindle-local-app", AdUnits.INTERSTITIAL);
        network.LoadInterstitial();
        p.RunHeld();
        network.ShowInterstitial();
        p.D.Step(AdCard.INTERSTITIAL_CLOSE_DELAY + 0.2f);
        var card = network.FullScreenCard!;

        var names = TabRound(p, 3);
        Assert.Equal(["ProductButton", "CloseButton", "ProductButton"], names);
        p.D.Press(Key.Up);
        Assert.Same(card.CloseButton.Node, Focused(p));
        Assert.Equal(KeyboardFocus.BUTTON_RING_SPRITE, Focus(p.D).Ring.SpriteName);
        p.D.Press(Key.Down);
        Assert.Same(card.ProductButton.Node, Focused(p));
        p.D.Press(Key.Up);
        p.D.Press(Key.Enter);
        p.D.Frames(2);
        Assert.Null(network.FullScreenCard);
        // The card gone, the focus comes to the screen's first button.
        Assert.Equal("PlayPauseBtn", Focused(p)!.Name);
    }

    [Fact]
    public void Esc_then_enter_pauses_and_continues_and_the_focus_returns_to_its_piece()
    {
        using var p = new PlayScreen(FLAT);
        p.D.Press(Key.Right);
        p.D.Press(Key.Right);
        var piece = Focused(p);
        p.D.Press(Key.Escape);
        p.D.Step(0.7f);
        Assert.Equal("PauseExitBtn", Focused(p)!.Name);
        p.D.Press(Key.Enter);
        p.D.Step(0.8f);
        Assert.False(p.D.Engine.Find("PausePanel")?.ActiveSelf ?? false);
        Assert.Same(piece, Focused(p));
    }

    [Fact]
    public void Up_and_down_on_the_level_map_scroll_the_list_to_the_buttons_it_does_not_show()
    {
        // Fifteen levels open: numbered buttons, and the opening scroll has brought the sixteenth to
        // the middle, with the first ones above the view.
        using var map = new MapScreen(60, p => p.level = 15, settle: false);
        var d = map.D;
        d.Step(LvlSceneManager.scrollDuration + 0.1f);
        var scroll = d.Engine.Find("LevelScroll")!.GetComponent<ScrollView>()!;
        Rect view = scroll.Viewport!.WorldRect;
        string Level() => Focus(d).Focused!.GetComponent<LevelShowItem>()?.lvlTxt!.Text ?? Focus(d).Focused!.Name;
        void AssertShown(int level)
        {
            Rect shown = Focus(d).Focused!.WorldRect;
            Assert.True(shown.Y >= view.Y && shown.YMax <= view.YMax, $"level {level} at {shown} outside the list's {view}");
        }

        d.Press(Key.Tab);
        int first = int.Parse(Level());
        Assert.True(first > 1, $"the list opened with level {first} first in sight");
        for (int level = first - 1; level >= 1; level--)
        {
            d.Press(Key.Up);
            d.Frame();
            Assert.Equal(level.ToString(), Level());
            AssertShown(level);
        }
        for (int level = 2; level <= 12; level++)
        {
            d.Press(Key.Down);
            d.Frame();
            Assert.Equal(level.ToString(), Level());
            AssertShown(level);
        }
        Assert.True(scroll.VerticalNormalizedPosition < 1f);
        for (int level = 11; level >= 1; level--)
        {
            d.Press(Key.Up);
            d.Frame();
            Assert.Equal(level.ToString(), Level());
            AssertShown(level);
        }
        // Above the list's first button: the header's back button.
        d.Press(Key.Up);
        Assert.Equal("LevelShowBackBtn", Level());
    }

    [Fact]
    public void A_lost_level_is_played_by_keyboard_and_its_fail_panel_restarts_it()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.coins = 100;
        foreach (int type in new[] { 1, 1, 2, 2, 3, 3, 4 })
        {
            KeyTap(p.D, p.FreeOf(type));
            p.Settle();
        }
        p.D.Until(() => p.Game.Scene.failPanel!.ActiveSelf, 3f);
        p.D.Step(1.5f);
        // No video is ready: the coin revive, which the coins pay for, is the one offered.
        Assert.Equal("PlayBtnFailReviveByGold", Focused(p)!.Name);
        Assert.Equal(["PlayBtnFailRestart", "PlayBtnFailExit", "PlayBtnFailReviveByGold", "PlayBtnFailRestart"], TabRound(p, 4));
        var before = p.Board;
        p.D.Press(Key.Space);
        p.D.Until(() => p.Game.Board != before && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable, 5f);
        Assert.Empty(p.Game.Case.piecesInCase);
        Assert.False(p.Game.Scene.failPanel!.ActiveSelf);
    }

    /// <summary>From the launch screen to the level's win panel and home again, the mouse untouched.</summary>
    [Fact]
    public void A_whole_level_is_played_from_launch_to_the_win_panel_and_home_by_keyboard_alone()
    {
        var d = new Driver(7, work: WorkMode.Held);
        try
        {
            LevelMap.Instance!.levelMapStr = FLAT;
            PlayerData.Instance!.level = 1;
            GameScenes.Register(d.Engine.Scenes);
            d.Engine.Scenes.LoadNow(LaunchScene.NAME);
            d.Until(() => d.Engine.Scenes.Active.Name == HomeScene.NAME);
            d.Step(0.7f);

            TabTo(d, "HomeLevelBtn");
            d.Press(Key.Enter);
            d.Until(() => d.Engine.Scenes.Active.Name == MapScene.NAME);
            d.Step(0.5f);
            // The map's current level: the second one.
            TabTo(d, "LevelShowItem", n => n.GetComponent<LevelShowItem>()!.lvlTxt!.Text == "2");
            d.Press(Key.Enter);
            d.Until(() => d.Engine.Scenes.Active.Name == PlayScene.NAME);
            var game = d.Engine.Find("GameManager")!.GetComponent<GameManager>()!;
            d.Until(() => game.Board != null && !game.Layout.subLvlMovingFlag && game.Scene.pauseBtn!.Interactable);
            Assert.Equal(1, game.Board!.Level);

            for (int taps = 0; taps < 12; taps++)
            {
                // Three alike in turn: the type of the first piece still on the board.
                var target = FirstOfType(game);
                KeyTap(d, target);
                Assert.Contains(game.Case.piecesInCase, c => c.piece == target);
                d.Until(() => game.Case.movingPieceCount == 0 && !game.Case.tripleDestroyFlag);
            }

            d.Until(() => game.Scene.victoryBgrPanel!.ActiveSelf && game.Scene.winPanel!.homeLvlBtn!.IsInteractable());
            TabTo(d, "PlayBtnWinExit");
            d.Press(Key.Enter);
            d.Until(() => d.Engine.Scenes.Active.Name == HomeScene.NAME, 5f);
            Assert.True(PlayerData.Instance!.GetStarOfLevel(1) > 0, "the level is recorded as won");
        }
        finally
        {
            d.Dispose();
        }
    }

    static PlayPieceBtn FirstOfType(GameManager game)
    {
        var board = game.Board!;
        int type = game.Case.piecesInCase.Count > 0 ? game.Case.piecesInCase[0].LevelStatus : 0;
        for (int r = 0; r < board.GetBoardRowCount(0); r++)
            for (int c = 0; c < board.GetBoardColCount(0); c++)
            {
                int here = board.GetLevelStatus(0, r, c);
                if (here > 0 && (type == 0 || here == type)) return (PlayPieceBtn)board.GetPiece(0, r, c)!;
            }
        throw new InvalidOperationException("no piece left on the board");
    }

    /// <summary>Walks the focus to the piece with Left and Right and taps it with Enter; the tap lands in the next frame, as a click would.</summary>
    static void KeyTap(Driver d, PlayPieceBtn piece)
    {
        for (int presses = 0; Focus(d).Focused != piece.Node; presses++)
        {
            Assert.True(presses < 12, "the arrows never reached the piece");
            var from = Focus(d).Focused;
            d.Press(from == null ? Key.Right : ReadingOrder(piece.Node.WorldCenter, from.WorldCenter) < 0 ? Key.Left : Key.Right);
        }
        d.Press(Key.Enter);
        d.Frame();
    }

    static int ReadingOrder(Vector2 a, Vector2 b) => a.Y > b.Y + 1 ? -1 : b.Y > a.Y + 1 ? 1 : a.X.CompareTo(b.X);

    /// <summary>Tabs until the focus is on a node of that name (and kind); fails after a round of the screen's buttons.</summary>
    static void TabTo(Driver d, string name, Func<Node, bool>? which = null)
    {
        for (int i = 0; i < 30; i++)
        {
            d.Press(Key.Tab);
            var focused = Focus(d).Focused;
            if (focused != null && focused.Name == name && (which == null || which(focused))) return;
        }
        Assert.Fail($"Tab never reached {name}");
    }
}
