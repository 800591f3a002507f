using Brindle.Core;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>
/// Tells the player when taps alone no longer get them out of the position in front of them. Once
/// nothing moves after a move, the board, the case and the boosters in stock go to the solver off the
/// frame, which tries taps, then the hint by its own rule and undos. When a booster held
/// gets them out, a tip near the case names exactly the ones that do; when nothing held does, the
/// note says so, with its cue, and whether a refresh (a gamble, not a way out) may help. Either
/// stays until the position or the stock changes. An undecided position shows nothing, and an
/// answer for a position the player has left is dropped. The deal as laid is no move: it is never
/// sent.
/// </summary>
public sealed class NoWayOutNotice : Component
{
    public const string REFRESH_LINE = "No way out from here: Refresh may help";
    public const string RESTART_LINE = "No way out from here: Restart to try again";
    public const string HINT_LINE = "Hint can get you out";
    public const string UNDO_LINE = "Undo can help";
    public const string HINT_AND_UNDO_LINE = "Hint can get you out, and Undo can help";

    /// <summary>The soft cue the note that nothing held helps comes with; a tip comes without.</summary>
    public const string CUE = "Brindle_NoWayOut";

    /// <summary>Nodes one decision may expand: about a tenth of a second at worst on the largest level.</summary>
    public const long BUDGET = 100_000;

    public GameManager? gameManager;
    public Caption? note;

    /// <summary>The nodes each decision may expand.</summary>
    public long budget = BUDGET;

    public bool IsShown => note != null && note.Node.ActiveSelf;

    /// <summary>A position has been sent off the frame and its answer not taken yet.</summary>
    public bool IsDeciding => decision is { IsIdle: false };

    // The board the solver was made for, and the one decision that may run for it.
    Board? board;
    Decision? decision;
    // Loaded at the first showing: most plays never need it.
    AudioClip? cue;

    Position live = new(0), seen = new(0);
    int seenGeneration;
    WayOut seenWayOut;
    // The note has come since the last position with a way out held: the cue is not played again.
    bool cued;
    // Settled: the laid deal or a position at rest, not one in the middle of a move.
    bool seenSettled, seenToSend, seenShown;

    // After the routines and tweens of the frame: a landing flight has found its triple by then.
    protected override void LateUpdate()
    {
        var game = gameManager;
        var player = PlayerData.Instance;
        if (game == null || player == null) return;
        bool opening = game.Gate.Phase == PlayPhase.Opening;
        // The solver numbers the cells of a whole deal: it is made while the layers are laid.
        if (opening && game.Board is Board laid && !ReferenceEquals(laid, board)) NewBoard(game, player, laid);
        if (board == null || !ReferenceEquals(game.Board, board) || !player.noWayOutStatus)
        {
            Hide();
            return;
        }
        TakeAnswer();

        live.Read(decision!.solver, game, player);
        bool stands = live.SameAs(seen);
        if (!stands)
        {
            Hide();
            // What is being decided is gone: the decision ends early, its answer unread.
            if (!decision.IsIdle) decision.solver.StopRequested = true;
        }
        if (opening)
        {
            // The deal being laid is where play starts, not a move: it is never sent.
            if (!stands || !seenSettled) TakeLiveAsSeen(settled: true, send: false);
            return;
        }
        if (!game.Gate.AtRest)
        {
            // In the middle of a move: an answer on its way is for a position left behind.
            if (!stands) TakeLiveAsSeen(settled: false, send: false);
            return;
        }
        if (!stands || !seenSettled) TakeLiveAsSeen(settled: true, send: true);
        if (seenToSend && decision.IsIdle) Send();
        if (!seenShown && LineFor(seenWayOut) is string line) Show(player, line);
    }

    void NewBoard(GameManager game, PlayerData player, Board laid)
    {
        Hide();
        board = laid;
        cued = false;
        // A decision still running for the last board finishes on its own; its answer goes nowhere.
        decision?.solver.StopRequested = true;
        var solver = new Solver(laid);
        decision = new Decision(solver);
        live = new Position(solver.Pieces);
        seen = new Position(solver.Pieces);
        live.Read(solver, game, player);
        TakeLiveAsSeen(settled: true, send: false);
    }

    void TakeLiveAsSeen(bool settled, bool send)
    {
        live.CopyTo(seen);
        seenGeneration++;
        seenWayOut = WayOut.Unknown;
        seenSettled = settled;
        seenToSend = send;
        seenShown = false;
    }

    void Send()
    {
        var d = decision!;
        seen.CopyTo(d.position);
        d.generation = seenGeneration;
        d.budget = budget;
        seenToSend = false;
        d.solver.StopRequested = false;
        d.Begin();
        Engine.Workers.Run(d);
    }

    // A finished decision counts only for the position it was sent for, if that still stands.
    void TakeAnswer()
    {
        var d = decision;
        if (d == null || !d.IsAnswered) return;
        d.Done();
        if (d.failure != null) Log.Error("No way out: a position could not be decided: " + d.failure.Message);
        if (d.generation != seenGeneration) return;
        seenWayOut = d.wayOut;
        if (d.wayOut is not (WayOut.None or WayOut.Unknown)) cued = false;
        if (d.wayOut == WayOut.Unknown) Log.Debug("No way out: the position is undecided within the budget");
        else if (d.wayOut == WayOut.None) Log.Info("No way out: the position is proven lost, nodes ", d.solver.Nodes);
        else if (d.wayOut != WayOut.Taps) Log.Info("No way out by taps alone: the tip says ", LineFor(d.wayOut));
    }

    /// <summary>What the note says for the position decided; null where it says nothing.</summary>
    string? LineFor(WayOut way) => way switch
    {
        WayOut.None => seen.RefreshMayHelp() ? REFRESH_LINE : RESTART_LINE,
        WayOut.Hint => HINT_LINE,
        WayOut.Undo => UNDO_LINE,
        WayOut.HintAndUndo => HINT_AND_UNDO_LINE,
        _ => null,
    };

    void Show(PlayerData player, string line)
    {
        seenShown = true;
        if (note == null) return;
        note.Show(line);
        // Once as the way out closes, not again at every move of a game already lost; a tip names
        // a way out, so it comes quietly.
        if (seenWayOut != WayOut.None || cued || !player.soundStatus) return;
        cued = true;
        cue ??= Resources.LoadClip(CUE);
        Engine.Audio.Play(cue);
    }

    void Hide()
    {
        if (IsShown) note!.Node.SetActive(false);
    }

    /// <summary>
    /// What the player faces: the board's types (one per solver cell), the case's pieces in slot
    /// order by home cell and type, and the boosters they can press.
    /// </summary>
    sealed class Position(int pieces)
    {
        public readonly int[] types = new int[pieces];
        public readonly int[] caseCells = new int[CaseRules.caseLimit], caseTypes = new int[CaseRules.caseLimit];
        public int caseCount, hints, undos, refreshes;

        public void Read(Solver solver, GameManager game, PlayerData player)
        {
            solver.ReadTypes(types);
            var pieces = game.Case.piecesInCase;
            caseCount = Math.Min(pieces.Count, caseCells.Length);
            for (int i = 0; i < caseCount; i++)
            {
                var entry = pieces[i];
                caseCells[i] = solver.CellOf(entry.Index, entry.Row, entry.Col);
                caseTypes[i] = entry.LevelStatus;
            }
            // Locked (-1) or spent, a booster is nothing the player can press.
            hints = Math.Max(player.hintsLeft, 0);
            undos = Math.Max(player.undoLeft, 0);
            refreshes = Math.Max(player.refreshLeft, 0);
        }

        public bool SameAs(Position other) =>
            caseCount == other.caseCount && hints == other.hints && undos == other.undos && refreshes == other.refreshes
            && types.AsSpan().SequenceEqual(other.types)
            && caseCells.AsSpan(0, caseCount).SequenceEqual(other.caseCells.AsSpan(0, caseCount))
            && caseTypes.AsSpan(0, caseCount).SequenceEqual(other.caseTypes.AsSpan(0, caseCount));

        public void CopyTo(Position other)
        {
            types.CopyTo(other.types, 0);
            caseCells.CopyTo(other.caseCells, 0);
            caseTypes.CopyTo(other.caseTypes, 0);
            (other.caseCount, other.hints, other.undos, other.refreshes) = (caseCount, hints, undos, refreshes);
        }

        /// <summary>
        /// A refresh deals the board's types again at random: it may open a way out, unless every
        /// next piece fills the case whatever its type (six singles, and no undo to make room).
        /// </summary>
        public bool RefreshMayHelp()
        {
            if (refreshes == 0) return false;
            if (undos > 0 || CaseRules.HasRoom(caseCount + 1)) return true;
            for (int i = 0; i + 1 < caseCount; i++)
                if (caseTypes[i] == caseTypes[i + 1]) return true;
            return false;
        }
    }

    /// <summary>
    /// One decision at a time for one board, off the frame: the position is copied in before it is
    /// sent, and nothing else touches it until the answer is in, taken up at a frame's end.
    /// </summary>
    sealed class Decision(Solver solver) : IAnsweredWork
    {
        const int IDLE = 0, RUNNING = 1, ANSWERED = 2;

        public readonly Solver solver = solver;
        public readonly Position position = new(solver.Pieces);
        public int generation;
        public long budget;
        public WayOut wayOut;
        public Exception? failure;
        int state;

        public bool IsIdle => Volatile.Read(ref state) == IDLE;
        public bool IsAnswered => Volatile.Read(ref state) == ANSWERED;

        public void Begin()
        {
            failure = null;
            Volatile.Write(ref state, RUNNING);
        }

        public void Done() => Volatile.Write(ref state, IDLE);

        public void Execute()
        {
            try
            {
                var p = position;
                wayOut = solver.FindWayOut(p.types, p.caseCells.AsSpan(0, p.caseCount), p.caseTypes.AsSpan(0, p.caseCount), p.hints, p.undos, budget);
            }
            catch (Exception e)
            {
                // A worker's exception would end the game: it comes back as an undecided answer.
                failure = e;
                wayOut = WayOut.Unknown;
            }
        }

        public void TakeUp() => Volatile.Write(ref state, ANSWERED);
    }
}
