using Inkmire.Core;

namespace Inkmire.Server.Tests;

/// <summary>The server's side of direct drawing transfer: peer lists, relayed signals and grants to authors.</summary>
public sealed class PeerRoutingTests
{
    static TestServer PeerServer() => new(o => o.PeerImages = true);

    /// <summary>Every peer list the member is sent before the answer to a ping.</summary>
    static async Task<List<PeerRoom>> PeerRooms(WireClient c)
    {
        int ping = await c.Send("ping");
        var seen = new List<PeerRoom>();
        while (true)
        {
            var (text, _) = await c.Receive();
            if (text is null || text.id == ping) return seen;
            if (text.a == "peer-room") seen.Add(RecordJson.Read<PeerRoom>(text.d)!);
        }
    }

    [Fact]
    public async Task Members_with_the_peer_way_on_learn_each_other_and_never_themselves()
    {
        await using var server = PeerServer();
        var (a, b, code) = await SessionTests.Pair(server, peerA: true, peerB: true);
        var forB = Assert.Single(await PeerRooms(b));
        Assert.Equal((code, b.PlayerId), (forB.code, forB.selfId));
        Assert.Equal([a.PlayerId], forB.peers);
        var forA = await PeerRooms(a);
        Assert.Equal([[], [b.PlayerId]], forA.Select(r => r.peers));
        Assert.All(forA, r => Assert.Equal(a.PlayerId, r.selfId));
    }

    [Fact]
    public async Task A_member_without_the_peer_way_is_nobodys_peer_and_hears_of_no_peers()
    {
        await using var server = PeerServer();
        var (a, b, _) = await SessionTests.Pair(server, peerA: true, peerB: false);
        Assert.All(await PeerRooms(a), r => Assert.Empty(r.peers));
        Assert.Empty(await PeerRooms(b));
    }

    [Fact]
    public async Task A_signal_reaches_only_a_current_peer_and_carries_the_sender_the_server_knows()
    {
        await using var server = PeerServer();
        var (a, b, _) = await SessionTests.Pair(server, peerA: true, peerB: true);
        var session = RoomHost.Id();
        var stranger = await a.Call("peer-signal", RecordJson.Write(new PeerSignal { to = RoomHost.Id(), session = session, kind = "offer", sdp = "lost" }));
        Assert.Equal("peer-signal", stranger.a);
        var forged = new PeerSignal { from = RoomHost.Id(), to = b.PlayerId, session = session, kind = "offer", sdp = "hello" };
        Assert.Equal("peer-signal", (await a.Call("peer-signal", RecordJson.Write(forged))).a);
        var relayed = RecordJson.Read<PeerSignal>((await b.Next("peer-signal")).d)!;
        Assert.Equal((a.PlayerId, b.PlayerId, "hello"), (relayed.from, relayed.to, relayed.sdp));
        // A device id, even a peer's, names nobody.
        var byDevice = new PeerSignal { to = b.DeviceId, session = session, kind = "offer", sdp = "by device" };
        Assert.Equal("peer-signal", (await a.Call("peer-signal", RecordJson.Write(byDevice))).a);
        var malformed = await a.Call("peer-signal", "{\"to\":\"nobody\"}");
        Assert.Equal(("err", ServerText.Malformed), (malformed.a, malformed.e));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public async Task A_route_is_direct_only_between_peers_and_its_grant_goes_to_the_author_without_the_ticket(bool peerA, bool peerB)
    {
        await using var server = PeerServer();
        var (a, b, _) = await SessionTests.Pair(server, peerA, peerB);
        var (sa, sb) = await SessionTests.Drawing(server, a, b);
        var png = PngArtwork.Blank();
        await SessionTests.Upload(a, sa, png);
        await SessionTests.Upload(b, sb, png);
        var route = RecordJson.Read<ImageRoute>((await b.Call("image-route", sa.ownArtId)).d)!;
        Assert.Equal(peerA && peerB, route.direct);
        Assert.True(PeerImageWire.Hex(route.ticket, 64));
        if (!route.direct) return;
        var grant = RecordJson.Read<ImageRoute>((await a.Next("image-grant")).d)!;
        Assert.Equal((route.grant, route.artId, route.recipientId, route.sha256, ""), (grant.grant, grant.artId, grant.recipientId, grant.sha256, grant.ticket));
    }
}
