/*
 * Exercises the server's report endpoint over HTTP and raw TCP, together with the book of shown
 * drawings that decides who may report what. Evidence enters the book either straight through
 * server.Game.Exhibits or by playing a match to its reveal; a form then goes out through Post or
 * Raw, and Archived reads back what the server wrote to the data folder. Split and Head instead
 * send the start of a body and hold back the rest, to see what the server answers without it.
 * Tests advance the clock by hand to reach the expiry of evidence and the deadline of a slow body.
 */
using System.Net;
using System.Net.Http.Json;
using Inkmire.Core;

namespace Inkmire.Server.Tests;

/// <summary>"/report" is taken only from a member a reveal showed the drawing to, within a day, and archives the server's own picture.</summary>
public sealed class ReportTests : IAsyncDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test has its own folder and
    /// server, and its count of archived reports starts from zero.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "inkmire-reports-" + Guid.NewGuid().ToString("N"));
    readonly TestServer server;

    public ReportTests() => server = new TestServer(o => o.DataPath = data);

    public async ValueTask DisposeAsync()
    {
        // The server ends first, so that it is done with the folder before the folder is deleted.
        // A folder still in use or never created raises an IOException (DirectoryNotFoundException
        // derives from it), which must not fail the test.
        await server.DisposeAsync();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    static readonly byte[] Posted = PngArtwork.Blank();

    /// <summary>
    /// A null png posts the shared blank picture and a null secret uses the member's own; passing
    /// another client's secret makes a form whose id and secret do not belong together.
    /// </summary>
    static ReportForm Form(WireClient who, string artId, byte[]? png = null, string? secret = null) => new()
    {
        deviceId = who.DeviceId, deviceSecret = secret ?? who.Secret, artId = artId, png = Convert.ToBase64String(png ?? Posted),
    };

    async Task<HttpStatusCode> Post(ReportForm form)
    {
        using var http = new HttpClient { BaseAddress = server.Http };
        var response = await http.PostAsJsonAsync("/report", form, RecordJson.Options);
        // A 404 must also carry the server's own "no such drawing" text, so a wrong route, which
        // answers 404 too, cannot pass for a refused report.
        if (response.StatusCode == HttpStatusCode.NotFound)
            Assert.Equal(ServerText.NoArt, (await response.Content.ReadFromJsonAsync<InquiryReply>(RecordJson.Options))!.error);
        return response.StatusCode;
    }

    /// <summary>
    /// The archive is one JSON record per line in the order taken, so entries[0] is the first
    /// accepted report. No file yet means no report was taken.
    /// </summary>
    List<Archive.ReportEntry> Archived() =>
        File.Exists(Path.Combine(data, "reports.jsonl"))
            ? [.. File.ReadAllLines(Path.Combine(data, "reports.jsonl")).Select(l => RecordJson.Read<Archive.ReportEntry>(l)!)]
            : [];

    [Fact]
    public async Task ARecipientsReportIsTakenWithTheServersPictureAndOthersAreRefused()
    {
        var (a, b, code) = await SessionTests.Pair(server);
        var outsider = await WireClient.Connect(server);
        await outsider.Hello();
        string shownId = RoomHost.Id(), sameId = RoomHost.Id();
        // One extra byte gives this picture another hash than Posted. The form for shownId posts
        // Posted and so must not match, while the one for sameId must.
        byte[] shown = [.. Posted, 0x42];
        server.Game.Exhibits.Add(
            [
                new ReportEvidence { artId = shownId, reportedDeviceId = b.DeviceId, reportedName = "Bob", roomCode = code, round = 2, png = shown },
                new ReportEvidence { artId = sameId, reportedDeviceId = b.DeviceId, reportedName = "Bob", roomCode = code, round = 2, png = Posted },
            ],
            [a.DeviceId, b.DeviceId]);

        Assert.Equal(HttpStatusCode.OK, await Post(Form(a, shownId)));
        Assert.Equal(HttpStatusCode.OK, await Post(Form(a, sameId)));
        var entries = Archived();
        Assert.Equal(2, entries.Count);
        // The entry keeps both hashes: sha256 is of the picture the server held, postedSha256 of
        // the one the reporter sent, and postedMatches compares them.
        Assert.Equal((PeerImageWire.Hash(shown), PeerImageWire.Hash(Posted), false), (entries[0].sha256, entries[0].postedSha256, entries[0].postedMatches));
        Assert.True(entries[1].postedMatches);
        Assert.Equal(shown, File.ReadAllBytes(Path.Combine(data, "reported", PeerImageWire.Hash(shown) + ".png")));
        Assert.Equal((b.DeviceId, "Bob", code, 2, shownId), (entries[0].evidence!.reportedDeviceId, entries[0].evidence!.reportedName,
            entries[0].evidence!.roomCode, entries[0].evidence!.round, entries[0].evidence!.artId));
        // The picture is left out of the JSON line; it lives in the "reported" folder under its
        // hash, as read above.
        Assert.Null(entries[0].evidence!.png);

        // Someone the drawing was not shown to gets the same 404 as someone naming a drawing that
        // does not exist, while a wrong secret gets 403 whatever the drawing.
        Assert.Equal(HttpStatusCode.NotFound, await Post(Form(outsider, shownId)));
        Assert.Equal(HttpStatusCode.NotFound, await Post(Form(a, RoomHost.Id())));
        Assert.Equal(HttpStatusCode.Forbidden, await Post(Form(a, shownId, secret: outsider.Secret)));
        // 23.9 hours after the reveal a report is still taken; the further 0.1 makes exactly 24,
        // and at that age it is already refused.
        server.Clock.Advance(TimeSpan.FromHours(23.9));
        Assert.Equal(HttpStatusCode.OK, await Post(Form(b, shownId)));
        server.Clock.Advance(TimeSpan.FromHours(0.1));
        Assert.Equal(HttpStatusCode.NotFound, await Post(Form(b, shownId)));
        // Two reports from a and one from b; the four refused posts left no line.
        Assert.Equal(3, Archived().Count);
    }

    // A whole canvas of one colour, so two players' drawings differ.
    static byte[] Filled(byte r, byte g, byte b)
    {
        var raw = new byte[PngArtwork.RawLength];
        for (int y = 0; y < PngArtwork.Side; y++)
        {
            // Each row opens with its PNG filter byte, 0 for unfiltered, and its pixels follow at
            // four bytes each. In row 0 the pixel x = 2 therefore starts at 0 + 1 + 2 * 4 = 9.
            raw[y * PngArtwork.RowLength] = 0;
            for (int x = 0; x < PngArtwork.Side; x++)
            {
                int at = y * PngArtwork.RowLength + 1 + x * 4;
                (raw[at], raw[at + 1], raw[at + 2], raw[at + 3]) = (r, g, b, 255);
            }
        }
        return PngArtwork.Encode(raw, System.IO.Compression.CompressionLevel.Fastest);
    }

    /// <summary>
    /// Plays one member's guessing turn, which the match needs from both before the reveal. It
    /// reports the drawings loaded, then guesses on the state that call returns.
    /// </summary>
    static async Task<RoomState> Answer(WireClient c)
    {
        var s = RecordJson.Read<RoomState>((await c.Call("loaded")).d)!;
        var own = s.prompt?.id ?? "";
        var cards = s.candidates.Select(x => x.id).Where(id => id != own).ToList();
        // Pairs each drawing by someone else with a different card, leaving out the member's own
        // prompt. Zip stops at the shorter list. The guesses need not be right, only accepted.
        var guesses = s.arts.Where(a => !a.mine).Zip(cards, (a, card) => new Guess { artId = a.id, creatureId = card }).ToArray();
        var reply = await c.Call("answer", RecordJson.Write(new ActionRequest { guesses = guesses }));
        // On a refusal the reply's error text becomes the failure message.
        Assert.True(reply.a == "answer", reply.e);
        return RecordJson.Read<RoomState>(reply.d)!;
    }

    [Fact]
    public async Task AfterARealRevealTheMembersReportsAreTakenWithTheServersPictureAndNoOneElsesIs()
    {
        var (a, b, code) = await SessionTests.Pair(server);
        var outsider = await WireClient.Connect(server);
        await outsider.Hello();
        var (sa, sb) = await SessionTests.Drawing(server, a, b);
        byte[] drawnByA = Filled(168, 49, 79), drawnByB = Filled(44, 35, 39);
        await SessionTests.Upload(a, sa, drawnByA);
        await SessionTests.Upload(b, sb, drawnByB);
        await Answer(a);
        await Answer(b);
        // Steps the rooms one unit at a time, at most 60 times, and stops as soon as the reveal
        // begins. If it never comes, the assertion on b's state fails instead of the loop running
        // on.
        for (int i = 0; i < 60 && RecordJson.Read<RoomState>((await a.Call("state")).d)!.phase != "reveal"; i++) server.Advance(1);
        Assert.Equal("reveal", RecordJson.Read<RoomState>((await b.Call("state")).d)!.phase);

        // A drawing the reveal never showed is refused; the one it showed is taken, whatever picture is posted.
        Assert.Equal(HttpStatusCode.NotFound, await Post(Form(b, RoomHost.Id(), drawnByA)));
        Assert.Equal(HttpStatusCode.OK, await Post(Form(b, sa.ownArtId, drawnByA)));
        Assert.Equal(HttpStatusCode.OK, await Post(Form(b, sa.ownArtId, Posted)));
        var entries = Archived();
        Assert.Equal(2, entries.Count);
        Assert.All(entries, e => Assert.Equal((b.DeviceId, sa.ownArtId, PeerImageWire.Hash(drawnByA)), (e.reporterDeviceId, e.artId, e.sha256)));
        // Both reports name the same drawing, and a repeat is archived again, not merged. Only the
        // first posted the picture the server holds.
        Assert.Equal([true, false], entries.Select(e => e.postedMatches));
        Assert.Equal(PeerImageWire.Hash(Posted), entries[1].postedSha256);
        Assert.Equal((a.DeviceId, "Alice", code), (entries[0].evidence!.reportedDeviceId, entries[0].evidence!.reportedName, entries[0].evidence!.roomCode));
        Assert.Equal(drawnByA, File.ReadAllBytes(Path.Combine(data, "reported", PeerImageWire.Hash(drawnByA) + ".png")));

        Assert.Equal(HttpStatusCode.NotFound, await Post(Form(outsider, sa.ownArtId, drawnByA)));
        Assert.Equal(HttpStatusCode.Forbidden, await Post(Form(b, sa.ownArtId, drawnByA, secret: outsider.Secret)));
        Assert.Equal(HttpStatusCode.OK, await Post(Form(a, sb.ownArtId, drawnByB)));
        // Uses the book's own lifetime, so evidence exactly that old is refused here as well, and
        // the count stays at the three accepted reports.
        server.Clock.Advance(TimeSpan.FromHours(ExhibitBook.Hours));
        Assert.Equal(HttpStatusCode.NotFound, await Post(Form(b, sa.ownArtId, drawnByA)));
        Assert.Equal(3, Archived().Count);
    }

    [Fact]
    public void TheBookForgetsItsOldestBeyondItsBoundAndADayOldEntry()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var book = new ExhibitBook(clock, capacity: 2);
        var ids = Enumerable.Range(0, 3).Select(_ => RoomHost.Id()).ToArray();
        // Three additions to a book of two: the first is pushed out, the last stays. Each is shown
        // to "r" alone, so another reader gets null even for an entry still held.
        foreach (var id in ids) book.Add([new ReportEvidence { artId = id, png = [1] }], ["r"]);
        Assert.Equal(2, book.Count);
        Assert.Null(book.For(ids[0], "r"));
        Assert.NotNull(book.For(ids[2], "r"));
        Assert.Null(book.For(ids[2], "someone else"));
        clock.Advance(TimeSpan.FromHours(ExhibitBook.Hours));
        Assert.Null(book.For(ids[2], "r"));
        // Expiry empties the book of both remaining entries, including the one never looked up,
        // not just the one asked for.
        Assert.Equal(0, book.Count);
    }

    /// <summary>
    /// Cuts a serialized form just inside its picture: 12 bytes from the opening quote of "png" is
    /// 5 for the quoted name and 7 beyond it. Head plus rest is the whole body, so their lengths
    /// add up to the Content-Length to announce.
    /// </summary>
    static (byte[] head, byte[] rest) Split(ReportForm form)
    {
        var json = System.Text.Encoding.UTF8.GetBytes(RecordJson.Write(form));
        int at = json.AsSpan().IndexOf("\"png\""u8) + 12;
        return (json[..at], json[at..]);
    }

    static HttpClient Client(TestServer server) => new() { BaseAddress = server.Http, Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>Posts a report's head alone, with the length of the whole, from a loopback address; the status of the answer.</summary>
    static async Task<(System.Net.Sockets.TcpClient tcp, Task<string> status)> Head(TestServer server, byte[] head, int length, string from = "127.0.0.1")
    {
        // Binding to a chosen loopback address with port 0 lets one machine appear to the server
        // as several sources. The caller owns the returned client and must keep it open while the
        // body is meant to be in flight.
        var tcp = new System.Net.Sockets.TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
        await tcp.ConnectAsync(IPAddress.Loopback, server.Http.Port);
        var stream = tcp.GetStream();
        // The request is written by hand because it promises a length it does not deliver. The
        // status is returned as an unawaited task, since a held body gets no answer yet.
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes("POST /report HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n" +
            $"Content-Length: {length}\r\n\r\n"));
        await stream.WriteAsync(head);
        return (tcp, Status(stream));
    }

    static async Task<string> Status(Stream stream)
    {
        // The first 12 bytes of an answer are, say, "HTTP/1.1 403"; from index 9 on that leaves
        // "403".
        var status = new byte[12];
        await stream.ReadExactlyAsync(status);
        return System.Text.Encoding.ASCII.GetString(status)[9..];
    }

    [Fact]
    public async Task An_unknown_device_is_refused_from_the_head_of_its_report_before_the_picture_arrives()
    {
        // This client never connected, so the server does not know its device id. The picture of
        // 1,500,000 bytes becomes 2,000,000 base64 characters, nearly all of which stay unsent.
        var stranger = new WireClient();
        var (head, rest) = Split(Form(stranger, RoomHost.Id(), new byte[1_500_000]));
        // Only the head goes out, with the length of the whole: the answer must come without the rest.
        var (tcp, status) = await Head(server, head, head.Length + rest.Length);
        using (tcp) Assert.Equal("403", await status.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task Report_bodies_in_flight_are_capped_per_address_and_in_total_and_a_slow_one_ends_at_its_deadline()
    {
        // Two bodies at once in total and one per address, small enough for three addresses to
        // meet both limits.
        await using var capped = new TestServer(o => (o.ReportBodies, o.ReportBodiesPerSource) = (2, 1));
        var c = await WireClient.Connect(capped);
        await c.Hello();
        var held = new List<System.Net.Sockets.TcpClient>();
        // Awaiting once sends the head and awaiting the result gives the status, hence the double
        // await where an immediate refusal is expected. Each connection goes into the list, so it
        // is closed even when an assertion fails.
        async Task<Task<string>> Held(string from)
        {
            var (head, rest) = Split(Form(c, RoomHost.Id()));
            var (tcp, status) = await Head(capped, head, head.Length + rest.Length, from);
            held.Add(tcp);
            return status;
        }
        try
        {
            // A finished write does not mean the server has counted the body, so the test polls
            // the server's own counters before trying the next connection.
            var first = await Held("127.0.0.1");
            while (capped.Game.ReportBodies.From("127.0.0.1") == 0) await Task.Yield();
            Assert.Equal("429", await await Held("127.0.0.1"));
            var second = await Held("127.0.0.2");
            while (capped.Game.ReportBodies.Total < 2) await Task.Yield();
            Assert.Equal("503", await await Held("127.0.0.3"));

            // The game waits half a minute for its answer; a body still arriving then is given up.
            capped.Clock.Advance(TimeSpan.FromSeconds(31));
            Assert.Equal(("400", "400"), (await first, await second));
            // Bodies given up must hand back their places and queued bytes, or the caps would stay
            // used up for later reports.
            Assert.Equal(0, capped.Game.ReportBodies.Total);
            Assert.Equal(0, capped.Game.ReportBytes.Queued);
        }
        finally
        {
            foreach (var t in held) t.Dispose();
        }
    }

    [Fact]
    public async Task A_report_is_read_whatever_the_order_or_escaping_of_its_fields_and_one_naming_a_field_twice_is_refused()
    {
        var (a, b, code) = await SessionTests.Pair(server);
        string artId = RoomHost.Id();
        // Only a is shown the drawing, so the accepted reports below must have been credited to a.
        server.Game.Exhibits.Add([new ReportEvidence { artId = artId, reportedDeviceId = b.DeviceId, roomCode = code, png = Posted }], [a.DeviceId]);
        var base64 = Convert.ToBase64String(Posted);
        async Task<HttpStatusCode> Raw(string json)
        {
            using var http = Client(server);
            return (await http.PostAsync("/report", new StringContent(json, System.Text.Encoding.UTF8, "application/json"))).StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await Raw($$"""{"png":"{{base64}}","artId":"{{artId}}","deviceSecret":"{{a.Secret}}","deviceId":"{{a.DeviceId}}","playerId":""}"""));
        Assert.Equal(HttpStatusCode.OK, await Raw($$"""{"deviceId":"{{a.DeviceId}}","deviceSecret":"{{a.Secret}}","artId":"{{artId}}","png":"{{base64.Replace("+", @"\u002B").Replace("/", @"\/")}}"}"""));
        // The second deviceId names another device. Refusing the form avoids having to choose
        // which of the two the secret belongs to.
        Assert.Equal(HttpStatusCode.BadRequest, await Raw($$"""{"deviceId":"{{a.DeviceId}}","deviceSecret":"{{a.Secret}}","artId":"{{artId}}","png":"{{base64}}","deviceId":"{{b.DeviceId}}"}"""));
        // One character short, the base64 no longer has a length divisible by four and cannot be
        // decoded.
        Assert.Equal(HttpStatusCode.BadRequest, await Raw($$"""{"deviceId":"{{a.DeviceId}}","deviceSecret":"{{a.Secret}}","artId":"{{artId}}","png":"{{base64[1..]}}"}"""));
        // The picture comes before the credentials here, and the mismatched secret must still be
        // refused with 403.
        Assert.Equal(HttpStatusCode.Forbidden, await Raw($$"""{"png":"{{base64}}","deviceId":"{{a.DeviceId}}","deviceSecret":"{{b.Secret}}","artId":"{{artId}}"}"""));
        Assert.Equal(2, Archived().Count);
    }
}
