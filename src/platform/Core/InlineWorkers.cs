namespace Brindle.Platform;

/// <summary>
/// Runs work handed to workers at once, on the thread that hands it over: a test engine's work
/// off the frame then ends within the frame that starts it, so a run replays frame for frame.
/// </summary>
public sealed class InlineWorkers : TaskScheduler
{
    protected override void QueueTask(Task task) => TryExecuteTask(task);

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => [];
}
