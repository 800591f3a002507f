namespace Brindle.Core;

/// <summary>
/// Lays a deal that perfect play is proven to clear. The solver decides the deal the board holds;
/// a lost or undecided one is put aside and the next is drawn from the board's own generator, until
/// one is proven clearable or <see cref="MAX_DRAWS"/> have been drawn, when the last one stays. The
/// tutorial level keeps the deal it was built with: its lesson lays the pieces it points at.
/// Only the board and its generator are touched, so a deal can be decided on a worker while
/// nothing else reads that board.
/// </summary>
public sealed class Dealer
{
    /// <summary>A catalogue level clears on at least 95 % of its deals: ten lost in a row do not happen.</summary>
    public const int MAX_DRAWS = 10;

    readonly Board board;
    readonly Solver solver;
    readonly long budget;
    readonly int maxDraws;

    public Dealer(Board board, long budget = Solver.DEFAULT_BUDGET, int maxDraws = MAX_DRAWS)
    {
        this.board = board;
        this.budget = budget;
        this.maxDraws = Math.Max(1, maxDraws);
        solver = new Solver(board);
    }

    /// <summary>Deals drawn for the one laid, that one included.</summary>
    public int Draws { get; private set; } = 1;

    /// <summary>What the solver made of the deal laid; null while undecided, and always on the tutorial level.</summary>
    public Verdict? Laid { get; private set; }

    /// <summary>Every draw was lost or undecided: the deal laid is the last one, not proven clearable.</summary>
    public bool RanOut => Laid is not null and not Verdict.Clearable;

    bool Decides => board.Level != 0;

    /// <summary>
    /// Settles the deal when that takes no more than <paramref name="nodes"/> of the solver's work:
    /// on the tutorial level, or when the deal on the board is proven clearable within them, as
    /// nearly every deal is on the solver's first descent. False: <see cref="Deal"/> has the rest.
    /// </summary>
    public bool TryDealWithin(long nodes)
    {
        if (!Decides)
        {
            Settle(1, null);
            return true;
        }
        if (solver.Solve(Math.Min(nodes, budget)) != Verdict.Clearable) return false;
        Settle(1, Verdict.Clearable);
        return true;
    }

    /// <summary>Decides from the deal on the board, drawing again while it is lost or undecided.</summary>
    public void Deal()
    {
        if (!Decides)
        {
            Settle(1, null);
            return;
        }
        int draws = 1;
        var verdict = solver.Solve(budget);
        while (verdict != Verdict.Clearable && draws < maxDraws)
        {
            board.Redeal();
            draws++;
            verdict = solver.Solve(budget);
        }
        Settle(draws, verdict);
    }

    void Settle(int draws, Verdict? laid)
    {
        Draws = draws;
        Laid = laid;
    }
}
