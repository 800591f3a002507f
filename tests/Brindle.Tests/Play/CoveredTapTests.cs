using System.Numerics;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>
/// A tap on a covered piece is answered with a short shake, a dull sound and the light pulse, and
/// changes nothing else; the phases that take it and those that do not, through the taps a player makes.
/// </summary>
public class CoveredTapTests
{
    const string COVERED = "Brindle_TapCovered";

    /// <summary>The lower layer's pieces, every one under the upper layer's top row.</summary>
    static PlayPieceBtn Covered(PlayScreen p) => p.At(0, 0, 1);

    /// <summary>
    /// A point where a tap reaches the piece itself, as a player aims at the part of it in sight;
    /// its middle when nothing of it is (a dim or the board's shuffle over it).
    /// </summary>
    internal static Vector2 InSight(PlayScreen p, PlayPieceBtn piece)
    {
        var rect = piece.Node.WorldRect;
        for (float y = 0.9f; y > 0f; y -= 0.1f)
            for (float x = 0.1f; x < 1f; x += 0.1f)
            {
                var point = new Vector2(rect.X + rect.Width * x, rect.Y + rect.Height * y);
                if (p.D.Engine.Pointer.Raycast(point)?.GetComponentInParent<PlayPieceBtn>() == piece) return point;
            }
        return rect.Center;
    }

    /// <summary>Taps the piece where it is in sight now and follows it for the shake's length and a few frames more.</summary>
    static (int Sounds, float Farthest, Vector2 End) TapAndFollow(PlayScreen p, PlayPieceBtn piece, Vector2 rest, int tapsApart = 0)
    {
        using var tl = new Timeline(p.D);
        p.D.Tap(InSight(p, piece));
        float farthest = 0;
        int frames = (int)(PlayPieceBtn.COVERED_SHAKE_SECONDS / Driver.FRAME) + 4;
        for (int f = 0; f < frames; f++)
        {
            farthest = MathF.Max(farthest, Vector2.Distance(piece.Node.LocalPosition, rest));
            if (f + 1 == tapsApart) p.D.Tap(InSight(p, piece));
            else p.D.Frame();
        }
        return (tl.Played(COVERED).Count, farthest, piece.Node.LocalPosition);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_covered_piece_shakes_on_its_cell_with_the_sound_and_pulse_the_settings_allow_and_nothing_else_changes(bool sound, bool vibrate)
    {
        using var p = new PlayScreen(STACKED);
        p.Stock(undo: 2, hint: 2, refresh: 2);
        var player = PlayerData.Instance!;
        (player.soundStatus, player.vibrateStatus) = (sound, vibrate);
        var piece = Covered(p);
        Assert.False(piece.IsEnabled);
        var rest = piece.Node.LocalPosition;
        int light = p.D.Engine.Haptics.Count(HapticKind.Light);

        var (sounds, farthest, end) = TapAndFollow(p, piece, rest);

        Assert.Equal(sound ? 1 : 0, sounds);
        Assert.Equal(vibrate ? 1 : 0, p.D.Engine.Haptics.Count(HapticKind.Light) - light);
        Assert.True(farthest > PlayPieceBtn.COVERED_SHAKE_STRENGTH / 3, $"the piece moved only {farthest} off its cell");
        Assert.True(farthest <= 14.01f, $"the shake reached {farthest}");
        Assert.Equal(rest, end);
        // Nothing spent, nothing moved, the clock not started.
        Assert.Empty(p.Game.Case.piecesInCase);
        Assert.Equal(0, p.Game.Case.movingPieceCount);
        Assert.False(p.Game.Case.firstPieceClicked);
        Assert.False(p.Game.Scene.playTimer.IsStarted);
        Assert.Equal((2, 2, 2), (player.undoLeft, player.hintsLeft, player.refreshLeft));
        Assert.NotEqual(0, p.Board.GetLevelStatus(0, 0, 1));
        Assert.Same(p.Game.Layout.subLvlPanels[0], piece.Node.Parent);
        Assert.False(piece.IsEnabled);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    public void Two_quick_taps_shake_it_no_farther_and_it_ends_exactly_on_its_cell(int framesApart)
    {
        using var p = new PlayScreen(STACKED);
        var piece = Covered(p);
        var rest = piece.Node.LocalPosition;
        var (sounds, farthest, _) = TapAndFollow(p, piece, rest, tapsApart: framesApart);
        Assert.Equal(2, sounds);
        Assert.True(farthest <= 14.01f, $"two shakes reached {farthest}");
        p.D.Step(PlayPieceBtn.COVERED_SHAKE_SECONDS);
        Assert.Equal(rest, piece.Node.LocalPosition);
    }

    [Fact]
    public void A_covered_tap_while_a_piece_flies_is_answered_and_the_flight_lands_alone()
    {
        using var p = new PlayScreen(STACKED);
        var covered = Covered(p);
        var rest = covered.Node.LocalPosition;
        var flying = p.At(1, 0, 1);
        p.Tap(flying);
        Assert.True(flying.movingFlag);
        var (sounds, farthest, end) = TapAndFollow(p, covered, rest);
        Assert.Equal(1, sounds);
        Assert.True(farthest > 1f);
        Assert.Equal(rest, end);
        p.Settle();
        Assert.Equal([flying], p.Game.Case.piecesInCase.Select(e => e.piece));
        Assert.False(covered.IsEnabled);
    }

    [Fact]
    public void During_the_opening_a_piece_the_landed_layer_covers_answers_and_the_clock_stays_idle()
    {
        using var p = new PlayScreen(STACKED, waitForLayers: false);
        p.D.Until(() => p.Game.Board != null && p.Game.Layout.subLvlPanels.Count == 2 && !Covered(p).IsEnabled);
        Assert.Equal(PlayPhase.Opening, p.Game.Gate.Phase);
        var piece = Covered(p);
        var rest = piece.Node.LocalPosition;
        var (sounds, _, end) = TapAndFollow(p, piece, rest);
        Assert.Equal(1, sounds);
        Assert.Equal(rest, end);
        p.D.Until(() => p.Game.Gate.Phase == PlayPhase.Playing);
        Assert.False(p.Game.Scene.playTimer.IsStarted);
        Assert.Empty(p.Game.Case.piecesInCase);
    }

    public enum Window { RefreshLift, RefreshLay, LossFade }

    /// <summary>Two layers of three by three, the upper covering the whole lower.</summary>
    const string GRID = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":2,"type":3,"row":3,"col":3,"time":100,"map":[7,7,7,7,7,7]}]}""";

    [Theory]
    [InlineData(Window.RefreshLift)]
    [InlineData(Window.RefreshLay)]
    [InlineData(Window.LossFade)]
    public void While_the_board_is_shuffled_or_the_level_lost_a_covered_tap_gets_no_answer(Window window)
    {
        using var p = new PlayScreen(GRID);
        p.Stock(refresh: 3);
        if (window == Window.LossFade)
        {
            // Lower: D D E / E F F / A B C; upper: E A A / B B C / C D F. Seven of the upper fill the
            // case without a triple; its first still covers the lower's first, in sight at its corner.
            p.Deal(4, 4, 5, 5, 6, 6, 1, 2, 3, 5, 1, 1, 2, 2, 3, 3, 4, 6);
            for (int i = 1; i <= GameManager.caseLimit; i++) p.Tap(p.At(1, i / 3, i % 3));
            p.D.Until(() => p.Game.Gate.Phase == PlayPhase.LossFade);
        }
        else
        {
            p.D.Press(Key.R);
            if (window == Window.RefreshLay) p.D.Until(() => p.Game.Layout.subLvlMovingFlag && !p.At(0, 0, 0).IsEnabled);
            else p.D.Step(0.1f);
            Assert.Equal(PlayPhase.Refreshing, p.Game.Gate.Phase);
        }
        var covered = p.At(0, 0, 0);
        Assert.False(covered.IsEnabled);
        Assert.Same(covered, p.D.Engine.Pointer.Raycast(InSight(p, covered))?.GetComponent<PlayPieceBtn>());
        var rest = covered.Node.LocalPosition;
        var (sounds, farthest, _) = TapAndFollow(p, covered, rest);
        Assert.Equal(0, sounds);
        Assert.Equal(0f, farthest);
    }

    [Fact]
    public void Under_the_lesson_s_dim_a_covered_piece_gets_no_answer_and_the_pointed_piece_still_flies()
    {
        using var lesson = PlayScreen.Lesson();
        var (p, d) = (lesson, lesson.D);
        d.Frames(2);
        var board = p.Board;
        PlayPieceBtn? covered = null;
        for (int r = 0; r < board.GetBoardRowCount(0) && covered == null; r++)
            for (int c = 0; c < board.GetBoardColCount(0) && covered == null; c++)
                // One the dim lies over, not one whose middle a lifted lesson piece covers.
                if (board.GetPiece(0, r, c) is PlayPieceBtn piece && !piece.IsEnabled && d.Engine.Pointer.Raycast(piece.Node.WorldCenter)?.Name == "TutorialPanel")
                    covered = piece;
        Assert.NotNull(covered);
        var rest = covered.Node.LocalPosition;
        var (sounds, farthest, _) = TapAndFollow(p, covered, rest);
        Assert.Equal(0, sounds);
        Assert.Equal(0f, farthest);

        p.Tap(p.Tutorial.P[0]);
        Assert.True(p.Tutorial.P[0].movingFlag);
        Assert.Equal(1, p.Tutorial.index);
    }
}
