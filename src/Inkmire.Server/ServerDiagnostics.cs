using System.Diagnostics.Tracing;
using System.Net;
using System.Runtime;
using Microsoft.AspNetCore.Http;

namespace Inkmire.Server;

/// <summary>
/// What a load benchmark needs to see inside the server, kept only when the server is started with
/// diagnostics on: the time from a room action's arrival to its reply and to each of its pushes being
/// handed to the socket, every collection's pause, how long work queued to the thread pool waits to start,
/// and lock contention. "/diagnostics" answers loopback callers only, with cumulative figures a caller
/// takes one reading from another; "?collect=1" first runs a full, compacting collection that also hands
/// back the memory kept free for allocations, so the heap and resident set it reports hold what is live.
/// </summary>
public sealed class ServerDiagnostics : IDisposable
{
    /// <summary>How often the thread pool's delay is sampled.</summary>
    const int ProbeMilliseconds = 5;

    readonly TimeProvider clock;
    readonly PauseListener pauses;
    readonly Thread probe;
    volatile bool stopped;

    public ServerDiagnostics(TimeProvider clock)
    {
        this.clock = clock;
        pauses = new PauseListener(GcPause);
        probe = new Thread(Probe) { IsBackground = true, Name = "Pool delay probe" };
        probe.Start();
    }

    /// <summary>From a room action's arrival to its reply handed to the socket.</summary>
    public Histogram Reply { get; } = new();

    /// <summary>From a room action's arrival to each push it caused handed to the socket.</summary>
    public Histogram Push { get; } = new();

    /// <summary>From a work item queued to the thread pool to its start.</summary>
    public Histogram Pool { get; } = new();

    /// <summary>Each collection's pause of the program's threads.</summary>
    public Histogram GcPause { get; } = new();

    internal long Now() => clock.GetTimestamp();

    internal void Replied(long since) => Reply.Record(clock.GetElapsedTime(since));

    internal void Pushed(long since) => Push.Record(clock.GetElapsedTime(since));

    void Probe()
    {
        while (!stopped)
        {
            long queued = clock.GetTimestamp();
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.Item1.Pool.Record(s.Item1.clock.GetElapsedTime(s.queued)), (this, queued), preferLocal: false);
            Thread.Sleep(ProbeMilliseconds);
        }
    }

    /// <summary>One reading of every figure.</summary>
    public sealed class Reading
    {
        public int gen0, gen1, gen2;
        public double pauseMs;
        public long allocated, heap, committed, resident, contentions, poolCompleted;
        public int poolThreads;
        public long poolPending;
        public long[] reply = [], push = [], pool = [], gcPause = [];
    }

    public Reading Read(bool collect)
    {
        if (collect)
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            // The aggressive form also hands back the memory the collector keeps free for the next allocations (with
            // the server collector's budgets, far more than the rooms hold), so the resident set counts what is live.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        var info = GC.GetGCMemoryInfo();
        return new Reading
        {
            gen0 = GC.CollectionCount(0),
            gen1 = GC.CollectionCount(1),
            gen2 = GC.CollectionCount(2),
            pauseMs = GC.GetTotalPauseDuration().TotalMilliseconds,
            allocated = GC.GetTotalAllocatedBytes(),
            heap = GC.GetTotalMemory(false),
            committed = info.TotalCommittedBytes,
            resident = Environment.WorkingSet,
            contentions = Monitor.LockContentionCount,
            poolCompleted = ThreadPool.CompletedWorkItemCount,
            poolThreads = ThreadPool.ThreadCount,
            poolPending = ThreadPool.PendingWorkItemCount,
            reply = Reply.Snapshot(),
            push = Push.Snapshot(),
            pool = Pool.Snapshot(),
            gcPause = GcPause.Snapshot(),
        };
    }

    /// <summary>Answers "/diagnostics": loopback callers only.</summary>
    public IResult Answer(HttpContext context)
    {
        if (context.Connection.RemoteIpAddress is not { } from || !IPAddress.IsLoopback(from)) return Results.NotFound();
        return Results.Json(Read(context.Request.Query["collect"] == "1"), new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
    }

    public void Dispose()
    {
        stopped = true;
        pauses.Dispose();
    }

    /// <summary>Times each pause from the runtime's own events: from the start of suspending the threads to the end of resuming them.</summary>
    sealed class PauseListener(Histogram into) : EventListener
    {
        const EventKeywords Gc = (EventKeywords)0x1;
        DateTime suspended;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, Gc);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // GCSuspendEEBegin and GCRestartEEEnd.
            if (e.EventId == 9) suspended = e.TimeStamp;
            else if (e.EventId == 3 && suspended != default)
            {
                into?.Record(e.TimeStamp - suspended);
                suspended = default;
            }
        }
    }
}
