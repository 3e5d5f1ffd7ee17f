using Inkmire.Core;
using Npgsql;
using Orleans.Runtime;

namespace Inkmire.Server.Tests;

/// <summary>
/// What a room's failure inside the cluster (its store, above all) does to the call that met it, on the room's
/// node and on any other. The tests share one cluster of two nodes; each starts with a store that fails nothing.
/// </summary>
public sealed class ClusterFailureTests : IClassFixture<TwoNodeCluster>
{
    readonly TestCluster cluster;

    public ClusterFailureTests(TwoNodeCluster shared)
    {
        cluster = shared.Cluster;
        cluster.Failing = _ => null;
    }

    [Fact]
    public async Task A_failed_write_of_a_room_reaches_a_caller_on_any_node_with_its_cause_and_the_same_refusal()
    {
        var host = await WireClient.Connect(cluster.Nodes[0].Ws);
        await host.Hello(name: "Host");
        var code = (await host.Enter("create", SessionTests.Named("Host"))).code;
        Assert.Equal(0, (await cluster.Holder(code)).Index);

        var causes = new Exception[]
        {
            new NpgsqlException("Exception while reading from stream", new EndOfStreamException("the stream ended")),
            new PostgresException("the database system is shutting down", "FATAL", "FATAL", "57P03"),
            new NpgsqlException("the connection pool has been exhausted"),
        };
        var wrong = new List<string>();
        foreach (var cause in causes)
        {
            // The caller on the room's own node, then one on the other node: each is refused as busy, and its node
            // logs the failure as the room's own node does, with the cause's type and message.
            var logged = new List<string>();
            foreach (var node in cluster.Nodes)
            {
                var guest = await WireClient.Connect(node.Ws);
                await guest.Hello(name: "Guest");
                int before = cluster.Logged.Count;
                cluster.Failing = state => state == "room" ? cause : null;
                var reply = await guest.Call("join", RecordJson.Write(SessionTests.Named("Guest", code)));
                cluster.Failing = _ => null;
                if ((reply.a, reply.e) != ("err", ServerText.Busy)) wrong.Add($"{cause.GetType().Name} on node {node.Index}: answered {reply.a} {reply.e}");
                // This room's line: a room another test of the shared cluster left may write its state meanwhile and fail too.
                var line = cluster.Logged.Skip(before).FirstOrDefault(l =>
                    l.StartsWith($"{node.Index}: Warning {typeof(ClusterRooms).FullName}: A room call failed: ", StringComparison.Ordinal) && l.Contains(code, StringComparison.Ordinal));
                if (line is null || !line.Contains($"{cause.GetType().FullName}: {cause.Message}"))
                    wrong.Add($"{cause.GetType().Name} on node {node.Index}: logged {line ?? "nothing"}");
                else logged.Add(line[line.IndexOf(':')..]);
                await guest.DisposeAsync();
            }
            if (logged.Distinct().Count() > 1) wrong.Add($"{cause.GetType().Name}: logged differently on the two nodes: " + string.Join(" | ", logged));
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>Each exception of a failure's chain, as "type: message", a cause that came in the cluster's form by its cause's type.</summary>
    static string Chain(Exception e)
    {
        var all = new List<string>();
        for (Exception? x = e; x is not null; x = x.InnerException)
            all.Add((x is ClusterCallException c ? c.CauseType : x.GetType().FullName) + ": " + x.Message);
        return string.Join(" <- ", all);
    }

    [Fact]
    public async Task A_failure_of_a_call_or_of_an_activation_reaches_callers_on_every_node_with_each_cause_and_message()
    {
        var host = await WireClient.Connect(cluster.Nodes[0].Ws);
        await host.Hello(name: "Host");
        var code = (await host.Enter("create", SessionTests.Named("Host"))).code;
        var cause = new NpgsqlException("Exception while reading from stream", new EndOfStreamException("the stream ended"));
        var expected = $"{typeof(NpgsqlException).FullName}: {cause.Message} <- {typeof(EndOfStreamException).FullName}: the stream ended";
        var wrong = new List<string>();

        // A write that fails in the room's call, the room on node 0 and its caller on node 1; the runtime reports
        // the failure of its store around the driver's.
        cluster.Failing = state => state == "room" ? cause : null;
        var room = cluster.Nodes[1].Grains.GetGrain<IRoomGrain>(code);
        var failed = await Record.ExceptionAsync(() => room.Join("guest-key", SessionTests.Named("Guest", code), "en", false,
            new MemberLink(cluster.Nodes[1].Rooms.Node, false, null)));
        if (failed is not OrleansException || !Chain(failed).EndsWith(expected, StringComparison.Ordinal)) wrong.Add("a room's write: " + (failed is null ? "none" : Chain(failed)));

        // A read that fails as matching queues activate, wherever the cluster places each; some land on the other node.
        cluster.Failing = state => state == "read match" ? cause : null;
        foreach (var node in cluster.Nodes)
            for (int i = 0; i < 8; i++)
            {
                var queue = node.Grains.GetGrain<IMatchGrain>("queue" + i);
                failed = await Record.ExceptionAsync(() => queue.Match("k", SessionTests.Named("A"), "en", new MemberLink(node.Rooms.Node, false, null)));
                if (failed is null || !Chain(failed).EndsWith(expected, StringComparison.Ordinal)) wrong.Add($"queue {i} from node {node.Index}: " + (failed is null ? "none" : Chain(failed)));
            }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
