using System.Collections;
using Brindle.Platform;

namespace Corvane.Ads;

/// <summary>
/// Moves work from other threads to the main thread: enqueue from any thread, run at the next
/// per-frame update in arrival order. Enqueueing never touches the engine, so a worker thread
/// can call it before or after the dispatcher object exists. Work queued for an engine that has
/// gone (a test's) is dropped, never run in the next one.
/// </summary>
public sealed class MainThreadDispatcher : SingletonMono<MainThreadDispatcher>
{
    static readonly Queue<(Engine? Owner, Action Action)> sExecutionQueue = new();

    // Reused each frame so an idle frame allocates nothing.
    readonly List<Action> running = new();

    protected override void Awake()
    {
        base.Awake();
        Node.SurviveSceneLoads();
    }

    /// <summary>Queues a routine, started on the dispatcher's object at its next update.</summary>
    public static void Enqueue(IEnumerator routine)
    {
        var owner = Engine.HasCurrent ? Engine.Current : null;
        lock (sExecutionQueue)
            sExecutionQueue.Enqueue((owner, () => instance.StartRoutine(routine)));
    }

    /// <summary>Queues an action, run as a one-step routine at the next update.</summary>
    public static void Enqueue(Action action) => Enqueue(C_ActionWrapper(action));

    static IEnumerator C_ActionWrapper(Action action)
    {
        action();
        yield return null;
    }

    /// <summary>Actions waiting for the next update.</summary>
    public static int PendingCount
    {
        get { lock (sExecutionQueue) return sExecutionQueue.Count; }
    }

    protected override void Update()
    {
        lock (sExecutionQueue)
        {
            if (sExecutionQueue.Count == 0) return;
            while (sExecutionQueue.Count > 0)
            {
                var (owner, action) = sExecutionQueue.Dequeue();
                if (owner == null || owner == Engine) running.Add(action);
            }
        }
        // Run outside the lock: game code that waits on a thread which is enqueueing must not deadlock.
        for (int i = 0; i < running.Count; i++)
        {
            try
            {
                running[i]();
            }
            catch (Exception e)
            {
                Log.Error($"MainThreadDispatcher action failed: {e}");
            }
        }
        running.Clear();
    }
}
