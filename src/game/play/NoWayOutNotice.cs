using Brindle.Core;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>
/// Tells the player when the position in front of them is lost. Once nothing moves after a move,
/// the board and the case as they stand go to the solver off the frame; when it proves that no
/// order of taps clears the board, a note shows near the case until the position changes. An
/// undecided position shows nothing, and an answer for a position the player has left is dropped.
/// The deal as laid is no move: it is never sent.
/// </summary>
public sealed class NoWayOutNotice : Component
{
    public const string HELP_LINE = "No way out from here: Undo or Refresh can help";
    public const string RESTART_LINE = "Restart to try again";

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

    // The position now (the board's types, one per solver cell, and the case), and the one seen
    // last with what is known of it: settled when it was the laid deal or a position at rest, not
    // one in the middle of a move.
    int[] live = [], seen = [];
    readonly int[] liveCase = new int[CaseRules.caseLimit], seenCase = new int[CaseRules.caseLimit];
    int liveCaseCount, seenCaseCount;
    int seenGeneration;
    Verdict seenVerdict;
    bool seenSettled, seenToSend, seenShown;

    // After the routines and tweens of the frame: a landing flight has found its triple by then.
    protected override void LateUpdate()
    {
        var game = gameManager;
        var player = PlayerData.Instance;
        if (game == null || player == null) return;
        bool opening = game.Phase == PlayPhase.Opening;
        // The solver numbers the cells of a whole deal: it is made while the layers are laid.
        if (opening && game.Board is Board laid && !ReferenceEquals(laid, board)) NewBoard(game, laid);
        if (board == null || !ReferenceEquals(game.Board, board) || !player.noWayOutStatus)
        {
            Hide();
            return;
        }
        TakeAnswer();

        ReadLive(game);
        bool stands = LiveIsSeen();
        if (!stands) Hide();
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
        if (seenToSend && decision!.IsIdle) Send();
        if (seenVerdict == Verdict.Lost && !seenShown) Show(player);
    }

    void NewBoard(GameManager game, Board laid)
    {
        Hide();
        board = laid;
        // A decision still running for the last board finishes on its own; its answer goes nowhere.
        var solver = new Solver(laid);
        decision = new Decision(solver);
        live = new int[solver.Pieces];
        seen = new int[solver.Pieces];
        ReadLive(game);
        TakeLiveAsSeen(settled: true, send: false);
    }

    void ReadLive(GameManager game)
    {
        decision!.solver.ReadTypes(live);
        var pieces = game.piecesInCase;
        liveCaseCount = Math.Min(pieces.Count, liveCase.Length);
        for (int i = 0; i < liveCaseCount; i++) liveCase[i] = pieces[i].LevelStatus;
    }

    bool LiveIsSeen() =>
        liveCaseCount == seenCaseCount
        && live.AsSpan().SequenceEqual(seen)
        && liveCase.AsSpan(0, liveCaseCount).SequenceEqual(seenCase.AsSpan(0, seenCaseCount));

    void TakeLiveAsSeen(bool settled, bool send)
    {
        live.CopyTo(seen, 0);
        liveCase.CopyTo(seenCase, 0);
        seenCaseCount = liveCaseCount;
        seenGeneration++;
        seenVerdict = Verdict.Unknown;
        seenSettled = settled;
        seenToSend = send;
        seenShown = false;
    }

    void Send()
    {
        var d = decision!;
        seen.CopyTo(d.types, 0);
        seenCase.CopyTo(d.caseTypes, 0);
        d.caseCount = seenCaseCount;
        d.generation = seenGeneration;
        d.budget = budget;
        seenToSend = false;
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
        seenVerdict = d.verdict;
        if (d.verdict == Verdict.Unknown) Log.Debug("No way out: the position is undecided within the budget");
        else if (d.verdict == Verdict.Lost) Log.Info("No way out: the position is proven lost, nodes ", d.solver.Nodes);
    }

    void Show(PlayerData player)
    {
        seenShown = true;
        if (note == null) return;
        // Undo needs a piece in the case to take back.
        bool undo = player.undoLeft > 0 && seenCaseCount > 0;
        bool refresh = player.refreshLeft > 0;
        note.Show(undo || refresh ? HELP_LINE : RESTART_LINE);
    }

    void Hide()
    {
        if (IsShown) note!.Node.SetActive(false);
    }

    /// <summary>
    /// One decision at a time for one board, off the frame: the position is copied in before it is
    /// sent, and nothing else touches it until the answer is in.
    /// </summary>
    sealed class Decision(Solver solver) : IThreadPoolWorkItem
    {
        const int IDLE = 0, RUNNING = 1, ANSWERED = 2;

        public readonly Solver solver = solver;
        public readonly int[] types = new int[solver.Pieces];
        public readonly int[] caseTypes = new int[CaseRules.caseLimit];
        public int caseCount, generation;
        public long budget;
        public Verdict verdict;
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
                verdict = solver.Solve(types, caseTypes.AsSpan(0, caseCount), budget);
            }
            catch (Exception e)
            {
                // A worker's exception would end the game: it comes back as an undecided answer.
                failure = e;
                verdict = Verdict.Unknown;
            }
            Volatile.Write(ref state, ANSWERED);
        }
    }
}
