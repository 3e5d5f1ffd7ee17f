using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Inkmire.Bench;

/// <summary>
/// A bare Kestrel WebSocket server that answers the load bots as the game server does, byte for byte, but
/// with nothing behind it: it finds the request's id and kind, sends back the game server's recorded
/// reply with that id, and sends the recorded push to each other member of the room. What the game server
/// spends beyond this is its own work.
/// </summary>
static class EchoServer
{
    sealed class Member(WebSocket socket)
    {
        public readonly WebSocket Socket = socket;
        public readonly SemaphoreSlim Sending = new(1, 1);
        public string? Room;

        public async Task Send(ReadOnlyMemory<byte> bytes)
        {
            await Sending.WaitAsync();
            try { await Socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None); }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException) { }
            finally { Sending.Release(); }
        }
    }

    public static async Task Run(byte[] reply, byte[] push)
    {
        var rooms = new ConcurrentDictionary<string, List<Member>>();
        int next = 0;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // The same inner timings as the game server's, so the two are read alike.
        using var diagnostics = new Inkmire.Server.ServerDiagnostics(TimeProvider.System);
        app.MapGet("/diagnostics", diagnostics.Answer);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Map("/ws", async (HttpContext context) =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var me = new Member(socket);
            try
            {
                while (socket.State == WebSocketState.Open)
                {
                    // As the game server reads: an idle connection holds no buffer, and a message is read into a
                    // pooled one. A buffer of its own per connection made this heap, and its collections, far
                    // larger than the game server's.
                    var r = await socket.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    var buffer = ArrayPool<byte>.Shared.Rent(4096);
                    int length = 0;
                    long since;
                    (int id, string kind, string code) message;
                    try
                    {
                        while (!r.EndOfMessage)
                        {
                            if (length == buffer.Length) throw new WebSocketException("a message longer than the bots send");
                            r = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                            if (r.MessageType == WebSocketMessageType.Close) return;
                            length += r.Count;
                        }
                        since = diagnostics.Now();
                        if (r.MessageType != WebSocketMessageType.Text) continue;
                        message = Read(buffer.AsSpan(0, length));
                    }
                    finally { ArrayPool<byte>.Shared.Return(buffer); }
                    var (id, kind, code) = message;
                    switch (kind)
                    {
                        case "ready":
                        {
                            // Timed as the game server times its own: once a message is ready to hand to the socket.
                            var answer = ArrayPool<byte>.Shared.Rent(reply.Length + 16);
                            int written = WithId(reply, id, answer);
                            diagnostics.Replied(since);
                            await me.Send(answer.AsMemory(0, written));
                            ArrayPool<byte>.Shared.Return(answer);
                            if (me.Room is { } room && rooms.TryGetValue(room, out var members))
                                foreach (var m in members)
                                    if (m != me)
                                    {
                                        diagnostics.Pushed(since);
                                        await m.Send(push);
                                    }
                            break;
                        }
                        case "create":
                            me.Room = "R" + Interlocked.Increment(ref next);
                            rooms[me.Room] = [me];
                            await me.Send(Canned(id, kind, "{\"code\":\"" + me.Room + "\"}"));
                            break;
                        case "join":
                            me.Room = code;
                            lock (rooms) rooms[code].Add(me);
                            await me.Send(Canned(id, kind, "{\"code\":\"" + code + "\"}"));
                            break;
                        case "hello":
                            await me.Send(Canned(id, kind, "{\"enabled\":false,\"httpImages\":false,\"stunUrls\":[]}"));
                            break;
                        default:
                            await me.Send(Canned(id, kind == "ping" ? "pong" : kind, ""));
                            break;
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException) { }
        });
        await app.StartAsync();
        Console.WriteLine("Listening on " + app.Urls.First());
        await app.WaitForShutdownAsync(CancellationToken.None);
    }

    static (int id, string kind, string code) Read(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        int id = 0;
        string kind = "", data = "";
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
            if (reader.ValueTextEquals("id"u8))
            {
                reader.Read();
                id = reader.GetInt32();
            }
            else if (reader.ValueTextEquals("a"u8))
            {
                reader.Read();
                // The kinds of the load cost no string.
                kind = reader.ValueTextEquals("ready"u8) ? "ready" : reader.ValueTextEquals("ping"u8) ? "ping" : reader.GetString() ?? "";
            }
            else if (reader.ValueTextEquals("d"u8))
            {
                reader.Read();
                // Only a join's data is read.
                if (kind == "join") data = reader.GetString() ?? "";
            }
        }
        var code = "";
        if (kind == "join")
        {
            using var d = JsonDocument.Parse(data);
            code = d.RootElement.GetProperty("code").GetString() ?? "";
        }
        return (id, kind, code);
    }

    // The recorded reply begins {"id":N,... ; the same bytes with this request's id, written into the target; their length.
    static int WithId(byte[] template, int id, Span<byte> target)
    {
        int comma = Array.IndexOf(template, (byte)',');
        "{\"id\":"u8.CopyTo(target);
        id.TryFormat(target[6..], out int digits, provider: System.Globalization.CultureInfo.InvariantCulture);
        template.AsSpan(comma).CopyTo(target[(6 + digits)..]);
        return 6 + digits + template.Length - comma;
    }

    static byte[] Canned(int id, string kind, string data) =>
        Encoding.UTF8.GetBytes("{\"id\":" + id + ",\"a\":\"" + kind + "\",\"d\":" + JsonSerializer.Serialize(data) + ",\"e\":\"\"}");
}
