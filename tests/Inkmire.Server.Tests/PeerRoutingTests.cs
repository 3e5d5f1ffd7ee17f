using Inkmire.Core;

namespace Inkmire.Server.Tests;

/// <summary>The server's side of direct drawing transfer: peer lists, relayed signals and grants to authors.</summary>
public sealed class PeerRoutingTests
{
    static TestServer PeerServer() => new(o => o.PeerImages = true);

    /// <summary>Every peer list the member is sent before the answer to a ping.</summary>
    static async Task<List<PeerRoom>> PeerRooms(WireClient c)
    {
        // The ping serves as a marker: lists sent before its answer are read first, so the loop
        // can stop without a timeout.
        int ping = await c.Send("ping");
        var seen = new List<PeerRoom>();
        while (true)
        {
            var (text, _) = await c.Receive();
            // A null text ends the loop too, with whatever lists were gathered so far.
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
        // Alice's list after her own create may be made before Bob's join or after it (then his join's push, the same
        // list, is not sent again); either way the last she is sent names him.
        var forA = await PeerRooms(a);
        Assert.InRange(forA.Count, 1, 2);
        Assert.Equal([b.PlayerId], forA[^1].peers);
        Assert.All(forA, r => Assert.Equal(a.PlayerId, r.selfId));
        Assert.All(forA, r => Assert.DoesNotContain(a.PlayerId, r.peers));
    }

    [Fact]
    public async Task A_member_without_the_peer_way_is_nobodys_peer_and_hears_of_no_peers()
    {
        await using var server = PeerServer();
        var (a, b, _) = await SessionTests.Pair(server, peerA: true, peerB: false);
        // Lists may still reach a, but b must not appear in them; b itself is sent none.
        Assert.All(await PeerRooms(a), r => Assert.Empty(r.peers));
        Assert.Empty(await PeerRooms(b));
    }

    [Fact]
    public async Task A_signal_reaches_only_a_current_peer_and_carries_the_sender_the_server_knows()
    {
        await using var server = PeerServer();
        var (a, b, _) = await SessionTests.Pair(server, peerA: true, peerB: true);
        var session = RoomHost.Id();
        // A signal to an unknown id is answered like a delivered one, not with an error.
        var stranger = await a.Call("peer-signal", RecordJson.Write(new PeerSignal { to = RoomHost.Id(), session = session, kind = "offer", sdp = "lost" }));
        Assert.Equal("peer-signal", stranger.a);
        // The sender claims another id in from; the relayed copy must carry a's own.
        var forged = new PeerSignal { from = RoomHost.Id(), to = b.PlayerId, session = session, kind = "offer", sdp = "hello" };
        Assert.Equal("peer-signal", (await a.Call("peer-signal", RecordJson.Write(forged))).a);
        // The first signal b sees has to be this one. Had the stranger's been passed on to b, its
        // sdp "lost" would turn up here.
        var relayed = RecordJson.Read<PeerSignal>((await b.Next("peer-signal")).d)!;
        Assert.Equal((a.PlayerId, b.PlayerId, "hello"), (relayed.from, relayed.to, relayed.sdp));
        // A device id, even a peer's, names nobody.
        var byDevice = new PeerSignal { to = b.DeviceId, session = session, kind = "offer", sdp = "by device" };
        Assert.Equal("peer-signal", (await a.Call("peer-signal", RecordJson.Write(byDevice))).a);
        // A recipient that is not an id is malformed and gets an error, unlike a well-formed id
        // that matches nobody.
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
        // Here b asks for a's drawing, so b is the recipient and a the author.
        var route = RecordJson.Read<ImageRoute>((await b.Call("image-route", sa.ownArtId)).d)!;
        Assert.Equal(peerA && peerB, route.direct);
        // The ticket is 64 hex digits whether the route is direct or not.
        Assert.True(PeerImageWire.Hex(route.ticket, 64));
        // The grant is awaited only on a direct route; without one, waiting for it would hang or
        // fail.
        if (!route.direct) return;
        var grant = RecordJson.Read<ImageRoute>((await a.Next("image-grant")).d)!;
        // Both sides hold the same grant, drawing, recipient and hash, but the author's ticket is
        // empty.
        Assert.Equal((route.grant, route.artId, route.recipientId, route.sha256, ""), (grant.grant, grant.artId, grant.recipientId, grant.sha256, grant.ticket));
    }

    [Fact]
    public async Task A_relayed_signal_grows_by_a_bounded_factor_and_its_fields_by_their_own_bounds()
    {
        await using var server = PeerServer();
        var (a, b, _) = await SessionTests.Pair(server, peerA: true, peerB: true);
        var session = RoomHost.Id();
        // Unassigned characters, one and two code units long, quotes, backslashes and control characters.
        var sdp = string.Concat(Enumerable.Repeat("v=0\r\n\u0378\U000E0080\"\\<+>&\u0001\u00e9\u6f22", 250));
        var sent = new PeerSignal { to = b.PlayerId, session = session, kind = "offer", sdp = sdp };
        // Copies through JSON, so that each change starts from the valid signal and leaves sent as
        // it was.
        PeerSignal With(Action<PeerSignal> change)
        {
            var copy = RecordJson.Read<PeerSignal>(RecordJson.Write(sent))!;
            change(copy);
            return copy;
        }
        Assert.Equal("peer-signal", (await a.Call("peer-signal", RecordJson.Write(sent))).a);
        var (envelope, _) = await b.Receive();
        while (envelope is { a: not "peer-signal" }) (envelope, _) = await b.Receive();
        // Heard ends with the message just received, so it must be read before b receives anything
        // else.
        var wire = System.Text.Encoding.UTF8.GetByteCount(b.Heard[^1].text!);
        Assert.Equal(sdp, RecordJson.Read<PeerSignal>(envelope!.d)!.sdp);
        Assert.True(wire <= 7 * System.Text.Encoding.UTF8.GetByteCount(sdp) + 400, wire + " bytes on the wire");
        // Letters of any script, assigned or not, take their own bytes: only the escapes grow.
        var letters = string.Concat(Enumerable.Repeat("\u0378\u6f22\U000E0080e", 500));
        Assert.Equal("peer-signal", (await a.Call("peer-signal", RecordJson.Write(With(x => { x.sdp = letters; })))).a);
        (envelope, _) = await b.Receive();
        while (envelope is { a: not "peer-signal" }) (envelope, _) = await b.Receive();
        Assert.Equal(letters, RecordJson.Read<PeerSignal>(envelope!.d)!.sdp);
        // Each repeat is 2 + 3 + 4 + 1 = 10 bytes, so 500 make 5,000 and the message must stay
        // under 5,400. Escaping the letters would go far beyond that.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(b.Heard[^1].text!) < System.Text.Encoding.UTF8.GetByteCount(letters) + 400);

        // The first three go one character past the bound of a single field, and the last has a
        // kind of 40 letters; the rest of each signal stays valid.
        foreach (var bad in new[]
        {
            With(x => { x.sdp = new string('s', Session.MaxSdp + 1); }),
            With(x => { x.kind = "candidate"; x.candidate = new string('c', Session.MaxCandidate + 1); }),
            With(x => { x.kind = "candidate"; x.mid = new string('m', Session.MaxMid + 1); }),
            With(x => { x.kind = new string('k', 40); }),
        })
        {
            var refused = await a.Call("peer-signal", RecordJson.Write(bad));
            Assert.Equal(("err", ServerText.Malformed), (refused.a, refused.e));
        }
        // After the refusals b still gets its answer, so its connection has outlived them.
        Assert.Equal("pong", (await b.Call("ping")).a);
    }
}
