/*
 * Runs a ServerLink against a scripted server on a loopback socket, with the test writing each
 * server reply by hand. Start opens a link, and Enter goes on through the hello and the entry to a
 * joined room. Socket work finishes on other threads and reaches the client on frames, so Run,
 * Until and StepUntil step the host while they wait, guarded by real time. The link's own waits,
 * such as expiry, silence and reconnecting, follow the fixture's fake clock, which moves only when
 * a test calls Advance. The remaining tests call ServerLink's static checks directly.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Inkmire.Core;
using Microsoft.AspNetCore.Http;

namespace Inkmire.Tests.Online;

// The fixture sets the room clock, the language and the store folder for the whole process, and these tests the
// server address: they run apart from every other test that does.
[Collection(LoopbackServer.Name)]
public sealed class ServerLinkTests : IAsyncLifetime
{
    const string Code = "ABCDEF";
    /// <summary>
    /// Art ids are 32 characters, which is the size of their slot in the binary frames; the letters
    /// used here are also hex digits.
    /// </summary>
    static readonly string OwnArt = new('a', 32);
    static readonly string OtherArt = new('b', 32);

    readonly OnlineFixture f = new();
    readonly ScriptedServer server = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the address from before
    /// the override and DisposeAsync can put it back.
    /// </summary>
    readonly string endpoint = ServerLink.ProductionUrl;
    OnlineClient client;
    ServerLink link = null!;
    /// <summary>
    /// Set by the entry's success callback, so it stays null until the server's answer to the entry
    /// has been handled.
    /// </summary>
    RoomState? joined;
    readonly List<string> entryFailures = [];

    public ServerLinkTests()
    {
        // Has to happen before Start, because a link takes its address from the settings when it
        // is made.
        ServerLink.ProductionUrl = server.Endpoint;
        client = f.Client();
    }

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        // Tests that call only static methods leave the link null. The link closes before the
        // server stops, and the fixture goes last because the client lives on its host.
        link?.Close();
        ServerLink.ProductionUrl = endpoint;
        ServerLink.HttpHandler = null;
        ServerLink.ResetHttp();
        await server.DisposeAsync();
        f.Dispose();
    }

    /// <summary>
    /// The JSON text of a room, ready to be the data of a reply. Tests use the revision to tell
    /// which state has arrived.
    /// </summary>
    static string State(string phase = "lobby", int revision = 1, string ownArtId = "") => RecordJson.Write(new RoomState
    {
        code = Code, phase = phase, revision = revision, ownArtId = ownArtId,
    });

    /// <summary>
    /// Opens a link whose request after the hello is the given action, and returns without waiting
    /// for the server. The callbacks fill joined or entryFailures later.
    /// </summary>
    void Start(string action = "create")
    {
        // The link takes the settings of the application on the current host: the fixture's.
        f.Host.MakeCurrent();
        link = new ServerLink(client, "Tester", "ja", action, new ActionRequest { name = "Tester" }, s =>
        {
            joined = s;
            client.Accept(s);
        }, entryFailures.Add);
        client.Attach(link);
    }

    /// <summary>Runs frames, without moving the clock, until the network task finishes.</summary>
    T Run<T>(Task<T> task)
    {
        // Real time, because the sockets do not follow the fake clock.
        var watch = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            f.Host.Step();
            Thread.Yield();
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the scripted server waited too long");
        }
        // The task has finished, so this does not block; if it failed, its own exception is thrown
        // here rather than an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The continuation turns a plain task into one with a result, so the generic Run can wait for
    /// it. That result is dropped: a failed task ends the wait without throwing, and later steps
    /// show whether it worked.
    /// </summary>
    void Run(Task task) => Run(task.ContinueWith(t => t.IsCompletedSuccessfully));

    /// <summary>
    /// The condition is polled on a pool thread while this thread steps frames, so it should only
    /// read. If the polling gives up first, nothing is thrown, and the asserts after the call
    /// decide.
    /// </summary>
    void Until(Func<bool> done) => Run(Task.Run(() => SpinWait.SpinUntil(done, TimeSpan.FromSeconds(10))));

    // What the link posts to the frame loop (an expiry, a reply) reaches the app on a frame: the timer's
    // continuation may post after the frame that advanced the clock, so frames go on until it has come.
    // The ten seconds only guard against a hung test.
    void StepUntil(Func<bool> done)
    {
        // Unlike Until, the condition is checked on the test's own thread between frames. Running
        // out of time returns quietly, so callers assert the outcome afterwards.
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && guard.Elapsed < TimeSpan.FromSeconds(10))
        {
            f.Host.Step();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Moves the link's clock in one jump and then runs a single frame. What a timer sets off may
    /// need more frames than that, so tests expecting an effect follow with Until or StepUntil.
    /// </summary>
    void Advance(double seconds)
    {
        f.Time.Advance(TimeSpan.FromSeconds(seconds));
        f.Host.Step();
    }

    /// <summary>Connects, answers the hello with <paramref name="config"/> and the entry with a lobby state.</summary>
    ScriptedServer.Connection Enter(PeerConfig? config = null, string ownArtId = "")
    {
        // The hello takes id 1 and the entry id 2, so the first request a test sends after this
        // has id 3.
        Start();
        var c = Run(server.Next());
        var entry = Run(c.Greet(config));
        Assert.Equal("create", entry.a);
        // Passing an art id puts the room in the drawing phase, which the upload test needs.
        Run(c.Send(entry.id, "create", State(ownArtId.Length > 0 ? "drawing" : "lobby", 1, ownArtId)));
        // Waiting for a failure as well lets a refused entry reach the assert at once instead of
        // using up the guard.
        Until(() => joined != null || entryFailures.Count > 0);
        f.Host.Step();
        Assert.NotNull(joined);
        return c;
    }

    [Fact]
    public void The_hello_goes_first_with_the_device_then_the_entry_and_ids_keep_rising()
    {
        Start("join");
        var c = Run(server.Next());
        var hello = Run(c.Request());
        Assert.Equal((1, "hello"), (hello.id, hello.a));
        var h = RecordJson.Read<ServerHello>(hello.d)!;
        Assert.Equal((4, "Tester", "ja", true), (h.protocol, h.name, h.lang, h.knowsWaitAll));
        Assert.True(PeerImageWire.Hex(h.deviceId, 32) && PeerImageWire.Hex(h.deviceSecret, 64));
        // Compares raw text because reading the JSON back would not show the order of its fields.
        Assert.StartsWith("{\"protocol\":4,\"peerImages\":", hello.d);
        Run(c.Send(1, "hello", RecordJson.Write(new PeerConfig())));
        var entry = Run(c.Request());
        Assert.Equal((2, "join"), (entry.id, entry.a));
        Run(c.Send(2, "join", State()));
        Until(() => joined != null);
        link.Send("ready", new ActionRequest { ready = true }, _ => { }, _ => { });
        // The var pattern always matches; it only names the request so that both of its fields can
        // be compared.
        Assert.Equal((3, "ready"), (Run(c.Request()) is var r ? (r.id, r.a) : default));
    }

    [Fact]
    public void A_link_takes_the_settings_of_its_clients_application_whichever_host_is_current()
    {
        f.Host.MakeCurrent();
        ServerLink.Drawn = () => ["own"];
        // Creating this fixture makes its host current, so the next assignment sets the other
        // application's drawings and leaves "own" on the first.
        using var other = new OnlineFixture();
        ServerLink.Drawn = () => ["other"];
        // The other application is current, with its own endpoint and drawings.
        link = new ServerLink(client, "Tester", "ja", "create", new ActionRequest { name = "Tester" }, _ => { }, entryFailures.Add);
        client.Attach(link);
        // A connection arriving at this test's server shows that the address, too, came from the
        // client's application.
        var c = Run(server.Next());
        var hello = RecordJson.Read<ServerHello>(Run(c.Request()).d)!;
        Assert.Equal(["own"], hello.drawn);
        Assert.Empty(entryFailures);
    }

    [Fact]
    public void A_request_expires_after_30_seconds_and_a_late_reply_is_ignored()
    {
        var c = Enter();
        var failures = new List<string>();
        int done = 0;
        link.Send("ready", null, _ => done++, failures.Add);
        var sent = Run(c.Request());
        // The server keeps talking meanwhile: a link silent for 15 seconds is dropped by its ping loop,
        // which would fail the request too, at whatever moment the loop's continuation happens to run.
        for (int k = 0; k < 6; k++)
        {
            // Five steps of 5 seconds and one of 4.5 bring the request to 29.5 seconds, with no
            // silence longer than 5.
            Advance(k < 5 ? 5 : 4.5);
            // Id 0 belongs to no request, since those start at 1, so the push keeps the link alive
            // without answering anything. Waiting for its revision makes sure it has arrived
            // before the clock moves again.
            Run(c.Send(0, "push", State(revision: 10 + k)));
            StepUntil(() => client.State?.revision == 10 + k);
        }
        Assert.Empty(failures);
        // 29.5 + 0.5 reaches exactly 30 seconds, where the request expires.
        Advance(0.5);
        StepUntil(() => failures.Count > 0);
        Assert.Equal([ServerLink.NetworkMessage], failures);
        // Answers the expired request under its own id; the success callback must still not run.
        Run(c.Send(sent.id, "ready", State(revision: 2)));
        Advance(0.25);
        Assert.Equal(0, done);
    }

    [Fact]
    public void The_129th_outstanding_request_fails_inside_the_call_and_relay_requests_do_not_count()
    {
        Enter();
        var failures = new List<string>();
        // Leaves one ordinary place free. The relay requests then fill their own limit, and the
        // next ordinary request still fits, which shows that the two are counted apart.
        for (int i = 0; i < ServerLink.MaxOutstanding - 1; i++) link.Send("ready", null, _ => { }, failures.Add);
        for (int i = 0; i < ServerLink.MaxRelay; i++) link.Image(OtherArt, _ => { }, failures.Add);
        Assert.Empty(failures);
        link.Send("ready", null, _ => { }, failures.Add);
        Assert.Empty(failures);
        // Both limits are now full. No frame runs between these calls and the assert, so the
        // failures must be reported inside the calls.
        link.Send("ready", null, _ => { }, failures.Add);
        link.Image(OtherArt, _ => { }, failures.Add);
        Assert.Equal([ServerLink.NetworkMessage, ServerLink.NetworkMessage], failures);
    }

    [Fact]
    public void After_a_drop_the_waits_grow_1_2_4_8_15_15_and_an_answered_hello_resets_them()
    {
        var c = Enter();
        Run(c.Close());
        Until(() => link.Dropped);
        int[] expected = [1, 2, 4, 8, 15, 15];
        for (int i = 0; i < expected.Length; i++)
        {
            // The link must have recorded its next wait before the clock moves; time advanced
            // earlier would not count towards it.
            Until(() => link.Backoffs.Count == i + 1);
            Assert.Equal(expected[i], link.Backoffs[i]);
            int before = server.Connections;
            // Stops a quarter of a second short to show that no connection comes early: for the
            // 8-second wait, nothing at 7.75 and a new connection at 8.
            Advance(expected[i] - 0.25);
            Assert.Equal(before, server.Connections);
            Advance(0.25);
            var next = Run(server.Next());
            // Closing before the hello is answered makes the attempt a failed one, so the next
            // wait grows.
            if (i < expected.Length - 1) Run(next.Close());
            else
            {
                // This one answers its hello: the link re-reads the room, and the next drop waits 1 second again.
                var reread = Run(next.Greet());
                Assert.Equal("state", reread.a);
                Run(next.Send(reread.id, "state", State(revision: 2)));
                Until(() => client.State?.revision == 2);
                Assert.False(link.Dropped);
                Run(next.Close());
            }
        }
        Until(() => link.Backoffs.Count == expected.Length + 1);
        Assert.Equal(1, link.Backoffs[^1]);
    }

    [Fact]
    public void A_reread_refused_because_the_room_is_gone_closes_the_stay_with_that_reason()
    {
        var c = Enter();
        Run(c.Close());
        Until(() => link.Backoffs.Count == 1);
        // Uses up the first wait, which is 1 second, so that the link connects again.
        Advance(1);
        var again = Run(server.Next());
        var reread = Run(again.Greet());
        // The refusal answers the link's own "state" request, not one made by the test, so its
        // effect is looked for in the client's state.
        Run(again.Send(reread.id, "err", error: OnlineClient.RoomNotFound));
        Until(() => client.State?.phase == "closed");
        Assert.Equal(OnlineClient.RoomNotFound, client.State!.reason);
    }

    [Fact]
    public void Silence_past_15_seconds_makes_wake_reconnect_at_once()
    {
        Enter();
        // The limit itself is not yet silence: at 15 seconds Wake leaves the link ready, and at
        // 15.25 it makes it drop.
        Advance(15);
        Assert.False(link.Silent);
        link.Wake();
        Assert.True(link.Ready);
        Advance(0.25);
        Assert.True(link.Silent);
        link.Wake();
        Until(() => link.Dropped);
    }

    [Fact]
    public void The_links_waits_run_on_its_own_clock_while_the_countdown_runs_faster()
    {
        // A match against a server whose rooms run six times faster: the countdown's clock with them,
        // the connection's pings, silence and expiries in real time.
        var rooms = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        // The new client takes over the old one's platform services, which keep to the test's
        // folder and do without a keyring.
        var platform = client.Platform;
        // The first clock drives the countdown, the second the link's waits.
        client = new Inkmire.Engine.Element("Sped up", f.Canvas.Element).AddComponent(new OnlineClient(rooms, f.Time));
        client.Platform = platform;
        var c = Enter();
        Run(c.Send(0, "push", RecordJson.Write(new RoomState { code = Code, phase = "drawing", revision = 2, remaining = 30, ownArtId = OwnArt })));
        StepUntil(() => client.State?.revision == 2);
        var failures = new List<string>();
        link.Send("ready", null, _ => { }, failures.Add);
        Run(c.Request());
        // 60 seconds is past the 30 of the countdown, the 15 of silence and the 30 of a request's
        // expiry. Only the countdown may react; a link reading this clock would be silent and its
        // request failed.
        rooms.Advance(TimeSpan.FromSeconds(60));
        f.Host.Step();
        Assert.Equal(0f, client.Remaining);
        Assert.False(link.Silent);
        link.Wake();
        Assert.True(link.Ready);
        Assert.Empty(failures);
        Advance(15.25);
        Assert.True(link.Silent);
        link.Wake();
        Until(() => link.Dropped);
    }

    /// <summary>
    /// A code of 16 characters with 8 players passes; 17 characters or 9 players are refused. Nine
    /// candidates pass, so the limit on players does not apply to them.
    /// </summary>
    [Theory]
    [InlineData(16, 8, 9, true)]
    [InlineData(17, 8, 0, false)]
    [InlineData(6, 9, 0, false)]
    public void States_are_checked_before_anyone_sees_them(int codeLength, int players, int candidates, bool accepted)
    {
        var state = new RoomState
        {
            code = new string('C', codeLength), phase = "lobby",
            players = Enumerable.Range(0, players).Select(_ => new PlayerView()).ToArray(),
            candidates = Enumerable.Range(0, candidates).Select(_ => new CandidateView()).ToArray(),
        };
        RoomState? got = null;
        string? failed = null;
        // Either the state or the failure callback is expected, which is why both are captured and
        // compared.
        ServerLink.DeliverState(RecordJson.Write(state), s => got = s, m => failed = m);
        Assert.Equal(accepted, got != null);
        Assert.Equal(accepted ? null : ServerLink.NetworkMessage, failed);
    }

    [Theory]
    [InlineData("{\"code\":\"ABC\",\"phase\":\"reveal\"}", true)]
    [InlineData("{\"code\":\"ABC\",\"phase\":\"dancing\"}", false)]
    [InlineData("{\"code\":\"ABC\",\"phase\":\"lobby\",\"candidates\":[null]}", false)]
    [InlineData("{\"code\":\"\",\"phase\":\"lobby\"}", false)]
    [InlineData("not json", false)]
    public void State_text_is_refused_unless_it_is_a_room_in_a_known_phase(string json, bool accepted)
    {
        RoomState? got = null;
        ServerLink.DeliverState(json, s => got = s, _ => { });
        Assert.Equal(accepted, got != null);
        // The accepted JSON names no guesses, so the reader must supply an empty array; a null
        // would fail here.
        if (got != null) Assert.Empty(got.guesses);
    }

    [Fact]
    public void The_upload_frame_holds_id_colours_art_id_and_the_png()
    {
        var frame = ServerLink.UploadFrame(0x01020304, 7, OwnArt, [9, 8]);
        // 4 bytes of id, 4 of colours, 32 of art id and 2 of PNG make 42. Both numbers are
        // big-endian, so 0x01020304 is sent as 1, 2, 3, 4.
        Assert.Equal(42, frame.Length);
        Assert.Equal([1, 2, 3, 4, 0, 0, 0, 7], frame[..8]);
        Assert.Equal(OwnArt, Encoding.ASCII.GetString(frame, 8, 32));
        Assert.Equal([9, 8], frame[40..]);
    }

    [Fact]
    public void A_drawing_is_uploaded_compacted_in_one_binary_frame_with_the_requests_id()
    {
        var c = Enter(ownArtId: OwnArt);
        RoomState? after = null;
        // The request carries no art id; the one in the frame comes from the room state that Enter
        // delivered.
        link.Send("draw", new ActionRequest { png = Convert.ToBase64String(PngArtwork.Blank()), colors = 5 }, s => after = s, _ => { });
        var (_, frame) = Run(c.Receive());
        Assert.NotNull(frame);
        int id = BinaryPrimitives.ReadInt32BigEndian(frame);
        // Id 3 follows the hello and the entry. The reply has to repeat this id to reach the
        // request's callback.
        Assert.Equal((3, 5, OwnArt), (id, BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(4)), Encoding.ASCII.GetString(frame, 8, 32)));
        Assert.True(PngArtwork.Valid(frame[40..]));
        Run(c.Send(id, "draw", State("drawing", 2, OwnArt)));
        Until(() => after != null);

        var failures = new List<string>();
        // "%%%" is not base64, so the request fails inside the call, with a message about the
        // drawing rather than the network one.
        link.Send("draw", new ActionRequest { png = "%%%" }, _ => { }, failures.Add);
        Assert.Equal(["512×512の作品を提出してください。"], failures);
    }

    /// <summary>
    /// The header is 4 bytes of id and 32 of art id, so 36 bytes hold no image and 37 hold one
    /// byte. The callback receives only what follows the header.
    /// </summary>
    [Theory]
    [InlineData(36, false)]
    [InlineData(37, true)]
    public void A_relay_frame_needs_at_least_one_png_byte(int length, bool delivered)
    {
        var c = Enter();
        byte[]? got = null;
        string? failed = null;
        link.Image(OtherArt, b => got = b, m => failed = m);
        var request = Run(c.Request());
        Assert.Equal(("image", OtherArt), (request.a, request.d));
        var frame = new byte[length];
        BinaryPrimitives.WriteInt32BigEndian(frame, request.id);
        Encoding.ASCII.GetBytes(OtherArt, frame.AsSpan(4));
        Run(c.SendRaw(frame, WebSocketMessageType.Binary));
        Until(() => got != null || failed != null);
        Assert.Equal(delivered, got is { Length: 1 });
        Assert.Equal(delivered ? null : ServerLink.NetworkMessage, failed);
    }

    /// <summary>
    /// A route that passes the link's checks and allows the HTTP download; its digest and length
    /// come from the given PNG. A test spoils one part of it or of the served body.
    /// </summary>
    ImageRoute Route(byte[] png) => new()
    {
        artId = OtherArt, authorId = new string('c', 32), recipientId = new string('d', 32), grant = new string('e', 32),
        sha256 = PeerImageWire.Hash(png), ticket = new string('f', 64), length = png.Length, http = true,
    };

    [Fact]
    public void With_https_a_refused_route_fails_with_the_servers_text_and_sends_no_relay_request()
    {
        var c = Enter(new PeerConfig { httpImages = true });
        string? failed = null;
        link.Image(OtherArt, _ => { }, m => failed = m);
        var route = Run(c.Request());
        Assert.Equal("image-route", route.a);
        Run(c.Send(route.id, "err", error: "作品が見つかりません。"));
        Until(() => failed != null);
        Assert.Equal("作品が見つかりません。", failed);
        // Requests arrive in the order they were sent, so a relay request made after the refusal
        // would be read before this one.
        link.Send("ready", null, _ => { }, _ => { });
        Assert.Equal("ready", Run(c.Request()).a);
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(-1, false, false)]
    [InlineData(0, true, false)]
    public void An_https_body_must_have_the_routes_length_and_exact_digest(int lengthChange, bool otherBytes, bool delivered)
    {
        var png = PngArtwork.Blank();
        // A range on an array makes a copy, so changing the body leaves the PNG alone and the
        // route still describes the true image. One case drops the last byte; another flips one
        // bit of it, keeping the length right and the digest wrong.
        var body = png[..(png.Length + lengthChange)];
        if (otherBytes) body[^1] ^= 1;
        server.ImageHandler = async context =>
        {
            context.Response.ContentType = "image/png";
            await context.Response.Body.WriteAsync(body);
        };
        var c = Enter(new PeerConfig { httpImages = true });
        byte[]? got = null;
        string? failed = null;
        link.Image(OtherArt, b => got = b, m => failed = m);
        var request = Run(c.Request());
        var route = Route(png);
        Run(c.Send(request.id, "image-route", RecordJson.Write(route)));
        Until(() => got != null || failed != null);
        Assert.Equal(delivered, got != null);
        if (delivered) Assert.Equal(png, got);
        else Assert.Equal(ServerLink.NetworkMessage, failed);
        Assert.Equal(1, link.RelayImageCount);
        // Single fails unless exactly one download was posted, and the body posted must carry the
        // route's ticket.
        Assert.Equal(route.ticket, RecordJson.Read<ImageRoute>(server.ImageBodies.Single())!.ticket);
    }

    [Fact]
    public void A_ticket_that_is_not_64_hex_digits_fails_before_any_download()
    {
        var c = Enter(new PeerConfig { httpImages = true });
        string? failed = null;
        link.Image(OtherArt, _ => { }, m => failed = m);
        var request = Run(c.Request());
        var route = Route(PngArtwork.Blank());
        // Keeps the length at 64 and spoils only the last character, so a check of length alone
        // would let it through.
        route.ticket = new string('f', 63) + "g";
        Run(c.Send(request.id, "image-route", RecordJson.Write(route)));
        Until(() => failed != null);
        Assert.Equal(ServerLink.NetworkMessage, failed);
        // No body was posted, so the ticket was refused before the server was contacted.
        Assert.Empty(server.ImageBodies);
    }

    /// <summary>
    /// wss becomes https and ws becomes http; the host and port stay, and the given path replaces
    /// "/ws".
    /// </summary>
    [Theory]
    [InlineData("wss://game.example/ws", "https://game.example/image")]
    [InlineData("ws://127.0.0.1:5000/ws", "http://127.0.0.1:5000/image")]
    public void Https_addresses_come_from_the_endpoint(string endpoint, string expected) =>
        Assert.Equal(expected, ServerLink.HttpOf(endpoint, "/image"));

    [Fact]
    public void Plain_websocket_is_refused_off_this_machine()
    {
        // The same host passes with wss, and plain ws passes on the loopback address, so the
        // refusal depends on scheme and host together.
        Assert.False(ServerLink.Allowed(new Uri("ws://game.example/ws")));
        Assert.True(ServerLink.Allowed(new Uri("ws://127.0.0.1:5000/ws")));
        Assert.True(ServerLink.Allowed(new Uri("wss://game.example/ws")));
    }
}
