using System.Collections;
using System.Globalization;
using System.Numerics;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Progress;

namespace Brindle.Play;

/// <summary>
/// The play case: taps take pieces off the board, fly them into their type's group, and the last
/// flight to land finds the triples, the win and the loss.
/// </summary>
public sealed class PlayCase : Component
{
    public const float caseSpeed = PlayPieceBtn.MOVING_SPEED;

    /// <summary>
    /// A triple found this long or less after the one before counts on the run of quick triples; a
    /// longer gap starts a new run. The run's rank picks the triple's chord, which rises up to the
    /// <see cref="TOP_RANK"/>th and stays there.
    /// </summary>
    public const float QUICK_TRIPLE_GAP = 1.5f;
    public const int TOP_RANK = 4;

    public readonly CaseSlots<PieceInCase> piecesInCase = new();
    public Vector2 caseStartingPos;
    public float caseWidthPadding, caseHeightPadding;
    public int movingPieceCount;
    public bool tripleFlag, tripleDestroyFlag, firstPieceClicked;

    /// <summary>The last triple's place in its run of quick triples: 1 for the first, 0 before any.</summary>
    public int TripleRank { get; private set; }

    // Seconds of play: game time, held while the pause panel is up, so a pause neither breaks a run nor lengthens it.
    float playSeconds, lastTripleAt;

    readonly int[] tripleSlots = new int[GameManager.caseLimit];

    // What every tap and triple would otherwise make anew: the records, the flights, the removals and their three pieces.
    readonly Pool<PieceInCase> records = new(static () => new PieceInCase());
    readonly Pool<Flight> flights;
    readonly Pool<Removal> removals;
    readonly Pool<PlayPieceBtn[]> triples = new(static () => new PlayPieceBtn[3]);

    public PlayCase()
    {
        flights = new(() => new Flight(this));
        removals = new(() => new Removal(this));
    }

    /// <summary>From a triple's removal to its chord: the time its pieces take to gather.</summary>
    public const float TRIPLE_SOUND_DELAY = 0.1f;

    static readonly WaitSeconds waitBeforeTripleSound = new(TRIPLE_SOUND_DELAY), waitAfterTripleSound = new(0.36f);

    PlaySceneRefs scene = null!;
    PlayFlow flow = null!;
    PlayLayout layout = null!;
    PlayBoosters boosters = null!;
    PlayGate gate = null!;

    internal void Connect(PlaySceneRefs scene, PlayFlow flow, PlayLayout layout, PlayBoosters boosters, PlayGate gate) =>
        (this.scene, this.flow, this.layout, this.boosters, this.gate) = (scene, flow, layout, boosters, gate);

    /// <summary>
    /// The taps taken so far fill the case: listed pieces and those still waiting to enter the list
    /// (counting these keeps quick taps from sending an eighth piece towards a full case).
    /// </summary>
    public bool FillsCase => piecesInCase.IsFilled;

    /// <summary>A new level's case: empty, nothing flying.</summary>
    public void Clear()
    {
        tripleFlag = false;
        tripleDestroyFlag = false;
        movingPieceCount = 0;
        TripleRank = 0;
    }

    protected override void Update()
    {
        if (gate.Phase != PlayPhase.Paused) playSeconds += Time.DeltaTime;
    }

    int RankNextTriple()
    {
        TripleRank = TripleRank > 0 && playSeconds - lastTripleAt <= QUICK_TRIPLE_GAP ? TripleRank + 1 : 1;
        lastTripleAt = playSeconds;
        return TripleRank;
    }

    /// <summary>The chord of a triple of that rank in its run.</summary>
    AudioSource? TripleSound(int rank)
    {
        var rising = scene.tripleRiseSounds;
        return rank <= 1 || rising.Length == 0 ? scene.tripleSoundSource : rising[Math.Min(Math.Min(rank, TOP_RANK) - 2, rising.Length - 1)];
    }

    /// <summary>Case geometry from the case panel's rectangle (pivot at its centre).</summary>
    public void InitPlayCase()
    {
        Vector2 size = scene.playCasePanel.Size;
        Vector2 padding = BoardFit.CasePadding(size);
        caseWidthPadding = padding.X;
        caseHeightPadding = padding.Y;
        caseStartingPos = BoardFit.CaseStartingPos(size, layout.truePieceSize);
    }

    /// <summary>World position of slot i; slots past the seventh lie right of the case.</summary>
    public Vector2 PiecePosInCase(int i) => scene.playCasePanel.WorldMatrix.Apply(caseStartingPos + new Vector2(layout.playPieceSize * i, 0));

    public void PieceClick(PlayPieceBtn piece)
    {
        var board = flow.board;
        if (!gate.Takes(PlayInput.PieceTap) || layout.subLvlMovingFlag || board == null) return;
        var parent = piece.Node.Parent;
        // A piece in the case, or one still flying home, is not on the board to be taken.
        if (parent == scene.playCasePanel || (parent != null && parent == layout.topLvlSubPanel)) return;
        if (FillsCase) return;
        if (!board.FindPieceLocation(piece, out int layer, out int row, out int col))
        {
            Log.Warning("piece not found on board");
            return;
        }
        if (!firstPieceClicked)
        {
            firstPieceClicked = true;
            scene.playTimer.StartTimer(board.Time);
            boosters.CheckUndoUnlockOnFirstTap();
        }
        Log.Info("piece old parent ", parent?.Name);
        piece.Node.SetParent(scene.playCasePanel, keepWorldPosition: true);
        Log.Info("piece new parent ", piece.Node.Parent?.Name);

        var record = records.Get().Set(layer, row, col, board.GetLevelStatus(layer, row, col), piece, parent, piece.Node.Position);
        board.SetLevelStatus(layer, row, col, 0);
        board.TogglePiecesStatus(layer, row, col);
        RunRoutine(MovePieceToCase(record));
    }

    public int FindNewPieceIndex(int type) => piecesInCase.FindNewPieceIndex(type);

    /// <summary>The flight of one tapped piece into the case; the last flight to land checks for triples, the win and the loss.</summary>
    public IEnumerator MovePieceToCase(PieceInCase record) => flights.Get().Begin(record);

    /// <summary>
    /// The flight routine, written out as the steps of a routine so that the case can reuse it:
    /// each step runs until the flight must wait a frame, then goes on from there the next frame.
    /// </summary>
    sealed class Flight(PlayCase owner) : IEnumerator
    {
        PieceInCase record = null!;
        // The record may leave the case (an undo) while the piece flies: the piece is kept apart.
        PlayPieceBtn piece = null!;
        int step;

        public Flight Begin(PieceInCase flying)
        {
            record = flying;
            piece = flying.piece;
            step = 0;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            var c = owner;
            switch (step)
            {
                case 0:
                    c.movingPieceCount++;
                    c.piecesInCase.Expect();
                    int target = c.piecesInCase.Count + (c.tripleDestroyFlag ? 3 : 0);
                    piece.MovingTo(c.PiecePosInCase(target), caseSpeed);
                    step = 1;
                    goto case 1;
                case 1:
                    if (c.tripleFlag) return true;
                    c.piecesInCase.Enter(record);
                    step = 2;
                    goto case 2;
                case 2:
                    if (c.tripleDestroyFlag) return true;
                    Log.Debug("MovePieceToCase 1 ", piece.Node.Parent?.Name);
                    c.SyncPieceInCaseLocation(0);
                    Log.Debug("MovePieceToCase 2 ", piece.Node.Parent?.Name);
                    step = 3;
                    goto case 3;
                case 3:
                    if (!piece.IsDestroyed && piece.movingFlag) return true;
                    c.movingPieceCount--;
                    Log.Info("MovePieceToCase 3 ", piece.Node.Parent?.Name);
                    step = 4;
                    c.flights.Return(this);
                    if (c.movingPieceCount == 0) c.Landed();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = 0;
    }

    // The last flight has landed: a triple, then perhaps the win; else a full case loses.
    void Landed()
    {
        if (TripleInCase())
        {
            if (layout.WinAlready()) flow.Win();
        }
        else if (PlayCaseFull() && movingPieceCount == 0)
        {
            Log.Info("Lose game");
            flow.GameFail();
        }
    }

    public void SyncPieceInCaseLocation(int start)
    {
        for (int i = piecesInCase.Count - 1; i >= start; i--)
        {
            var piece = piecesInCase[i].piece;
            if (piece == null || piece.IsDestroyed) continue;
            if (piece.Node.Parent == null) piece.Node.SetParent(scene.playCasePanel, keepWorldPosition: true);
            if (piece.Node.SiblingIndex != i) piece.Node.SiblingIndex = i;
            piece.MovingTo(PiecePosInCase(i), caseSpeed);
            if (piece.Node.Parent == null) Log.Info("syncpiecelocation 2 " + piece.Node);
        }
    }

    /// <summary>Finds the triples, right to left, and starts removing each; true when any was found.</summary>
    public bool TripleInCase()
    {
        int found = piecesInCase.FindTriples(tripleSlots);
        for (int k = 0; k < found; k++)
        {
            int left = tripleSlots[k];
            var triple = triples.Get();
            (triple[0], triple[1], triple[2]) = (piecesInCase[left + 2].piece, piecesInCase[left + 1].piece, piecesInCase[left].piece);
            RunRoutine(TripleAnimation(triple, left, RankNextTriple()));
            scene.playTimer.AddTimer(GameManager.AddTimeForTriple);
        }
        return found > 0;
    }

    IEnumerator TripleAnimation(PlayPieceBtn[] pieces, int removeIndex, int rank) => removals.Get().Begin(pieces, removeIndex, rank);

    /// <summary>The removal of a triple, written out as a routine's steps so that the case can reuse it.</summary>
    sealed class Removal(PlayCase owner) : IEnumerator
    {
        PlayPieceBtn[] pieces = null!;
        int removeIndex, rank, burst, step;

        public Removal Begin(PlayPieceBtn[] triple, int index, int runRank)
        {
            pieces = triple;
            removeIndex = index;
            rank = runRank;
            step = 0;
            Current = null;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            var c = owner;
            var player = PlayerData.Instance;
            Current = null;
            switch (step)
            {
                case 0:
                    c.tripleFlag = true;
                    c.tripleDestroyFlag = true;
                    step = 1;
                    goto case 1;
                case 1:
                    // Waits for the last of the three, the one from the leftmost slot.
                    if (pieces[2].movingFlag) return true;
                    if (player != null && player.vibrateStatus) Haptics.Medium();
                    Log.Warning("triple happen at ", removeIndex);
                    c.DebugLogPlaycase("before triple");
                    c.RemoveFromCase(pieces);
                    c.DebugLogPlaycase("triple");
                    c.tripleFlag = false;
                    var (left, right) = (pieces[2].Node.WorldRect, pieces[0].Node.WorldRect);
                    var slots = Rect.FromMinMax(Vector2.Min(left.Min, right.Min), Vector2.Max(left.Max, right.Max));
                    for (int i = pieces.Length - 1; i >= 0; i--) pieces[i].ScaleToDestroy(slots.Center);
                    burst = c.scene.tripleBursts.Flash(slots);
                    step = 2;
                    Current = waitBeforeTripleSound;
                    return true;
                case 2:
                    // The three have met: the chord and the burst come together.
                    if (player != null && player.soundStatus) c.TripleSound(rank)?.Play();
                    c.scene.tripleBursts.Pop(burst, rank);
                    step = 3;
                    Current = waitAfterTripleSound;
                    return true;
                case 3:
                    foreach (var piece in pieces) c.layout.Recycle(piece);
                    c.SyncPieceInCaseLocation(0);
                    c.tripleDestroyFlag = false;
                    step = 4;
                    c.triples.Return(pieces);
                    c.removals.Return(this);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = 0;
    }

    // The entries that hold the triple's pieces leave the list, and their records go back to the pool.
    void RemoveFromCase(PlayPieceBtn[] pieces)
    {
        for (int i = piecesInCase.Count - 1; i >= 0; i--)
        {
            var entry = piecesInCase[i];
            if (Array.IndexOf(pieces, entry.piece) < 0) continue;
            piecesInCase.RemoveAt(i);
            records.Return(entry);
        }
    }

    /// <summary>A record taken out of the case for good (by an undo or a revive) goes back to the pool once its user is done with it.</summary>
    public void Release(PieceInCase record) => records.Return(record);

    public bool PlayCaseFull() => piecesInCase.IsFull;

    /// <summary>
    /// Every case piece back to the pool and the list emptied. The case's flights and removals end
    /// here too, with the pieces they moved: none of them may land in the next level's case.
    /// </summary>
    public void PlayCaseReset()
    {
        StopAllRoutines();
        scene.tripleBursts.Stop();
        layout.ReturnPieces(scene.playCasePanel);
        foreach (var entry in piecesInCase) records.Return(entry);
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
