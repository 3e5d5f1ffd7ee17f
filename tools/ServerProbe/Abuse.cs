using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using Inkmire.Core;

namespace Inkmire.Tools;

/// <summary>
/// The abuse cases, each as an attacker or a careless client would try it, each with what the server must
/// do: close the connection, refuse the request, or keep serving within its limits.
/// </summary>
sealed partial class Abuse(Uri ws, Uri http, double silent, Sources sources)
{
    // A little longer than the server's own limit, for the sweep that notices it.
    double Grace => silent + 3;

    /// <summary>
    /// Every node of the cluster the server is one of, this one first (on a single server, just it): the cases
    /// of the limits a cluster holds as one, on new devices and forms, send their requests to each in turn.
    /// </summary>
    public IReadOnlyList<Uri> Nodes { get => nodes.Count > 0 ? nodes : [ws]; init => nodes = value; }

    readonly IReadOnlyList<Uri> nodes = [];

    Uri NodeAt(int i) => Nodes[i % Nodes.Count];

    /// <summary>The HTTP address beside a WebSocket address.</summary>
    public static Uri Http(Uri ws) => new(ws.ToString().Replace("wss://", "https://").Replace("ws://", "http://").Replace("/ws", "/"));

    public async Task<CaseResult> OversizedBeforeHello()
    {
        var r = new CaseResult("a large message before the hello");
        foreach (var size in new[] { 40_000, 70_000, 1_000_000 })
        {
            await using var c = await ProbeClient.Connect(ws, CancellationToken.None, from: sources.Next());
            r.Inputs++;
            var bytes = new byte[size];
            Array.Fill(bytes, (byte)' ');
            try { await c.Send(bytes, size > 100_000 ? WebSocketMessageType.Binary : WebSocketMessageType.Text); }
            catch (WebSocketException) { }
            if (!await c.ClosedWithin(3)) r.WronglyKept++;
        }
        return r;
    }

    public async Task<CaseResult> TrickledFrame(bool hello)
    {
        var r = new CaseResult(hello ? "a frame trickled in after the hello" : "a frame trickled in before the hello");
        await using var c = await ProbeClient.Connect(ws, CancellationToken.None, from: sources.Next());
        if (hello && (await c.Hello())?.a != "hello") r.Fail("hello refused");
        var started = DateTime.UtcNow;
        try
        {
            await c.Send(Encoding.UTF8.GetBytes("{\"id\":1,\"a\":\"ping\""), WebSocketMessageType.Text, end: false);
            while (!c.IsClosed && (DateTime.UtcNow - started).TotalSeconds < Grace + 2)
            {
                r.Inputs++;
                await c.Send(" "u8.ToArray(), WebSocketMessageType.Text, end: false);
                await Task.WhenAny(c.Closed, Task.Delay(400));
            }
        }
        catch (WebSocketException) { }
        if (!c.IsClosed) r.WronglyKept++;
        else if ((DateTime.UtcNow - started).TotalSeconds < silent / 2) r.Fail("closed long before the silence limit");
        return r;
    }

    public async Task<CaseResult> IdleSwarm(int count, bool hello)
    {
        var r = new CaseResult(hello ? $"an idle swarm of {count} after their hellos" : $"an idle swarm of {count} without a word");
        var swarm = new List<ProbeClient>();
        try
        {
            // Many players, each address within its caps: the swarm is the server's total load, not one address's.
            string from = "";
            for (int i = 0; i < count; i++)
            {
                if (i % 20 == 0) from = sources.Next();
                try
                {
                    var c = await ProbeClient.Connect(ws, CancellationToken.None, from: from);
                    swarm.Add(c);
                    if (hello) await c.Hello("Idle");
                    r.Inputs++;
                }
                catch (WebSocketException) { r.Inputs++; }
            }
            await Task.WhenAll(swarm.Select(c => c.ClosedWithin(Grace)));
            r.WronglyKept = swarm.Count(c => !c.IsClosed);
        }
        finally
        {
            foreach (var c in swarm) c.Abort();
        }
        return r;
    }

    public async Task<CaseResult> Flood()
    {
        var r = new CaseResult("a flood of pings");
        await using var c = await ProbeClient.Connect(ws, CancellationToken.None, from: sources.Next());
        var ping = Encoding.UTF8.GetBytes(RecordJson.Write(new Envelope { id = 1, a = "ping" }));
        try
        {
            for (int i = 0; i < 2000 && !c.IsClosed; i++)
            {
                r.Inputs++;
                await c.Send(ping, WebSocketMessageType.Text);
            }
        }
        catch (WebSocketException) { }
        if (!await c.ClosedWithin(3)) r.WronglyKept++;
        return r;
    }

    /// <summary>
    /// A pair in a room of their own, in the drawing phase: one member uploads a large drawing, then asks
    /// for its routes and blocks past the limits, repeats its upload, and finally stops reading while it
    /// asks for its own drawing by relay again and again.
    /// </summary>
    public async Task<(CaseResult quota, CaseResult block, CaseResult repeat, CaseResult slow)> Pair(byte[] noisy, int readers)
    {
        var quota = new CaseResult("image tickets past a member's share");
        var block = new CaseResult("blocks malformed and past the limit");
        var repeat = new CaseResult("uploads repeated after the first");
        var slow = new CaseResult($"{readers} slow readers asking for a large drawing by relay");
        var pairs = new List<(ProbeClient a, ProbeClient b)>();
        await using var kept = new Kept();
        try
        {
            for (int i = 0; i < readers; i++)
            {
                var a = await ProbeClient.Connect(ws, CancellationToken.None, from: sources.Next());
                var b = await ProbeClient.Connect(ws, CancellationToken.None, from: sources.Next());
                pairs.Add((a, b));
                kept.Add(a, b);
                await a.Hello("Slow");
                await b.Hello("Friend");
                var code = RecordJson.Read<RoomState>((await a.Call("create", RecordJson.Write(new ActionRequest { name = "Slow", lang = "en" })))!.d)!.code;
                await b.Call("join", RecordJson.Write(new ActionRequest { name = "Friend", lang = "en", code = code }));
                // The longest drawing time: the partner never draws, so the round waits for it.
                await a.Call("settings", RecordJson.Write(new ActionRequest { mode = "oil", difficulty = "normal", duration = 180 }));
                await a.Call("start");
            }
            var until = DateTime.UtcNow.AddSeconds(30);
            foreach (var (a, b) in pairs)
                while (a.Latest is not { phase: "drawing", ownArtId.Length: 32 } && DateTime.UtcNow < until)
                    await a.Changed.WaitAsync(TimeSpan.FromMilliseconds(300));
            foreach (var (a, _) in pairs)
            {
                var art = a.Latest?.ownArtId ?? "";
                if ((await a.Upload(art, noisy, 20))?.a != "draw") slow.Fail("the large upload was refused");
            }

            var (first, _) = pairs[0];
            var own = first.Latest!.ownArtId;
            for (int i = 0; i < 30; i++)
            {
                repeat.Inputs++;
                await Pace();
                var reply = await first.Upload(own, i % 2 == 0 ? noisy : [1, 2, 3]);
                if (reply?.a != "draw") repeat.Fail("a repeated upload got " + (reply?.e ?? "no answer"));
            }

            int withTicket = 0;
            for (int i = 0; i < 80; i++)
            {
                quota.Inputs++;
                await Pace();
                var route = await first.Call("image-route", own);
                if (route?.a != "image-route") { quota.Unanswered++; break; }
                if (RecordJson.Read<ImageRoute>(route.d)!.http) withTicket++;
            }
            if (withTicket is 0 or >= 80) quota.Fail($"{withTicket} of 80 routes carried a ticket");

            foreach (var bad in new[] { "", "k1", RoomHost.Id().ToUpperInvariant(), new string('a', 33), "../../etc" })
            {
                block.Inputs++;
                await Pace();
                if ((await first.Call("block", RecordJson.Write(new ActionRequest { playerId = bad, block = true })))?.a != "err") block.Fail("a malformed block was taken: " + bad);
            }
            int taken = 0;
            for (int i = 0; i < 270; i++)
            {
                block.Inputs++;
                await Pace();
                var reply = await first.Call("block", RecordJson.Write(new ActionRequest { playerId = RoomHost.Id(), block = true }));
                if (reply is null) { block.Unanswered++; break; }
                if (reply.a == "block") taken++;
            }
            if (taken is 0 or >= 270) block.Fail($"{taken} of 270 blocks were taken");

            foreach (var (a, _) in pairs) a.Paused = true;
            await Task.WhenAll(pairs.Select(async p =>
            {
                var msg = Encoding.UTF8.GetBytes(RecordJson.Write(new Envelope { id = 99, a = "image", d = p.a.Latest!.ownArtId }));
                try
                {
                    for (int i = 0; i < 100 && !p.a.IsClosed; i++)
                    {
                        slow.Inputs++;
                        await p.a.Send(msg, WebSocketMessageType.Text);
                        await Task.Delay(15);
                    }
                }
                catch (WebSocketException) { }
            }));
            // Still pinging, so only its full queue can be why the server lets a reader go.
            var closed = await Task.WhenAll(pairs.Select(p => p.a.ClosedWithin(Grace)));
            slow.WronglyKept = closed.Count(c => !c);
            if (pairs.Any(p => p.b.IsClosed)) slow.Fail("a slow reader's partner lost its connection");
        }
        catch (Exception e) when (e is WebSocketException or NullReferenceException or System.Text.Json.JsonException)
        {
            slow.Fail("the case broke: " + e.Message);
        }
        return (quota, block, repeat, slow);
    }

    // Within the server's message rate, as a client that means no harm would be.
    static Task Pace() => Task.Delay(18);

    /// <summary>Inquiries of fresh device ids from one address, through every node in turn: at most the address's limit are taken in all.</summary>
    public async Task<CaseResult> FormsFromOneSource(int limit)
    {
        var r = new CaseResult(Nodes.Count > 1 ? $"inquiries from fresh device ids at one address through {Nodes.Count} nodes" : "inquiries from fresh device ids at one address");
        var from = sources.Next();
        var clients = Nodes.Select(n => new HttpClient(ProbeClient.From(from)) { BaseAddress = Http(n), Timeout = TimeSpan.FromSeconds(10) }).ToArray();
        int accepted = 0;
        for (int i = 0; i < limit + 10; i++)
        {
            r.Inputs++;
            var form = new { deviceId = RoomHost.Id(), platform = "probe", appVersion = "1", lang = "en", body = "probe " + i, reply = "" };
            var response = await clients[i % clients.Length].PostAsJsonAsync("/inquiry", form);
            if ((int)response.StatusCode >= 500 && response.StatusCode != HttpStatusCode.ServiceUnavailable) r.ServerErrors++;
            if (response.IsSuccessStatusCode) accepted++;
        }
        foreach (var c in clients) c.Dispose();
        if (accepted > limit) r.Fail($"{accepted} inquiries taken from one address, over its {limit}");
        return r;
    }
}
