/*
 * Pushes connections and members past the server's limits and checks two things: that the excess
 * is refused or cut, and that what was held is given back. A test usually starts a TestServer with
 * one limit lowered, drives it with WireClient connections, and reads the server's own counters
 * through server.Game. Those counters change on the server's time, so a test takes the Session
 * while the connection is open and awaits its Ended before looking at what a closed connection
 * left behind. Ticket limits, configuration and unmasked frames are tested more directly, with a
 * fake clock, an in-memory configuration and a bare TCP socket.
 */
using System.Net.WebSockets;
using Microsoft.Extensions.Configuration;
using System.Text;
using Inkmire.Core;

namespace Inkmire.Server.Tests;

/// <summary>What one connection or one member can make the server hold: each bounded, and let go when it ends.</summary>
public sealed class BoundsTests
{
    [Fact]
    public async Task A_hello_is_held_while_its_connection_is_open_and_released_when_it_closes()
    {
        await using var server = new TestServer();
        var c = await WireClient.Connect(server);
        await c.Hello();
        // Taken while the connection is open, because the server forgets the session once it ends;
        // the object is needed afterwards to await Ended and to see its hello dropped.
        var session = server.Game.SessionOf(c.DeviceId)!;
        Assert.Equal((1, c.DeviceId), (server.Game.HelloCount, session.Hello!.deviceId));
        Assert.Equal("", session.Hello.deviceSecret);
        await c.DisposeAsync();
        await session.Ended;
        Assert.Equal((0, 0, null), (server.Game.HelloCount, server.Game.SessionCount, session.Hello));
        Assert.Equal(0, server.Game.Outgoing.Queued);
    }

    [Fact]
    public async Task A_frame_that_trickles_in_is_closed_at_the_silence_limit_while_whole_messages_keep_a_connection()
    {
        await using var server = new TestServer();
        var trickle = await WireClient.Connect(server);
        var talker = await WireClient.Connect(server);
        // The server starts its side of a connection on its own time after the handshake, and the silence
        // counts from there: both are held before the clock moves. The guard only stops a hung test.
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (server.Game.SessionCount < 2 && guard.Elapsed < TimeSpan.FromSeconds(20)) await Task.Yield();
        Assert.Equal(2, server.Game.SessionCount);
        await trickle.SendRaw(Encoding.UTF8.GetBytes("{\"id\":1,"), WebSocketMessageType.Text, end: false);
        // Seven steps of a sixth of the limit pass it: with a limit of 60 seconds, 70 go by. The
        // trickling connection sends bytes in each step but never ends its message, so only
        // completed messages can be what resets the silence. The talker completes one per step and
        // is never silent for more than a sixth.
        for (int i = 0; i < 7; i++)
        {
            await trickle.SendRaw(Encoding.UTF8.GetBytes("  "), WebSocketMessageType.Text, end: false);
            Assert.Equal("pong", (await talker.Call("ping")).a);
            server.Advance(server.Options.SilentSeconds / 6);
        }
        Assert.Equal((null, null), await trickle.Receive());
        Assert.Equal("pong", (await talker.Call("ping")).a);
    }

    [Fact]
    public async Task A_relay_download_past_the_servers_send_budget_is_refused_as_busy_and_taken_once_there_is_room()
    {
        await using var server = new TestServer(o => o.TotalSendQueueBytes = 1 << 20);
        var (a, b, _) = await SessionTests.Pair(server);
        var (sa, sb) = await SessionTests.Drawing(server, a, b);
        var png = PngArtwork.Blank();
        await SessionTests.Upload(a, sa, png);
        await SessionTests.Upload(b, sb, png);

        // The rest of the budget stands for what other connections have queued.
        var budget = server.Game.Outgoing;
        // Leaves free only half of what one relay needs: if header and drawing came to 1,000
        // bytes, 500 would remain. The download cannot fit, yet the short error and pong replies
        // still can.
        long others = budget.Capacity - budget.Queued - (LinkFrames.RelayHeader + png.Length) / 2;
        Assert.True(budget.TryTake(others));
        var busy = await b.Call("image", sa.ownArtId);
        Assert.Equal(("err", ServerText.Busy), (busy.a, busy.e));
        Assert.Equal("pong", (await b.Call("ping")).a);

        // Gives back exactly what was taken above, so that the counter again stands only for real
        // messages.
        budget.Give(others);
        int id = await b.Send("image", sa.ownArtId);
        byte[]? frame;
        // Text messages such as pushes may arrive first and have no binary part, so they are
        // skipped. The relay's frame opens with the id of the request it answers, big-endian, and
        // the picture follows the header.
        do frame = (await b.Receive()).binary; while (frame is null);
        Assert.Equal(id, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(frame));
        Assert.Equal(png, frame[LinkFrames.RelayHeader..]);
        Assert.Equal("pong", (await b.Call("ping")).a);
        // The server lets go of a message's bytes once its send has returned, on its own time, and the client
        // may have read the message before that: each look is one read of a counter, no wait; the guard only
        // stops a hung test.
        var session = server.Game.SessionOf(b.DeviceId)!;
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (session.QueuedBytes != 0 && guard.Elapsed < TimeSpan.FromSeconds(20)) await Task.Yield();
        Assert.Equal(0, session.QueuedBytes);
    }

    [Fact]
    public async Task Block_takes_only_well_formed_keys_and_at_most_the_limit_per_member()
    {
        await using var server = new TestServer(o => o.MaxBlocked = 3);
        var (a, _, _) = await SessionTests.Pair(server);
        // Turns a reply into one string, empty when the block was accepted and the error text
        // otherwise, so that outcomes can be compared side by side.
        async Task<string> Block(string id, bool block = true)
        {
            var reply = await a.Call("block", RecordJson.Write(new ActionRequest { playerId = id, block = block }));
            return reply.a == "block" ? "" : reply.e;
        }
        const string refused = "操作を送れませんでした。", full = "ブロックできる人数の上限に達しました。";
        // Three malformed keys: one too short, one in upper case, and one a character too long.
        // They must not use up places, since three good keys still fit afterwards.
        Assert.Equal(refused, await Block("k1"));
        Assert.Equal(refused, await Block(RoomHost.Id().ToUpperInvariant()));
        Assert.Equal(refused, await Block(RoomHost.Id() + "0"));
        var ids = Enumerable.Range(0, 4).Select(_ => RoomHost.Id()).ToArray();
        Assert.Equal(["", "", ""], [await Block(ids[0]), await Block(ids[1]), await Block(ids[2])]);
        Assert.Equal(full, await Block(ids[3]));
        // With the list full at three, a key already on it is accepted again because it needs no
        // new place. Unblocking it then frees one, and the fourth key, refused a moment ago, goes
        // in.
        Assert.Equal("", await Block(ids[1]));
        Assert.Equal("", await Block(ids[1], block: false));
        Assert.Equal("", await Block(ids[3]));
    }

    [Fact]
    public async Task A_hello_brings_at_most_the_limit_of_well_formed_blocked_authors()
    {
        await using var server = new TestServer(o => o.MaxBlocked = 2);
        var c = await WireClient.Connect(server);
        // Entries 0 and 2 are malformed and are passed over without using a place; 1, 3 and 4 are
        // well formed. With a limit of two, 1 and 3 are kept in the order sent and 4 is dropped.
        // The hello itself still succeeds.
        var blocked = new[] { "x", RoomHost.Id(), RoomHost.Id().ToUpperInvariant(), RoomHost.Id(), RoomHost.Id() };
        var reply = await c.Call("hello", RecordJson.Write(new ServerHello
        {
            protocol = 4, deviceId = c.DeviceId, deviceSecret = c.Secret, blocked = blocked, drawn = Enumerable.Range(0, 2000).Select(i => "k" + i).ToArray(),
        }));
        Assert.Equal("hello", reply.a);
        var hello = server.Game.SessionOf(c.DeviceId)!.Hello!;
        Assert.Equal([blocked[1], blocked[3]], hello.blocked);
        // The list of drawn keys is cut as well, from the 2,000 sent to 1,024.
        Assert.Equal(1024, hello.drawn.Length);
    }

    [Fact]
    public async Task One_member_holds_at_most_its_share_of_image_tickets()
    {
        await using var server = new TestServer(o => o.MemberTickets = 2);
        var (a, b, _) = await SessionTests.Pair(server);
        var (sa, sb) = await SessionTests.Drawing(server, a, b);
        await SessionTests.Upload(a, sa, PngArtwork.Blank());
        await SessionTests.Upload(b, sb, PngArtwork.Blank());
        async Task<ImageRoute> Route(WireClient c, string art) => RecordJson.Read<ImageRoute>((await c.Call("image-route", art)).d)!;

        // The same drawing is asked for three times, and each route counts as a ticket of its own.
        // The third is still answered, but with http false and no ticket.
        var routes = new[] { await Route(b, sa.ownArtId), await Route(b, sa.ownArtId), await Route(b, sa.ownArtId) };
        Assert.Equal([true, true, false], routes.Select(r => r.http));
        Assert.Equal("", routes[2].ticket);
        // The other member has a share of its own, so this one is granted: two tickets for b and
        // one for a make the three counted below.
        Assert.True((await Route(a, sb.ownArtId)).http);
        Assert.Equal((3, 2), (server.Game.Tickets.Count, server.Game.Tickets.HeldBy(b.DeviceId)));

        // Expired tickets give the member its share back.
        for (double t = 0; t <= server.Options.TicketSeconds; t += 20)
        {
            server.Advance(20);
            await a.Call("ping");
            await b.Call("ping");
        }
        Assert.Equal((0, 0), (server.Game.Tickets.Count, server.Game.Tickets.HeldBy(b.DeviceId)));
    }

    /// <summary>
    /// An id that is not kept is blanked, and the hello goes through regardless. The long number is
    /// ten times the largest unsigned 64-bit value, so it overflows; the last case is made of
    /// digits outside ASCII, which a check for Unicode digits alone would let through.
    /// </summary>
    [Theory]
    [InlineData("76561198000000001", "76561198000000001")]
    [InlineData("", "")]
    [InlineData("7656119800000000x", "")]
    [InlineData("-1", "")]
    [InlineData("184467440737095516150", "")]
    [InlineData("٣٤", "")]
    public async Task A_hello_keeps_its_store_id_only_when_it_is_one(string sent, string kept)
    {
        await using var server = new TestServer();
        var c = await WireClient.Connect(server);
        var reply = await c.Call("hello", RecordJson.Write(new ServerHello { protocol = 4, deviceId = c.DeviceId, deviceSecret = c.Secret, steamId = sent }));
        Assert.Equal("hello", reply.a);
        Assert.Equal(kept, server.Game.SessionOf(c.DeviceId)!.Hello!.steamId);
    }

    [Fact]
    public async Task A_message_that_would_pass_the_servers_receive_budget_closes_its_connection_and_the_budget_comes_back()
    {
        await using var server = new TestServer(o => o.TotalReceiveBytes = 64 * 1024);
        var (a, b, _) = await SessionTests.Pair(server);
        var session = server.Game.SessionOf(a.DeviceId)!;
        // Far within one upload's limit, but past what the server may hold of messages still arriving.
        await a.SendRaw(new byte[200_000], WebSocketMessageType.Binary, end: false);
        // Reads past whatever was already on its way to this client, until the pair of nulls that
        // marks the close; CloseStatus is looked at only then.
        while ((await a.Receive()) is not (null, null)) { }
        Assert.Equal(Session.TryAgainLater, a.CloseStatus);
        await session.Ended;
        // The message never finished, so what had arrived of it must be returned by the session's
        // end. Otherwise each such connection would shrink the budget for good.
        Assert.Equal(0, server.Game.Arriving.Queued);
        Assert.Equal("pong", (await b.Call("ping")).a);
        Assert.Equal(0, server.Game.Arriving.Queued);
    }

    [Fact]
    public async Task While_unfinished_messages_hold_the_receive_budget_small_messages_still_arrive_and_larger_ones_are_refused()
    {
        // 4 + 8 + 16 + 32 KiB: exactly what a message of 50,000 bytes still arriving takes.
        await using var server = new TestServer(o => (o.TotalReceiveBytes, o.ReceiveReserveBytes) = (60 * 1024, 8 * 1024));
        var (a, b, _) = await SessionTests.Pair(server);
        // Comes from a second address and says hello before the budget is spent, so its session
        // exists when the test needs it.
        var c = await WireClient.Connect(server, from: "127.0.0.2");
        await c.Hello();
        await a.SendRaw(new byte[50_000], WebSocketMessageType.Binary, end: false);
        // The guard only ends a hung test.
        for (int i = 0; server.Game.Arriving.Queued < 60 * 1024; i++)
        {
            Assert.True(i < 60_000, $"the unfinished message holds {server.Game.Arriving.Queued} bytes");
            await Task.Delay(1);
        }

        // The main budget is now spent to the last byte, so these pings can only arrive through
        // the reserve, which must be empty again after them.
        Assert.Equal("pong", (await b.Call("ping")).a);
        Assert.Equal("pong", (await c.Call("ping")).a);
        Assert.Equal(0, server.Game.ArrivingReserve.Queued);
        // A message that needs a second array while the budget is spent is still closed as one to try later.
        var session = server.Game.SessionOf(c.DeviceId)!;
        // 6,000 bytes overrun a first array of 4 KiB, and the 4 + 8 KiB of two arrays is more than
        // the 8 KiB in reserve.
        await c.SendRaw(new byte[6_000], WebSocketMessageType.Binary, end: false);
        while ((await c.Receive()) is not (null, null)) { }
        Assert.Equal(Session.TryAgainLater, c.CloseStatus);
        await session.Ended;
        Assert.Equal(0, server.Game.ArrivingReserve.Queued);
        Assert.Equal("pong", (await b.Call("ping")).a);
    }

    [Fact]
    public async Task A_message_past_its_limit_is_read_no_further_than_the_limit()
    {
        await using var server = new TestServer(o => o.MaxHello = 10_000);
        var c = await WireClient.Connect(server);
        // Sent as one frame, so a reader with room to spare would take all of it before it looked at the length.
        await c.SendRaw(new byte[300_000], WebSocketMessageType.Text, end: false);
        Assert.Equal((null, null), await c.Receive());
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, c.CloseStatus);
        // Arrays of 4 and 8 KiB, 12 in all, are enough to reach the limit of 10,000 bytes. Had the
        // reader taken in the whole frame, the arrays kept for reuse would be far larger than this
        // bound.
        Assert.True(server.Game.Frames.IdleBytes <= 16 * 1024, server.Game.Frames.IdleBytes + " bytes kept");
    }

    [Fact]
    public async Task Connections_past_the_cap_of_their_address_or_of_the_server_are_refused_before_the_upgrade()
    {
        await using var server = new TestServer(o => (o.MaxConnections, o.MaxConnectionsPerSource) = (3, 2));
        var first = await WireClient.Connect(server);
        var second = await WireClient.Connect(server);
        // Only two of the server's three places are taken here, so it is the cap per address that
        // refuses.
        await Assert.ThrowsAsync<WebSocketException>(() => WireClient.Connect(server));
        var other = await WireClient.Connect(server, from: "127.0.0.2");
        // This address has no connection yet; the server's total of three is what refuses it.
        // Neither refused attempt may be counted, as the next check shows.
        await Assert.ThrowsAsync<WebSocketException>(() => WireClient.Connect(server, from: "127.0.0.3"));
        Assert.Equal((3, 2), (server.Game.Connections.Total, server.Game.Connections.From("127.0.0.1")));

        await first.Hello();
        var session = server.Game.SessionOf(first.DeviceId)!;
        await first.DisposeAsync();
        // The place is given back on the server's side, so connecting again before the session has
        // ended could still meet the cap.
        await session.Ended;
        var again = await WireClient.Connect(server);
        Assert.Equal("pong", (await again.Call("ping")).a);
        Assert.Equal("pong", (await other.Call("ping")).a);
        Assert.Equal("pong", (await second.Call("ping")).a);
    }

    [Fact]
    public void One_address_holds_at_most_its_share_of_image_tickets_whatever_members_it_brings()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var tickets = new ImageTickets(new ServerOptions { Clock = clock, MemberTickets = 2, SourceTickets = 3 });
        // Only the member and the address vary between calls; the result tells whether a ticket
        // was granted.
        bool Issue(string member, string source) =>
            tickets.Issue("ROOM", member, RoomHost.Id(), RoomHost.Id(), RoomHost.Id(), new string('0', 64), 10, source).http;
        // m1 gets two, and its third is refused by the member's limit. m2 takes the address's
        // third and last. m3 holds nothing yet is refused there, then succeeds from the other
        // address. That leaves three and one, four in all.
        Assert.Equal([true, true, false, true, false, true],
            new[] { Issue("m1", "10.0.0.1"), Issue("m1", "10.0.0.1"), Issue("m1", "10.0.0.1"), Issue("m2", "10.0.0.1"), Issue("m3", "10.0.0.1"),
                Issue("m3", "10.0.0.2") });
        Assert.Equal((3, 1, 4), (tickets.HeldFrom("10.0.0.1"), tickets.HeldFrom("10.0.0.2"), tickets.Count));
        clock.Advance(TimeSpan.FromSeconds(61));
        // The clock alone removes nothing here; the purge drops the expired tickets and lowers the
        // counts per address with them.
        tickets.Purge();
        Assert.Equal((0, 0), (tickets.HeldFrom("10.0.0.1"), tickets.Count));
        Assert.True(Issue("m4", "10.0.0.1"));
    }

    [Fact]
    public void The_new_limits_are_read_from_the_configuration()
    {
        // The six values all differ, so an option read from another's key would show.
        var configuration = new Microsoft.Extensions.Configuration.ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:MaxTickets"] = "7", ["Server:SourceTickets"] = "6", ["Server:TotalReceiveBytes"] = "5000",
            ["Server:ReceiveReserveBytes"] = "2000",
            ["Server:MaxConnections"] = "4", ["Server:MaxConnectionsPerSource"] = "3",
        }).Build();
        var o = ServerApp.Read(configuration);
        Assert.Equal((7, 6, 5000L, 2000L, 4, 3), (o.MaxTickets, o.SourceTickets, o.TotalReceiveBytes, o.ReceiveReserveBytes, o.MaxConnections, o.MaxConnectionsPerSource));
    }

    [Fact]
    public async Task An_unmasked_frame_from_a_client_closes_the_connection_as_a_protocol_error()
    {
        await using var server = new TestServer();
        // A bare socket, since a WebSocket client library masks its frames itself and could not
        // send the one this test needs.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Http.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /ws HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        // Read one byte at a time up to the blank line, so that nothing following the handshake is
        // swallowed with it.
        var head = new List<byte>();
        while (!Encoding.ASCII.GetString([.. head]).EndsWith("\r\n\r\n", StringComparison.Ordinal)) head.Add((byte)stream.ReadByte());
        Assert.StartsWith("HTTP/1.1 101", Encoding.ASCII.GetString([.. head]));
        var ping = Encoding.UTF8.GetBytes(RecordJson.Write(new Envelope { id = 1, a = "ping" }));
        // 0x81 is a final text frame. The second byte is the bare length, its top bit clear to say
        // there is no mask; this works only for payloads under 126 bytes. The content is a valid
        // ping, so the missing mask is the only thing wrong.
        await stream.WriteAsync((byte[])[0x81, (byte)ping.Length, .. ping]);
        // A close frame, no mask, status 1002, if it is read before the connection is torn down; never a pong.
        var answer = new List<byte>();
        // Reads until the server ends the connection. A reset surfaces as an IOException and
        // counts as an end too, with whatever had arrived by then.
        try
        {
            int b;
            while ((b = stream.ReadByte()) >= 0) answer.Add((byte)b);
        }
        catch (IOException) { }
        // 0x88 is a final close frame and 0x02 its length without a mask; 0x03EA is 3 * 256 + 234
        // = 1002.
        Assert.True(answer.Count == 0 || answer.SequenceEqual((byte[])[0x88, 0x02, 0x03, 0xEA]), Convert.ToHexString([.. answer]));
    }
}
