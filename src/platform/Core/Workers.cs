namespace Brindle.Platform;

/// <summary>How an engine's work off the frame runs.</summary>
public enum WorkMode
{
    /// <summary>On threads of the engine's own, delays in real time: the game's.</summary>
    Threaded,

    /// <summary>
    /// On the main thread, at the end of the frame in which it falls due, delays counted on the
    /// engine's real-time clock: a run replays frame for frame, and no thread is left to race.
    /// </summary>
    InLine,

    /// <summary>
    /// Waits until the test runs it on its own thread, all of it (<see cref="Workers.RunHeld"/>) or
    /// what has fallen due (<see cref="Workers.RunDue"/>): for looking at the frames before an answer.
    /// </summary>
    Held,
}

/// <summary>
/// The one owner of an engine's work off the frame: a save, a service's answer, a solver's
/// decision, an ad load. Everything that leaves the frame is handed to it, as a work item, an
/// action after a delay or a task on it as the scheduler. A failure is logged and ends nothing
/// else. Disposing drops what has not started, waits for what is under way and ends the threads,
/// so no work of an engine outlives it. Threaded, the work runs on a thread or two of its own,
/// started with the first piece: handing work over allocates nothing once the queue has grown,
/// where the thread pool's queue grows now and then.
/// </summary>
public sealed class Workers : TaskScheduler, IDisposable
{
    // Two threads at most: a decision or a deal that takes long leaves the other for a save.
    static readonly int THREADS = Math.Clamp(Environment.ProcessorCount - 1, 1, 2);

    readonly Logger log;
    readonly Func<double> now;
    readonly object gate = new();

    // Threaded: items waiting for a thread. The others: items by the time they fall due.
    readonly Queue<object> ready = new();
    readonly List<Thread> threads = new();
    readonly List<Entry> waiting = new();
    readonly HashSet<Delayed> timers = new();
    long sequence;
    int underWay;
    bool stopped;

    readonly record struct Entry(double Due, long Sequence, object Work);

    // Threaded: work waiting for its time, and the timer that brings it.
    sealed class Delayed(Workers owner, object work)
    {
        public readonly Workers Owner = owner;
        public readonly object Work = work;
        public Timer? Timer;
    }

    /// <param name="now">The engine's real-time clock, in seconds; read on the main thread only.</param>
    public Workers(WorkMode mode, Logger log, Func<double> now)
    {
        Mode = mode;
        this.log = log;
        this.now = now;
    }

    public WorkMode Mode { get; }

    /// <summary>Work handed over and not yet finished, delayed work included.</summary>
    public int Pending
    {
        get
        {
            lock (gate) return ready.Count + waiting.Count + timers.Count + underWay;
        }
    }

    /// <summary>Runs <paramref name="work"/> off the frame; allocates nothing once the queue has grown.</summary>
    public void Run(IThreadPoolWorkItem work) => Hand(work, 0);

    public void Run(Action work) => Hand(work, 0);

    /// <summary>Runs <paramref name="work"/> off the frame as a task the caller watches: a failure is the task's.</summary>
    public Task Start(Action work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, this);

    /// <summary>Runs <paramref name="work"/> off the frame and answers its result as a task.</summary>
    public Task<T> Start<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, this);

    /// <summary>Runs <paramref name="work"/> off the frame once <paramref name="seconds"/> of real time have passed.</summary>
    public void After(double seconds, Action work) => Hand(work, Math.Max(0, seconds));

    void Hand(object work, double delay)
    {
        lock (gate)
        {
            if (stopped) return;
            if (Mode != WorkMode.Threaded)
            {
                // From a worker item run in line, the clock is the main thread's as well.
                waiting.Add(new Entry(now() + delay, sequence++, work));
                return;
            }
            if (delay > 0)
            {
                // The timer's call waits for the gate, so it finds its timer set. No closure here:
                // the frame's hand-over of work would pay for it on every call.
                var delayed = new Delayed(this, work);
                timers.Add(delayed);
                delayed.Timer = new Timer(static state => ((Delayed)state!).Owner.FallDue((Delayed)state!), delayed, TimeSpan.FromSeconds(delay), Timeout.InfiniteTimeSpan);
                return;
            }
            Ready(work);
        }
    }

    // Called under gate.
    void Ready(object work)
    {
        ready.Enqueue(work);
        if (threads.Count < THREADS && threads.Count <= underWay)
        {
            var thread = new Thread(Work) { IsBackground = true, Name = "Brindle workers" };
            threads.Add(thread);
            thread.Start();
        }
        Monitor.Pulse(gate);
    }

    void FallDue(Delayed delayed)
    {
        lock (gate)
        {
            // A timer that fires as the engine goes finds its work cancelled.
            if (!timers.Remove(delayed)) return;
            Ready(delayed.Work);
        }
        delayed.Timer!.Dispose();
    }

    // One of the engine's threads: the oldest ready item, one after another, until the engine goes.
    void Work()
    {
        while (true)
        {
            object work;
            lock (gate)
            {
                while (!stopped && ready.Count == 0) Monitor.Wait(gate);
                if (stopped) return;
                work = ready.Dequeue();
                underWay++;
            }
            try
            {
                Execute(work);
            }
            finally
            {
                lock (gate)
                {
                    underWay--;
                    if (underWay == 0) Monitor.PulseAll(gate);
                }
            }
        }
    }

    void Execute(object work)
    {
        try
        {
            switch (work)
            {
                case Task task:
                    TryExecuteTask(task);
                    break;
                case IThreadPoolWorkItem item:
                    item.Execute();
                    break;
                default:
                    ((Action)work)();
                    break;
            }
        }
        catch (Exception e)
        {
            // Off the frame an exception would end the game: it is a line in the log instead.
            log.Error("Work off the frame failed: " + e);
        }
    }

    /// <summary>
    /// Runs the work that has fallen due on the engine's clock, on the caller's thread, and what
    /// that starts which is due too; answers how many ran. The engine's last step of each frame
    /// when work runs in line; the test's call when it is held.
    /// </summary>
    public int RunDue()
    {
        if (Mode == WorkMode.Threaded) throw new InvalidOperationException("Threaded work runs by itself");
        double time = now();
        int ran = 0;
        for (; TakeNext(time) is { } work; ran++) Execute(work);
        return ran;
    }

    /// <summary>Runs everything waiting now, whatever its delay, on the caller's thread; not what that work starts. Answers how many ran.</summary>
    public int RunHeld()
    {
        if (Mode == WorkMode.Threaded) throw new InvalidOperationException("Threaded work runs by itself");
        Entry[] held;
        lock (gate)
        {
            held = waiting.ToArray();
            waiting.Clear();
        }
        Array.Sort(held, static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var entry in held) Execute(entry.Work);
        return held.Length;
    }

    // The earliest item due at or before time (in the order handed over among equals), or null.
    object? TakeNext(double time)
    {
        lock (gate)
        {
            if (stopped) return null;
            int best = -1;
            for (int i = 0; i < waiting.Count; i++)
            {
                var e = waiting[i];
                if (e.Due > time) continue;
                if (best < 0 || e.Due < waiting[best].Due || (e.Due == waiting[best].Due && e.Sequence < waiting[best].Sequence)) best = i;
            }
            if (best < 0) return null;
            var work = waiting[best].Work;
            waiting.RemoveAt(best);
            return work;
        }
    }

    protected override void QueueTask(Task task) => Hand(task, 0);

    // Held work runs only when the test says, not even when waited for.
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
        Mode != WorkMode.Held && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks()
    {
        lock (gate)
        {
            var tasks = new List<Task>();
            foreach (var work in ready)
                if (work is Task task) tasks.Add(task);
            foreach (var entry in waiting)
                if (entry.Work is Task task) tasks.Add(task);
            return tasks;
        }
    }

    /// <summary>Drops the work that has not started and returns once the work under way has finished and the threads have ended.</summary>
    public void Dispose()
    {
        Thread[] ending;
        lock (gate)
        {
            stopped = true;
            foreach (var delayed in timers) delayed.Timer!.Dispose();
            timers.Clear();
            ready.Clear();
            waiting.Clear();
            Monitor.PulseAll(gate);
            while (underWay > 0) Monitor.Wait(gate);
            ending = threads.ToArray();
        }
        foreach (var thread in ending) thread.Join();
    }
}
