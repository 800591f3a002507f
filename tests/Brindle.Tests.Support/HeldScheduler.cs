namespace Brindle.Tests.Support;

/// <summary>
/// Keeps the tasks given to it until <see cref="Release"/>, which runs them on a worker thread and
/// waits for them: work meant for another thread, finished exactly when the test says.
/// </summary>
internal sealed class HeldScheduler : TaskScheduler
{
    readonly object gate = new();
    readonly List<Task> held = new();

    public int Count
    {
        get { lock (gate) return held.Count; }
    }

    /// <summary>Runs what is held now on one worker thread; answers how many ran.</summary>
    public int Release()
    {
        Task[] batch;
        lock (gate)
        {
            batch = held.ToArray();
            held.Clear();
        }
        var worker = new Thread(() =>
        {
            foreach (var task in batch) TryExecuteTask(task);
        });
        worker.Start();
        worker.Join();
        return batch.Length;
    }

    protected override void QueueTask(Task task)
    {
        lock (gate) held.Add(task);
    }

    // Nothing runs on the caller's thread, not even a task waited for.
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

    protected override IEnumerable<Task> GetScheduledTasks()
    {
        lock (gate) return held.ToArray();
    }
}
