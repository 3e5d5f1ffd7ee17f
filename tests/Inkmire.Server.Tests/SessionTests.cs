/*
 * Runs a TestServer in each test and talks to it as players do, over WebSockets through WireClient
 * and over plain HTTP for images, reports and inquiries. Pair greets with two clients and puts
 * them in one room, Drawing then starts their match and moves the server's clock until both may
 * draw, and Upload hands in a picture for the player's own art id. Tests that need a match call
 * these helpers in that order, because each works on what the one before returned. Time passes for
 * the limits and tickets checked here when a test advances the clock, and no server is shared
 * between tests.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using Inkmire.Core;

namespace Inkmire.Server.Tests;

public sealed class SessionTests
{
    internal static ActionRequest Named(string name, string code = "") => new() { name = name, lang = "en", code = code };

    /// <summary>
    /// Each client says hello before it enters, because a create from a connection that has not is
    /// refused. The caller receives both connections open, the creator as a and the joiner as b,
    /// along with the code as the server made it.
    /// </summary>
    internal static async Task<(WireClient a, WireClient b, string code)> Pair(TestServer server, bool peerA = false, bool peerB = false)
    {
        var a = await WireClient.Connect(server);
        var b = await WireClient.Connect(server);
        await a.Hello(peer: peerA);
        await b.Hello(peer: peerB);
        var created = await a.Enter("create", Named("Alice"));
        // The code goes out in lower case while the reply must carry it as created, so the room
        // has to be found whatever the case of the letters typed.
        var joined = await b.Enter("join", Named("Bob", created.code.ToLowerInvariant()));
        Assert.Equal(created.code, joined.code);
        Assert.Equal(2, joined.players.Length);
        return (a, b, created.code);
    }

    /// <summary>Starts the match and runs the clock until both players draw.</summary>
    internal static async Task<(RoomState a, RoomState b)> Drawing(TestServer server, WireClient a, WireClient b)
    {
        var start = await a.Call("start");
        Assert.True(start.a == "start", start.e);
        // The clock moves by one and the state is read on each pass, so the loop stops at the
        // first state that says drawing and the clock never runs far into that phase. The state of
        // b is read without moving the clock again, which gives both players' views of the same
        // moment.
        for (int i = 0; i < 60; i++)
        {
            server.Advance(1);
            var s = RecordJson.Read<RoomState>((await a.Call("state")).d)!;
            if (s.phase == "drawing") return (s, RecordJson.Read<RoomState>((await b.Call("state")).d)!);
        }
        // Sixty steps without the phase end in an exception, so a match that is stuck fails here
        // with a reason instead of looping on.
        throw new InvalidOperationException("the drawing never began");
    }

    /// <summary>
    /// The state passed in must be the client's own, since its ownArtId names the drawing and an
    /// upload under another player's id is refused. The message id is taken first because it
    /// travels inside the binary message, and the reply is then picked out by that id.
    /// </summary>
    internal static async Task<RoomState> Upload(WireClient c, RoomState s, byte[] png)
    {
        int id = c.TakeId();
        await c.SendRaw(WireClient.Upload(id, 3, s.ownArtId, png), WebSocketMessageType.Binary);
        var reply = await c.Reply(id);
        Assert.True(reply.a == "draw", reply.e);
        return RecordJson.Read<RoomState>(reply.d)!;
    }

    /// <summary>
    /// Follows one drawing from upload to both ways of fetching it. The order matters: the altered
    /// ticket is tried while the real one still works, so its refusal can't be put down to the time
    /// having run out.
    /// </summary>
    [Fact]
    public async Task A_match_is_entered_drawn_and_its_drawings_fetched_by_relay_and_by_ticket()
    {
        await using var server = new TestServer();
        var (a, b, _) = await Pair(server);
        var (sa, sb) = await Drawing(server, a, b);
        var png = PngArtwork.Blank();

        // Before the answering starts nobody sees another's drawing.
        await Upload(a, sa, png);
        var early = await a.Call("image", sb.ownArtId);
        Assert.Equal(("err", ServerText.NoArt), (early.a, early.e));

        // This is the second of two drawings, so the reply to it already shows the answering phase
        // without the clock being moved.
        var after = await Upload(b, sb, png);
        Assert.Equal("answering", after.phase);

        // Send is used and not Call, because the answer comes as a binary message and not as a
        // text reply. The loop passes over text messages, such as pushes to the room, until one
        // with binary content arrives.
        int id = await b.Send("image", sa.ownArtId);
        byte[]? frame;
        do frame = (await b.Receive()).binary; while (frame is null);
        // The frame starts with the request id as four big-endian bytes, then the art id as 32
        // ASCII characters, and the picture follows from byte 4 + 32 = 36 to the end.
        Assert.Equal(id, BinaryPrimitives.ReadInt32BigEndian(frame));
        Assert.Equal(sa.ownArtId, Encoding.ASCII.GetString(frame, 4, 32));
        Assert.Equal(png, frame[36..]);

        var routeReply = await b.Call("image-route", sa.ownArtId);
        var route = RecordJson.Read<ImageRoute>(routeReply.d)!;
        Assert.True(PeerImageWire.Valid(route));
        Assert.Equal((a.PlayerId, b.PlayerId, png.Length, PeerImageWire.Hash(png)), (route.authorId, route.recipientId, route.length, route.sha256));
        // Both clients greeted with peer false, and the route is expected to offer the HTTP way
        // and not the direct one.
        Assert.True(route.http);
        Assert.False(route.direct);

        // The route itself is the request body, so the picture is fetched outside the WebSocket
        // with nothing but what the reply contained.
        using var http = new HttpClient { BaseAddress = server.Http };
        var got = await http.PostAsJsonAsync("/image", route, RecordJson.Options);
        Assert.Equal(HttpStatusCode.OK, got.StatusCode);
        Assert.Equal(png, await got.Content.ReadAsByteArrayAsync());

        // A ticket is the recipient's own, and it runs out.
        var stolen = RecordJson.Read<ImageRoute>(routeReply.d)!;
        // The reply is parsed a second time to get a separate object, because the unchanged route
        // is posted again below. Naming the author as the recipient is enough to turn the answer
        // into not found.
        stolen.recipientId = a.PlayerId;
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsJsonAsync("/image", stolen, RecordJson.Options)).StatusCode);
        // One second past the ticket's life, the same route that returned the picture above gives
        // not found.
        server.Advance(server.Options.TicketSeconds + 1);
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsJsonAsync("/image", route, RecordJson.Options)).StatusCode);
    }

    /// <summary>
    /// Bob's connection is dropped without leaving the room, so the seat must stay with the device
    /// and only its online mark may change.
    /// </summary>
    [Fact]
    public async Task Other_members_receive_pushes_and_a_dropped_member_is_offline_until_it_reads_the_state_again()
    {
        await using var server = new TestServer();
        var (a, b, code) = await Pair(server);
        await b.DisposeAsync();
        RoomState? pushed = null;
        // Pushes sent while everyone was online may still be waiting to be read, so messages are
        // passed over until a state shows somebody offline.
        while (pushed is null || pushed.players.All(p => p.online))
        {
            var (text, _) = await a.Receive();
            if (text?.a == "push") pushed = RecordJson.Read<RoomState>(text.d);
        }
        Assert.Contains(pushed.players, p => p.name == "Bob" && !p.online);

        // The same device comes back on a new connection and takes its seat again.
        var again = await WireClient.Connect(server);
        // The id and secret are written into the new client by reflection before its hello, so the
        // server meets Bob's device on a connection it has not seen.
        typeof(WireClient).GetField(nameof(WireClient.DeviceId))!.SetValue(again, b.DeviceId);
        typeof(WireClient).GetField(nameof(WireClient.Secret))!.SetValue(again, b.Secret);
        await again.Hello();
        // No join is sent: the hello and this request must be enough to find the room again, and
        // the state returned already counts Bob as online.
        var state = RecordJson.Read<RoomState>((await again.Call("state")).d)!;
        Assert.Equal(code, state.code);
        Assert.All(state.players, p => Assert.True(p.online));
    }

    [Fact]
    public async Task A_seat_is_never_taken_with_a_known_device_id_and_another_secret()
    {
        await using var server = new TestServer();
        var (a, _, _) = await Pair(server);
        var thief = await WireClient.Connect(server);
        // Only the device id is copied. The client keeps its own secret, which makes the pair of
        // id and secret a wrong one for a device on record.
        typeof(WireClient).GetField(nameof(WireClient.DeviceId))!.SetValue(thief, a.DeviceId);
        var refused = await thief.Call("hello", RecordJson.Write(new ServerHello { protocol = 4, deviceId = a.DeviceId, deviceSecret = thief.Secret }));
        Assert.Equal(("err", ServerText.Identity), (refused.a, refused.e));
        // The refused hello leaves the connection without an identity, so asking for the state
        // gets the same answer as a request made before any hello.
        var state = await thief.Call("state");
        Assert.Equal(("err", ServerText.Gone), (state.a, state.e));

        using var http = new HttpClient { BaseAddress = server.Http };
        // The report form carries id and secret in its body, so the same wrong pair is tried over
        // HTTP, where it gives forbidden. With the right secret the answer becomes not found, as
        // the art id is a fresh one that no room has shown.
        var report = new ReportForm { deviceId = a.DeviceId, deviceSecret = thief.Secret, artId = RoomHost.Id(), png = Convert.ToBase64String(PngArtwork.Blank()) };
        Assert.Equal(HttpStatusCode.Forbidden, (await http.PostAsJsonAsync("/report", report, RecordJson.Options)).StatusCode);
        // The right secret passes the identity check; a drawing never shown to the reporter is still refused.
        report.deviceSecret = a.Secret;
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsJsonAsync("/report", report, RecordJson.Options)).StatusCode);
        // Neither of the two refused reports may leave a record behind.
        Assert.Equal(0, server.Archive.Reports);
    }

    /// <summary>
    /// The three texts fail at different depths: the first is no JSON, the second is JSON of
    /// another shape than an envelope, and the third is an object whose id is a string where a
    /// number belongs.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"id\":\"x\"}")]
    public async Task Malformed_text_is_refused_and_the_connection_keeps_serving(string text)
    {
        await using var server = new TestServer();
        var c = await WireClient.Connect(server);
        await c.SendText(text);
        var (refusal, _) = await c.Receive();
        Assert.Equal(("err", ServerText.Malformed), (refusal!.a, refusal.e));
        // The ping goes over the same connection after the refusal, and it is answered although no
        // hello was said.
        Assert.Equal("pong", (await c.Call("ping")).a);
    }

    [Fact]
    public async Task Unknown_kinds_and_requests_before_hello_are_refused()
    {
        await using var server = new TestServer();
        var c = await WireClient.Connect(server);
        // A create with no hello before it is refused because the connection has no device yet,
        // whatever its body holds.
        Assert.Equal(ServerText.Gone, (await c.Call("create", "{}")).e);
        await c.Hello();
        await c.Enter("create", Named("Alice"));
        // This text and the next are compared letter for letter, so a change to the server's
        // wording has to be made here as well.
        Assert.Equal("操作が見つかりません。", (await c.Call("dance")).e);
        Assert.Equal("部屋が見つかりません。", (await c.Call("join", RecordJson.Write(Named("Al", "ZZZZZZ")))).e);
    }

    /// <summary>
    /// Sizes come in pairs around a limit, the last that fits and the first that doesn't. After a
    /// hello, text may have 65,536 bytes and binary 1,700,040; before it, 32,768 bytes of text
    /// still fit and 32,769 bytes close the connection in either type.
    /// </summary>
    [Theory]
    [InlineData(true, WebSocketMessageType.Text, 65_536, true)]
    [InlineData(true, WebSocketMessageType.Text, 65_537, false)]
    [InlineData(true, WebSocketMessageType.Binary, 1_700_040, true)]
    [InlineData(true, WebSocketMessageType.Binary, 1_700_041, false)]
    [InlineData(false, WebSocketMessageType.Text, 32_768, true)]
    [InlineData(false, WebSocketMessageType.Text, 32_769, false)]
    [InlineData(false, WebSocketMessageType.Binary, 32_769, false)]
    public async Task Messages_over_their_limit_close_the_connection_and_before_the_hello_only_a_hello_fits(
        bool hello, WebSocketMessageType type, int size, bool kept)
    {
        await using var server = new TestServer();
        var c = await WireClient.Connect(server);
        if (hello) await c.Hello();
        var bytes = new byte[size];
        // Spaces are valid text but no valid message, so a connection that is kept answers with a
        // refusal, while a closed one gives no text. For 65,537 bytes of text after a hello, text
        // is null and kept is false, and the two agree.
        Array.Fill(bytes, (byte)' ');
        await c.SendRaw(bytes, type);
        var (text, _) = await c.Receive();
        Assert.Equal(kept, text is not null);
    }

    [Fact]
    public async Task An_upload_for_another_art_id_or_of_a_bad_png_is_refused_with_the_room_text()
    {
        await using var server = new TestServer();
        var (a, b, _) = await Pair(server);
        var (sa, sb) = await Drawing(server, a, b);
        int id = a.TakeId();
        // The picture is good and the phase is right, so the refusal can only come from the art
        // id, which belongs to the other player.
        await a.SendRaw(WireClient.Upload(id, 1, sb.ownArtId, PngArtwork.Blank()), WebSocketMessageType.Binary);
        Assert.Equal(ServerText.NoArt, (await a.Reply(id)).e);
        id = a.TakeId();
        // Here the art id is the sender's own and the three bytes are no PNG, so the refusal
        // concerns the picture.
        await a.SendRaw(WireClient.Upload(id, 1, sa.ownArtId, [1, 2, 3]), WebSocketMessageType.Binary);
        Assert.Equal("512×512の作品を提出してください。", (await a.Reply(id)).e);
        // Another member's call pushes to this one at any time: the refusal is read among the pushes, not as the next message.
        await b.Call("state");
        // Four bytes are too few to hold an art id, so the message is refused as malformed before
        // any drawing is looked up.
        await a.SendRaw([0, 0, 0, 9], WebSocketMessageType.Binary);
        Assert.Equal(ServerText.Malformed, (await a.Next("err")).e);
    }

    [Fact]
    public async Task A_client_over_its_rate_is_dropped()
    {
        // The clock is not moved in this test, so nothing is added to the burst of five and the
        // sixth ping is the one over the limit.
        await using var server = new TestServer(o => { o.RateBurst = 5; o.RatePerSecond = 1; });
        var c = await WireClient.Connect(server);
        for (int i = 0; i < 6; i++) await c.Send("ping");
        // Reading goes on until the connection gives no more text, which is its close. The count
        // must then be five: the pings within the burst are answered even though the connection
        // ends.
        int pongs = 0;
        while ((await c.Receive()).text is { } t) if (t.a == "pong") pongs++;
        Assert.Equal(5, pongs);
    }

    [Fact]
    public async Task Inquiries_are_checked_and_kept()
    {
        await using var server = new TestServer();
        using var http = new HttpClient { BaseAddress = server.Http };
        var form = new InquiryForm { deviceId = RoomHost.Id(), platform = "editor", appVersion = "1", lang = "ja", body = "hello", reply = " a@b.c " };
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync("/inquiry", form, RecordJson.Options)).StatusCode);
        // A body of spaces counts as empty and is refused with a text the client can show, while
        // the broken JSON below is answered with the same status.
        form.body = "  ";
        var refused = await http.PostAsJsonAsync("/inquiry", form, RecordJson.Options);
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Equal(ServerText.BadForm, RecordJson.Read<InquiryReply>(await refused.Content.ReadAsStringAsync())!.error);
        var garbage = await http.PostAsync("/inquiry", new StringContent("{", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, garbage.StatusCode);
        // Three forms were posted and one was good, so a single record shows that refused forms
        // are not kept.
        Assert.Equal(1, server.Archive.Inquiries);
    }

    /// <summary>
    /// Protocol 4 is the one accepted, so the cases are the number just below, the number just
    /// above, and zero.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(0)]
    public async Task A_hello_of_another_protocol_is_refused_with_the_reason_and_the_connection_may_say_hello_again(int protocol)
    {
        await using var server = new TestServer();
        var c = await WireClient.Connect(server);
        var refused = await c.Call("hello", RecordJson.Write(new ServerHello { protocol = protocol, deviceId = c.DeviceId, deviceSecret = c.Secret }));
        Assert.Equal(("err", ServerText.OldProtocol), (refused.a, refused.e));
        // The protocol is judged before the device is recorded: no session and no device may
        // remain from the refused hello.
        Assert.Null(server.Game.SessionOf(c.DeviceId));
        Assert.Equal(0, server.Game.Devices.Count);
        await c.Hello();
    }

    [Fact]
    public async Task An_address_registers_a_bounded_number_of_new_devices_in_a_sliding_hour_and_known_ones_always_return()
    {
        await using var server = new TestServer(o => o.RegistrationsPerSourcePerHour = 2);
        async Task<Envelope> Hello(WireClient c) =>
            await c.Call("hello", RecordJson.Write(new ServerHello { protocol = 4, deviceId = c.DeviceId, deviceSecret = c.Secret }));
        // Each hello on a connection of its own: the hour passes far beyond the silence limit.
        async Task<Envelope> Fresh(WireClient identity, string from = "127.0.0.1")
        {
            // The client passed in only lends its id and secret and is never connected itself. A
            // new connection is opened for every hello, from the address given, and takes that
            // identity over by reflection.
            var c = await WireClient.Connect(server, from: from);
            typeof(WireClient).GetField(nameof(WireClient.DeviceId))!.SetValue(c, identity.DeviceId);
            typeof(WireClient).GetField(nameof(WireClient.Secret))!.SetValue(c, identity.Secret);
            return await Hello(c);
        }
        WireClient first = new(), second = new(), third = new(), fourth = new(), elsewhere = new();
        Assert.Equal("hello", (await Fresh(first)).a);
        server.Clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Equal("hello", (await Fresh(second)).a);
        // Two devices registered within the last half hour fill the address's bound of two, so a
        // third is turned away. The first still gets in because it is on record, and a new device
        // at another address has a bound of its own.
        var crowded = await Fresh(third);
        Assert.Equal(("err", ServerText.TooManyDevices), (crowded.a, crowded.e));
        Assert.Equal("hello", (await Fresh(first)).a);
        Assert.Equal("hello", (await Fresh(elsewhere, "127.0.0.2")).a);

        // The first registration leaves the hour, the second not yet.
        server.Clock.Advance(TimeSpan.FromMinutes(31));
        // At 61 minutes the first registration is past the hour and the second is 31 minutes old.
        // One place is free, so the third device takes it and the fourth is refused.
        Assert.Equal("hello", (await Fresh(third)).a);
        Assert.Equal(ServerText.TooManyDevices, (await Fresh(fourth)).e);
        // On record are the first, second and third devices and the one from the other address;
        // the refused fourth left nothing.
        Assert.Equal(4, server.Game.Devices.Count);
    }
}
