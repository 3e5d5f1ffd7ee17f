using System.Collections.Concurrent;
using Orleans.Concurrency;

namespace Inkmire.Server;

/// <summary>
/// The states this node's rooms push to members on other nodes, gathered per node: the first state for a node
/// sends a call once the thread pool comes to it, and every state the node's rooms made for that node meanwhile
/// goes in the same call. On an idle node a call carries one state and leaves at once; under load, one call
/// carries many, where one call a state cost each action a message and its handling on both nodes per member.
/// The states for one node keep the order the rooms made them in: a node's calls are sent one at a time.
/// </summary>
public sealed class PushOutbox
{
    /// <summary>The most states one call carries; more wait for the next call, sent straight after.</summary>
    public const int Most = 256;

    readonly ConcurrentDictionary<INodeObserver, Lane> lanes = new();
    readonly Action<INodeObserver, MemberPush[]> send;

    /// <param name="send">Sends one node its states; by default, the node's observer call.</param>
    public PushOutbox(Action<INodeObserver, MemberPush[]>? send = null) => this.send = send ?? Send;

    static void Send(INodeObserver node, MemberPush[] pushes) => _ = node.Pushes(new Immutable<MemberPush[]>(pushes));

    /// <summary>Queues a state for a member on <paramref name="node"/>.</summary>
    public void Push(INodeObserver node, MemberPush push)
    {
        var lane = lanes.GetOrAdd(node, static (n, outbox) => new Lane(n, outbox), this);
        lane.Queue.Enqueue(push);
        if (Interlocked.Exchange(ref lane.Scheduled, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(lane, preferLocal: false);
    }

    sealed class Lane(INodeObserver node, PushOutbox outbox) : IThreadPoolWorkItem
    {
        public readonly ConcurrentQueue<MemberPush> Queue = new();
        public int Scheduled;

        // One call at a time for a node: the lane stays scheduled while it sends, and what was queued meanwhile goes next.
        public void Execute()
        {
            while (true)
            {
                var batch = new List<MemberPush>();
                while (Queue.TryDequeue(out var p))
                {
                    batch.Add(p);
                    if (batch.Count == Most) Send(batch);
                }
                Send(batch);
                Volatile.Write(ref Scheduled, 0);
                // A state queued after the queue was found empty, and before the lane was no longer scheduled, found it
                // scheduled still: it goes now, unless a newer call took it on.
                if (Queue.IsEmpty || Interlocked.Exchange(ref Scheduled, 1) != 0) return;
            }
        }

        void Send(List<MemberPush> batch)
        {
            if (batch.Count == 0) return;
            try { outbox.send(node, [.. batch]); }
            // A node that is gone refuses what it is sent; its rooms hear of its end from the cluster's membership.
            catch (Exception e) when (e is OrleansException or ObjectDisposedException) { }
            batch.Clear();
        }
    }
}
