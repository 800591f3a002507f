using System.Numerics;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>
/// The flights of a piece, frame by frame: into the case, redirected on their way, of no length,
/// and home to the board by undo.
/// </summary>
public class PieceFlightTests
{
    /// <summary>
    /// Runs <paramref name="start"/>, which sends the piece off, then frame by frame until it lands,
    /// checking every frame against a flight along the straight line to <paramref name="to"/>: the
    /// piece has come OutQuad(t) of the way, t being the time flown over the line's length at 4000
    /// units a second; it stands off the line by at most the bow, on the line's upper side, and is
    /// at most a swell larger than it set off; and in the frame the time is up it stands exactly on
    /// the target at its laid scale. Gives how far off the line and how much larger it came at most.
    /// </summary>
    static (float Off, float Swell) AssertFlight(PlayScreen p, PlayPieceBtn piece, Vector2 to, Action start)
    {
        Vector2 from = piece.Node.Position;
        start();
        float time = Vector2.Distance(from, to) / 4000f;
        Vector2 line = Vector2.Normalize(to - from);
        Vector2 up = new(-line.Y, line.X);
        if (up.Y < 0 || (up.Y == 0 && up.X < 0)) up = -up;
        float laid = piece.LaidScale.X;
        float setOff = MathF.Max(piece.Node.LocalScale.X, laid);
        float flown = 0, off = 0, swell = 0;
        while (true)
        {
            p.D.Frame();
            flown += Driver.FRAME;
            Vector2 at = piece.Node.Position;
            if (flown >= time)
            {
                Assert.False(piece.movingFlag, $"still flying after {flown:0.000} s of a {time:0.000} s flight");
                Assert.True(Vector2.Distance(to, at) < 1e-3f, $"landed at {at}, not on {to}");
                Assert.Equal(new Vector2(laid), piece.Node.LocalScale);
                return (off, swell);
            }
            Assert.True(piece.movingFlag, $"landed after {flown:0.000} s of a {time:0.000} s flight");
            float along = Vector2.Dot(at - from, line) / Vector2.Distance(from, to);
            Assert.Equal(Easing.Evaluate(Ease.OutQuad, flown / time), along, 3);
            float side = Vector2.Dot(at - from, up);
            Assert.InRange(side, -1e-3f, PlayPieceBtn.BOW_HEIGHT);
            float scale = piece.Node.LocalScale.X;
            Assert.InRange(scale, laid - 1e-4f, setOff * (1 + PlayPieceBtn.BOW_SWELL) + 1e-4f);
            off = MathF.Max(off, side);
            swell = MathF.Max(swell, scale / laid - 1);
        }
    }

    [Fact]
    public void A_tapped_piece_flies_to_its_slot_in_its_straight_time_on_a_slight_bow_and_lands_exactly_at_its_laid_size()
    {
        using var p = new PlayScreen(FLAT);
        var piece = p.FreeOf(1);
        var (off, swell) = AssertFlight(p, piece, p.Game.Case.PiecePosInCase(0), () => p.Tap(piece));
        Assert.True(off > 10f, $"the flight stayed within {off} of the straight line");
        Assert.True(swell > 0.02f, $"the piece grew by {swell} at most on its way");
        Assert.Same(p.Game.Scene.playCasePanel, piece.Node.Parent);
    }

    [Fact]
    public void A_piece_redirected_on_its_way_turns_from_where_it_is_and_lands_exactly_on_its_new_slot()
    {
        using var p = new PlayScreen(FLAT);
        var first = p.FreeOf(1);
        var second = p.FreeOf(2);
        var third = p.Free().First(f => f.Type == 1 && f.Piece != first).Piece;
        p.Tap(first);
        Vector2 left = second.Node.Position;
        p.Tap(second);
        p.D.Frames(3);
        // The third piece joins its type in slot 1 while the second still flies: the second is sent on to slot 2.
        Assert.True(second.movingFlag);
        Assert.True(Vector2.Distance(left, second.Node.Position) > 10f);
        AssertFlight(p, second, p.Game.Case.PiecePosInCase(2), () => p.Tap(third));
        p.Settle();
        Assert.Equal(new[] { 1, 1, 2 }, p.CaseTypes());
    }

    [Fact]
    public void A_tap_on_a_board_piece_under_a_piece_in_flight_takes_the_board_piece()
    {
        using var p = new PlayScreen(FLAT);
        var flying = p.At(0, 0, 1);
        p.Tap(flying);
        // Frame by frame until the flying piece passes over a piece still on the board.
        PlayPieceBtn? under = null;
        for (int i = 0; i < 20 && under == null; i++)
        {
            p.D.Frame();
            under = p.Free().Select(f => f.Piece).FirstOrDefault(f => flying.Node.WorldRect.Contains(f.Node.WorldCenter));
        }
        Assert.NotNull(under);
        Assert.True(flying.movingFlag);
        Assert.Same(under.Node, p.D.Engine.Pointer.Raycast(under.Node.WorldCenter));
        p.Tap(under);
        Assert.Same(p.Game.Scene.playCasePanel, under.Node.Parent);
        Assert.Equal(2, p.Game.Case.piecesInCase.Count);
    }

    [Fact]
    public void A_flight_of_no_length_lands_at_once_and_a_case_already_in_place_moves_nothing()
    {
        using var p = new PlayScreen(FLAT);
        p.TapType(1);
        p.TapType(2);
        p.Settle();
        p.Game.Case.SyncPieceInCaseLocation(0);
        Assert.All(p.Game.Case.piecesInCase, e => Assert.False(e.piece.movingFlag || Tweens.IsTweening(e.piece.Node)));

        var piece = p.Game.Case.piecesInCase[0].piece;
        var top = p.Game.Layout.topLvlSubPanel!;
        piece.MovingTo(piece.Node.Position, PlayCase.caseSpeed, top);
        Assert.False(piece.movingFlag);
        Assert.False(Tweens.IsTweening(piece.Node));
        Assert.Same(top, piece.Node.Parent);
    }

    [Fact]
    public void Undo_flies_the_piece_home_over_every_layer_and_lands_it_exactly_on_its_cell_at_its_laid_size()
    {
        using var p = new PlayScreen(STACKED);
        var above = p.At(1, 0, 0);
        Vector2 home = above.Node.Position;
        p.Tap(above);
        p.Settle();

        var (off, _) = AssertFlight(p, above, home, () =>
        {
            p.Game.StartRoutine(p.Game.UndoMove());
            Assert.Same(p.Game.Layout.topLvlSubPanel, above.Node.Parent);
        });
        Assert.True(off > 10f, $"the flight home stayed within {off} of the straight line");
        Assert.Same(p.D.Engine.Find("subLevelPanel1"), above.Node.Parent);
        Assert.True(Vector2.Distance(p.Game.Layout.CellLocalPosition(1, 0, 0), above.Node.LocalPosition) < 1e-3f);
        Assert.Equal(new Vector2(p.Game.Layout.playPieceScale), above.Node.LocalScale);
    }
}
