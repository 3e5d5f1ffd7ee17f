using Inkmire.Core;

namespace Inkmire.Server.Tests;

/// <summary>
/// A game that starts again on the same device asks whether its seat is still held ("seat") before it
/// offers to go back: the answer must come from the room, and asking must not bring the member back.
/// </summary>
public sealed class SeatTests
{
    static async Task<RoomState> StateOf(WireClient c) => RecordJson.Read<RoomState>((await c.Call("state")).d)!;

    static async Task<bool> Online(WireClient asking, string playerId) =>
        (await StateOf(asking)).players.Single(p => p.id == playerId).online;

    // The server notes a dropped connection on its own time: each state is one round trip, no wait;
    // the guard only stops a hung test.
    static async Task UntilOffline(WireClient asking, string playerId)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (guard.Elapsed < TimeSpan.FromSeconds(30) && await Online(asking, playerId)) await Task.Yield();
        Assert.False(await Online(asking, playerId));
    }

    [Fact]
    public async Task A_held_seat_is_answered_with_its_room_and_the_member_stays_away_until_it_reconnects()
    {
        await using var server = new TestServer();
        var (a, b, code) = await SessionTests.Pair(server);
        await using var c = await WireClient.Connect(server);
        await c.Hello();
        await c.Enter("join", SessionTests.Named("Cleo", code));
        await SessionTests.Drawing(server, a, b);
        var own = (await StateOf(c)).ownArtId;
        var cleo = c.PlayerId;
        await c.DisposeAsync();
        await UntilOffline(a, cleo);

        await using var again = await WireClient.Connect(server, c);
        await again.Hello();
        var reply = await again.Call("seat");
        Assert.True(reply.a == "seat", reply.e);
        var seat = RecordJson.Read<RoomState>(reply.d)!;
        Assert.Equal((code, "drawing", own, cleo), (seat.code, seat.phase, seat.ownArtId, seat.selfId));
        Assert.False(await Online(a, cleo));

        var back = await again.Call("state");
        Assert.True(back.a == "state", back.e);
        Assert.True(await Online(a, cleo));
        await a.DisposeAsync();
        await b.DisposeAsync();
    }

    public static TheoryData<string> Gone => ["never seated", "swept from the lobby", "match abandoned"];

    [Theory]
    [MemberData(nameof(Gone))]
    public async Task A_seat_that_is_gone_is_refused_as_a_reconnect_would_be_and_asking_again_says_the_same(string how)
    {
        // The member who stays keeps its connection through minutes of the rooms' time without pinging. The server
        // marks a send done on its own time, after the client may have read it: the jump of the clock must not make
        // the send of the last reply look stuck past its deadline either.
        await using var server = new TestServer(o =>
        {
            o.SilentSeconds = 3600;
            o.SendDeadline = 3600;
        });
        var (a, b, _) = await SessionTests.Pair(server);
        string expected = ServerText.RoomNotFound;
        WireClient device = b;
        switch (how)
        {
            case "never seated":
                device = await WireClient.Connect(server);
                break;
            case "swept from the lobby":
                await b.DisposeAsync();
                await UntilOffline(a, b.PlayerId);
                server.Advance(RoomHost.Timeout + 1);
                Assert.Single((await StateOf(a)).players);
                break;
            case "match abandoned":
                await SessionTests.Drawing(server, a, b);
                await b.DisposeAsync();
                await UntilOffline(a, b.PlayerId);
                server.Advance(RoomHost.AbandonSeconds + 1);
                expected = RoomHost.ReturnedMessage;
                break;
        }
        await using var again = await WireClient.Connect(server, device);
        await again.Hello();
        for (int i = 0; i < 2; i++)
        {
            var reply = await again.Call("seat");
            Assert.Equal(("err", expected), (reply.a, reply.e));
        }
        var reconnect = await again.Call("state");
        Assert.Equal(("err", expected), (reconnect.a, reconnect.e));
        await a.DisposeAsync();
        await b.DisposeAsync();
        if (!ReferenceEquals(device, b)) await device.DisposeAsync();
    }
}
