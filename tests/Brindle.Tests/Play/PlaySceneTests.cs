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

/// <summary>The play screen on the headless engine: the case, triples, the end of a level, played through the pointer as a player would.</summary>
public class PlaySceneTests
{
    /// <summary>Five layers of one row of nine: the opening brings them from above, left, below, right and above again, on a board too wide to fit unscaled.</summary>
    const string FIVE_WIDE = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":5,"type":3,"row":1,"col":9,"time":100,"map":[511,511,511,511,511]}]}""";

    /// <summary>
    /// Lists the pieces of one layer that still have something on top. The board is asked while the
    /// result is being enumerated, so each use reflects its state at that moment; cells without a
    /// piece are skipped.
    /// </summary>
    static IEnumerable<PlayPieceBtn> CoveredOn(Board board, int layer)
    {
        for (int r = 0; r < board.GetBoardRowCount(layer); r++)
            for (int c = 0; c < board.GetBoardColCount(layer); c++)
                if (board.GetPiece(layer, r, c) is PlayPieceBtn piece && board.BeingCovered(layer, r, c)) yield return piece;
    }

    [Fact]
    public void The_level_start_slides_the_bars_in_then_brings_the_layers_in_from_their_sides_overlapping_darkening_each_as_the_next_lands()
    {
        using var p = new PlayScreen(FIVE_WIDE, waitForLayers: false);
        var g = p.Game;
        using var tl = new Timeline(p.D);
        var bars = new[] { ("top", g.Scene.topPanel, 2000f), ("buttons", g.Scene.botBtnPanel, -2000f), ("case", g.Scene.playCasePanel, -2000f), ("tray", g.Scene.caseTray!, -2000f) };
        foreach (var (name, node, _) in bars) tl.Follow(name, () => node.LocalPosition);
        var rests = bars.Select(b => b.Item2.LocalPosition).ToArray();
        const int LAYERS = 5;
        for (int i = 0; i < LAYERS; i++)
        {
            int layer = i;
            Node? Panel() => g.Layout.subLvlPanels.Count > layer ? g.Layout.subLvlPanels[layer] : null;
            tl.Follow("layer" + layer, () => Panel()?.Position ?? new Vector2(float.NaN));
            tl.Mark("shown" + layer, () => Panel()?.ActiveSelf == true);
            if (layer == LAYERS - 1) continue;
            tl.Mark("covered" + layer, () => g.Board != null && g.Layout.subLvlPanels.Count == LAYERS && CoveredOn(g.Board, layer).All(v => !v.IsEnabled));
            tl.Follow("cover" + layer, () => g.Board != null && g.Layout.subLvlPanels.Count == LAYERS ? new Vector2(CoveredOn(g.Board, layer).First().coverPanel.Color.A, 0) : new Vector2(float.NaN));
        }
        tl.Mark("open", () => tl.Has("shown4") && g.Scene.pauseBtn!.Interactable && g.Scene.hintBtn!.Interactable);
        p.D.Until(() => tl.Has("open"));
        // Long enough for the last covered layer's darkening.
        p.D.Step(0.5f);

        // Every bar from 2000 above or below its place over 0.3 s, all in the same frame.
        float start = tl.Slide("top", rests[0] + new Vector2(0, 2000), rests[0], 0.3f);
        for (int b = 1; b < bars.Length; b++)
            Assert.Equal(start, tl.Slide(bars[b].Item1, rests[b] + new Vector2(0, bars[b].Item3), rests[b], 0.3f));

        // Too wide for its panel: the board is shown smaller, and the layers' travel with it.
        var board = g.Scene.boardPanel;
        float fit = (board.Size.X - 2 * GameManager.padding - g.Layout.pieceBorder) / (g.Layout.playPieceSize * 9);
        Assert.Equal(new Vector2(fit), board.LocalScale);
        Assert.Contains(tl.Lines, l => l.Level == LogLevel.Info && l.Text.StartsWith("scale whole board 0.79"));
        float w = board.Size.X * fit, h = board.Size.Y * fit;
        var sides = new[] { new Vector2(0, h / 2), new Vector2(-w / 2, 0), new Vector2(0, -h / 2), new Vector2(w / 2, 0) };

        Timeline.Gap(start, tl["shown0"], 0.3f, "bars in to the first layer");
        for (int i = 0; i < LAYERS; i++)
        {
            Assert.True(tl.Has("shown" + i));
            Assert.Equal(tl["shown" + i], tl.Slide("layer" + i, board.Position + sides[i % 4], board.Position, GameManager.LvlAnimationDuration, after: tl["shown" + i]));
            if (i > 0)
            {
                // Each layer starts a tenth after the one below, while that one is still on its way.
                tl.Gap("shown" + (i - 1), "shown" + i, 0.1f);
                tl.Gap("shown" + i, "covered" + (i - 1), 0.16f);
                // The covered look darkens in over half a second.
                Assert.Equal(tl["covered" + (i - 1)], tl.Slide("cover" + (i - 1), Vector2.Zero, new Vector2(0.6f, 0), 0.5f, after: tl["shown" + i]));
            }
        }
        // The board takes taps a tenth after the top layer has landed.
        tl.Gap("shown4", "open", 0.2f + 0.1f);
        var slideSounds = tl.Played("Brindle_LayerIn");
        Assert.Equal(LAYERS, slideSounds.Count);
        for (int i = 0; i < LAYERS; i++) Assert.Equal(tl["shown" + i], slideSounds[i]);
    }

    /// <summary>Where slot i of the case lies: seven pitches across the case's usable 96 %, the vertical margin taken from the top.</summary>
    static Vector2 Slot(GameManager g, int i)
    {
        var size = g.Scene.playCasePanel.Size;
        var first = new Vector2(g.Layout.truePieceSize / 2 - size.X / 2 + size.X * 0.04f / 2, size.Y / 2 - g.Layout.truePieceSize / 2 - size.Y * 0.04f);
        return g.Scene.playCasePanel.WorldMatrix.Apply(first + new Vector2(g.Layout.playPieceSize * i, 0));
    }

    /// <summary>
    /// Allows half a canvas unit, which absorbs rounding but not a wrong cell or slot.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.5f, $"{what} at {actual}, not {expected}");

    [Theory]
    // One layer: it borders the board and lies at offset 10.
    [InlineData(FLAT, 0)]
    // The upper layer is as wide as the lower and, later, borders: the lower one moves half a cell left.
    [InlineData(STACKED, 1)]
    // The top layer borders: the odd layers move half a cell right.
    [InlineData(FIVE_WIDE, 4)]
    public void Layers_lie_on_the_cell_pitch_and_odd_layers_half_a_cell_right_of_and_below_even_ones(string catalogue, int bordering)
    {
        using var p = new PlayScreen(catalogue);
        var g = p.Game;
        // Seven pieces fill the case: a 210-wide template framing a 190 picture, in a 1040-wide case.
        float pitch = (1040 * 0.96f - 20) / 7;
        Assert.Equal((20f, pitch, pitch / 190, 210 * pitch / 190), (g.Layout.pieceBorder, g.Layout.playPieceSize, g.Layout.playPieceScale, g.Layout.truePieceSize));
        AssertLaidOnThePitch(p, bordering);
        // The layer panels, then one more above them all for pieces flying home.
        Assert.Equal(p.Board.GetBoardLayerCount() + 1, g.Scene.boardPanel.ChildCount);
        Assert.Same(g.Layout.topLvlSubPanel, g.Scene.boardPanel.GetChild(g.Scene.boardPanel.ChildCount - 1));
    }

    [Fact]
    public void A_level_of_another_shape_laid_after_a_restart_lies_on_its_own_cells()
    {
        const string SHAPES = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":1,"type":4,"row":4,"col":3,"time":100,"map":[7,7,7,7]},{"lvl":2,"layer":2,"type":1,"row":2,"col":3,"time":60,"map":[7,7,7,0]}]}""";
        using var p = new PlayScreen(SHAPES);
        PlayerData.Instance!.requestLevel = 2;
        p.Game.StartRoutine(p.Game.GamePauseRestart());
        p.D.Until(() => p.Game.Board?.Level == 2 && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable);
        AssertLaidOnThePitch(p, 1);
    }

    /// <summary>Every laid piece at its cell: one pitch between cells, each layer's offset by its parity against the bordering layer's.</summary>
    static void AssertLaidOnThePitch(PlayScreen p, int bordering)
    {
        var g = p.Game;
        float pitch = g.Layout.playPieceSize;
        Assert.Contains(p.D.Lines, l => l.Level == LogLevel.Info && l.Text == "bordering Layer " + bordering);
        for (int l = 0; l < p.Board.GetBoardLayerCount(); l++)
        {
            float offset = (l & 1) == (bordering & 1) ? 10 : bordering % 2 == 1 ? 10 - pitch / 2 : 10 + pitch / 2;
            int cols = p.Board.GetBoardColCount(l), rows = p.Board.GetBoardRowCount(l);
            var origin = new Vector2(offset - pitch * cols / 2 - g.Layout.pieceBorder + g.Layout.truePieceSize / 2, pitch * rows / 2 - offset - g.Layout.truePieceSize / 2);
            var panel = g.Layout.subLvlPanels[l];
            Assert.Equal("subLevelPanel" + l, panel.Name);
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    if (p.Board.GetPiece(l, r, c) is not PlayPieceBtn piece) continue;
                    Assert.Same(panel, piece.Node.Parent);
                    Near(origin + new Vector2(pitch * c, -pitch * r), piece.Node.LocalPosition, $"cell {l}/{r}/{c}");
                    Assert.Equal(new Vector2(g.Layout.playPieceScale), piece.Node.LocalScale);
                    Assert.Equal("Brindle_PlayObject/Brindle_PlayObject" + p.Board.GetLevelStatus(l, r, c), piece.icon.SpriteName);
                }
        }
    }

    [Fact]
    public void A_board_that_fits_is_shown_at_full_size()
    {
        using var p = new PlayScreen(FLAT);
        Assert.Equal(Vector2.One, p.Game.Scene.boardPanel.LocalScale);
        Assert.DoesNotContain(p.D.Lines, l => l.Text.StartsWith("scale whole board"));
    }

    /// <summary>
    /// Where the hovered piece is; only a free one on the board is expected to react.
    /// </summary>
    public enum Touched { Free, Covered, InTheCase }

    [Theory]
    [InlineData(Touched.Free, true)]
    [InlineData(Touched.Covered, false)]
    [InlineData(Touched.InTheCase, false)]
    public void A_free_piece_lifts_while_the_pointer_rests_on_it_and_settles_when_it_leaves(Touched which, bool lifts)
    {
        using var p = new PlayScreen(STACKED);
        p.Tap(p.At(1, 0, 2));
        p.Settle();
        // The pointer leaves the tapped piece first, which it still rests on.
        p.D.Engine.Pointer.Move(new Vector2(0, -900));
        p.D.Frame();
        var piece = which switch { Touched.Free => p.At(1, 0, 0), Touched.Covered => p.At(0, 1, 0), _ => p.Game.Case.piecesInCase[0].piece };
        var laid = piece.Node.LocalScale;
        int place = piece.Node.SiblingIndex;
        // Its upper left corner, which no piece above covers.
        Rect seen = piece.Node.WorldRect;
        p.D.Engine.Pointer.Move(new Vector2(seen.X + seen.Width * 0.15f, seen.YMax - seen.Height * 0.15f));
        p.D.Frame();
        Assert.Equal(lifts ? laid * PlayPieceBtn.hoverScale : laid, piece.Node.LocalScale);
        Assert.Equal(lifts ? piece.Node.Parent!.ChildCount - 1 : place, piece.Node.SiblingIndex);
        p.D.Engine.Pointer.Move(new Vector2(0, -900));
        p.D.Frame();
        Assert.Equal(laid, piece.Node.LocalScale);
        Assert.Equal(place, piece.Node.SiblingIndex);
    }

    [Fact]
    public void A_case_piece_sent_to_the_slot_it_stands_on_arrives_at_once()
    {
        using var p = new PlayScreen(FLAT);
        p.TapType(1);
        p.Settle();
        var first = p.Game.Case.piecesInCase[0].piece;
        // The new piece joins to its right: the case is laid again, the first piece sent where it is.
        p.TapType(2);
        Assert.False(first.movingFlag);
        Assert.True(p.Game.Case.piecesInCase[1].piece.movingFlag);
    }

    /// <summary>
    /// Pins text, level and order of the log for three taps of one type. Each tap settles before
    /// the next, so the lines of two flights cannot mix: three times six lines, then the four of
    /// the triple.
    /// </summary>
    [Fact]
    public void A_tap_and_a_triple_write_their_lines_in_order_at_their_levels()
    {
        using var p = new PlayScreen(FLAT);
        // Vibration has to be on, because the haptic lines are part of the expected list.
        PlayerData.Instance!.vibrateStatus = true;
        // Lines written while the level opened are skipped by counting from here.
        int from = p.D.Lines.Count;
        for (int k = 0; k < 3; k++)
        {
            p.TapType(1);
            p.Settle();
        }
        string[] watched = { "piece ", "MovePieceToCase", "triple", "before triple", "Haptic" };
        var lines = p.D.Lines.Skip(from).Where(l => watched.Any(w => l.Text.StartsWith(w))).ToList();
        var tap = new (LogLevel, string)[]
        {
            (LogLevel.Debug, "Haptic light"),
            (LogLevel.Info, "piece old parent subLevelPanel0"),
            (LogLevel.Info, "piece new parent PlayCasePanel"),
            (LogLevel.Debug, "MovePieceToCase 1 PlayCasePanel"),
            (LogLevel.Debug, "MovePieceToCase 2 PlayCasePanel"),
            (LogLevel.Info, "MovePieceToCase 3 PlayCasePanel"),
        };
        // The case is logged as 111 before the removal and with nothing after the colon-free label
        // afterwards, since the only three pieces are gone.
        var triple = new (LogLevel, string)[]
        {
            (LogLevel.Debug, "Haptic medium"),
            (LogLevel.Warning, "triple happen at 0"),
            (LogLevel.Info, "before triple playcase 111"),
            (LogLevel.Info, "triple playcase "),
        };
        // The comparison covers the full filtered sequence, so a missing, extra or displaced line
        // fails as well as a wrong level.
        Assert.Equal(tap.Concat(tap).Concat(tap).Concat(triple), lines);
    }

    /// <summary>
    /// All four combinations of the two settings are tried, so a sound tied to the vibration
    /// setting, or the reverse, would be noticed. Three taps and one triple give the expected
    /// counts 3 and 1.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Taps_and_triples_sound_and_buzz_only_behind_their_settings(bool sound, bool vibrate)
    {
        using var p = new PlayScreen(FLAT);
        var player = PlayerData.Instance!;
        (player.soundStatus, player.vibrateStatus) = (sound, vibrate);
        // Sounds are counted from the timeline, so it has to be open before the first tap.
        using var tl = new Timeline(p.D);
        for (int k = 0; k < 3; k++)
        {
            p.TapType(1);
            p.Settle();
        }
        Assert.Equal(sound ? 3 : 0, tl.Played("Brindle_Tap").Count);
        Assert.Equal(sound ? 1 : 0, tl.Played("Brindle_Triple").Count);
        Assert.Equal(vibrate ? 3 : 0, p.D.Engine.Haptics.Count(HapticKind.Light));
        Assert.Equal(vibrate ? 1 : 0, p.D.Engine.Haptics.Count(HapticKind.Medium));
    }

    [Fact]
    public void A_triple_pops_away_sounds_a_tenth_in_and_after_0_46_s_the_rest_slides_into_the_freed_slots()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.soundStatus = true;
        // A, B, A group as A A B; the third A makes the triple at slots 0 to 2.
        foreach (int type in new[] { 1, 2, 1 })
        {
            p.TapType(type);
            p.Settle();
        }
        var g = p.Game;
        for (int i = 0; i < 3; i++) Near(Slot(g, i), g.Case.piecesInCase[i].piece.Node.Position, "slot " + i);
        var b = g.Case.piecesInCase[2].piece;
        var last = p.FreeOf(1);
        var triple = new[] { g.Case.piecesInCase[0].piece, g.Case.piecesInCase[1].piece, last };
        using var tl = new Timeline(p.D);
        for (int i = 0; i < 3; i++)
        {
            var piece = triple[i];
            tl.Follow("scale" + i, () => piece.Node.LocalScale);
            tl.Mark("pooled" + i, () => !piece.Node.ActiveSelf);
        }
        tl.Follow("b", () => b.Node.Position);
        p.Tap(last);
        p.Settle();

        float removed = tl.Logged("triple happen at 0");
        var laid = new Vector2(g.Layout.playPieceScale);
        for (int i = 0; i < 3; i++)
        {
            // From its laid size once the last one's flight (which swells it on its way) is over, it
            // swells to pop, and is gone when the vanish is.
            var scale = tl.Samples("scale" + i).Where(x => x.T >= removed).ToList();
            Assert.Equal(laid, scale[0].V);
            Assert.True(scale.Max(x => x.V.X) > 1.3f * laid.X, $"piece {i} swelled only to {scale.Max(x => x.V.X) / laid.X:0.00} of its size");
            Timeline.Gap(removed, scale.First(x => x.V == Vector2.Zero).T, PlayPieceBtn.destroyDuration, "the triple's pop");
            Timeline.Gap(removed, tl["pooled" + i], 0.46f, "the triple's pieces back in the pool");
        }
        Timeline.Gap(removed, tl.Played("Brindle_Triple").Single(), 0.1f, "the triple's sound");
        // B had moved on to slot 3 for the third A; once the triple is gone it goes to slot 0, in the
        // time of a flight of three slots (its path, a flight's, is pinned with the flights).
        var bAt = tl.Samples("b").Where(x => x.T >= removed).ToList();
        float slide = bAt.TakeWhile(x => Vector2.Distance(x.V, Slot(g, 3)) < 0.01f).Last().T;
        Timeline.Gap(removed, slide, 0.46f, "the rest sliding left");
        float landed = slide + 3 * g.Layout.playPieceSize / PlayPieceBtn.MOVING_SPEED;
        Assert.All(bAt.Where(x => x.T > slide && x.T < landed - Timeline.SLACK), x => Assert.True(Vector2.Distance(Slot(g, 0), x.V) > 1f, $"b in slot 0 already at {x.T - slide:0.000} s"));
        Assert.All(bAt.Where(x => x.T >= landed + Timeline.SLACK), x => Near(Slot(g, 0), x.V, "b after its slide"));
        Assert.Same(b, g.Case.piecesInCase.Single().piece);
    }

    /// <summary>
    /// A triple may be taken only when its own last piece has landed, even though an unrelated
    /// flight lands earlier and prompts a look at the case.
    /// </summary>
    [Fact]
    public void The_last_flight_to_land_finds_the_triple_not_an_earlier_one()
    {
        using var p = new PlayScreen(FLAT);
        // Rows from the top: A A A / B B B / C C C / D D D.
        p.Deal(1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4);
        p.Tap(p.At(0, 0, 0));
        p.Tap(p.At(0, 0, 1));
        p.Settle();
        // The third A flies from the top row; a D from the bottom row, tapped after it, lands first.
        var far = p.At(0, 0, 2);
        using var tl = new Timeline(p.D);
        // Marked as soon as the far piece stops moving, for comparison with the time of the
        // triple's log line.
        tl.Mark("far landed", () => !far.movingFlag);
        p.Tap(far);
        p.Tap(p.At(0, 3, 0));
        p.Settle();
        Assert.True(tl.Logged("triple happen at 0") > tl["far landed"]);
        // Only the piece of type 4 is left, so its early landing neither removed nor blocked
        // anything.
        Assert.Equal(new[] { 4 }, p.CaseTypes());
    }

    [Fact]
    public void Grouped_case_pieces_are_drawn_in_slot_order()
    {
        using var p = new PlayScreen(FLAT);
        foreach (int type in new[] { 1, 2, 3, 1, 2 }) p.TapType(type);
        p.Settle();
        // The pointer leaves the last piece it tapped, now in the case.
        p.D.Engine.Pointer.Move(new Vector2(0, -900));
        p.D.Frame();
        Assert.Equal(new[] { 1, 1, 2, 2, 3 }, p.CaseTypes());
        var drawn = Enumerable.Range(0, p.Game.Scene.playCasePanel.ChildCount).Select(i => p.Game.Scene.playCasePanel.GetChild(i));
        Assert.Equal(p.Game.Case.piecesInCase.Select(e => e.piece.Node), drawn);
    }

    /// <summary>
    /// The two states in which a piece that exists on the screen must not be tapped.
    /// </summary>
    public enum Where { InTheCase, FlyingHome }

    [Theory]
    [InlineData(Where.InTheCase)]
    [InlineData(Where.FlyingHome)]
    public void A_piece_in_the_case_or_on_its_way_home_refuses_a_tap(Where where)
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.undoLeft = 3;
        p.TapType(1);
        p.TapType(2);
        p.Settle();
        var piece = p.Game.Case.piecesInCase[^1].piece;
        if (where == Where.FlyingHome)
        {
            p.D.Engine.Keyboard.Press(Key.LeftControl);
            p.D.Press(Key.Z);
            p.D.Engine.Keyboard.Release(Key.LeftControl);
            p.D.Frame();
            Assert.Same(p.Game.Layout.topLvlSubPanel, piece.Node.Parent);
        }
        int before = p.Game.Case.piecesInCase.Count;
        int lines = p.D.Lines.Count;
        p.Tap(piece);
        p.Settle();
        Assert.Equal(before, p.Game.Case.piecesInCase.Count);
        Assert.DoesNotContain(p.D.Lines.Skip(lines), l => l.Text.StartsWith("piece old parent"));
    }

    [Fact]
    public void A_tap_on_a_piece_no_cell_holds_is_refused_with_a_warning()
    {
        using var p = new PlayScreen(FLAT);
        // A spare piece from the pool, laid over the board by hand: no cell records it.
        var stray = p.Game.Scene.pool.Spawn()!;
        stray.SetParent(p.Game.Layout.subLvlPanels[0], keepWorldPosition: false);
        // Above the laid rows, still within the board's clip.
        stray.LocalPosition = new Vector2(0, 450);
        p.D.Frame();
        p.D.Tap(stray);
        Assert.Contains(p.D.Lines, l => l.Level == LogLevel.Warning && l.Text == "piece not found on board");
        Assert.Empty(p.Game.Case.piecesInCase);
        Assert.False(p.Game.Scene.playTimer.isTimeRunning);
    }

    [Fact]
    public void The_pool_is_filled_with_fifty_pieces_on_the_screen_s_first_start_only()
    {
        using var p = new PlayScreen(FLAT);
        Assert.Equal(50, p.Game.Scene.pool.pool.Count);
        var lost = p.Board;
        p.Game.StartRoutine(p.Game.GamePauseRestart());
        p.D.Until(() => p.Game.Board != lost && !p.Game.Layout.subLvlMovingFlag);
        Assert.Equal(50, p.Game.Scene.pool.pool.Count);
    }

    /// <summary>
    /// The flag is set by hand before the level starts and must be cleared in memory and in the
    /// store alike.
    /// </summary>
    [Fact]
    public void A_level_start_past_the_first_level_clears_the_tutorial_flag_and_saves_it()
    {
        // The default of -1 tells a key that was never written from one saved as 0.
        var store = new Func<PlayScreen, int>(pl => pl.D.Engine.Store.GetInt(PlayerData.tutorialPref, -1));
        using var p = new PlayScreen(FLAT, waitForLayers: false);
        PlayerData.Instance!.tutorialFlag = true;
        p.D.Until(() => p.Game.Board != null);
        Assert.False(PlayerData.Instance.tutorialFlag);
        Assert.Equal(0, store(p));
    }

    [Fact]
    public void A_level_start_with_no_level_to_play_slides_nothing_lays_nothing_and_says_so()
    {
        using var p = new PlayScreen("""{"maps":[]}""", waitForLayers: false, level: 0);
        var top = p.Game.Scene.topPanel.LocalPosition;
        p.D.Frames(3);
        Assert.Contains(p.D.Lines, l => l.Level == LogLevel.Error && l.Text == "Level 0 is not in the catalogue of 0 levels");
        Assert.Null(p.Game.Board);
        Assert.Equal(top, p.Game.Scene.topPanel.LocalPosition);
        Assert.True(p.Game.Scene.pauseBtn!.IsInteractable());
        Assert.False(p.Game.Scene.undoBtn!.Interactable);
    }

    /// <summary>
    /// Quits and disposes in the middle of a level. The request must be reset to -1, so no level
    /// stays requested, and the teardown may log nothing at warning level or above.
    /// </summary>
    [Fact]
    public void Closing_the_window_during_a_level_tears_the_screen_down_without_a_warning()
    {
        using var p = new PlayScreen(FLAT);
        var player = PlayerData.Instance!;
        player.requestLevel = 0;
        // As the window's close does: quit, then the tree goes.
        p.D.Engine.Quit();
        p.D.Engine.Dispose();
        Assert.Equal(-1, player.requestLevel);
        Assert.DoesNotContain(p.D.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Pieces_group_by_type_and_a_triple_vanishes_before_the_rest_slides_left()
    {
        using var p = new PlayScreen(FLAT);
        p.TapType(1);
        p.TapType(2);
        p.TapType(1);
        p.Settle();
        Assert.Equal(new[] { 1, 1, 2 }, p.CaseTypes());

        var b = p.Game.Case.piecesInCase[2].piece;
        p.TapType(1);
        p.D.Until(() => p.Game.Case.piecesInCase.Count == 1);
        Assert.Same(b, p.Game.Case.piecesInCase[0].piece);
        // The removed entries' pieces shrink for 0.46 s before the rest is re-laid.
        p.D.Step(0.4f);
        Assert.False(b.movingFlag);
        Assert.True(p.Game.Case.tripleDestroyFlag);
        p.D.Step(0.1f);
        Assert.False(p.Game.Case.tripleDestroyFlag);
        p.Settle();
        Assert.True(Vector2.Distance(p.Game.Case.PiecePosInCase(0), b.Node.Position) < 0.5f);
    }

    /// <summary>
    /// Each prefix is checked by itself against its level, and at least one line must carry it, so
    /// a renamed line cannot pass unnoticed.
    /// </summary>
    [Theory]
    [InlineData("piece old parent ", LogLevel.Info)]
    [InlineData("piece new parent ", LogLevel.Info)]
    [InlineData("MovePieceToCase 1 ", LogLevel.Debug)]
    [InlineData("MovePieceToCase 2 ", LogLevel.Debug)]
    [InlineData("MovePieceToCase 3 ", LogLevel.Info)]
    [InlineData("triple happen at ", LogLevel.Warning)]
    [InlineData("before triple playcase ", LogLevel.Info)]
    [InlineData("triple playcase", LogLevel.Info)]
    public void The_play_loop_lines_of_a_triple_are_at_their_levels(string start, LogLevel level)
    {
        using var p = new PlayScreen(FLAT);
        // Here the three taps come one after another without a pause, unlike the check of the full
        // sequence.
        for (int k = 0; k < 3; k++) p.TapType(1);
        p.Settle();
        var lines = p.D.Lines.Where(l => l.Text.StartsWith(start)).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Equal(level, l.Level));
    }

    [Theory]
    [InlineData(4, true, 7)]
    [InlineData(3, false, 4)]
    public void A_seventh_piece_loses_unless_it_completes_a_triple(int last, bool loses, int inCase)
    {
        using var p = new PlayScreen(FLAT);
        foreach (int type in new[] { 1, 1, 2, 2, 3, 3 }) p.TapType(type);
        p.TapType(last);
        p.Settle();
        Assert.Equal(loses, p.D.Lines.Any(l => l.Text == "Lose game"));
        Assert.Equal(inCase, p.Game.Case.piecesInCase.Count);
        Assert.Equal(loses, p.Game.Scene.playTimer.pause);
    }

    [Fact]
    public void An_eighth_tap_is_ignored()
    {
        using var p = new PlayScreen(FLAT);
        foreach (int type in new[] { 1, 1, 2, 2, 3, 3, 4 }) p.TapType(type);
        p.Settle();
        var spare = p.FreeOf(4);
        p.Tap(spare);
        p.Settle();
        Assert.Equal(7, p.Game.Case.piecesInCase.Count);
        Assert.NotSame(p.Game.Scene.playCasePanel, spare.Node.Parent);
    }

    [Fact]
    public void Quick_taps_while_a_triple_is_pending_never_send_more_than_seven_pieces()
    {
        using var p = new PlayScreen(FLAT);
        p.TapType(1);
        p.TapType(2);
        p.Settle();
        // While a triple is pending (its leftmost piece still sliding), tapped pieces fly but wait to
        // enter the list; none of these six makes a triple.
        p.Game.Case.tripleFlag = true;
        var sixth = p.Free().Where(f => f.Type == 2).Select(f => f.Piece).First();
        foreach (int type in new[] { 3, 3, 4, 4, 1 }) p.TapType(type);
        p.Tap(sixth);
        p.Game.Case.tripleFlag = false;
        p.Settle();

        Assert.Equal(7, p.Game.Case.piecesInCase.Count);
        Assert.Equal(7, p.D.Engine.Find("PlayCasePanel")!.ChildCount);
        Assert.NotSame(p.Game.Scene.playCasePanel, sixth.Node.Parent);
        Assert.Contains(p.D.Lines, l => l.Text == "Lose game");
    }

    [Fact]
    public void Two_flights_completing_two_triples_add_ten_seconds_in_one_check()
    {
        using var p = new PlayScreen(FLAT);
        foreach (int type in new[] { 1, 1, 2, 2 }) p.TapType(type);
        p.Settle();
        p.D.Step(20f);
        float before = p.Game.Scene.playTimer.timeRemain;
        // Both land in the same check: the second flight does it.
        p.D.Engine.Pointer.Tap(p.FreeOf(1).Node.WorldCenter);
        p.D.Engine.Pointer.Tap(p.FreeOf(2).Node.WorldCenter);
        p.D.Frame();
        Assert.Equal(2, p.Game.Case.movingPieceCount);
        p.Settle();
        Assert.Empty(p.Game.Case.piecesInCase);
        Assert.InRange(p.Game.Scene.playTimer.timeRemain - before, 9.0f, 10.0f);
    }

    [Fact]
    public void A_piece_tapped_during_a_removal_flies_past_the_vanishing_pieces_first()
    {
        using var p = new PlayScreen(FLAT);
        foreach (int type in new[] { 2, 1, 1 }) p.TapType(type);
        p.Settle();
        p.TapType(1);
        p.D.Until(() => p.Game.Case.tripleDestroyFlag && !p.Game.Case.tripleFlag);
        var late = p.FreeOf(3);
        p.Tap(late);
        // One entry is left in the list; the flight aims past the three shrinking pieces, at slot 1 + 3,
        // and lands there before the removal is over.
        p.D.Until(() => !late.movingFlag || !p.Game.Case.tripleDestroyFlag);
        Assert.True(p.Game.Case.tripleDestroyFlag);
        Assert.True(Vector2.Distance(p.Game.Case.PiecePosInCase(4), late.Node.Position) < 0.5f);
        p.D.Until(() => !p.Game.Case.tripleDestroyFlag);
        p.Settle();
        Assert.True(Vector2.Distance(p.Game.Case.PiecePosInCase(1), late.Node.Position) < 0.5f);
    }

    [Fact]
    public void A_covered_piece_refuses_the_tap_and_is_freed_when_the_piece_above_leaves()
    {
        using var p = new PlayScreen(STACKED);
        var covered = (PlayPieceBtn)p.Board.GetPiece(0, 0, 1)!;
        Assert.True(p.Board.BeingCovered(0, 0, 1));
        Assert.False(covered.IsEnabled);
        // Its upper-left corner shows beside the piece above, which lies half a cell right and down.
        Rect seen = covered.Node.WorldRect;
        Vector2 corner = new(seen.X + seen.Width * 0.15f, seen.YMax - seen.Height * 0.15f);
        Assert.Same(covered.Node, p.D.Engine.Pointer.Raycast(corner));
        p.D.Tap(corner);
        Assert.Empty(p.Game.Case.piecesInCase);

        p.Tap((PlayPieceBtn)p.Board.GetPiece(1, 0, 0)!);
        p.Tap((PlayPieceBtn)p.Board.GetPiece(1, 0, 1)!);
        Assert.True(covered.IsEnabled);
        p.D.Tap(corner);
        Assert.Same(p.Game.Scene.playCasePanel, covered.Node.Parent);
    }

    [Fact]
    public void Taps_during_the_opening_are_ignored_and_the_clock_starts_with_the_first_accepted_one()
    {
        using var p = new PlayScreen(FLAT, waitForLayers: false);
        p.D.Until(() => p.Game.Layout.subLvlMovingFlag);
        var piece = (PlayPieceBtn)p.Board.GetPiece(0, 0, 0)!;
        // Its layer has landed and the screen's opening cover is long gone; the opening still runs.
        p.D.Until(() => piece.Node.ActiveInHierarchy && Vector2.Distance(p.Game.Layout.subLvlPanels[0].Position, p.Game.Scene.boardPanel.Position) < 0.01f);
        p.D.Step(PlayLayout.SETTLE / 2);
        Assert.True(p.Game.Layout.subLvlMovingFlag);
        p.Tap(piece);
        Assert.Empty(p.Game.Case.piecesInCase);
        Assert.False(p.Game.Scene.playTimer.isTimeRunning);
        // The refused piece settles back into its place when the pointer leaves it.
        p.D.Engine.Pointer.Move(new Vector2(0, -900));
        p.D.Frame();
        Assert.Equal((0, new Vector2(p.Game.Layout.playPieceScale)), (piece.Node.SiblingIndex, piece.Node.LocalScale));

        p.D.Until(() => !p.Game.Layout.subLvlMovingFlag);
        p.Tap(piece);
        Assert.Single(p.Game.Case.piecesInCase);
        Assert.True(p.Game.Scene.playTimer.isTimeRunning);
    }

    [Fact]
    public void Clearing_the_board_wins_with_the_stars_of_the_time_left()
    {
        using var p = new PlayScreen(FLAT);
        for (int type = 1; type <= 4; type++)
        {
            for (int k = 0; k < 3; k++) p.TapType(type);
            p.Settle();
            if (type == 1) p.D.Step(50f);
        }
        p.D.Step(0.5f);
        // About 50 s of 100 left after the wait, then three triples give 15 back: two stars.
        Assert.Contains(p.D.Lines, l => l.Text == "win star 2");
        Assert.True(p.Game.Scene.playTimer.pause);
        Assert.True(p.Game.Layout.WinAlready());
    }

    /// <summary>
    /// Builds the board directly from the level map without a play screen, so the deal of level 0
    /// is checked by itself.
    /// </summary>
    [Fact]
    public void The_first_level_on_a_fresh_install_deals_types_one_and_two_on_the_tutorial_cells()
    {
        using var d = new Driver(3);
        GameScenes.EnsureShell();
        var board = new Board(0, LevelMap.Instance!, d.Engine.Random);
        Assert.True(board.IsBuilt);
        for (int c = 0; c < 3; c++)
        {
            Assert.Equal(1, board.GetLevelStatus(1, 0, c));
            Assert.Equal(2, board.GetLevelStatus(1, 1, c));
        }
    }

    [Fact]
    public void A_malformed_level_is_refused_with_an_error_naming_it_and_nothing_is_laid()
    {
        // Level 1 has an entry with more bits than its three columns.
        const string BROKEN = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":1,"type":1,"row":1,"col":3,"time":60,"map":[15]}]}""";
        using var p = new PlayScreen(BROKEN, waitForLayers: false);
        p.D.Step(1f);
        Assert.Null(p.Game.Board);
        Assert.Contains(p.D.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("level 1"));
        Assert.Equal(0, p.D.Engine.Find("BoardPanel")!.ChildCount);
        Assert.False(p.Game.Scene.undoBtn!.Interactable);
        // Pause still leads home.
        Assert.True(p.Game.Scene.pauseBtn!.IsInteractable());
    }

    [Fact]
    public void The_level_label_names_the_playing_level_counted_from_one()
    {
        using var p = new PlayScreen(FLAT);
        Assert.Equal("Level 2", p.Game.Scene.lvlTxt.Text);
    }
}
