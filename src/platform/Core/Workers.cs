namespace Brindle.Platform;

/// <summary>How an engine's work off the frame runs.</summary>
public enum WorkMode
{
    /// <summary>On threads of the engine's own, its answers taken up at the end of a frame: the game's.</summary>
    Threaded,

    /// <summary>
    /// On the main thread, at the end of the frame in which it falls due: a run replays frame for
    /// frame, and no thread is left to race.
    /// </summary>
    InLine,

    /// <summary>
    /// Waits until the test runs it on its own thread, all of it (<see cref="Workers.RunHeld"/>), what
    /// has fallen due (<see cref="Workers.RunDue"/>) or one piece (<see cref="Workers.Release"/>): for
    /// looking at the frames before an answer, and for playing a replay's answers back at their frames.
    /// </summary>
    Held,
}

/// <summary>Work whose answer the main thread takes up once it is done, at the end of a frame.</summary>
public interface IAnsweredWork : IThreadPoolWorkItem
{
    /// <summary>On the main thread, after <see cref="IThreadPoolWorkItem.Execute"/> has returned.</summary>
    void TakeUp();
}

/// <summary>
/// The one owner of an engine's work off the frame: a save, a service's answer, a solver's
/// decision, an ad load. Everything that leaves the frame is handed to it: a work item (with an
/// answer or without), a task, or an action after a delay. A failure is logged and ends nothing
/// else.
/// <para>
/// Whatever the game can see of it reaches the main thread at one place: the engine's last step
/// of a frame (<see cref="TakeUp"/>) takes up the answers of the work done since (a task completes,
/// an <see cref="IAnsweredWork"/> answers, a delayed action runs), each answer numbered by the
/// order it was handed over. A frame can thus be told which answers it had, and a replay can hand
/// them over again at the same frames (<see cref="TakenUp"/>, <see cref="Release"/>). Work that
/// answers nothing (a save) has no number. Delays count on the engine's real-time clock.
/// </para>
/// Disposing drops what has not started, waits for what is under way and ends the threads, so no
/// work of an engine outlives it. Threaded, the work runs on a thread or two of its own, started
/// with the first piece: handing work over allocates nothing once the queues have grown.
/// </summary>
public sealed class Workers : IDisposable
{
    // Two threads at most: a decision or a deal that takes long leaves the other for a save.
    static readonly int THREADS = Math.Clamp(Environment.ProcessorCount - 1, 1, 2);

    readonly Logger log;
    readonly Func<double> now;
    readonly object gate = new();

    // Threaded: work waiting for a thread, and work done whose answer waits for the frame's end.
    readonly Queue<Entry> ready = new(), finished = new();
    readonly List<Thread> threads = new();
    // Work by the time it falls due: all of it in line and held, the delayed actions threaded.
    readonly List<Entry> waiting = new();
    long order, answers;
    int underWay;
    bool stopped;

    /// <param name="Order">Among work due at once, the earlier handed over runs first.</param>
    /// <param name="Number">The answer's number; -1 for work that answers nothing.</param>
    /// <param name="OnMain">A delayed action: its delay is the only part off the frame.</param>
    readonly record struct Entry(double Due, long Order, long Number, object Work, bool OnMain);

    /// <param name="now">The engine's real-time clock, in seconds; read on the main thread only.</param>
    public Workers(WorkMode mode, Logger log, Func<double> now)
    {
        Mode = mode;
        this.log = log;
        this.now = now;
    }

    public WorkMode Mode { get; }

    /// <summary>The engine's real-time clock, on which delays count; main thread only.</summary>
    internal double Now => now();

    /// <summary>Work handed over and not yet taken up, delayed work included.</summary>
    public int Pending
    {
        get
        {
            lock (gate) return ready.Count + finished.Count + waiting.Count + underWay;
        }
    }

    /// <summary>The number the next answer handed over will have.</summary>
    public long NextNumber
    {
        get
        {
            lock (gate) return answers;
        }
    }

    /// <summary>
    /// Called on the main thread as each answer is taken up, with its number: it has just reached
    /// the game.
    /// </summary>
    public event Action<long>? TakenUp;

    /// <summary>Runs <paramref name="work"/> off the frame; allocates nothing once the queue has grown.</summary>
    public void Run(IThreadPoolWorkItem work) => Hand(work, 0, onMain: false);

    public void Run(Action work) => Hand(work, 0, onMain: false);

    /// <summary>Runs <paramref name="work"/> off the frame as a task the caller watches, completed on the main thread: a failure is the task's.</summary>
    public Task Start(Action work) => Start<object?>(() =>
    {
        work();
        return null;
    });

    /// <summary>Runs <paramref name="work"/> off the frame and answers its result as a task, completed on the main thread.</summary>
    public Task<T> Start<T>(Func<T> work)
    {
        var job = new Job<T>(work);
        Hand(job, 0, onMain: false);
        return job.Completion.Task;
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread, at the end of the first frame by which
    /// <paramref name="seconds"/> of real time have passed: an outside service's answer that takes time.
    /// </summary>
    public void After(double seconds, Action action) => Hand(action, Math.Max(0, seconds), onMain: true);

    void Hand(object work, double delay, bool onMain)
    {
        lock (gate)
        {
            if (stopped) return;
            bool answers = onMain || work is IAnsweredWork;
            var entry = new Entry(now() + delay, order++, answers ? this.answers++ : -1, work, onMain);
            if (Mode != WorkMode.Threaded || onMain)
            {
                waiting.Add(entry);
                return;
            }
            ready.Enqueue(entry);
            if (threads.Count < THREADS && threads.Count <= underWay)
            {
                var thread = new Thread(Work) { IsBackground = true, Name = "Brindle workers" };
                threads.Add(thread);
                thread.Start();
            }
            Monitor.Pulse(gate);
        }
    }

    // One of the engine's threads: the oldest ready item, one after another, until the engine goes.
    void Work()
    {
        while (true)
        {
            Entry entry;
            lock (gate)
            {
                while (!stopped && ready.Count == 0) Monitor.Wait(gate);
                if (stopped) return;
                entry = ready.Dequeue();
                underWay++;
            }
            try
            {
                Execute(entry.Work);
            }
            finally
            {
                lock (gate)
                {
                    underWay--;
                    if (!stopped && entry.Number >= 0) finished.Enqueue(entry);
                    if (underWay == 0) Monitor.PulseAll(gate);
                }
            }
        }
    }

    // The part off the frame.
    void Execute(object work)
    {
        try
        {
            switch (work)
            {
                case IThreadPoolWorkItem item:
                    item.Execute();
                    break;
                case Action action:
                    action();
                    break;
            }
        }
        catch (Exception e)
        {
            // Off the frame an exception would end the game: it is a line in the log instead.
            log.Error("Work off the frame failed: " + e);
        }
    }

    // The part on the main thread: the answer reaches the game.
    void Answer(in Entry entry)
    {
        try
        {
            if (entry.OnMain) ((Action)entry.Work)();
            else if (entry.Work is IAnsweredWork answered) answered.TakeUp();
        }
        catch (Exception e)
        {
            log.Error("Taking up work done off the frame failed: " + e);
        }
        if (entry.Number >= 0) TakenUp?.Invoke(entry.Number);
    }

    void RunWhole(in Entry entry)
    {
        if (!entry.OnMain) Execute(entry.Work);
        Answer(entry);
    }

    /// <summary>
    /// The engine's last step of each frame: threaded, takes up the answers of the work done since
    /// the last frame, in the order it was done, and then runs the delayed actions that have fallen
    /// due; in line, runs what has fallen due; held, nothing (the test runs it).
    /// </summary>
    public void TakeUp()
    {
        if (Mode == WorkMode.Held) return;
        if (Mode == WorkMode.InLine)
        {
            RunDue();
            return;
        }
        while (true)
        {
            Entry entry;
            lock (gate)
            {
                if (stopped || finished.Count == 0) break;
                entry = finished.Dequeue();
            }
            Answer(entry);
        }
        double time = now();
        while (TakeNext(time) is { } due) Answer(due);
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
        for (; TakeNext(time) is { } entry; ran++) RunWhole(entry);
        return ran;
    }

    /// <summary>
    /// Runs everything waiting now, whatever its delay, on the caller's thread; not what that work
    /// starts. With <paramref name="answersBefore"/>, only the answers numbered below it and the work
    /// that answers nothing (0: that work alone). Answers how many ran.
    /// </summary>
    public int RunHeld(long answersBefore = long.MaxValue)
    {
        if (Mode == WorkMode.Threaded) throw new InvalidOperationException("Threaded work runs by itself");
        var held = new List<Entry>();
        lock (gate)
        {
            for (int i = 0; i < waiting.Count; i++)
                if (waiting[i].Number < answersBefore) held.Add(waiting[i]);
            waiting.RemoveAll(e => e.Number < answersBefore);
        }
        held.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var entry in held) RunWhole(entry);
        return held.Count;
    }

    /// <summary>
    /// Runs the held work whose answer is numbered <paramref name="number"/>, whatever its delay, on
    /// the caller's thread; false when no such work is waiting (not handed over yet, or done).
    /// </summary>
    public bool Release(long number)
    {
        if (Mode != WorkMode.Held) throw new InvalidOperationException("Only held work waits to be released");
        Entry? found = null;
        lock (gate)
        {
            for (int i = 0; i < waiting.Count && found == null; i++)
            {
                if (waiting[i].Number != number) continue;
                found = waiting[i];
                waiting.RemoveAt(i);
            }
        }
        if (found is not { } entry) return false;
        RunWhole(entry);
        return true;
    }

    // The earliest entry due at or before time (in the order handed over among equals), or null.
    Entry? TakeNext(double time)
    {
        lock (gate)
        {
            if (stopped) return null;
            int best = -1;
            for (int i = 0; i < waiting.Count; i++)
            {
                var e = waiting[i];
                if (e.Due > time) continue;
                if (best < 0 || e.Due < waiting[best].Due || (e.Due == waiting[best].Due && e.Order < waiting[best].Order)) best = i;
            }
            if (best < 0) return null;
            var entry = waiting[best];
            waiting.RemoveAt(best);
            return entry;
        }
    }

    /// <summary>Drops the work that has not started and returns once the work under way has finished and the threads have ended.</summary>
    public void Dispose()
    {
        Thread[] ending;
        lock (gate)
        {
            stopped = true;
            ready.Clear();
            finished.Clear();
            waiting.Clear();
            Monitor.PulseAll(gate);
            while (underWay > 0) Monitor.Wait(gate);
            ending = threads.ToArray();
        }
        foreach (var thread in ending) thread.Join();
    }

    /// <summary>A task's work: its result is kept off the frame and handed to the task on the main thread.</summary>
    sealed class Job<T>(Func<T> work) : IAnsweredWork
    {
        public readonly TaskCompletionSource<T> Completion = new();
        T result = default!;
        Exception? failure;

        public void Execute()
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }

        public void TakeUp()
        {
            if (failure != null) Completion.SetException(failure);
            else Completion.SetResult(result);
        }
    }
}
