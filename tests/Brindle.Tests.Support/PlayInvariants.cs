using System.Numerics;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Framework;
using Brindle.Shell;
using Brindle.Debug;
using Brindle.Scenes;
using Corvane;
using Corvane.Ads;
using Corvane.Analytics;

namespace Brindle.Tests.Support;

/// <summary>
/// What must hold on the play screen after every frame, however the inputs fell between its
/// events: when nothing moves, each board piece stands on its cell and is enabled exactly when
/// nothing covers it, and nothing of the board is left faded; a booster count drops only with its effect; the fail panel opens only on a
/// full case and the win panel only on an empty board; at most one of the pause, fail and win
/// panels is shown; and no result panel stands open over a board dealt after it.
/// </summary>
internal sealed class PlayInvariants
{
    /// <summary>Frames a refresh may take to start lifting the board after its booster is spent.</summary>
    const int LIFT_FRAMES = 2;

    GameManager? followed;
    int undo, hint, refresh;
    int liftDueBy = -1;
    float restY;
    Board? failBoard, winBoard;
    bool failShown, winShown;

    public string? Check(GameManager? game, PlayerData? player, PieceLedger ledger, int frame)
    {
        if (game == null || player == null || game.IsDestroyed)
        {
            followed = null;
            return null;
        }
        if (game != followed) Follow(game, player);
        return Panels(game) ?? Boosters(game, player, ledger, frame) ?? QuietBoard(game);
    }

    void Follow(GameManager game, PlayerData player)
    {
        followed = game;
        (undo, hint, refresh) = (player.undoLeft, player.hintsLeft, player.refreshLeft);
        liftDueBy = -1;
        restY = game.Scene.boardPanel.Position.Y;
        failShown = winShown = false;
        failBoard = winBoard = null;
    }

    string? Panels(GameManager game)
    {
        bool paused = game.Scene.pausePanel?.ActiveSelf == true, failed = game.Scene.failPanel?.ActiveSelf == true, won = game.Scene.victoryBgrPanel?.ActiveSelf == true;
        if ((paused ? 1 : 0) + (failed ? 1 : 0) + (won ? 1 : 0) > 1) return $"panels shown together: pause {paused}, fail {failed}, win {won}";
        if (failed && !failShown)
        {
            if (!game.Case.PlayCaseFull()) return $"the fail panel opened with {game.Case.piecesInCase.Count} pieces in the case";
            failBoard = game.Board;
        }
        if (won && !winShown)
        {
            if (PiecesOnBoard(game) > 0) return $"the win panel opened with {PiecesOnBoard(game)} pieces on the board";
            winBoard = game.Board;
        }
        (failShown, winShown) = (failed, won);
        if (game.Scene.failPanelObj?.IsOpen == true && game.Board != failBoard) return "a new board was dealt under the open fail panel";
        if (game.Scene.winPanel?.IsOpen == true && game.Board != winBoard) return "a new board was dealt under the open win panel";
        return null;
    }

    string? Boosters(GameManager game, PlayerData player, PieceLedger ledger, int frame)
    {
        string? fault = null;
        int spent = undo - player.undoLeft;
        if (undo > 0 && spent > 0 && ledger.ReturnedHome < spent) fault = $"{spent} undo spent but {ledger.ReturnedHome} pieces went home";
        if (hint > 0 && hint > player.hintsLeft && ledger.TakenFromBoard == 0) fault ??= "a hint was spent but no piece left the board";
        if (refresh > 0 && refresh > player.refreshLeft) liftDueBy = frame + LIFT_FRAMES;
        (undo, hint, refresh) = (player.undoLeft, player.hintsLeft, player.refreshLeft);
        if (liftDueBy >= 0)
        {
            // With reduced motion the board fades away where it is instead.
            if (game.Scene.boardPanel.Position.Y > restY + 0.5f || Alpha(game.Scene.boardPanel) < 1f) liftDueBy = -1;
            else if (frame > liftDueBy) fault ??= "a refresh was spent but the board neither rose nor faded";
        }
        return fault;
    }

    string? QuietBoard(GameManager game)
    {
        var board = game.Board;
        if (board == null || game.Layout.subLvlPanels.Count != board.GetBoardLayerCount() || game.Layout.subLvlMovingFlag) return null;
        if (game.Case.movingPieceCount > 0 || game.Boosters.undoFlights > 0 || Tweens.IsTweening(game.Scene.boardPanel)) return null;
        if (game.Gate.Phase is not (PlayPhase.Playing or PlayPhase.Lesson or PlayPhase.Paused or PlayPhase.LossFade or PlayPhase.FailPanel or PlayPhase.WinPanel)) return null;
        restY = game.Scene.boardPanel.Position.Y;
        if (Alpha(game.Scene.boardPanel) < 1f) return $"the board is left at alpha {Alpha(game.Scene.boardPanel)}";
        for (int l = 0; l < game.Layout.subLvlPanels.Count; l++)
            if (!Tweens.IsTweening(game.Layout.subLvlPanels[l]) && Alpha(game.Layout.subLvlPanels[l]) < 1f) return $"layer {l} is left at alpha {Alpha(game.Layout.subLvlPanels[l])}";
        var lesson = game.Scene.tutorialManager?.tutorialBoard;
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
            for (int r = 0; r < board.GetBoardRowCount(l); r++)
                for (int c = 0; c < board.GetBoardColCount(l); c++)
                {
                    if (board.GetLevelStatus(l, r, c) == 0 || board.GetPiece(l, r, c) is not PlayPieceBtn piece || Tweens.IsTweening(piece.Node)) continue;
                    bool free = !board.BeingCovered(l, r, c);
                    string cell = $"the piece of cell {l}/{r}/{c}";
                    if (Alpha(piece.Node) < 1f) return $"{cell} is left at alpha {Alpha(piece.Node)}";
                    if (piece.IsEnabled != free) return $"{cell} is {(free ? "free" : "covered")} but {(piece.IsEnabled ? "enabled" : "disabled")}";
                    if (piece.coverPanel.Node.ActiveSelf == free) return $"{cell} is {(free ? "free" : "covered")} but its cover is {(free ? "shown" : "hidden")}";
                    var parent = piece.Node.Parent;
                    if (parent != game.Layout.subLvlPanels[l] && (lesson == null || parent != lesson)) return $"{cell} lies under '{parent?.Name}'";
                    var place = game.Layout.CellLocalPosition(l, r, c);
                    if (Vector2.Distance(place, piece.Node.LocalPosition) > 0.5f) return $"{cell} rests at {piece.Node.LocalPosition}, not on its cell at {place}";
                }
        return null;
    }

    /// <summary>What the node's own fade leaves of everything under it.</summary>
    static float Alpha(Node node) => node.GetComponent<CanvasGroup>()?.Alpha ?? 1f;

    static int PiecesOnBoard(GameManager game) => game.Board == null ? 0 : BoardTestKit.TypeCounts(game.Board).Sum();
}
