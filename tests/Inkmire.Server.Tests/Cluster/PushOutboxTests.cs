/*
 * Tests that PushOutbox batches states per node, keeps their order and bounds each call. The
 * delegate given to the outbox stands in for the sending: it records each batch and holds node a's
 * first one until the test has queued the rest. Once all 604 states are counted, the test checks
 * the recorded batches.
 */
using System.Collections.Concurrent;
using Inkmire.Core;

namespace Inkmire.Server.Tests;

public sealed class PushOutboxTests
{
    /// <summary>A node as the outbox knows it: only a key to gather by.</summary>
    sealed class Node : INodeObserver
    {
        /// <summary>
        /// Every method throws because batches reach the test through the outbox's delegate, not
        /// through the node.
        /// </summary>
        public Task Pushes(Orleans.Concurrency.Immutable<MemberPush[]> pushes) => throw new NotSupportedException();
        public Task Signal(string key, PeerSignal signal) => throw new NotSupportedException();
        public Task Grant(string key, ImageRoute route) => throw new NotSupportedException();
        public Task Unseated(string code, string[] keys) => throw new NotSupportedException();
        public Task Superseded(string key) => throw new NotSupportedException();
        public Task Exhibits(ReportEvidence[] exhibits, string[] recipients) => throw new NotSupportedException();
    }

    /// <summary>
    /// The revision doubles as a sequence number, by which the assertions check order.
    /// </summary>
    static MemberPush State(string key, int revision) => new(key, "ROOM", revision, [], null);

    [Fact]
    public async Task States_queued_while_a_nodes_call_is_on_its_way_go_in_the_next_calls_in_order_each_of_at_most_the_bound()
    {
        var (a, b) = (new Node(), new Node());
        var calls = new ConcurrentQueue<(INodeObserver node, MemberPush[] pushes)>();
        using var entered = new SemaphoreSlim(0);
        using var release = new ManualResetEventSlim();
        var all = new TaskCompletionSource();
        int total = 1 + 600 + 3, seen = 0;
        var outbox = new PushOutbox((node, pushes) =>
        {
            // Recorded before counting, so when the count completes every batch is already in the
            // queue.
            calls.Enqueue((node, pushes));
            // Node b also sends a revision 0, so the node must be compared too, or its call would
            // block as well.
            if (node == a && pushes[0].Revision == 0)
            {
                entered.Release();
                release.Wait(TimeSpan.FromMinutes(1));
            }
            if (Interlocked.Add(ref seen, pushes.Length) == total) all.SetResult();
        });

        // The first state leaves alone; the node's next calls wait for it, and carry everything queued meanwhile.
        outbox.Push(a, State("m0", 0));
        // Without this wait, later states could join the first call and its length would not be 1.
        Assert.True(await entered.WaitAsync(TimeSpan.FromMinutes(1)));
        for (int i = 1; i <= 600; i++) outbox.Push(a, State("m" + i % 3, i));
        // Another node's states go in calls of their own, whatever the first node's calls wait for.
        for (int i = 0; i < 3; i++) outbox.Push(b, State("n", i));
        release.Set();
        await all.Task.WaitAsync(TimeSpan.FromMinutes(1));

        var toA = calls.Where(c => c.node == a).Select(c => c.pushes).ToArray();
        // The lengths hold only for a bound from 200 to 299: 256 would give 1, 256, 256, 88.
        Assert.Equal([1, PushOutbox.Most, PushOutbox.Most, 600 - 2 * PushOutbox.Most], toA.Select(p => p.Length));
        Assert.Equal(Enumerable.Range(0, 601), toA.SelectMany(p => p).Select(p => p.Revision));
        // How b's states split into calls depends on timing, so only their order is checked.
        var toB = calls.Where(c => c.node == b).SelectMany(c => c.pushes).ToArray();
        Assert.Equal([0, 1, 2], toB.Select(p => p.Revision));
        Assert.All(toB, p => Assert.Equal("n", p.Key));
    }
}
