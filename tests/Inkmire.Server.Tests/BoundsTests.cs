using System.Net.WebSockets;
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
        await trickle.SendRaw(Encoding.UTF8.GetBytes("{\"id\":1,"), WebSocketMessageType.Text, end: false);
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
        long others = budget.Capacity - budget.Queued - (LinkFrames.RelayHeader + png.Length) / 2;
        Assert.True(budget.TryTake(others));
        var busy = await b.Call("image", sa.ownArtId);
        Assert.Equal(("err", ServerText.Busy), (busy.a, busy.e));
        Assert.Equal("pong", (await b.Call("ping")).a);

        budget.Give(others);
        int id = await b.Send("image", sa.ownArtId);
        byte[]? frame;
        do frame = (await b.Receive()).binary; while (frame is null);
        Assert.Equal(id, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(frame));
        Assert.Equal(png, frame[LinkFrames.RelayHeader..]);
        Assert.Equal("pong", (await b.Call("ping")).a);
        Assert.Equal(0, server.Game.SessionOf(b.DeviceId)!.QueuedBytes);
    }

    [Fact]
    public async Task Block_takes_only_well_formed_keys_and_at_most_the_limit_per_member()
    {
        await using var server = new TestServer(o => o.MaxBlocked = 3);
        var (a, _, _) = await SessionTests.Pair(server);
        async Task<string> Block(string id, bool block = true)
        {
            var reply = await a.Call("block", RecordJson.Write(new ActionRequest { playerId = id, block = block }));
            return reply.a == "block" ? "" : reply.e;
        }
        const string refused = "操作を送れませんでした。", full = "ブロックできる人数の上限に達しました。";
        Assert.Equal(refused, await Block("k1"));
        Assert.Equal(refused, await Block(RoomHost.Id().ToUpperInvariant()));
        Assert.Equal(refused, await Block(RoomHost.Id() + "0"));
        var ids = Enumerable.Range(0, 4).Select(_ => RoomHost.Id()).ToArray();
        Assert.Equal(["", "", ""], [await Block(ids[0]), await Block(ids[1]), await Block(ids[2])]);
        Assert.Equal(full, await Block(ids[3]));
        Assert.Equal("", await Block(ids[1]));
        Assert.Equal("", await Block(ids[1], block: false));
        Assert.Equal("", await Block(ids[3]));
    }

    [Fact]
    public async Task A_hello_brings_at_most_the_limit_of_well_formed_blocked_authors()
    {
        await using var server = new TestServer(o => o.MaxBlocked = 2);
        var c = await WireClient.Connect(server);
        var blocked = new[] { "x", RoomHost.Id(), RoomHost.Id().ToUpperInvariant(), RoomHost.Id(), RoomHost.Id() };
        var reply = await c.Call("hello", RecordJson.Write(new ServerHello
        {
            protocol = 4, deviceId = c.DeviceId, deviceSecret = c.Secret, blocked = blocked, drawn = Enumerable.Range(0, 2000).Select(i => "k" + i).ToArray(),
        }));
        Assert.Equal("hello", reply.a);
        var hello = server.Game.SessionOf(c.DeviceId)!.Hello!;
        Assert.Equal([blocked[1], blocked[3]], hello.blocked);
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

        var routes = new[] { await Route(b, sa.ownArtId), await Route(b, sa.ownArtId), await Route(b, sa.ownArtId) };
        Assert.Equal([true, true, false], routes.Select(r => r.http));
        Assert.Equal("", routes[2].ticket);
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
}
