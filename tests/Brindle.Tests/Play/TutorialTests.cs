/*
 * Drives the lesson by tapping the pieces in tutorial.P in order, and checks what the overlay
 * blocks, what it borrows from the scene and what it gives back. While the lesson is up, its
 * pieces hang under the tutorial board, and the case, its tray and the triple bursts under the
 * overlay; afterwards they must be back in the play canvas in the right drawing order. Most taps
 * are followed by a wait until no piece is flying and no triple is being removed, so that the next
 * step starts from a settled case.
 */
using System.Numerics;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Play;

/// <summary>The first level's tutorial on the shipped catalogue, through taps on the pointed pieces.</summary>
public class TutorialTests
{
    [Fact]
    public void Esc_cannot_pause_through_the_lesson_overlay_as_a_click_cannot()
    {
        using var lesson = PlayScreen.Lesson();
        var (d, game, _) = (lesson.D, lesson.Game, lesson.Tutorial);
        d.Frames(2);
        // Click and key are both tried, and neither may open the panel or stop the clock.
        d.Tap(game.Scene.pauseBtn!.Node);
        d.Press(Key.Escape);
        d.Step(0.5f);
        Assert.False(game.Scene.pausePanel!.ActiveSelf);
        Assert.False(game.Scene.playTimer.pause);
    }

    /// <summary>
    /// The pieces that now hang under the tutorial board, which is how the tests see what the
    /// lesson has lifted off the layers.
    /// </summary>
    static List<PlayPieceBtn> Lifted(TutorialManager tutorial)
    {
        var pieces = new List<PlayPieceBtn>();
        tutorial.tutorialBoard.GetComponentsInChildren(pieces);
        return pieces;
    }

    [Fact]
    public void The_lesson_is_up_in_the_frame_the_layers_are_in_so_no_tap_reaches_a_piece_it_will_lift()
    {
        using var lesson = PlayScreen.Lesson();
        var (d, game, tutorial) = (lesson.D, lesson.Game, lesson.Tutorial);
        Assert.Equal("TutorialBoard", tutorial.P[0].Node.Parent!.Name);
        // The fourth lesson piece, not yet pointed at: the darkness takes the tap.
        d.Tap(tutorial.P[3].Node);
        Assert.Empty(game.Case.piecesInCase);
        // The case alone is not enough: a piece that took the tap could still be in flight.
        Assert.Equal(0, game.Case.movingPieceCount);
    }

    [Fact]
    public void A_restart_during_the_lesson_takes_back_the_lifted_piece_and_points_at_the_new_boards_one()
    {
        using var lesson = PlayScreen.Lesson();
        var (d, game, tutorial) = (lesson.D, lesson.Game, lesson.Tutorial);
        d.Tap(tutorial.P[0].Node);
        d.Until(() => game.Case.movingPieceCount == 0);
        // Kept so that the waits can tell the new board from the old: a restart is seen by
        // game.Board being another object.
        var lost = game.Board;
        // The restart is started directly, since the overlay keeps taps from the pause button
        // during the lesson.
        game.StartRoutine(game.GamePauseRestart());
        d.Until(() => game.Board != lost && !game.Layout.subLvlMovingFlag);

        // The lesson goes on from step 1 and does not start over, though the first piece it was
        // given went with the old board.
        Assert.Equal(1, tutorial.index);
        Assert.Same(game.Board!.GetPiece(MapCheck.TUTORIAL_LAYER, 0, 1), tutorial.P[1]);
        // Exactly one piece may be lifted. One left over from the old board would make this list
        // longer.
        Assert.Equal([tutorial.P[1]], Lifted(tutorial));
        for (int i = 1; i < TutorialManager.STEPS; i++)
        {
            d.Tap(tutorial.P[i].Node);
            d.Until(() => game.Case.movingPieceCount == 0 && !game.Case.tripleDestroyFlag);
        }
        d.Frames(2);
        Assert.Contains(d.Lines, l => l.Text == "Tutorial completed!");
        // The first triple of the lesson lacks the piece that the restart took back, so its other
        // two stay in the case. Steps 3 to 5 still make a whole triple and leave.
        Assert.Equal([1, 1], game.Case.piecesInCase.Select(p => p.LevelStatus));
    }

    [Fact]
    public void Six_taps_on_the_pointed_pieces_finish_the_tutorial_once_and_give_the_case_back()
    {
        using var lesson = PlayScreen.Lesson();
        var (d, game, tutorial) = (lesson.D, lesson.Game, lesson.Tutorial);
        d.Until(() => game.Scene.pauseBtn!.Interactable);
        Assert.True(tutorial.Node.ActiveSelf);
        d.Frame();
        var overlay = d.Engine.Find("TutorialPanel")!;
        Assert.Same(overlay, game.Scene.playCasePanel.Parent);
        // The triples' bursts show over the darkness with the case they burst from.
        Assert.Same(overlay, game.Scene.tripleBursts!.Node.Parent);

        for (int i = 0; i < TutorialManager.STEPS; i++)
        {
            var piece = tutorial.P[i];
            Assert.Equal("TutorialBoard", piece.Node.Parent!.Name);
            d.Tap(piece.Node);
            // Both conditions are needed: the last flight of a triple lands before its removal is
            // over, and the next tap should meet a case that has finished with it.
            d.Until(() => game.Case.movingPieceCount == 0 && !game.Case.tripleDestroyFlag);
        }
        d.Frames(2);
        Assert.Equal(1, d.Lines.Count(l => l.Text == "Tutorial completed!"));
        Assert.False(overlay.ActiveSelf);
        Assert.Equal("PlayCanvas", game.Scene.playCasePanel.Parent!.Name);
        // The case and its tray stand under the panels again: the win panel must cover them.
        var panels = new[] { "GameWinPanel", "GameFailPanel", "PausePanel" }.Select(n => game.Node.Parent!.Find(n)!.SiblingIndex);
        // A later sibling is drawn over an earlier one, so the case and tray must have indices
        // below the lowest of the three panels.
        Assert.True(game.Scene.caseTray!.SiblingIndex < panels.Min() && game.Scene.playCasePanel.SiblingIndex < panels.Min());
        Assert.True(game.Scene.caseTray.SiblingIndex < game.Scene.playCasePanel.SiblingIndex);
        // Directly after the case, so the bursts show over it with nothing in between.
        Assert.Equal(game.Scene.playCasePanel.SiblingIndex + 1, game.Scene.tripleBursts.Node.SiblingIndex);
        // Two triples of the fixed types vanished; the rest of the level plays as usual.
        Assert.Empty(game.Case.piecesInCase);
        // No lesson handler may stay on a piece, or a later tap on it would still call into a
        // lesson that has ended.
        Assert.All(tutorial.P, p => Assert.Null(p.tapHandler));
    }

    [Fact]
    public void The_last_three_taps_in_quick_succession_all_land_in_the_case_before_their_triple_gathers()
    {
        using var lesson = PlayScreen.Lesson();
        var (d, game, tutorial) = (lesson.D, lesson.Game, lesson.Tutorial);
        for (int i = 0; i < TutorialManager.STEPS / 2; i++)
        {
            d.Tap(tutorial.P[i].Node);
            d.Until(() => game.Case.movingPieceCount == 0 && !game.Case.tripleDestroyFlag);
        }
        // The second half of the steps, which is one whole triple. The array is taken before the
        // taps, because the lesson ends during them.
        var last = tutorial.P.Skip(TutorialManager.STEPS / 2).ToArray();
        // Two frames apart: the lesson ends while all three are still on their way.
        foreach (var piece in last)
        {
            d.Tap(piece.Node);
            d.Frames(2);
        }
        // Confirms the setting: if a piece had already landed, the test would no longer cover the
        // lesson ending under three flights.
        Assert.Equal(last.Length, game.Case.movingPieceCount);
        d.Until(() => game.Case.tripleDestroyFlag);
        var tray = game.Scene.caseTray.WorldRect;
        Assert.All(last, piece => Assert.True(tray.Contains(piece.Node.WorldCenter), $"{piece.Node.Name} gathers from {piece.Node.WorldCenter}, outside the case {tray}"));
        // The word of praise shows over them as they gather, and under the panels.
        var praise = tutorial.caption!.Node;
        var panels = new[] { "GameWinPanel", "GameFailPanel", "PausePanel" }.Select(n => game.Node.Parent!.Find(n)!.SiblingIndex);
        // InRange includes both ends, hence the + 1 and - 1: the caption lies strictly above the
        // bursts and strictly below the lowest panel.
        Assert.InRange(praise.SiblingIndex, game.Scene.tripleBursts.Node.SiblingIndex + 1, panels.Min() - 1);
    }

    [Fact]
    public void The_lesson_dims_over_0_7_s_and_bobs_the_hand_at_the_lower_right_of_each_pointed_piece_in_turn()
    {
        using var lesson = PlayScreen.Lesson(waitForLayers: false);
        // The screen is taken while the layers still come in, so that the timeline is running
        // before the lesson begins and sees the dimming from its first frame.
        var (d, game, tutorial) = (lesson.D, lesson.Game, lesson.Game.Scene.tutorialManager!);
        var overlay = tutorial.tutorialPanel;
        using var tl = new Timeline(d);
        tl.Mark("lesson", () => tutorial.Node.ActiveSelf);
        // Its alpha, and how far its colour lies from the panels' warm dim.
        var dim = Palette.BACKDROP;
        // Two numbers in one vector: X is the alpha, Y the sum of the differences in red, green
        // and blue, which is 0 only when the colour matches. The end value (0.45, 0) below thus
        // asks for both at once.
        tl.Follow("overlay", () => new Vector2(overlay.Color.A, MathF.Abs(overlay.Color.R - dim.R) + MathF.Abs(overlay.Color.G - dim.G) + MathF.Abs(overlay.Color.B - dim.B)));
        d.Until(() => tl.Has("lesson"));

        var hand = tutorial.HandPointUp!;
        for (int step = 0; step < 2; step++)
        {
            var piece = tutorial.P[step].Node;
            // One piece size to the right and one down from the piece's centre. Offsets are taken
            // from this point, so the hand must move with each newly pointed piece.
            var rest = piece.LocalPosition + new Vector2(game.Layout.truePieceSize, -game.Layout.truePieceSize);
            var bob = new List<Vector2>();
            for (int f = 0; f < 90; f++)
            {
                d.Frame();
                bob.Add(hand.LocalPosition - rest);
            }
            // Along (50, -50) and back, every 0.7 s, round this piece only.
            Assert.All(bob, v => Assert.True(MathF.Abs(v.X + v.Y) < 0.01f && v.X > -0.01f && v.X < 50.01f, $"hand off its bob at {v} at step {step}"));
            Assert.True(bob.Max(v => v.X) > 40f);
            // Looks only at the last 30 of the 90 frames, so a hand that bobs once and then stops
            // fails.
            Assert.True(bob.Skip(60).Max(v => v.X) > 20f);
            d.Tap(piece);
            d.Until(() => game.Case.movingPieceCount == 0);
        }
        // Light enough that the board reads through it.
        Assert.Equal(tl["lesson"], tl.Slide("overlay", Vector2.Zero, new Vector2(0.45f, 0), 0.7f, after: tl["lesson"]));
    }

    [Fact]
    public void The_case_and_its_tray_keep_their_place_above_the_darkness_and_after_it_and_the_hand_goes()
    {
        using var lesson = PlayScreen.Lesson();
        var (d, game, tutorial) = (lesson.D, lesson.Game, lesson.Game.Scene.tutorialManager!);
        var places = (game.Scene.playCasePanel.Position, game.Scene.caseTray!.Position);
        // Lesson has returned with the overlay up, so the places noted above are those under the
        // overlay; the ones checked at the end are those after the move back.
        Assert.Same(tutorial.tutorialPanel.Node, game.Scene.caseTray.Parent);
        Assert.Equal(places, (game.Scene.playCasePanel.Position, game.Scene.caseTray.Position));
        for (int i = 0; i < TutorialManager.STEPS; i++)
        {
            d.Tap(tutorial.P[i].Node);
            d.Until(() => game.Case.movingPieceCount == 0 && !game.Case.tripleDestroyFlag);
        }
        d.Frames(2);
        Assert.Equal(places, (game.Scene.playCasePanel.Position, game.Scene.caseTray.Position));
        Assert.Same(game.Scene.playCasePanel.Parent, game.Scene.caseTray.Parent);
        Assert.True(game.Scene.caseTray.ActiveInHierarchy);
        // The hand is gone, not only hidden with the darkness.
        Assert.DoesNotContain(Enumerable.Range(0, tutorial.tutorialBoard.ChildCount), i => tutorial.tutorialBoard.GetChild(i).Name == "HandPointUp");
        Assert.DoesNotContain(d.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_restart_after_the_lesson_does_not_show_it_again_in_the_same_screen()
    {
        using var lesson = PlayScreen.Lesson();
        var (d, game, tutorial) = (lesson.D, lesson.Game, lesson.Game.Scene.tutorialManager!);
        for (int i = 0; i < TutorialManager.STEPS; i++)
        {
            d.Tap(tutorial.P[i].Node);
            d.Until(() => game.Case.movingPieceCount == 0 && !game.Case.tripleDestroyFlag);
        }
        d.Frames(2);
        var lost = game.Board;
        game.StartRoutine(game.GamePauseRestart());
        // Three conditions, since a new board exists before its layers have come in and before the
        // buttons can be used. Checked sooner, the lesson might merely not have come up yet.
        d.Until(() => game.Board != lost && !game.Layout.subLvlMovingFlag && game.Scene.pauseBtn!.Interactable);
        d.Frames(2);
        Assert.False(tutorial.tutorialPanel.Node.ActiveSelf);
        Assert.Empty(Lifted(tutorial));
        Assert.Equal(PlayPhase.Playing, game.Gate.Phase);
        Assert.DoesNotContain(d.Lines, l => l.Level >= LogLevel.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_banner_shows_over_the_lesson_it_comes_when_the_lesson_ends(bool upBeforeTheLesson)
    {
        using var lesson = PlayScreen.Lesson(waitForLayers: !upBeforeTheLesson);
        var (d, game, tutorial) = (lesson.D, lesson.Game, lesson.Tutorial);
        // The launch screen starts the ads long before; here the banner loads during the opening, or under the lesson.
        lesson.LoadRewardedVideo();
        // Without a loaded banner the checks for no card below would pass whatever the lesson
        // does.
        Assert.True(Corvane.Ads.AdsManager.IsBannerReady);
        if (upBeforeTheLesson)
        {
            // The banner loaded during the opening has to be showing first; only then does its
            // absence after the wait prove that the lesson took it down.
            Assert.False(tutorial.Node.ActiveSelf);
            Assert.NotNull(lesson.Network.BannerCard);
            d.Until(() => tutorial.Node.ActiveSelf);
        }
        Assert.Null(lesson.Network.BannerCard);
        // Stops one step short, so that the lesson is still up for each of these checks and the
        // last tap can be looked at on its own.
        for (int i = 0; i < TutorialManager.STEPS - 1; i++)
        {
            d.Tap(tutorial.P[i].Node);
            d.Until(() => game.Case.movingPieceCount == 0 && !game.Case.tripleDestroyFlag);
            Assert.Null(lesson.Network.BannerCard);
        }
        // The last tap ends the lesson in its frame, and the banner comes with the end.
        d.Tap(tutorial.P[^1].Node);
        Assert.False(tutorial.tutorialPanel.Node.ActiveSelf);
        Assert.NotNull(lesson.Network.BannerCard);
    }
}
