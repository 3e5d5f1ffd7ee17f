using System.Net;
using System.Net.Http.Json;
using Inkmire.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Inkmire.Server.Tests;

/// <summary>
/// Rooms on a cluster of three nodes, with the members of one room connected to different nodes. A test that
/// kills a node starts a cluster of its own; the others share one per class (<see cref="SharedCluster"/>), each
/// in a room of its own. The longest stand in classes of their own, so that they run beside each other and
/// beside the rest.
/// </summary>
public abstract class ClusterRig
{
    /// <summary>A member of the test's room: its connection and the node it is on.</summary>
    private protected sealed class Member(WireClient client, TestCluster.Node node)
    {
        public WireClient Client = client;
        public TestCluster.Node Node = node;
        public RoomState State = new();
    }

    private protected static async Task<Member> Connect(TestCluster.Node node, string name, WireClient? device = null)
    {
        var c = await WireClient.Connect(node.Ws, device: device);
        await c.Hello(name: name);
        return new Member(c, node);
    }

    private protected static async Task Refresh(IEnumerable<Member> members)
    {
        foreach (var m in members)
        {
            var reply = await m.Client.Call("state");
            Assert.True(reply.a == "state", reply.e);
            m.State = RecordJson.Read<RoomState>(reply.d)!;
        }
    }

    /// <summary>Each member does what its phase asks (draws, links every drawing to a card) until <paramref name="until"/> holds.</summary>
    private protected static async Task Play(TestCluster cluster, List<Member> members, Func<bool> until, int steps = 400)
    {
        var png = PngArtwork.Blank();
        for (int i = 0; i < steps; i++)
        {
            await Refresh(members);
            if (until()) return;
            foreach (var m in members)
            {
                var s = m.State;
                if (s is { phase: "drawing", submitted: false, waiting: false, ownArtId.Length: 32 })
                    m.State = await SessionTests.Upload(m.Client, s, png);
                else if (s is { phase: "answering", answered: false, waiting: false })
                {
                    var cards = s.candidates.Select(k => k.id).ToList();
                    var guesses = s.arts.Where(a => !a.mine).Select((a, n) => new Guess { artId = a.id, creatureId = cards[n] }).ToArray();
                    var reply = await m.Client.Call("answer", RecordJson.Write(new ActionRequest { guesses = guesses }));
                    Assert.True(reply.a == "answer", reply.e);
                }
            }
            await cluster.Advance(2);
        }
        throw new InvalidOperationException("the match never got there: " + string.Join(", ", members.Select(m => m.State.phase + "/" + m.State.round)));
    }

    private protected static int[] Totals(RoomState s) => s.players.OrderBy(p => p.id).Select(p => p.total).ToArray();
}

/// <summary>A room whose node dies mid-match comes back whole on another.</summary>
public sealed class ClusterFailoverTests(ListenerGate listeners) : ClusterRig
{
    [Fact]
    public async Task A_match_spread_over_three_nodes_finishes_whole_though_the_node_holding_its_room_dies_mid_round()
    {
        await using var cluster = await TestCluster.Start(listeners);
        var nodes = cluster.Nodes;
        var members = new List<Member>();
        for (int i = 0; i < 4; i++) members.Add(await Connect(nodes[i % 3], "P" + i));
        var code = (await members[0].Client.Enter("create", SessionTests.Named("P0"))).code;
        foreach (var m in members.Skip(1)) await m.Client.Enter("join", SessionTests.Named("P", code));

        // A member on another node hears the join of the last one as a push.
        var pushed = RecordJson.Read<RoomState>((await members[1].Client.Next("push")).d)!;
        Assert.Equal(code, pushed.code);

        // A member moves to another node and is back in its seat once it asks for its state there; its
        // connection to the first node, still open, is closed as a device's older connection always is.
        var old = members[3].Client;
        members[3] = await Connect(nodes[1], "P3", old);
        await Refresh([members[3]]);
        while (await old.Receive() is not (null, null)) { }
        Assert.NotEqual(System.Net.WebSockets.WebSocketState.Open, old.State);
        await old.DisposeAsync();
        await Refresh(members);
        Assert.All(members, m => Assert.Equal((code, 4), (m.State.code, m.State.players.Length)));
        Assert.All(members, m => Assert.DoesNotContain(m.State.players, p => !p.online));

        Assert.Equal("start", (await members[0].Client.Call("start")).a);
        await Play(cluster, members, () => members.All(m => m.State.phase == "answering"));

        // A ticket issued on one node is honoured by another.
        var recipient = members[0];
        var art = recipient.State.arts.First(a => !a.mine);
        var route = RecordJson.Read<ImageRoute>((await recipient.Client.Call("image-route", art.id)).d)!;
        Assert.True(route.http);
        using (var http = new HttpClient { BaseAddress = nodes[2].Http })
        {
            var got = await http.PostAsJsonAsync("/image", route, RecordJson.Options);
            Assert.Equal(HttpStatusCode.OK, got.StatusCode);
            Assert.Equal(PngArtwork.Blank(), await got.Content.ReadAsByteArrayAsync());
        }

        // The reveal's drawings are kept on every node, whichever one a report comes in through.
        await Play(cluster, members, () => members.All(m => m.State.phase == "reveal"));
        var shown = members[0].State.arts.First(a => !a.mine).id;
        for (int i = 0; i < 100 && nodes.Any(n => n.Game.Exhibits.For(shown, members[0].Client.DeviceId) is null); i++) await Refresh(members);
        Assert.All(nodes, n => Assert.NotNull(n.Game.Exhibits.For(shown, members[0].Client.DeviceId)));

        // Into the second round's drawing, two members having drawn.
        await Play(cluster, members, () => members.All(m => m.State is { phase: "drawing", round: 2 }));
        for (int i = 0; i < 2; i++) members[i].State = await SessionTests.Upload(members[i].Client, members[i].State, PngArtwork.Blank());
        await Refresh(members);
        var before = Totals(members[0].State);
        Assert.Contains(before, t => t > 0);

        var holder = await cluster.Holder(code);
        await cluster.Kill(holder);
        var survivors = nodes.Where(n => n.Running).ToList();
        for (int i = 0; i < members.Count; i++)
        {
            if (members[i].Node != holder) continue;
            await members[i].Client.DisposeAsync();
            members[i] = await Connect(survivors[i % survivors.Count], "P" + i, members[i].Client);
        }

        // The room is back elsewhere as it was: the round, the drawings taken, every member and every point.
        await Refresh(members);
        Assert.All(members, m => Assert.Equal((code, "drawing", 2, 4), (m.State.code, m.State.phase, m.State.round, m.State.players.Length)));
        Assert.True(members[0].State.submitted && members[1].State.submitted);
        Assert.All(members, m => Assert.Equal(before, Totals(m.State)));

        await Play(cluster, members, () => members.All(m => m.State.phase == "results"), steps: 600);
        var totals = Totals(members[0].State);
        Assert.All(members, m => Assert.Equal(totals, Totals(m.State)));
        Assert.True(totals.Zip(before).All(p => p.First >= p.Second));
        Assert.Equal(4, members[0].State.players.Length);
        foreach (var m in members) await m.Client.DisposeAsync();
    }
}

/// <summary>What a member meets as the cluster declares its node dead.</summary>
public sealed class ClusterMembershipTests(ListenerGate listeners) : ClusterRig
{
    [Fact]
    public async Task A_member_whose_node_dies_goes_offline_for_its_room_once_the_cluster_declares_the_node_dead_and_is_back_on_another()
    {
        await using var cluster = await TestCluster.Start(listeners);
        var nodes = cluster.Nodes;
        var members = new List<Member>();
        for (int i = 0; i < 3; i++) members.Add(await Connect(nodes[i], "P" + i));
        var code = (await members[0].Client.Enter("create", SessionTests.Named("P0"))).code;
        foreach (var m in members.Skip(1)) await m.Client.Enter("join", SessionTests.Named("P", code));
        Assert.Same(nodes[0], await cluster.Holder(code));
        var (p1, p2) = (members[1], members[2]);
        bool Online(RoomState s, Member m) => s.players.Single(p => p.id == m.Client.PlayerId).online;

        // Pushes to the dead node go unanswered and hurt nothing: the room serves on while the cluster has not yet
        // declared the node dead, and the member is still seated online.
        var dead = nodes[2].Silo;
        await cluster.Kill(nodes[2]);
        Assert.Equal("ready", (await members[0].Client.Call("ready", RecordJson.Write(new ActionRequest { ready = true }))).a);
        await cluster.Declared(dead);

        // Once it is declared, the room takes the member offline, writes that, and only then tells the others.
        await Refresh([members[0]]);
        Assert.False(Online(members[0].State, p2));
        Assert.True(Online(members[0].State, p1));
        RoomState heard;
        do heard = RecordJson.Read<RoomState>((await p1.Client.Next("push")).d)!;
        while (Online(heard, p2));
        var stored = await cluster.Stored(code);
        Assert.DoesNotContain(p2.Client.DeviceId, stored.Links.Keys);
        using (var saved = System.Text.Json.JsonDocument.Parse(stored.Room!))
        {
            var seat = saved.RootElement.GetProperty("players").EnumerateArray().Single(p => p.GetProperty("key").GetString() == p2.Client.DeviceId);
            Assert.False(seat.GetProperty("online").GetBoolean());
        }

        // Back through another node, the member is online again, and hears the room's pushes there.
        await p2.Client.DisposeAsync();
        members[2] = p2 = await Connect(nodes[1], "P2", p2.Client);
        await Refresh([p2]);
        await Refresh(members);
        Assert.All(members, m => Assert.All(m.State.players, p => Assert.True(p.online)));
        Assert.Equal("ready", (await members[0].Client.Call("ready", RecordJson.Write(new ActionRequest { ready = false }))).a);
        RoomState pushed;
        do pushed = RecordJson.Read<RoomState>((await p2.Client.Next("push")).d)!;
        while (pushed.players.Single(p => p.id == members[0].Client.PlayerId).ready);
        foreach (var m in members) await m.Client.DisposeAsync();
    }
}

/// <summary>Drawings relayed and reported through a member's own node, and random matching across nodes, on one cluster of three nodes.</summary>
public sealed class ClusterTests(ThreeNodeCluster shared) : ClusterRig, IClassFixture<ThreeNodeCluster>
{
    readonly TestCluster cluster = shared.Cluster;

    [Fact]
    public async Task A_drawing_relayed_again_and_again_through_a_node_is_one_array_there_for_every_member_it_is_shown_to()
    {
        var members = new List<Member> { await Connect(cluster.Nodes[1], "A"), await Connect(cluster.Nodes[2], "B"), await Connect(cluster.Nodes[1], "C") };
        var code = (await members[0].Client.Enter("create", SessionTests.Named("A"))).code;
        foreach (var m in members.Skip(1)) await m.Client.Enter("join", SessionTests.Named("B", code));
        Assert.Equal("start", (await members[0].Client.Call("start")).a);
        await Play(cluster, members, () => members.All(m => m.State.phase == "drawing"));

        // What every relay in a slow reader's queue holds: one array, however many times it is asked for.
        var (a, c) = (members[0], members[2]);
        var art = a.State.ownArtId;
        a.State = await SessionTests.Upload(a.Client, a.State, PngArtwork.Blank());
        var relayed = await a.Node.Rooms.Image(a.Client.DeviceId, art);
        Assert.Equal(PngArtwork.Blank(), relayed);
        Assert.Same(relayed, await a.Node.Rooms.Image(a.Client.DeviceId, art));
        int id = await a.Client.Send("image", art);
        byte[]? frame;
        do frame = (await a.Client.Receive()).binary; while (frame is null);
        Assert.Equal(id, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(frame));
        Assert.Equal(relayed, frame[^relayed.Length..]);

        // Another member of that node gets nothing the room would not show them yet, though the node holds it; once
        // the room shows it, the node's one array.
        var early = await c.Client.Call("image", art);
        Assert.Equal(("err", ServerText.NoArt), (early.a, early.e));
        await Play(cluster, members, () => members.All(m => m.State.phase == "answering"));
        Assert.Same(relayed, await c.Node.Rooms.Image(c.Client.DeviceId, art));
        // A ticket redeemed on that node is answered from its copy too.
        var route = RecordJson.Read<ImageRoute>((await c.Client.Call("image-route", art)).d)!;
        Assert.True(route.http);
        using (var http = new HttpClient { BaseAddress = c.Node.Http })
        {
            var got = await http.PostAsJsonAsync("/image", route, RecordJson.Options);
            Assert.Equal(HttpStatusCode.OK, got.StatusCode);
            Assert.Equal(relayed, await got.Content.ReadAsByteArrayAsync());
        }
        foreach (var m in members) await m.Client.DisposeAsync();
    }

    [Fact]
    public async Task A_member_reports_a_drawing_its_reveal_showed_through_its_own_node_at_once()
    {
        var members = new List<Member>();
        for (int i = 0; i < 3; i++) members.Add(await Connect(cluster.Nodes[i], "P" + i));
        var code = (await members[0].Client.Enter("create", SessionTests.Named("P0"))).code;
        foreach (var m in members.Skip(1)) await m.Client.Enter("join", SessionTests.Named("P", code));
        Assert.Equal("start", (await members[0].Client.Call("start")).a);
        await Play(cluster, members, () => members.All(m => m.State.phase == "reveal"));

        // Each node holds the reveal's drawings by the time its members hear of it, wherever the room lives.
        foreach (var m in members)
        {
            var shown = m.State.arts.First(a => !a.mine && !a.hidden);
            using var http = new HttpClient { BaseAddress = m.Node.Http };
            var report = new ReportForm { deviceId = m.Client.DeviceId, deviceSecret = m.Client.Secret, artId = shown.id, png = Convert.ToBase64String(PngArtwork.Blank()) };
            var answer = await http.PostAsJsonAsync("/report", report, RecordJson.Options);
            Assert.True(answer.StatusCode == HttpStatusCode.OK, m.Node.Index + ": " + await answer.Content.ReadAsStringAsync());
        }
        foreach (var m in members) await m.Client.DisposeAsync();
    }

    [Fact]
    public async Task Random_matching_seats_members_of_different_nodes_in_one_room()
    {
        var codes = new List<string>();
        var members = new List<Member>();
        for (int i = 0; i < 3; i++)
        {
            var m = await Connect(cluster.Nodes[i], "R" + i);
            members.Add(m);
            codes.Add((await m.Client.Enter("random", SessionTests.Named("R" + i))).code);
        }
        Assert.Single(codes.Distinct());

        // Every node is in the directory that what all nodes must hear goes through, once it has said so again
        // after the cluster formed, as each node does now and then.
        var directory = cluster.Nodes[0].Grains.GetGrain<INodeDirectory>(0);
        await Task.WhenAll(cluster.Nodes.Select(n => n.Rooms.Serving));
        var all = cluster.Nodes.Select(n => n.Rooms.Node).ToHashSet();
        for (int i = 0; i < 20 && !all.SetEquals(await directory.Nodes()); i++)
            await Task.WhenAll(cluster.Nodes.Select(n => directory.Serve(n.Rooms.Node)));
        Assert.Equal(all, (await directory.Nodes()).ToHashSet());
        foreach (var m in members) await m.Client.DisposeAsync();
    }
}

/// <summary>A room's store written elsewhere, and what a dead node's trace is logged as, on one cluster of one node.</summary>
public sealed class SingleNodeClusterTests(OneNodeCluster shared) : ClusterRig, IClassFixture<OneNodeCluster>
{
    readonly TestCluster cluster = shared.Cluster;

    [Fact]
    public async Task A_room_whose_store_another_activation_wrote_refuses_the_call_it_could_not_write_and_reads_the_store_afresh_for_the_next()
    {
        var node = cluster.Nodes[0];
        var members = new List<Member>();
        for (int i = 0; i < 3; i++) members.Add(await Connect(node, "P" + i));
        var code = (await members[0].Client.Enter("create", SessionTests.Named("P0"))).code;
        await members[1].Client.Enter("join", SessionTests.Named("P1", code));

        await cluster.WriteElsewhere(code);
        var refused = await members[2].Client.Call("join", RecordJson.Write(SessionTests.Named("P2", code)));
        Assert.Equal(("err", ServerText.Busy), (refused.a, refused.e));
        // The stale activation is gone: the room comes back as it was stored, and takes the member this time.
        var joined = await members[2].Client.Enter("join", SessionTests.Named("P2", code));
        Assert.Equal(3, joined.players.Length);
        await Refresh(members);
        Assert.All(members, m => Assert.Equal(3, m.State.players.Length));
        Assert.Equal(3, JsonPlayers((await cluster.Stored(code)).Room!));
        foreach (var m in members) await m.Client.DisposeAsync();
    }

    static int JsonPlayers(string room)
    {
        using var saved = System.Text.Json.JsonDocument.Parse(room);
        return saved.RootElement.GetProperty("players").GetArrayLength();
    }

    [Fact]
    public async Task A_dead_nodes_trace_in_the_directory_and_a_rooms_write_refused_by_its_version_are_logged_as_warnings_and_every_other_error_stays_one()
    {
        var logs = cluster.Nodes[0].App.Services.GetRequiredService<ILoggerFactory>();
        var unregistering = new EventId(1528537479, "LogFailedToUnregisterActivation");
        var addressing = new EventId(100071);
        // As the runtime raises it for a message it could not send to the node (it makes it only itself).
        var unreachable = (Exception)Activator.CreateInstance(typeof(OrleansMessageRejectionException),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, null,
            ["Exception while sending message: Unable to connect to S127.0.0.1:11113:1"], null)!;
        var cases = new (string category, EventId id, Exception? e, LogLevel logged)[]
        {
            ("Orleans.Grain", unregistering, unreachable, LogLevel.Warning),
            ("Orleans.Grain", unregistering, new SiloUnavailableException(), LogLevel.Warning),
            ("Orleans.Grain", unregistering, new TimeoutException(), LogLevel.Warning),
            ("Orleans.Messaging", addressing, unreachable, LogLevel.Warning),
            ("Orleans.Runtime.GrainDirectory.ClientDirectory", new EventId(0), new SiloUnavailableException(), LogLevel.Warning),
            ("Orleans.Storage.AdoNetGrainStorage", new EventId(102203), new Orleans.Storage.InconsistentStateException("Version conflict (WriteState)"), LogLevel.Warning),
            ("Orleans.Storage.AdoNetGrainStorage", new EventId(102203), new InvalidOperationException("the database refused the write"), LogLevel.Error),
            ("Orleans.Storage.AdoNetGrainStorage", new EventId(102202), new Orleans.Storage.InconsistentStateException("Version conflict (ReadState)"), LogLevel.Error),
            // The same entries for another cause, other entries of those categories, and the node's own errors.
            ("Orleans.Grain", unregistering, new InvalidOperationException("the directory refused it"), LogLevel.Error),
            ("Orleans.Grain", unregistering, null, LogLevel.Error),
            ("Orleans.Messaging", addressing, new InvalidOperationException("no codec"), LogLevel.Error),
            ("Orleans.Grain", new EventId(0, "LogErrorDeactivating"), unreachable, LogLevel.Error),
            ("Orleans.Messaging", new EventId(100072), unreachable, LogLevel.Error),
            ("Orleans.Runtime.GrainDirectory.ClientDirectory", new EventId(0), new InvalidOperationException("a table it could not read"), LogLevel.Error),
            (typeof(RoomGrain).FullName!, unregistering, unreachable, LogLevel.Error),
            ("Orleans.Grain", unregistering, unreachable, LogLevel.Critical),
        };
        for (int i = 0; i < cases.Length; i++)
        {
            var (category, id, e, _) = cases[i];
            var level = cases[i].logged == LogLevel.Critical ? LogLevel.Critical : LogLevel.Error;
            logs.CreateLogger(category).Log(level, id, e, "case {Case}", i);
        }
        for (int i = 0; i < cases.Length; i++)
        {
            var (category, _, _, logged) = cases[i];
            Assert.Contains(cluster.Logged, l => l.StartsWith($"0: {logged} {category}: case {i} "));
        }
    }
}
