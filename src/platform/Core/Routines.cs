using System.Collections;

namespace Brindle.Platform;

/// <summary>Something a routine can wait for. The token is read when the routine starts waiting.</summary>
public interface IWaitable
{
    int WaitToken { get; }
    bool IsWaitOver(int token);
}

/// <summary>Waits N seconds of game time (stands still at time scale 0). Immutable, so it can be cached.</summary>
public sealed class WaitSeconds(float seconds)
{
    public readonly float Seconds = seconds;
}

/// <summary>Waits N seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public readonly float Seconds = seconds;
}

/// <summary>Waits until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public readonly Func<bool> Condition = condition;
}

/// <summary>Waits while the condition holds; checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public readonly Func<bool> Condition = condition;
}

/// <summary>
/// A running resumable sequence owned by a component. One started by
/// <see cref="Component.RunRoutine"/> (or waited for inside another) is reused once it ends: its
/// generation moves on, so whatever waited on it sees it over.
/// </summary>
public sealed class Routine : IWaitable
{
    internal Component owner;
    internal IEnumerator body;
    internal Routine? child;
    internal int lastStepFrame;
    internal readonly bool pooled;
    internal int generation;

    // What the routine waits for; at most one is set.
    internal object? waitObject;
    internal double deadline;
    internal bool realTime;
    internal int waitToken;

    internal Routine(Component owner, IEnumerator body, bool pooled)
    {
        this.owner = owner;
        this.body = body;
        this.pooled = pooled;
    }

    // A reusable one, given its owner and body each time it is handed out.
    internal Routine() : this(null!, null!, pooled: true)
    {
    }

    public bool IsDone { get; internal set; }
    public Component Owner => owner;

    int IWaitable.WaitToken => generation;
    bool IWaitable.IsWaitOver(int token) => token != generation || IsDone;
}

/// <summary>Runs every routine once per frame, after the updates.</summary>
public sealed class RoutineRunner
{
    readonly Engine engine;
    readonly List<Routine> running = new();
    // Ended routines no one holds, ready to run another body.
    readonly Pool<Routine> free = new(static () => new Routine());

    internal RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body, bool pooled = false)
    {
        var routine = pooled ? Reuse(free.Get(), owner, body) : new Routine(owner, body, pooled: false);
        if (!owner.Node.ActiveInHierarchy || owner.IsDestroyed)
        {
            engine.Log.Warning($"Routine not started: node '{owner.Node.Name}' is inactive");
            routine.IsDone = true;
            return routine;
        }
        running.Add(routine);
        Step(routine);
        return routine;
    }

    static Routine Reuse(Routine routine, Component owner, IEnumerator body)
    {
        routine.owner = owner;
        routine.body = body;
        routine.IsDone = false;
        routine.lastStepFrame = 0;
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (routine.IsDone) return;
        routine.IsDone = true;
        // The child waited for may have ended and run another body since: only the same run is stopped.
        if (routine.child != null && routine.child.generation == routine.waitToken) Stop(routine.child);
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner) Stop(running[i]);
    }

    /// <summary>Stops the routines of components whose node left the hierarchy's active part.</summary>
    internal void StopInactive()
    {
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone && (!r.owner.Node.ActiveInHierarchy || r.owner.IsDestroyed)) Stop(r);
        }
    }

    internal void Run()
    {
        int frame = engine.Clock.FrameCount;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone || r.lastStepFrame == frame) continue;
            if (!r.owner.Node.ActiveInHierarchy || r.owner.IsDestroyed) { Stop(r); continue; }
            if (IsWaiting(r)) continue;
            Step(r);
        }
        Sweep();
    }

    // Drops the ended routines, keeping the order of the rest; a reusable one goes back to the free ones.
    void Sweep()
    {
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone)
            {
                running[kept++] = r;
                continue;
            }
            if (!r.pooled) continue;
            r.generation++;
            r.child = null;
            r.waitObject = null;
            r.body = null!;
            free.Return(r);
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    /// <summary>
    /// Whether some routine steps on the next frame, or checks a condition there: one waiting a
    /// frame, a condition, or a wait that is over. A routine waiting for a tween or another
    /// routine leaves the frames to that one.
    /// </summary>
    internal bool Moving()
    {
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone || !r.owner.Node.ActiveInHierarchy || r.owner.IsDestroyed) continue;
            switch (r.waitObject)
            {
                case WaitSeconds or WaitRealSeconds:
                    if (SecondsLeft(r) <= 0) return true;
                    break;
                case Tween or Routine:
                    if (((IWaitable)r.waitObject).IsWaitOver(r.waitToken)) return true;
                    break;
                default:
                    return true;
            }
        }
        return false;
    }

    /// <summary>Real seconds until the earliest timed wait of a routine is over.</summary>
    internal double NextWakeIn()
    {
        double soonest = double.PositiveInfinity;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone || r.waitObject is not (WaitSeconds or WaitRealSeconds)) continue;
            double left = SecondsLeft(r);
            if (left > 0) soonest = Math.Min(soonest, engine.RealSeconds(left, r.realTime));
        }
        return soonest;
    }

    double SecondsLeft(Routine r) => r.deadline - (r.realTime ? engine.Clock.UnscaledTimeExact : engine.Clock.TimeExact);

    bool IsWaiting(Routine r)
    {
        var clock = engine.Clock;
        switch (r.waitObject)
        {
            case null: return false;
            case WaitSeconds or WaitRealSeconds:
                return (r.realTime ? clock.UnscaledTimeExact : clock.TimeExact) < r.deadline;
            case WaitUntil until: return !until.Condition();
            case WaitWhile whileCond: return whileCond.Condition();
            case IWaitable waitable: return !waitable.IsWaitOver(r.waitToken);
            default: return false;
        }
    }

    void Step(Routine r)
    {
        // What the step set going (a timer let run, say) carries on in next frame's updates.
        engine.RunNextFrame();
        r.lastStepFrame = engine.Clock.FrameCount;
        r.waitObject = null;
        r.child = null;
        bool more;
        try
        {
            more = r.body.MoveNext();
        }
        catch (Exception e)
        {
            engine.Log.Error($"Routine of {r.owner} failed: {e}");
            Stop(r);
            return;
        }
        if (!more || r.IsDone)
        {
            r.IsDone = true;
            return;
        }
        Await(r, r.body.Current);
    }

    void Await(Routine r, object? instruction)
    {
        var clock = engine.Clock;
        switch (instruction)
        {
            case null:
                return;
            case WaitSeconds w:
                r.waitObject = w;
                r.realTime = false;
                r.deadline = clock.TimeExact + w.Seconds;
                return;
            case WaitRealSeconds w:
                r.waitObject = w;
                r.realTime = true;
                r.deadline = clock.UnscaledTimeExact + w.Seconds;
                return;
            case IEnumerator nested:
                var child = Start(r.owner, nested, pooled: true);
                r.child = child;
                r.waitObject = child;
                r.waitToken = child.generation;
                return;
            case IWaitable waitable:
                r.waitObject = waitable;
                r.waitToken = waitable.WaitToken;
                return;
            case WaitUntil or WaitWhile:
                r.waitObject = instruction;
                return;
            default:
                engine.Log.Warning($"Routine of {r.owner} yielded an unknown instruction {instruction.GetType().Name}; waiting one frame");
                return;
        }
    }
}
