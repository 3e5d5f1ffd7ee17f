using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Inkmire.Core;

namespace Inkmire.Bench;

/// <summary>
/// One protocol-level bot: a WebSocket with numbered requests, each answered or expired after 30 seconds,
/// and a note of every pushed state's arrival.
/// </summary>
sealed class LoadBot
{
    const double ExpirySeconds = 30;

    /// <summary>The bots' process's runtime settings that only the environment gives: a socket's completions run on the
    /// thread that polled them, so a reply's or a push's arrival is stamped as it is read, not once a pool thread is free.</summary>
    public static readonly (string name, string value)[] Runtime = [("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1")];

    /// <summary>Gives a bots' process the pool its connections need, before they open. Pinned to few CPUs the runtime
    /// starts with as many pool threads, one on one CPU, and adds more only every half second or so while work waits:
    /// the bursts of a start (thousands of connects and hellos at once) then stalled the bots for up to 800 ms, and
    /// the stalls landed in whichever side's figures they hit. A thread for every 800 connections, never fewer than
    /// the CPUs nor more than 128, is there from the start instead.</summary>
    public static void Pool(int connections)
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        int wanted = Math.Clamp(connections / 800, Environment.ProcessorCount, 128);
        if (wanted > workers) ThreadPool.SetMinThreads(wanted, io);
    }

    readonly ClientWebSocket socket = new();
    // Requests waiting for their replies, each with when it was sent: the ping loop expires the old ones, so
    // that no request holds a timer of its own (thousands a second, each one more for the bots' collector).
    readonly ConcurrentDictionary<int, Waiting> pending = new();
    readonly record struct Waiting(TaskCompletionSource<Envelope?> Reply, long Sent);
    volatile bool ended;
    readonly SemaphoreSlim sending = new(1, 1);
    int next;

    public readonly string DeviceId;
    public readonly string Secret;
    public RoomState? Latest;
    public Action<long>? Pushed;

    /// <summary>The raw bytes of the first "ready" reply and the first push heard, for the echo server to send alike.</summary>
    public byte[]? ReadyReply, FirstPush;

    public LoadBot() : this(RoomHost.Id(), RoomHost.Id() + RoomHost.Id()) { }

    /// <summary>A bot for a device already known, as a player who comes back.</summary>
    public LoadBot(string deviceId, string secret)
    {
        DeviceId = deviceId;
        Secret = secret;
    }
    public bool Dropped;
    public int Expired;

    public async Task Connect(Uri uri)
    {
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await socket.ConnectAsync(uri, CancellationToken.None);
        _ = ReceiveLoop();
        _ = PingLoop();
    }

    // As the game does: a ping every 5 seconds keeps a quiet connection from counting as silent. Requests
    // unanswered for 30 seconds expire here too.
    async Task PingLoop()
    {
        var ping = Encoding.UTF8.GetBytes(RecordJson.Write(new Envelope { a = "ping" }));
        while (!closing && socket.State == WebSocketState.Open)
        {
            await Task.Delay(TimeSpan.FromSeconds(5));
            foreach (var (id, w) in pending)
                if (Stopwatch.GetElapsedTime(w.Sent).TotalSeconds >= ExpirySeconds && pending.TryRemove(id, out _))
                {
                    Interlocked.Increment(ref Expired);
                    w.Reply.TrySetResult(null);
                }
            try { await Send(ping, WebSocketMessageType.Text); }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException) { return; }
        }
    }

    async Task ReceiveLoop()
    {
        // Small: a message longer than it is read in pieces, and thousands of bots each hold one, which with
        // larger ones made the bots' own heap, and their collections' pauses, far larger than the server's.
        var buffer = new byte[1 << 12];
        var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                message.SetLength(0);
                ValueWebSocketReceiveResult r;
                do
                {
                    // The memory form of the receive: the array form allocates a result and a task for every message.
                    r = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    message.Write(buffer, 0, r.Count);
                } while (!r.EndOfMessage);
                long now = Stopwatch.GetTimestamp();
                if (r.MessageType != WebSocketMessageType.Text) continue;
                var (id, kind) = Head(message.GetBuffer().AsSpan(0, (int)message.Length));
                if (kind == "push") FirstPush ??= message.ToArray();
                if (kind == "ready") ReadyReply ??= message.ToArray();
                if (Light)
                {
                    // While the load runs, a bot reads only what it needs: a push's arrival, a reply's kind.
                    if (kind == "push") Pushed?.Invoke(now);
                    else if (pending.TryRemove(id, out var quick))
                    {
                        RepliedAt = now;
                        quick.Reply.TrySetResult(new Envelope { id = id, a = kind });
                    }
                    continue;
                }
                var m = RecordJson.Read<Envelope>(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length))!;
                if (m.a == "push")
                {
                    // Reading every pushed state would load the bots' process more than the server's.
                    if (Pushed is { } pushed) pushed(now);
                    else Latest = RecordJson.Read<RoomState>(m.d);
                }
                else if (pending.TryRemove(m.id, out var waiter))
                {
                    if (m.a is not ("err" or "hello" or "pong") && m.d.StartsWith('{') && RecordJson.Read<RoomState>(m.d) is { code.Length: > 0 } s)
                        Latest = s;
                    waiter.Reply.TrySetResult(m);
                }
            }
        }
        catch (WebSocketException) { }
        finally
        {
            if (!closing) Dropped = true;
            ended = true;
            Unanswered();
        }
    }

    bool closing;

    /// <summary>When the last reply read lightly arrived (a <see cref="Stopwatch"/> timestamp), before any wait for this process's threads.</summary>
    public long RepliedAt;

    /// <summary>While set, messages are read no further than their id and kind.</summary>
    public volatile bool Light;

    static (int id, string kind) Head(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        int id = 0;
        string kind = "";
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
            if (reader.ValueTextEquals("id"u8)) { reader.Read(); id = reader.GetInt32(); }
            else if (reader.ValueTextEquals("a"u8))
            {
                reader.Read();
                // The kinds heard while the load runs cost no string.
                kind = reader.ValueTextEquals("push"u8) ? "push" : reader.ValueTextEquals("ready"u8) ? "ready" : reader.ValueTextEquals("pong"u8) ? "pong" : reader.GetString() ?? "";
            }
            else break;
        }
        return (id, kind);
    }

    // Once the connection has ended, no reply comes: every waiting request is answered with none.
    void Unanswered()
    {
        foreach (var (id, w) in pending)
            if (pending.TryRemove(id, out _)) w.Reply.TrySetResult(null);
    }

    /// <summary>A request's reply to wait for, or none once the connection has ended or the request has expired.</summary>
    Task<Envelope?> Waiter(int id)
    {
        var reply = new TaskCompletionSource<Envelope?>(TaskCreationOptions.RunContinuationsAsynchronously);
        pending[id] = new Waiting(reply, Stopwatch.GetTimestamp());
        if (ended) Unanswered();
        return reply.Task;
    }

    async Task Send(byte[] bytes, WebSocketMessageType type)
    {
        await sending.WaitAsync();
        try { await socket.SendAsync(bytes, type, true, CancellationToken.None); }
        finally { sending.Release(); }
    }

    public async Task<Envelope?> Call(string kind, string data = "")
    {
        int id = Interlocked.Increment(ref next);
        var reply = Waiter(id);
        await SendRequest(id, kind, data);
        return await reply;
    }

    // A request's envelope, the bytes of the record's own JSON, written into one buffer the bot keeps.
    readonly ArrayBufferWriter<byte> request = new(1024);
    Utf8JsonWriter? requestWriter;

    async Task SendRequest(int id, string kind, string data)
    {
        await sending.WaitAsync();
        try
        {
            request.ResetWrittenCount();
            var w = requestWriter ??= new Utf8JsonWriter(request, new JsonWriterOptions { Encoder = RecordJson.Options.Encoder });
            w.Reset(request);
            w.WriteStartObject();
            w.WriteNumber("id", id);
            w.WriteString("a", kind);
            w.WriteString("d", data);
            w.WriteString("e", "");
            w.WriteEndObject();
            w.Flush();
            await socket.SendAsync(request.WrittenMemory, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally { sending.Release(); }
    }

    public Task<Envelope?> Hello() => Call("hello", RecordJson.Write(new ServerHello
    {
        protocol = 4, deviceId = DeviceId, deviceSecret = Secret, name = "Bot", lang = "en", knowsWaitAll = true,
    }));

    public async Task<Envelope?> Upload(byte[] png, string artId)
    {
        int id = Interlocked.Increment(ref next);
        var reply = Waiter(id);
        await Send(LinkFrames.Upload(id, 3, artId, png), WebSocketMessageType.Binary);
        return await reply;
    }

    public async Task Close()
    {
        closing = true;
        try { await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None); }
        catch (WebSocketException) { }
        socket.Dispose();
    }
}
