using System.Collections;
using System.Globalization;
using System.Numerics;
using Brindle.Platform;

namespace Brindle;

/// <summary>
/// The play case: taps take pieces off the board, fly them into their type's group, and the last
/// flight to land finds the triples, the win and the loss.
/// </summary>
public sealed class PlayCase : Component
{
    public const float caseSpeed = PlayPieceBtn.MOVING_SPEED;

    public readonly List<PieceInCase> piecesInCase = new();
    public Vector2 caseStartingPos;
    public float caseWidthPadding, caseHeightPadding;
    public int movingPieceCount;
    public bool tripleFlag, tripleDestroyFlag, firstPieceClicked;

    // Accepted taps whose piece has not yet entered the list (it waits for a pending triple):
    // counting them keeps quick taps from sending an eighth piece towards a full case.
    int pendingCaseEntries;
    readonly int[] tripleSlots = new int[GameManager.caseLimit];

    static readonly WaitSeconds waitBeforeTripleSound = new(0.1f), waitAfterTripleSound = new(0.36f);

    GameManager game = null!;
    PlayLayout layout = null!;

    protected override void Awake()
    {
        game = GetComponent<GameManager>()!;
        layout = GetComponent<PlayLayout>()!;
    }

    /// <summary>The taps taken so far fill the case: listed pieces and those still waiting to enter the list.</summary>
    public bool FillsCase => !CaseRules.HasRoom(piecesInCase.Count + pendingCaseEntries);

    /// <summary>A new level's case: empty, nothing flying.</summary>
    public void Clear()
    {
        tripleFlag = false;
        tripleDestroyFlag = false;
        movingPieceCount = 0;
        pendingCaseEntries = 0;
    }

    /// <summary>Case geometry from the case panel's rectangle (pivot at its centre).</summary>
    public void InitPlayCase()
    {
        Vector2 size = game.playCasePanel.Size;
        Vector2 padding = BoardFit.CasePadding(size);
        caseWidthPadding = padding.X;
        caseHeightPadding = padding.Y;
        caseStartingPos = BoardFit.CaseStartingPos(size, layout.truePieceSize);
    }

    /// <summary>World position of slot i; slots past the seventh lie right of the case.</summary>
    public Vector2 PiecePosInCase(int i) => game.playCasePanel.WorldMatrix.Apply(caseStartingPos + new Vector2(layout.playPieceSize * i, 0));

    public void PieceClick(PlayPieceBtn piece)
    {
        var board = game.Board;
        if (!game.Gate.Takes(PlayInput.PieceTap) || layout.subLvlMovingFlag || board == null) return;
        var parent = piece.Node.Parent;
        // A piece in the case, or one still flying home, is not on the board to be taken.
        if (parent == game.playCasePanel || (parent != null && parent == layout.topLvlSubPanel)) return;
        if (FillsCase) return;
        if (!board.FindPieceLocation(piece, out int layer, out int row, out int col))
        {
            Log.Warning("piece not found on board");
            return;
        }
        if (!firstPieceClicked)
        {
            firstPieceClicked = true;
            game.playTimer.StartTimer(board.Time);
            game.Boosters.CheckUndoUnlockOnFirstTap();
        }
        Log.Info("piece old parent ", parent?.Name);
        piece.Node.SetParent(game.playCasePanel, keepWorldPosition: true);
        Log.Info("piece new parent ", piece.Node.Parent?.Name);

        var record = new PieceInCase(layer, row, col, board.GetLevelStatus(layer, row, col), piece, parent, piece.Node.Position);
        board.SetLevelStatus(layer, row, col, 0);
        board.TogglePiecesStatus(layer, row, col);
        StartRoutine(MovePieceToCase(record));
    }

    public int FindNewPieceIndex(int type) => CaseRules.FindNewPieceIndex(new CaseList(piecesInCase), type);

    /// <summary>The case list as the case rules read it.</summary>
    readonly struct CaseList(List<PieceInCase> pieces) : ICaseTypes
    {
        public int Count => pieces.Count;
        public int TypeAt(int slot) => pieces[slot].LevelStatus;
    }

    public IEnumerator MovePieceToCase(PieceInCase record)
    {
        movingPieceCount++;
        pendingCaseEntries++;
        int target = piecesInCase.Count + (tripleDestroyFlag ? 3 : 0);
        record.piece.MovingTo(PiecePosInCase(target), caseSpeed);
        while (tripleFlag) yield return null;

        piecesInCase.Insert(FindNewPieceIndex(record.LevelStatus), record);
        pendingCaseEntries--;
        while (tripleDestroyFlag) yield return null;

        Log.Debug("MovePieceToCase 1 ", record.piece.Node.Parent?.Name);
        SyncPieceInCaseLocation(0);
        Log.Debug("MovePieceToCase 2 ", record.piece.Node.Parent?.Name);
        while (!record.piece.IsDestroyed && record.piece.movingFlag) yield return null;

        movingPieceCount--;
        Log.Info("MovePieceToCase 3 ", record.piece.Node.Parent?.Name);
        if (movingPieceCount > 0) yield break;
        if (TripleInCase())
        {
            if (game.WinAlready()) game.Flow.Win();
        }
        else if (PlayCaseFull() && movingPieceCount == 0)
        {
            Log.Info("Lose game");
            game.Flow.GameFail();
        }
    }

    public void SyncPieceInCaseLocation(int start)
    {
        for (int i = piecesInCase.Count - 1; i >= start; i--)
        {
            var piece = piecesInCase[i].piece;
            if (piece == null || piece.IsDestroyed) continue;
            if (piece.Node.Parent == null) piece.Node.SetParent(game.playCasePanel, keepWorldPosition: true);
            if (piece.Node.SiblingIndex != i) piece.Node.SiblingIndex = i;
            piece.MovingTo(PiecePosInCase(i), caseSpeed);
            if (piece.Node.Parent == null) Log.Info("syncpiecelocation 2 " + piece.Node);
        }
    }

    /// <summary>Finds the triples, right to left, and starts removing each; true when any was found.</summary>
    public bool TripleInCase()
    {
        int found = CaseRules.FindTriples(new CaseList(piecesInCase), tripleSlots);
        for (int k = 0; k < found; k++)
        {
            int left = tripleSlots[k];
            var triple = new[] { piecesInCase[left + 2].piece, piecesInCase[left + 1].piece, piecesInCase[left].piece };
            StartRoutine(TripleAnimation(triple, left));
            game.playTimer.AddTimer(GameManager.AddTimeForTriple);
        }
        return found > 0;
    }

    IEnumerator TripleAnimation(PlayPieceBtn[] pieces, int removeIndex)
    {
        tripleFlag = true;
        tripleDestroyFlag = true;
        while (pieces[2].movingFlag) yield return null;

        var player = PlayerData.Instance;
        if (player != null && player.vibrateStatus) Haptics.Medium();
        Log.Warning("triple happen at ", removeIndex);
        DebugLogPlaycase("before triple");
        // A loop, not RemoveAll: its predicate would capture the triple, a closure per triple.
        for (int i = piecesInCase.Count - 1; i >= 0; i--)
            if (Array.IndexOf(pieces, piecesInCase[i].piece) >= 0) piecesInCase.RemoveAt(i);
        DebugLogPlaycase("triple");
        tripleFlag = false;

        for (int i = pieces.Length - 1; i >= 0; i--) pieces[i].ScaleToDestroy();
        var (left, right) = (pieces[2].Node.WorldRect, pieces[0].Node.WorldRect);
        game.tripleBursts?.Play(Rect.FromMinMax(Vector2.Min(left.Min, right.Min), Vector2.Max(left.Max, right.Max)));
        yield return waitBeforeTripleSound;
        if (player != null && player.soundStatus) game.tripleSoundSource?.Play();
        yield return waitAfterTripleSound;

        foreach (var piece in pieces) layout.Recycle(piece);
        SyncPieceInCaseLocation(0);
        tripleDestroyFlag = false;
    }

    public bool PlayCaseFull() => CaseRules.IsFull(piecesInCase.Count);

    /// <summary>
    /// Every case piece back to the pool and the list emptied. The case's flights and removals end
    /// here too, with the pieces they moved: none of them may land in the next level's case.
    /// </summary>
    public void PlayCaseReset()
    {
        StopAllRoutines();
        game.tripleBursts?.Stop();
        layout.ReturnPieces(game.playCasePanel);
        piecesInCase.Clear();
        Clear();
    }

    // Twice a triple: put together on the stack, not in a string.
    public void DebugLogPlaycase(string prefix)
    {
        const string PLAYCASE = " playcase ";
        Span<char> text = stackalloc char[prefix.Length + PLAYCASE.Length + 11 * piecesInCase.Count];
        prefix.CopyTo(text);
        int at = prefix.Length;
        PLAYCASE.CopyTo(text[at..]);
        at += PLAYCASE.Length;
        foreach (var entry in piecesInCase)
        {
            entry.LevelStatus.TryFormat(text[at..], out int written, default, CultureInfo.InvariantCulture);
            at += written;
        }
        Log.Info(text[..at]);
    }
}
