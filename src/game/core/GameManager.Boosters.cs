using System.Collections;
using System.Numerics;
using Brindle.Platform;

namespace Brindle;

// What the boosters do to the board and the case: undo, hint and refresh.
public sealed partial class GameManager
{
    public AudioSource? undoPieceSound;
    public PlayBoosterPlus? undoBoosterBtn, hintBoosterBtn, refreshBoosterBtn;
    public BoosterUnlock? boosterUnlock;

    static readonly WaitSeconds waitAfterHint = new(0.3f);

    /// <summary>Presents a booster that has just unlocked: its gift, the darkened screen and the pointing hand.</summary>
    public void StarBoosterUnlock(Button? button)
    {
        if (button == null) return;
        button.GetComponent<PlayBoosterBtn>()?.Unlock();
        if (boosterUnlock == null) return;
        boosterUnlock.btn = button.Node;
        boosterUnlock.Node.SetActive(true);
    }

    /// <summary>Hint and refresh unlock when their level's layers are in; undo with its first tap.</summary>
    void CheckUnlocksAfterOpening()
    {
        var player = PlayerData.Instance!;
        int level = board!.Level;
        if (level == BoosterUnlockLogic.Hint_Unlock_Lvl && player.hintsLeft == -1) StarBoosterUnlock(hintBtn);
        if (level == BoosterUnlockLogic.Refresh_Unlock_Lvl && player.refreshLeft == -1) StarBoosterUnlock(refreshBtn);
    }

    void CheckUndoUnlockOnFirstTap()
    {
        if (board!.Level == BoosterUnlockLogic.Undo_Unlock_Lvl && PlayerData.Instance!.undoLeft == -1) StarBoosterUnlock(undoBtn);
    }

    void UpdateBoosterCounts()
    {
        undoBoosterBtn?.UpdateCount();
        hintBoosterBtn?.UpdateCount();
        refreshBoosterBtn?.UpdateCount();
    }

    /// <summary>Ctrl+Z, H and R press the booster buttons as a click would, refusals and all.</summary>
    void BoosterKeys()
    {
        var keys = Engine.Keyboard;
        // Not through a panel or an ad over the button, where a click could not reach it either.
        if (keys.WasPressed(Key.Z) && keys.Ctrl) undoBtn?.PressAsClick();
        if (keys.WasPressed(Key.H)) hintBtn?.PressAsClick();
        if (keys.WasPressed(Key.R)) refreshBtn?.PressAsClick();
    }

    public bool UndoMovePossible() => piecesInCase.Count > 0;

    /// <summary>Sends the rightmost case piece back to its home cell, above every layer on its way.</summary>
    public IEnumerator UndoMove()
    {
        if (subLvlMovingFlag || piecesInCase.Count == 0) yield break;
        if (undoBtn != null) undoBtn.Interactable = false;
        var entry = piecesInCase[^1];
        var piece = SendHome(entry);
        board!.SyncSiblingIndex(entry.Index);
        undoPieceSound?.Play();
        piecesInCase.RemoveAt(piecesInCase.Count - 1);
        if (undoBtn != null) undoBtn.Interactable = true;
        while (!piece.IsDestroyed && piece.movingFlag) yield return null;
        board!.SyncSiblingIndex(entry.Index);
    }

    /// <summary>
    /// Puts a case piece back on the board: its home layer, the laid scale (so it never changes
    /// size there), its type in its cell, the pieces below covered again, and the flight home
    /// above every layer. Gives the piece; the caller waits for it and restores drawing order.
    /// </summary>
    PlayPieceBtn SendHome(PieceInCase entry)
    {
        var piece = entry.piece;
        var home = entry.oldParent ?? (entry.Index < subLvlPanels.Count ? subLvlPanels[entry.Index] : boardPanel);
        piece.Node.SetParent(home, keepWorldPosition: true);
        piece.SetLaidScale(new Vector2(playPieceScale));
        board!.SetLevelStatus(entry.Index, entry.Row, entry.Col, entry.LevelStatus);
        board.TogglePiecesStatus(entry.Index, entry.Row, entry.Col);
        piece.MovingOnTopPanel(entry.oldPosition, topLvlSubPanel ?? home, home, caseSpeed);
        return piece;
    }

    /// <summary>Whether a hint can be given now; keeps the pieces it found for <see cref="Hints"/>.</summary>
    public bool HintsAvailable()
    {
        if (subLvlMovingFlag || hintMoveFlag || tripleFlag) return false;
        hintMoveList.Clear();
        var found = FindAdditionalPieceToHint();
        if (found != null) hintMoveList.AddRange(found);
        return hintMoveList.Count > 0;
    }

    /// <summary>The pieces that complete a pair, then a single, then start a new triple; null when none do.</summary>
    public List<PlayPieceBtn>? FindAdditionalPieceToHint()
    {
        if (board == null) return null;
        for (int i = 0; i + 1 < piecesInCase.Count;)
        {
            int type = piecesInCase[i].LevelStatus;
            if (piecesInCase[i + 1].LevelStatus != type)
            {
                i++;
                continue;
            }
            var one = board.Find(1, type);
            if (one != null) return Views(one);
            i += 2;
        }
        if (piecesInCase.Count > 5) return null;
        foreach (var entry in piecesInCase)
        {
            var two = board.Find(2, entry.LevelStatus);
            if (two != null) return Views(two);
        }
        if (piecesInCase.Count + 3 <= caseLimit)
        {
            var three = board.Find(3, 0);
            if (three != null) return Views(three);
        }
        return null;
    }

    static List<PlayPieceBtn> Views(List<IBoardPiece> pieces) => pieces.ConvertAll(static p => (PlayPieceBtn)p);

    public IEnumerator Hints()
    {
        if (subLvlMovingFlag || hintMoveFlag || tripleFlag) yield break;
        Log.Info("Hints condition");
        if (hintBtn != null) hintBtn.Interactable = false;
        if (hintMoveList.Count == 0)
        {
            var found = FindAdditionalPieceToHint();
            if (found != null) hintMoveList.AddRange(found);
        }
        MoveHintPieces(hintMoveList);
        yield return waitAfterHint;
        if (hintBtn != null) hintBtn.Interactable = true;
        hintMoveList.Clear();
    }

    /// <summary>Taps the hinted pieces, all in this frame, through the normal tap path.</summary>
    public void MoveHintPieces(List<PlayPieceBtn> pieces)
    {
        if (pieces.Count == 0) return;
        hintMoveFlag = true;
        foreach (var piece in pieces) PieceClick(piece);
        hintMoveFlag = false;
    }

    /// <summary>Lifts the board away, shuffles the types left on it, and shows the layers again.</summary>
    public IEnumerator Refresh()
    {
        if (subLvlMovingFlag || board == null) yield break;
        if (refreshBtn != null) refreshBtn.Interactable = false;
        // A restart from pause would shuffle the new board; the opening below turns pause on again.
        if (pauseBtn != null) pauseBtn.Interactable = false;
        Vector2 place = boardPanel.Position;
        yield return boardPanel.Move(place + new Vector2(0, AXIS_INFINITY), 0.5f).SetEase(Ease.Flash);
        board.Shuffle();
        boardPanel.Position = place;
        yield return PlayStartGameAnimation();
        if (refreshBtn != null) refreshBtn.Interactable = true;
    }
}
