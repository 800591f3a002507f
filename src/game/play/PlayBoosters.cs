using System.Collections;
using System.Numerics;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>What the boosters do to the board and the case (undo, hint, refresh), and when each unlocks.</summary>
public sealed class PlayBoosters : Component
{
    public bool hintMoveFlag;
    public readonly List<PlayPieceBtn> hintMoveList = new();

    /// <summary>Undo pieces on their way home.</summary>
    public int undoFlights;

    /// <summary>From a hint's taps until its button comes back.</summary>
    public bool hintRunning;

    static readonly WaitSeconds waitAfterHint = new(0.3f);

    PlaySceneRefs scene = null!;
    PlayFlow flow = null!;
    PlayLayout layout = null!;
    PlayCase playCase = null!;
    PlayGate gate = null!;

    internal void Connect(PlaySceneRefs scene, PlayFlow flow, PlayLayout layout, PlayCase playCase, PlayGate gate) =>
        (this.scene, this.flow, this.layout, this.playCase, this.gate) = (scene, flow, layout, playCase, gate);

    /// <summary>A new level: no hint kept, none running, nothing flying home.</summary>
    public void Clear()
    {
        hintMoveFlag = false;
        hintMoveList.Clear();
        hintRunning = false;
        undoFlights = 0;
    }

    /// <summary>Presents a booster that has just unlocked: its gift, the darkened screen and the pointing hand.</summary>
    public void StarBoosterUnlock(Button? button)
    {
        if (button == null) return;
        button.GetComponent<PlayBoosterBtn>()?.Unlock();
        var overlay = scene.boosterUnlock;
        if (overlay == null) return;
        overlay.btn = button.Node;
        overlay.Node.SetActive(true);
    }

    /// <summary>Hint and refresh unlock when their level's layers are in; undo with its first tap.</summary>
    public void CheckUnlocksAfterOpening()
    {
        var player = PlayerData.Instance!;
        int level = flow.board!.Level;
        if (level == BoosterUnlockLogic.Hint_Unlock_Lvl && player.hintsLeft == -1) StarBoosterUnlock(scene.hintBtn);
        if (level == BoosterUnlockLogic.Refresh_Unlock_Lvl && player.refreshLeft == -1) StarBoosterUnlock(scene.refreshBtn);
    }

    public void CheckUndoUnlockOnFirstTap()
    {
        if (flow.board!.Level == BoosterUnlockLogic.Undo_Unlock_Lvl && PlayerData.Instance!.undoLeft == -1) StarBoosterUnlock(scene.undoBtn);
    }

    public void UpdateBoosterCounts()
    {
        scene.undoBoosterBtn.UpdateCount();
        scene.hintBoosterBtn.UpdateCount();
        scene.refreshBoosterBtn.UpdateCount();
    }

    public bool UndoMovePossible() => playCase.piecesInCase.Count > 0;

    /// <summary>Sends the rightmost case piece back to its home cell, above every layer on its way.</summary>
    public IEnumerator UndoMove()
    {
        var pieces = playCase.piecesInCase;
        if (layout.subLvlMovingFlag || pieces.Count == 0) yield break;
        var entry = pieces[^1];
        int layer = entry.Index;
        var piece = SendHome(entry);
        flow.board!.SyncSiblingIndex(layer);
        scene.undoPieceSound.Play();
        pieces.RemoveAt(pieces.Count - 1);
        playCase.Release(entry);
        undoFlights++;
        while (!piece.IsDestroyed && piece.movingFlag) yield return null;
        undoFlights--;
        flow.board!.SyncSiblingIndex(layer);
    }

    /// <summary>
    /// Puts a case piece back on the board: its home layer, the laid scale (so it never changes
    /// size there), its type in its cell, the pieces below covered again, its own look as its cell
    /// gives it, and the flight home above every layer. Gives the piece; the caller waits for it
    /// and restores drawing order.
    /// </summary>
    public PlayPieceBtn SendHome(PieceInCase entry)
    {
        var piece = entry.piece;
        var board = flow.board!;
        var home = entry.oldParent ?? (entry.Index < layout.subLvlPanels.Count ? layout.subLvlPanels[entry.Index] : scene.boardPanel);
        piece.Node.SetParent(home, keepWorldPosition: true);
        piece.SetLaidScale(new Vector2(layout.playPieceScale));
        board.SetLevelStatus(entry.Index, entry.Row, entry.Col, entry.LevelStatus);
        board.TogglePiecesStatus(entry.Index, entry.Row, entry.Col);
        // A hinted piece left from under others still enabled, and a shuffle may have freed or
        // covered a case piece's cell: the piece would come home tappable through its cover, or
        // locked in the open. A free piece that is enabled keeps its look, so a revive's unfade ends.
        bool free = !board.BeingCovered(entry.Index, entry.Row, entry.Col);
        if (!free || !piece.IsEnabled) board.SetPieceStatus(entry.Index, entry.Row, entry.Col, free);
        piece.MovingOnTopPanel(entry.oldPosition, layout.topLvlSubPanel ?? home, home, PlayCase.caseSpeed);
        return piece;
    }

    /// <summary>Whether a hint can be given now; keeps the pieces it found for <see cref="Hints"/>.</summary>
    public bool HintsAvailable()
    {
        if (layout.subLvlMovingFlag || hintMoveFlag || playCase.tripleFlag) return false;
        hintMoveList.Clear();
        var found = FindAdditionalPieceToHint();
        if (found != null) hintMoveList.AddRange(found);
        return hintMoveList.Count > 0;
    }

    /// <summary>The pieces that complete a pair, then a single, then start a new triple; null when none do.</summary>
    public List<PlayPieceBtn>? FindAdditionalPieceToHint()
    {
        var found = flow.board?.FindHint(playCase.piecesInCase);
        return found == null ? null : Views(found);
    }

    static List<PlayPieceBtn> Views(List<IBoardPiece> pieces) => pieces.ConvertAll(static p => (PlayPieceBtn)p);

    public IEnumerator Hints()
    {
        if (layout.subLvlMovingFlag || hintMoveFlag || playCase.tripleFlag) yield break;
        Log.Info("Hints condition");
        hintRunning = true;
        gate.Apply();
        if (hintMoveList.Count == 0)
        {
            var found = FindAdditionalPieceToHint();
            if (found != null) hintMoveList.AddRange(found);
        }
        MoveHintPieces(hintMoveList);
        yield return waitAfterHint;
        hintRunning = false;
        gate.Apply();
        hintMoveList.Clear();
    }

    /// <summary>Taps the hinted pieces, all in this frame, through the normal tap path.</summary>
    public void MoveHintPieces(List<PlayPieceBtn> pieces)
    {
        if (pieces.Count == 0) return;
        hintMoveFlag = true;
        foreach (var piece in pieces) playCase.PieceClick(piece);
        hintMoveFlag = false;
    }

    /// <summary>Lifts the board away, shuffles the types left on it, and shows the layers again.</summary>
    public IEnumerator Refresh()
    {
        if (layout.subLvlMovingFlag || flow.board == null) yield break;
        gate.Enter(PlayPhase.Refreshing);
        yield return LiftShuffleAndLay();
        gate.Finish(PlayPhase.Refreshing);
    }

    /// <summary>The refresh's work, also a revive's: the board rises away, is shuffled, and its layers come in again.</summary>
    public IEnumerator LiftShuffleAndLay()
    {
        var boardPanel = scene.boardPanel;
        Vector2 place = boardPanel.Position;
        yield return Motion.SlideOut(boardPanel, new Vector2(0, GameManager.AXIS_INFINITY), 0.5f, Ease.Flash);
        flow.board!.Shuffle();
        boardPanel.Position = place;
        Motion.Unfade(boardPanel);
        yield return layout.PlayStartGameAnimation();
    }
}
