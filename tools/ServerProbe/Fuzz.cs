using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using Inkmire.Core;

namespace Inkmire.Tools;

/// <summary>
/// Malformed input of every kind the protocol could meet: random bytes, truncated and deeply nested JSON,
/// wrong types, huge numbers and strings, invalid UTF-8, binary frames of the wrong size, frames cut off,
/// on every message kind before and after the hello, and the same for the HTTP bodies. After each input the
/// connection must either answer a ping or have been closed. Against a cluster, each connection and each body
/// goes to a node of the list drawn anew, so the one device the fuzz plays comes back through every node.
/// </summary>
sealed class Fuzz(IReadOnlyList<Uri> nodes, int seed, string from)
{
    static readonly string[] Kinds =
    [
        "hello", "create", "join", "random", "state", "image", "image-route", "peer-signal", "ping", "settings", "start",
        "ready", "draw", "loaded", "answer", "next", "replay", "block", "leave", "", "nonsense",
    ];

    static readonly string[] Fields =
    [
        "name", "code", "png", "mode", "difficulty", "lang", "artId", "playerId", "answerTime", "duration", "colors", "ready",
        "block", "waitAll", "guesses", "deviceId", "deviceSecret", "blocked", "drawn", "to", "session", "kind", "sdp", "ticket",
        "length", "grant", "recipientId", "authorId", "sha256",
    ];

    readonly Random random = new(seed);
    readonly string device = RoomHost.Id(), secret = RoomHost.Id() + RoomHost.Id();

    public async Task<CaseResult> Sockets(TimeSpan budget)
    {
        var r = new CaseResult("malformed WebSocket messages");
        var until = DateTime.UtcNow + budget;
        while (DateTime.UtcNow < until)
        {
            bool hello = random.Next(2) == 0;
            // One device on one address, as a player reconnecting: a fresh device each time would meet the limit on registrations.
            await using var c = await ProbeClient.Connect(Node(), CancellationToken.None, from: from);
            (c.DeviceId, c.Secret) = (device, secret);
            if (hello)
            {
                await c.Hello("Fuzz");
                if (random.Next(2) == 0) await c.Call("create", RecordJson.Write(new ActionRequest { name = "Fuzz", lang = "en" }));
            }
            for (int i = 0; i < 12 && !c.IsClosed && DateTime.UtcNow < until; i++)
            {
                r.Inputs++;
                try
                {
                    var (bytes, type, cut) = Message();
                    if (bytes.Length > 200_000) bytes = bytes[..200_000];
                    if (cut)
                    {
                        // Half a frame, then the connection drops: the server must let go of what it held.
                        await c.Send(bytes[..(bytes.Length / 2)], type, end: false);
                        c.Abort();
                        break;
                    }
                    await c.Send(bytes, type);
                }
                catch (WebSocketException) { break; }
                await Task.Delay(12);
                if (c.IsClosed) break;
                if (await c.Call("ping", seconds: 5) is null && !await c.ClosedWithin(2)) r.Unanswered++;
            }
        }
        return r;
    }

    public async Task<CaseResult> Bodies(TimeSpan budget)
    {
        var r = new CaseResult("malformed HTTP bodies");
        var clients = nodes.Select(n => new HttpClient(ProbeClient.From(from)) { BaseAddress = Abuse.Http(n), Timeout = TimeSpan.FromSeconds(20) }).ToArray();
        var until = DateTime.UtcNow + budget;
        var routes = new[] { "/image", "/report", "/inquiry" };
        while (DateTime.UtcNow < until)
        {
            r.Inputs++;
            var content = new ByteArrayContent(Body());
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            try
            {
                var route = routes[random.Next(routes.Length)];
                using var response = await clients[Drawn()].PostAsync(route, content);
                if ((int)response.StatusCode >= 500 && (int)response.StatusCode != 503) r.ServerErrors++;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { r.Unanswered++; }
            await Task.Delay(5);
        }
        foreach (var c in clients) c.Dispose();
        return r;
    }

    // A node drawn from the list; on a single server no draw, so a seed makes the same inputs as ever.
    int Drawn() => nodes.Count > 1 ? random.Next(nodes.Count) : 0;

    Uri Node() => nodes[Drawn()];

    (byte[] bytes, WebSocketMessageType type, bool cut) Message()
    {
        switch (random.Next(10))
        {
            case 0:
                return (Bytes(random.Next(0, 3000)), WebSocketMessageType.Text, false);
            case 1:
                return (Bytes(random.Next(0, 45)), WebSocketMessageType.Binary, false);
            case 2:
            {
                // An upload header with a wrong or right-looking art id and a picture that is not one.
                var frame = Bytes(LinkFrames.UploadHeader + random.Next(0, 5000));
                Encoding.ASCII.GetBytes(RoomHost.Id()).CopyTo(frame, 8);
                return (frame, WebSocketMessageType.Binary, random.Next(4) == 0);
            }
            case 3:
                return (Utf8(Truncated(Envelope())), WebSocketMessageType.Text, false);
            case 4:
                return (Utf8(Nested(random.Next(50, 5000))), WebSocketMessageType.Text, false);
            case 5:
                return (Utf8(RecordJson.Write(new Envelope { id = random.Next(), a = Pick(Kinds), d = Nested(random.Next(50, 3000)) })), WebSocketMessageType.Text, false);
            case 6:
                return (Utf8(RawEnvelope()), WebSocketMessageType.Text, random.Next(8) == 0);
            case 7:
            {
                // Invalid UTF-8 inside otherwise well-formed JSON.
                var text = Utf8("{\"id\":3,\"a\":\"" + Pick(Kinds) + "\",\"d\":\"x\"}");
                text[text.Length - 4] = (byte)(0x80 | random.Next(0x40));
                return (text, WebSocketMessageType.Text, false);
            }
            case 8:
                return (Utf8(RecordJson.Write(new Envelope { id = random.Next(), a = Pick(Kinds), d = Payload() })), WebSocketMessageType.Text, false);
            default:
                return (Utf8(Envelope()), WebSocketMessageType.Text, false);
        }
    }

    byte[] Body() => random.Next(7) switch
    {
        0 => Bytes(random.Next(0, 4000)),
        1 => Utf8(Truncated(Payload())),
        2 => Utf8(Nested(random.Next(50, 5000))),
        3 => Utf8("{\"deviceId\":" + Number() + ",\"body\":\"" + new string('x', random.Next(0, 70_000)) + "\"}"),
        4 => Utf8(Payload()),
        5 => [.. Utf8("{\"png\":\""), .. Bytes(random.Next(0, 3000)), .. Utf8("\"}")],
        _ => Utf8(ValueText(random.Next(0, 4))),
    };

    string Envelope() => RecordJson.Write(new Envelope { id = random.Next(-5, 1000), a = Pick(Kinds), d = Payload(), e = random.Next(5) == 0 ? "x" : "" });

    string RawEnvelope() => "{\"id\":" + Number() + ",\"a\":" + ValueText(1) + ",\"d\":" + ValueText(2) + "}";

    /// <summary>A JSON object with some of the protocol's field names, each holding a value of any type.</summary>
    string Payload(int depth = 2)
    {
        var sb = new StringBuilder("{");
        int n = random.Next(0, 6);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(Pick(Fields)).Append("\":").Append(ValueText(random.Next(0, depth + 1)));
        }
        return sb.Append('}').ToString();
    }

    string ValueText(int depth) => random.Next(depth > 0 ? 9 : 7) switch
    {
        0 => "null",
        1 => random.Next(2) == 0 ? "true" : "false",
        2 => Number(),
        3 => Quoted(depth >= 2 && random.Next(4) == 0 ? random.Next(0, 60_000) : random.Next(0, 40)),
        4 => "\"" + RoomHost.Id() + "\"",
        5 => "\"\\ud800\"",
        6 => "\"" + new string('A', random.Next(0, 10)) + "\"",
        7 => "[" + string.Join(",", Enumerable.Range(0, random.Next(0, depth >= 2 ? 20 : 300)).Select(_ => ValueText(depth - 1))) + "]",
        _ => Payload(depth - 1),
    };

    string Number() => random.Next(8) switch
    {
        0 => "1e400",
        1 => "-1e400",
        2 => "99999999999999999999999",
        3 => "-2147483649",
        4 => "1.5",
        5 => "NaN",
        6 => "\"12\"",
        _ => random.Next(int.MinValue, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    string Quoted(int length)
    {
        var sb = new StringBuilder("\"");
        for (int i = 0; i < length; i++)
        {
            int c = random.Next(0x20, 0x3000);
            if (c is '"' or '\\' || c is >= 0xD800 and <= 0xDFFF) c = 'q';
            sb.Append((char)c);
        }
        return sb.Append('"').ToString();
    }

    string Nested(int depth) => random.Next(2) == 0
        ? new string('[', depth) + new string(']', depth)
        : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);

    string Truncated(string text) => text[..random.Next(0, Math.Max(1, text.Length))];

    string Pick(string[] items) => items[random.Next(items.Length)];

    byte[] Bytes(int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
