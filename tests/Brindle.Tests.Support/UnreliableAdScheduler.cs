using Brindle.Platform;

namespace Brindle.Tests.Support;

/// <summary>
/// The local ad network's work on the engine's real clock, answered late at random: each piece of
/// work that falls due runs (on a worker thread, through <see cref="ManualAdScheduler"/>) or times
/// out and falls due again later. Deterministic for a seed; nothing runs outside <see cref="Pump"/>.
/// </summary>
internal sealed class UnreliableAdScheduler(Func<double> now, int seed) : IAdWorkScheduler
{
    /// <summary>Share of the work falling due that is answered at once; the rest waits again.</summary>
    public const double ANSWER_SHARE = 0.8;
    public const double MIN_LATE_SECONDS = 5, MAX_LATE_SECONDS = 40;

    readonly object gate = new();
    readonly List<(double Due, Action Work)> pending = new();
    readonly ManualAdScheduler worker = new();
    readonly Random random = new(seed);

    public int Answered { get; private set; }
    public int TimedOut { get; private set; }

    public void Schedule(double delaySeconds, Action work)
    {
        // Work scheduled from a worker thread comes while the main thread waits for that worker.
        lock (gate) pending.Add((now() + delaySeconds, work));
    }

    /// <summary>Answers or delays what is due now, in the order it was scheduled.</summary>
    public void Pump()
    {
        double t = now();
        lock (gate)
        {
            for (int i = 0; i < pending.Count; i++)
            {
                var (due, work) = pending[i];
                if (due > t) continue;
                pending.RemoveAt(i--);
                if (random.NextDouble() < ANSWER_SHARE)
                {
                    worker.Schedule(0, work);
                    Answered++;
                }
                else
                {
                    pending.Add((t + MIN_LATE_SECONDS + random.NextDouble() * (MAX_LATE_SECONDS - MIN_LATE_SECONDS), work));
                    TimedOut++;
                }
            }
        }
        worker.RunPending();
    }
}
