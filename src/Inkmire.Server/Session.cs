using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// One WebSocket connection: it reads bounded messages, answers each request in turn, and writes through
/// a bounded queue; a reader too slow to keep up, a client over its rate or silent too long is dropped.
/// </summary>
public sealed class Session
{
    readonly WebSocket socket;
    readonly GameServer server;
    readonly ServerOptions options;
    readonly Channel<(byte[] bytes, WebSocketMessageType type)> outbox;
    readonly CancellationTokenSource abort = new();
    readonly RateLimit rate;
    long queuedBytes;
    long lastReceived;
    string? key;

    public Session(WebSocket socket, GameServer server)
    {
        this.socket = socket;
        this.server = server;
        options = server.Options;
        rate = new RateLimit(options.RateBurst, options.RatePerSecond, options.Clock);
        outbox = Channel.CreateBounded<(byte[], WebSocketMessageType)>(
            new BoundedChannelOptions(options.SendQueue) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        lastReceived = options.Clock.GetTimestamp();
    }

    /// <summary>The device that said hello on this connection, or none yet.</summary>
    public string? Key => key;

    public async Task RunAsync(CancellationToken cancel)
    {
        server.Opened(this);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, abort.Token);
        var writing = WriteLoop(linked.Token);
        WebSocketCloseStatus? status = null;
        bool said = false;
        try { status = await ReadLoop(linked.Token); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        finally
        {
            server.Ended(this);
            if (key is not null) server.Detach(key, this);
            // What was queued before the end still goes out, then the close; the writer owns the socket's sends.
            outbox.Writer.TryComplete();
            try
            {
                await writing;
                if (status is { } s) said = await Goodbye(s);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
            abort.Cancel();
            // An abort tears the connection down at once and drops whatever the transport has not written
            // yet, the replies and the close included; after a goodbye the end is left to be graceful.
            if (!said) socket.Abort();
            socket.Dispose();
            abort.Dispose();
        }
    }

    /// <summary>Ends the connection at once.</summary>
    public void Abort()
    {
        try { abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    internal void CheckSilence()
    {
        var since = options.Clock.GetElapsedTime(Interlocked.Read(ref lastReceived));
        if (since.TotalSeconds > options.SilentSeconds) Abort();
    }

    /// <summary>Reads until the connection ends; the close status to send, if any.</summary>
    async Task<WebSocketCloseStatus?> ReadLoop(CancellationToken cancel)
    {
        var buffer = new byte[8192];
        var message = new MemoryStream();
        while (socket.State == WebSocketState.Open)
        {
            message.SetLength(0);
            WebSocketReceiveResult result;
            do
            {
                result = await socket.ReceiveAsync(buffer, cancel);
                if (result.MessageType == WebSocketMessageType.Close) return WebSocketCloseStatus.NormalClosure;
                Interlocked.Exchange(ref lastReceived, options.Clock.GetTimestamp());
                int limit = result.MessageType == WebSocketMessageType.Text ? options.MaxText : options.MaxUpload;
                if (message.Length + result.Count > limit) return WebSocketCloseStatus.MessageTooBig;
                message.Write(buffer, 0, result.Count);
            } while (!result.EndOfMessage);

            if (!rate.Take()) return WebSocketCloseStatus.PolicyViolation;
            if (result.MessageType == WebSocketMessageType.Text) HandleText(message.GetBuffer().AsSpan(0, (int)message.Length));
            else HandleUpload(message.ToArray());
        }
        return null;
    }

    /// <summary>Sends the close; whether it went out.</summary>
    async Task<bool> Goodbye(WebSocketCloseStatus status)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await socket.CloseOutputAsync(status, null, deadline.Token); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { return false; }
        return true;
    }

    async Task WriteLoop(CancellationToken cancel)
    {
        await foreach (var (bytes, type) in outbox.Reader.ReadAllAsync(cancel))
        {
            Interlocked.Add(ref queuedBytes, -bytes.Length);
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            deadline.CancelAfter(TimeSpan.FromSeconds(options.SendDeadline));
            await socket.SendAsync(bytes, type, true, deadline.Token);
        }
    }

    void Enqueue(byte[] bytes, WebSocketMessageType type)
    {
        if (Interlocked.Add(ref queuedBytes, bytes.Length) > options.SendQueueBytes || !outbox.Writer.TryWrite((bytes, type)))
            Abort();
    }

    void Send(int id, string kind, string data = "", string error = "") =>
        Enqueue(Encoding.UTF8.GetBytes(RecordJson.Write(new Envelope { id = id, a = kind, d = data, e = error })),
            WebSocketMessageType.Text);

    void Refuse(int id, string text) => Send(id, "err", error: text);

    /// <summary>Queues a room state pushed after a change.</summary>
    public void Push(RoomState state) => Send(0, "push", RecordJson.Write(state));

    /// <summary>The peer way is on for this connection: the server allows it and the hello asked for it.</summary>
    public bool PeerEnabled { get; private set; }

    readonly object peersGate = new();
    string lastPeers = "";

    /// <summary>Queues the member's peer list when it differs from the last one sent.</summary>
    public void Peers(PeerRoom? room)
    {
        if (room is null) return;
        var json = RecordJson.Write(room);
        lock (peersGate)
        {
            if (json == lastPeers) return;
            lastPeers = json;
        }
        Send(0, "peer-room", json);
    }

    /// <summary>Queues the permission to send the member's drawing to one recipient; the recipient's ticket stays with it.</summary>
    public void Grant(ImageRoute route)
    {
        route.ticket = "";
        Send(0, "image-grant", RecordJson.Write(route));
    }

    /// <summary>After a reply that seated or moved the member, its own peer list follows the reply.</summary>
    void PeersAfterReply(string me)
    {
        if (!PeerEnabled || server.RoomOf(me) is not { } room) return;
        try { Peers(room.Run(me, r => PeerRouting.Room(server, r, me))); }
        catch (RoomError) { }
    }

    void HandleText(ReadOnlySpan<byte> utf8)
    {
        Envelope? envelope;
        try { envelope = JsonSerializer.Deserialize<Envelope>(utf8, RecordJson.Options); }
        catch (JsonException) { envelope = null; }
        if (envelope is null)
        {
            Refuse(0, ServerText.Malformed);
            return;
        }
        envelope.a ??= "";
        envelope.d ??= "";
        try { Handle(envelope); }
        catch (RoomError e) { Refuse(envelope.id, e.Message); }
        catch (JsonException) { Refuse(envelope.id, ServerText.Malformed); }
    }

    void Handle(Envelope m)
    {
        switch (m.a)
        {
            case "ping":
                Send(m.id, "pong");
                return;
            case "hello":
                Hello(m);
                return;
        }
        RoomHost.Fail(key is not null, ServerText.Gone);
        var me = key!;
        switch (m.a)
        {
            case "create" or "join" or "random":
                Send(m.id, m.a, RecordJson.Write(server.Enter(me, m.a, Read<ActionRequest>(m.d) ?? new ActionRequest())));
                PeersAfterReply(me);
                return;
            case "state":
            {
                var room = server.Seat(me);
                Send(m.id, "state", RecordJson.Write(room.Run(me, r => r.Reconnect(me))));
                PeersAfterReply(me);
                return;
            }
            case "image":
            {
                var room = server.Seat(me);
                var artId = m.d;
                var png = room.Run(me, r => r.Image(me, artId));
                RoomHost.Fail(png.Length + LinkFrames.RelayHeader <= options.MaxDownload && artId.Length == 32, ServerText.NoArt);
                Enqueue(LinkFrames.Relay(m.id, artId, png), WebSocketMessageType.Binary);
                return;
            }
            case "image-route":
            {
                var room = server.Seat(me);
                var artId = m.d;
                var route = room.Run(me, r =>
                {
                    var author = r.ImageAuthor(me, artId);
                    var issued = server.Tickets.Issue(r.Code, me, author, artId, r.Image(me, artId));
                    issued.direct = issued.direct && PeerRouting.Direct(server, r, me, author);
                    return issued;
                });
                // The author hears of the grant first, so it can answer the recipient's first request.
                if (route.direct && server.SessionOf(route.authorId) is { } author)
                    author.Grant(RecordJson.Read<ImageRoute>(RecordJson.Write(route))!);
                Send(m.id, m.a, RecordJson.Write(route));
                return;
            }
            case "peer-signal":
            {
                var signal = Read<PeerSignal>(m.d);
                RoomHost.Fail(signal is not null && PeerImageWire.Hex(signal.to, 32) && PeerImageWire.Hex(signal.session, 32), ServerText.Malformed);
                var room = server.Seat(me);
                // Relayed only to a current peer, and always with the sender the server knows.
                if (room.Run(me, r => PeerRouting.MaySignal(server, r, me, signal!.to)) && server.SessionOf(signal!.to) is { } peer)
                {
                    signal.from = me;
                    peer.Send(0, "peer-signal", RecordJson.Write(signal));
                }
                Send(m.id, m.a);
                return;
            }
            default:
            {
                var room = server.Seat(me);
                var data = string.IsNullOrEmpty(m.d) ? null : Read<ActionRequest>(m.d);
                var state = room.Run(me, r => r.Act(me, m.a, data));
                if (m.a == "leave") server.Left(me, room);
                Send(m.id, m.a, state is null ? "" : RecordJson.Write(state));
                PeersAfterReply(me);
                return;
            }
        }
    }

    void Hello(Envelope m)
    {
        var hello = Read<ServerHello>(m.d);
        bool ok = hello is not null && (key is null || key == hello.deviceId)
            && server.Devices.Verify(hello.deviceId, hello.deviceSecret);
        if (!ok)
        {
            Refuse(m.id, ServerText.Identity);
            return;
        }
        key = hello!.deviceId;
        server.Attach(key, this, hello);
        PeerEnabled = options.PeerImages && hello.peerImages;
        lock (peersGate) lastPeers = "";
        var config = new PeerConfig
        {
            enabled = PeerEnabled,
            httpImages = options.HttpImages,
            stunUrls = options.StunUrls,
        };
        Send(m.id, "hello", RecordJson.Write(config));
    }

    void HandleUpload(byte[] frame)
    {
        if (frame.Length < LinkFrames.UploadHeader)
        {
            Refuse(0, ServerText.Malformed);
            return;
        }
        int id = LinkFrames.Id(frame);
        try
        {
            RoomHost.Fail(key is not null, ServerText.Gone);
            var me = key!;
            int colors = BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(4));
            var artId = Encoding.ASCII.GetString(frame, 8, 32);
            var png = frame.AsSpan(LinkFrames.UploadHeader).ToArray();
            var room = server.Seat(me);
            var state = room.Run(me, r =>
            {
                RoomHost.Fail(r.View(me).ownArtId == artId, ServerText.NoArt);
                return r.DrawChecked(me, PngArtwork.Check(png), colors);
            });
            Send(id, "draw", RecordJson.Write(state));
            PeersAfterReply(me);
        }
        catch (RoomError e) { Refuse(id, e.Message); }
    }

    static T? Read<T>(string json) where T : class => string.IsNullOrEmpty(json) ? null : RecordJson.Read<T>(json);
}
