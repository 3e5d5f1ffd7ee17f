namespace Inkmire.Tests.Online;

/// <summary>
/// Worker tasks that run when the test says, on the test's own thread. A fixture runs them before each frame,
/// as if every worker finished within the frame it began in, however busy the machine is; held, they wait,
/// as on a machine too busy to run them in time.
/// </summary>
public sealed class SteppedWorkers : TaskScheduler
{
    readonly Queue<Task> queued = new();

    /// <summary>While set, <see cref="Run"/> leaves the queued tasks waiting.</summary>
    public bool Hold;

    public int Pending
    {
        get { lock (queued) return queued.Count; }
    }

    /// <summary>Runs every queued task to its end, unless held.</summary>
    public void Run()
    {
        while (!Hold)
        {
            Task next;
            lock (queued)
            {
                if (queued.Count == 0) return;
                next = queued.Dequeue();
            }
            TryExecuteTask(next);
        }
    }

    protected override void QueueTask(Task task)
    {
        lock (queued) queued.Enqueue(task);
    }

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

    protected override IEnumerable<Task> GetScheduledTasks()
    {
        lock (queued) return queued.ToArray();
    }
}
