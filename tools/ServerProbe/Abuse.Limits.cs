using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Inkmire.Core;

namespace Inkmire.Tools;

/// <summary>The cases of the server's bounds on memory, relayed text and free identities.</summary>
sealed partial class Abuse
{
    /// <summary>What the server sends when it cannot hold a message now.</summary>
    const WebSocketCloseStatus TryAgainLater = (WebSocketCloseStatus)1013;

    /// <summary>New devices a source address registers in an hour, and tickets it holds, by the server's defaults.</summary>
    public int Registrations = 30, SourceTickets = 512;

    /// <summary>The server's budget for messages still arriving, in bytes.</summary>
    public long ReceiveBudget = 128L << 20;

    // A pair in a room of its own, both said hello; the hello replies' peer configuration of the first.
    async Task<(ProbeClient a, ProbeClient b, PeerConfig? config)> Room(string fromA, string fromB, string steamId = "", bool peer = false)
    {
        var a = await ProbeClient.Connect(ws, CancellationToken.None, from: fromA);
        var b = await ProbeClient.Connect(ws, CancellationToken.None, from: fromB);
        var hello = await a.Hello("A", steamId: steamId, peer: peer);
        await b.Hello("B", steamId: steamId, peer: peer);
        var created = await a.Call("create", RecordJson.Write(new ActionRequest { name = "A", lang = "en" }));
        var code = created?.a == "create" ? RecordJson.Read<RoomState>(created.d)!.code : "";
        var joined = await b.Call("join", RecordJson.Write(new ActionRequest { name = "B", lang = "en", code = code }));
        if (joined?.a == "join") b.PlayerId = RecordJson.Read<RoomState>(joined.d)!.selfId;
        if (created?.a == "create") a.PlayerId = RecordJson.Read<RoomState>(created.d)!.selfId;
        return (a, b, hello?.a == "hello" ? RecordJson.Read<PeerConfig>(hello.d) : null);
    }

    static async Task<bool> Phase(ProbeClient c, string phase, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (c.Latest?.phase != phase && DateTime.UtcNow < until && !c.IsClosed) await c.Changed.WaitAsync(TimeSpan.FromMilliseconds(300));
        return c.Latest?.phase == phase;
    }

    async Task<bool> Drawing(ProbeClient a, ProbeClient b)
    {
        await a.Call("settings", RecordJson.Write(new ActionRequest { mode = "oil", difficulty = "normal", duration = 30 }));
        await a.Call("start");
        return await Phase(a, "drawing") && await Phase(b, "drawing");
    }

    /// <summary>
    /// Many connections from many addresses, each holding most of an upload's largest frame unfinished: the
    /// server holds no more than its budget, closes the ones past it as a server that cannot take them now,
    /// and lets go of everything once they are gone.
    /// </summary>
    public async Task<CaseResult> PartialFrameFlood(int count, int size)
    {
        var r = new CaseResult($"{count} connections holding {size / 1024} KiB partial frames");
        var held = new List<ProbeClient>();
        try
        {
            string from = "";
            var chunk = new byte[64 * 1024];
            await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
            {
                string address;
                lock (held)
                {
                    if (i % 10 == 0) from = sources.Next();
                    address = from;
                }
                ProbeClient c;
                try { c = await ProbeClient.Connect(ws, CancellationToken.None, from: address); }
                catch (WebSocketException) { return; }
                lock (held) held.Add(c);
                Interlocked.Increment(ref r.Inputs);
                if ((await c.Hello("Flood"))?.a != "hello") return;
                try
                {
                    for (int sent = 0; sent + chunk.Length < size && !c.IsClosed; sent += chunk.Length)
                        await c.Send(chunk, WebSocketMessageType.Binary, end: false);
                }
                catch (WebSocketException) { }
            }));
            await Task.WhenAll(held.Select(c => c.ClosedWithin(Grace)));
            r.WronglyKept = held.Count(c => !c.IsClosed);
            int refused = held.Count(c => c.CloseStatus == TryAgainLater);
            if ((long)count * size > ReceiveBudget * 3 / 2 && refused == 0) r.Fail("no connection was closed past the receive budget");
        }
        finally
        {
            foreach (var c in held) c.Abort();
        }
        return r;
    }

    /// <summary>
    /// Slow report bodies from many addresses, of devices the server knows and of devices it never saw: the strangers
    /// are refused from the head of the body, and the rest wait within the caps on bodies in flight.
    /// </summary>
    public async Task<CaseResult> SlowReports(int count)
    {
        var r = new CaseResult($"{count} slow report bodies");
        var known = new List<ProbeClient>();
        var sockets = new List<TcpClient>();
        try
        {
            var address = "";
            for (int i = 0; i < count / 2; i++)
            {
                if (i % 4 == 0) address = sources.Next();
                var c = await ProbeClient.Connect(ws, CancellationToken.None, from: address);
                await c.Hello("Reporter");
                known.Add(c);
            }
            var picture = Convert.ToBase64String(new byte[1_500_000]);
            var answers = await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
            {
                bool stranger = i % 2 == 1;
                var who = stranger ? new ProbeClient() : known[i / 2];
                var body = Encoding.UTF8.GetBytes($"{{\"deviceId\":\"{who.DeviceId}\",\"deviceSecret\":\"{who.Secret}\",\"artId\":\"{RoomHost.Id()}\",\"playerId\":\"\",\"png\":\"{picture}\"}}");
                var tcp = new TcpClient(new IPEndPoint(IPAddress.Parse(stranger ? sources.Next() : AddressOf(known, i / 2)), 0));
                lock (sockets) sockets.Add(tcp);
                Interlocked.Increment(ref r.Inputs);
                try
                {
                    await tcp.ConnectAsync(IPAddress.Loopback, http.Port);
                    var stream = tcp.GetStream();
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"POST /report HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n"));
                    await stream.WriteAsync(body.AsMemory(0, 300));
                    var status = Status(stream);
                    // A byte now and then, far slower than any player's upload.
                    for (int at = 300; at < 400 && !status.IsCompleted; at++)
                    {
                        await stream.WriteAsync(body.AsMemory(at, 1));
                        await Task.WhenAny(status, Task.Delay(50));
                    }
                    var answered = await Task.WhenAny(status, Task.Delay(TimeSpan.FromSeconds(stranger ? 3 : 0.1))) == status ? await status : "";
                    return (stranger, answered);
                }
                catch (Exception e) when (e is IOException or SocketException) { return (stranger, "closed"); }
            }));
            foreach (var (stranger, status) in answers)
            {
                if (status.StartsWith('5') && status != "503") r.ServerErrors++;
                if (stranger && status is not ("403" or "429" or "503")) r.Fail("a stranger's slow report got " + (status.Length > 0 ? status : "no answer in time"));
            }
        }
        finally
        {
            foreach (var t in sockets) t.Dispose();
            foreach (var c in known) c.Abort();
        }
        return r;

        string AddressOf(List<ProbeClient> list, int i) => list[i].Address ?? "127.0.0.1";
    }

    static async Task<string> Status(Stream stream)
    {
        var status = new byte[12];
        await stream.ReadExactlyAsync(status);
        return Encoding.ASCII.GetString(status)[9..];
    }

    /// <summary>
    /// A member signals its peer with texts that the usual encoding would swell, past what the client takes: the
    /// peer stays connected, every message it hears fits the client's limit, and the overlong fields are refused.
    /// </summary>
    public async Task<CaseResult> RelayAmplification()
    {
        var r = new CaseResult("signals that would grow past the client's limit");
        var (a, b, config) = await Room(sources.Next(), sources.Next(), peer: true);
        await using var kept = new Kept();
        kept.Add(a, b);
        {
            if (config is not { enabled: true })
            {
                r.Fail("the server runs without the peer way (--Server:PeerImages=true)");
                return r;
            }
            var session = RoomHost.Id();
            // Written by hand, the characters as they are: a message that fits what the server reads, which the usual
            // encoding would write as escapes, and the envelope escape once more.
            string Signal(int id, string kind, string field, string raw)
            {
                var payload = $"{{\"to\":\"{b.PlayerId}\",\"session\":\"{session}\",\"kind\":\"{kind}\",\"{field}\":\"{raw}\"}}";
                return $"{{\"id\":{id},\"a\":\"peer-signal\",\"d\":\"{payload.Replace("\\", "\\\\").Replace("\"", "\\\"")}\",\"e\":\"\"}}";
            }
            var tries = new (string kind, string field, string raw, bool refused)[]
            {
                ("offer", "sdp", new string('\u0378', 30_000), true),
                ("offer", "sdp", new string('\u0378', 4_000), false),
                ("candidate", "candidate", string.Concat(Enumerable.Repeat("\\u0001", 2_000)), true),
                ("candidate", "mid", new string('m', 5_000), true),
            };
            foreach (var (kind, field, raw, refused) in tries)
            {
                r.Inputs++;
                var reply = await a.CallRaw(id => Signal(id, kind, field, raw));
                if (reply is null) r.Unanswered++;
                else if ((reply.a == "err") != refused) r.Fail($"a signal's {field} of {raw.Length} characters got {reply.a}");
            }
            if ((await b.Call("ping"))?.a != "pong" || b.IsClosed) r.Fail("the peer lost its connection");
            if (b.LargestText > 65_536) r.Fail($"the peer heard a message of {b.LargestText} bytes");
        }
        return r;
    }

    /// <summary>Fresh devices from one address, through every node in turn: at most the hour's registrations are taken in all,
    /// and a known device still returns, through another node than the one it registered through.</summary>
    public async Task<CaseResult> RegistrationFlood(int count)
    {
        var r = new CaseResult(Nodes.Count > 1 ? $"{count} fresh devices from one address through {Nodes.Count} nodes" : $"{count} fresh devices from one address");
        var from = sources.Next();
        var first = await ProbeClient.Connect(ws, CancellationToken.None, from: from);
        bool firstTaken = (await first.Hello("First"))?.a == "hello";
        var known = (first.DeviceId, first.Secret);
        await first.DisposeAsync();
        int taken = firstTaken ? 1 : 0;
        for (int batch = 0; batch < count; batch += 50)
        {
            var replies = await Task.WhenAll(Enumerable.Range(batch, Math.Min(50, count - batch)).Select(async i =>
            {
                Interlocked.Increment(ref r.Inputs);
                try
                {
                    await using var c = await ProbeClient.Connect(NodeAt(i), CancellationToken.None, from: from);
                    return (await c.Hello("Fresh"))?.a;
                }
                catch (WebSocketException) { return "refused"; }
            }));
            taken += replies.Count(a => a == "hello");
            r.Unanswered += replies.Count(a => a is null);
        }
        if (taken > Registrations) r.Fail($"{taken} new devices were registered from one address, over its {Registrations}");
        if (!firstTaken) r.Fail("the first new device was refused");
        await using var back = await ProbeClient.Connect(Nodes[^1], CancellationToken.None, from: from);
        (back.DeviceId, back.Secret) = known;
        if ((await back.Hello("Back"))?.a != "hello") r.Fail("a known device was refused at the full address");
        return r;
    }

    /// <summary>Members from one address ask for image routes past their shares: the address holds at most its share of tickets.</summary>
    public async Task<CaseResult> TicketFlood(int members)
    {
        var r = new CaseResult($"image tickets asked by {members} members of one address");
        var from = sources.Next();
        var pairs = new List<(ProbeClient a, ProbeClient b)>();
        await using var kept = new Kept();
        {
            pairs.AddRange(await Task.WhenAll(Enumerable.Range(0, members).Select(async _ =>
            {
                var (a, b, _) = await Room(from, sources.Next());
                return (a, b);
            })));
            foreach (var (a, b) in pairs) kept.Add(a, b);
            var drawn = await Task.WhenAll(pairs.Select(p => Drawing(p.a, p.b)));
            var withTicket = await Task.WhenAll(pairs.Where((_, i) => drawn[i]).Select(async p =>
            {
                var own = p.a.Latest!.ownArtId;
                if ((await p.a.Upload(own, PngArtwork.Blank()))?.a != "draw") r.Fail("an upload was refused");
                int n = 0;
                for (int i = 0; i < 70; i++)
                {
                    Interlocked.Increment(ref r.Inputs);
                    await Pace();
                    var route = await p.a.Call("image-route", own);
                    if (route?.a != "image-route") return n;
                    if (RecordJson.Read<ImageRoute>(route.d)!.http) n++;
                }
                return n;
            }));
            int tickets = withTicket.Sum();
            if (drawn.Count(d => d) < members) r.Fail($"only {drawn.Count(d => d)} of {members} rooms began drawing");
            if (tickets == 0 || tickets > SourceTickets) r.Fail($"{tickets} tickets went to one address, whose share is {SourceTickets}");
            // Another address is not held up by the full one.
            var (c, d, _) = await Room(sources.Next(), sources.Next());
            kept.Add(c, d);
            if (await Drawing(c, d) && (await c.Upload(c.Latest!.ownArtId, PngArtwork.Blank()))?.a == "draw")
            {
                var route = await c.Call("image-route", c.Latest!.ownArtId);
                if (route?.a != "image-route" || !RecordJson.Read<ImageRoute>(route.d)!.http) r.Fail("another address got no ticket");
            }
            else r.Fail("another address's room did not draw");
        }
        return r;
    }

    /// <summary>A hello of an older protocol is refused with a reason; the current one is taken on the same connection.</summary>
    public async Task<CaseResult> OldProtocol()
    {
        var r = new CaseResult("a hello of protocol 3");
        await using var c = await ProbeClient.Connect(ws, CancellationToken.None, from: sources.Next());
        r.Inputs += 2;
        var old = await c.Hello("Old", protocol: 3);
        if (old is not { a: "err", e.Length: > 0 }) r.Fail("protocol 3 got " + old?.a);
        if ((await c.Hello("New"))?.a != "hello") r.Fail("protocol 4 was refused after it");
        return r;
    }

    /// <summary>Four members say hello with a store id of 19 KB each and play to the reveal, which names every
    /// drawing's author: no state they hear passes the client's limit.</summary>
    public async Task<CaseResult> LongStoreId()
    {
        var r = new CaseResult("store ids of 19 KB in a room of four");
        var steamId = new string('7', 19_000);
        var (a, b, _) = await Room(sources.Next(), sources.Next(), steamId: steamId);
        await using var kept = new Kept();
        kept.Add(a, b);
        var members = new List<ProbeClient> { a, b };
        var code = a.Latest?.code ?? "";
        for (int i = 0; i < 2; i++)
        {
            var c = await ProbeClient.Connect(ws, CancellationToken.None, from: sources.Next());
            kept.Add(c);
            await c.Hello("C", steamId: steamId);
            await c.Call("join", RecordJson.Write(new ActionRequest { name = "C" + i, lang = "en", code = code }));
            members.Add(c);
        }
        r.Inputs += 4;
        if (!await Drawing(a, b) || !(await Task.WhenAll(members.Select(m => Phase(m, "drawing")))).All(x => x)) r.Fail("the room did not draw");
        else
        {
            foreach (var m in members) await m.Upload(m.Latest!.ownArtId, PngArtwork.Blank());
            foreach (var m in members)
            {
                if (!await Phase(m, "answering")) continue;
                var s = RecordJson.Read<RoomState>((await m.Call("loaded"))?.d ?? "") ?? m.Latest!;
                var own = s.prompt?.id ?? "";
                var cards = s.candidates.Select(x => x.id).Where(id => id != own).ToList();
                var guesses = s.arts.Where(x => !x.mine).Zip(cards, (x, card) => new Guess { artId = x.id, creatureId = card }).ToArray();
                await m.Call("answer", RecordJson.Write(new ActionRequest { guesses = guesses }));
            }
            if (!await Phase(a, "reveal")) r.Fail("the room did not reach the reveal");
            await a.Call("state");
        }
        int largest = members.Max(m => m.LargestText);
        if (largest > 65_536) r.Fail($"a member heard a message of {largest} bytes");
        return r;
    }

    /// <summary>A drawing sent as text, as the room action with its picture in Base64, is taken.</summary>
    public async Task<CaseResult> TextDraw()
    {
        var r = new CaseResult("a drawing sent as text");
        var (a, b, _) = await Room(sources.Next(), sources.Next());
        try
        {
            r.Inputs += 2;
            if (!await Drawing(a, b)) r.Fail("the room did not draw");
            else
            {
                var bad = await a.Call("draw", RecordJson.Write(new ActionRequest { png = Convert.ToBase64String([1, 2, 3]), colors = 3 }));
                var good = await a.Call("draw", RecordJson.Write(new ActionRequest { png = Convert.ToBase64String(PngArtwork.Blank()), colors = 3 }));
                if (bad?.a != "err") r.Fail("a picture that is none was taken");
                if (good?.a != "draw" || !RecordJson.Read<RoomState>(good.d)!.submitted) r.Fail("the drawing was refused: " + good?.e);
            }
        }
        finally
        {
            await a.DisposeAsync();
            await b.DisposeAsync();
        }
        return r;
    }

    /// <summary>A frame sent without its mask, as no client may: the connection ends and the message is not answered.</summary>
    public async Task<CaseResult> UnmaskedFrame()
    {
        var r = new CaseResult("an unmasked frame");
        using var tcp = new TcpClient(new IPEndPoint(IPAddress.Parse(sources.Next()), 0));
        await tcp.ConnectAsync(IPAddress.Loopback, http.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /ws HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        var head = new List<byte>();
        while (!Encoding.ASCII.GetString([.. head]).EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            int b = stream.ReadByte();
            if (b < 0) break;
            head.Add((byte)b);
        }
        r.Inputs++;
        var ping = Encoding.UTF8.GetBytes(RecordJson.Write(new Envelope { id = 1, a = "ping" }));
        await stream.WriteAsync((byte[])[0x81, (byte)ping.Length, .. ping]);
        var answer = new List<byte>();
        try
        {
            using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            var buffer = new byte[256];
            int n;
            while ((n = await stream.ReadAsync(buffer, cut.Token)) > 0) answer.AddRange(buffer[..n]);
        }
        catch (OperationCanceledException) { r.WronglyKept++; }
        catch (IOException) { }
        if (Encoding.UTF8.GetString([.. answer]).Contains("pong", StringComparison.Ordinal)) r.Fail("the unmasked ping was answered");
        return r;
    }

    /// <summary>An inquiry while the archive's file cannot be written: a refusal with a reason, not a server error.</summary>
    public async Task<CaseResult> UnwritableInquiry(string data)
    {
        var r = new CaseResult("an inquiry that cannot be written");
        var file = Path.Combine(data, "inquiries.jsonl");
        var aside = file + ".aside";
        bool had = File.Exists(file);
        if (had) File.Move(file, aside);
        Directory.CreateDirectory(file);
        try
        {
            using var client = new HttpClient(ProbeClient.From(sources.Next())) { BaseAddress = http, Timeout = TimeSpan.FromSeconds(10) };
            r.Inputs++;
            var form = new { deviceId = RoomHost.Id(), platform = "probe", appVersion = "1", lang = "en", body = "unwritable", reply = "" };
            var response = await client.PostAsync("/inquiry", new StringContent(System.Text.Json.JsonSerializer.Serialize(form), Encoding.UTF8, "application/json"));
            var text = await response.Content.ReadAsStringAsync();
            if ((int)response.StatusCode >= 500 && response.StatusCode != HttpStatusCode.ServiceUnavailable) r.ServerErrors++;
            // The form is well made: only the file can refuse it, as a server that cannot take it now.
            if (response.StatusCode != HttpStatusCode.ServiceUnavailable || !text.Contains("\"error\":\"", StringComparison.Ordinal))
                r.Fail($"answered {(int)response.StatusCode} {text}");
        }
        finally
        {
            Directory.Delete(file);
            if (had) File.Move(aside, file);
        }
        return r;
    }
}
