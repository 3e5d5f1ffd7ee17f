using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// One WebSocket connection: it reads bounded messages, answers each request in turn, and writes through
/// a bounded queue; a reader too slow to keep up, a client over its rate or silent too long is dropped.
/// An idle connection holds no receive buffer, and before its hello it may send only a hello-sized message.
/// </summary>
public sealed class Session
{
    const string TimeUp = "提出時間が終了しました。";

    /// <summary>The protocol version this server speaks, as the client's hello names it.</summary>
    internal const int Protocol = 4;

    /// <summary>Drawn keys kept from one hello: the catalogue's keys, with room to spare.</summary>
    const int MaxDrawn = 1024;
    const int MaxDrawnKey = 64;

    readonly WebSocket socket;
    readonly GameServer server;
    readonly ServerOptions options;
    readonly RateLimit rate;
    readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly bool counted;
    long queuedBytes;
    long lastReceived;
    // When the message being handled arrived, while the diagnostics time the server's share of an action.
    long received;
    string? key;
    volatile bool aborted;

    // The send side: messages wait in the queue while one pump owns the socket's sends. A message that finds
    // no pump running starts one on the caller's thread, so an idle connection's reply or push goes out at
    // once, without a hop to another thread.
    readonly Queue<Outgoing> queue = new();
    readonly Lock sending = new();
    bool pumping;
    bool closing;
    TaskCompletionSource? drained;
    long sendStarted;

    /// <param name="counted">The connection was counted against the server's connection caps, and its end gives its place back.</param>
    public Session(WebSocket socket, GameServer server, string source = "", bool counted = false)
    {
        Source = source;
        this.counted = counted;
        this.socket = socket;
        this.server = server;
        options = server.Options;
        rate = new RateLimit(options.RateBurst, options.RatePerSecond, options.Clock);
        lastReceived = options.Clock.GetTimestamp();
    }

    /// <summary>The source address the limits count this connection against (an IPv6 /64 as one).</summary>
    public string Source { get; }

    /// <summary>The device that said hello on this connection, or none yet.</summary>
    public string? Key => key;

    /// <summary>The last hello of this connection, cleaned; it goes when the connection does.</summary>
    public ServerHello? Hello { get; private set; }

    /// <summary>Completes once the connection has ended and everything it held is let go.</summary>
    public Task Ended => ended.Task;

    /// <summary>Bytes queued to send on this connection.</summary>
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    public async Task RunAsync(CancellationToken cancel)
    {
        server.Opened(this);
        WebSocketCloseStatus? status = null;
        bool said = false;
        try
        {
            using (cancel.Register(static s => ((Session)s!).Abort(), this))
                status = await ReadLoop();
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        finally
        {
            try
            {
                if (key is not null) await Detached(key);
                // What was queued before the end still goes out, then the close.
                Task? wait = null;
                lock (sending)
                {
                    closing = true;
                    if (pumping) wait = (drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
                }
                if (wait is not null) await wait;
                if (status is { } s && !aborted) said = await Goodbye(s);
                // The server's goodbye went out already, when it is shutting down.
                else if (Volatile.Read(ref goodbye) is { } g) said = await g && !aborted;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
            finally
            {
                // An abort tears the connection down at once and drops whatever the transport has not
                // written yet, the replies and the close included; after a goodbye the end is left graceful.
                aborted = true;
                if (!said) socket.Abort();
                socket.Dispose();
                Drop();
                Hello = null;
                if (counted) server.Connections.Closed(Source);
                // Only now is it gone: until here the sweep's deadlines and the server's end still reach it,
                // while what it queued drains to a client that may have stopped reading.
                server.Ended(this);
                ended.TrySetResult();
            }
        }
    }

    /// <summary>Ends the connection at once: every read and send in progress fails.</summary>
    public void Abort()
    {
        aborted = true;
        try { socket.Abort(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Closes a connection silent too long, or one whose send has taken too long (called by the sweep).</summary>
    internal void CheckSilence()
    {
        var since = options.Clock.GetElapsedTime(Interlocked.Read(ref lastReceived));
        if (since.TotalSeconds > options.SilentSeconds) Abort();
        long started = Interlocked.Read(ref sendStarted);
        if (started != 0 && options.Clock.GetElapsedTime(started).TotalSeconds > options.SendDeadline) Abort();
    }

    /// <summary>The close status of a server that cannot hold this message now: the client may try again later.</summary>
    internal const WebSocketCloseStatus TryAgainLater = (WebSocketCloseStatus)1013;

    /// <summary>Reads until the connection ends; the close status to send, if any.</summary>
    async Task<WebSocketCloseStatus?> ReadLoop()
    {
        var message = new Arriving(server.Frames, server.Arriving, server.ArrivingReserve);
        try
        {
            // After the server's goodbye it reads on until the client answers, or goes: a socket closed with bytes
            // from its client still unread sends a reset, and the reset may overtake the goodbye.
            while (socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                // Waits for the next message without a buffer: idle connections cost no receive memory.
                var r = await socket.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) return WebSocketCloseStatus.NormalClosure;
                var type = r.MessageType;
                // Before the hello only a hello fits.
                int limit = key is null ? options.MaxHello : type == WebSocketMessageType.Text ? options.MaxText : options.MaxUpload;
                try
                {
                    while (!r.EndOfMessage)
                    {
                        // Never more than one byte past the limit is read, whatever room the array has.
                        if (!message.Space(limit + 1 - message.Length, out var space))
                        {
                            server.Flooded();
                            return TryAgainLater;
                        }
                        r = await socket.ReceiveAsync(space, CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close) return WebSocketCloseStatus.NormalClosure;
                        message.Advance(r.Count);
                        if (message.Length > limit)
                        {
                            server.Flooded();
                            return WebSocketCloseStatus.MessageTooBig;
                        }
                    }

                    // Only a whole message counts as hearing from the client: a frame that trickles in resets nothing.
                    Interlocked.Exchange(ref lastReceived, options.Clock.GetTimestamp());
                    if (server.Diagnostics is { } d) received = d.Now();
                    if (!rate.Take()) return WebSocketCloseStatus.PolicyViolation;
                    if (type == WebSocketMessageType.Text)
                    {
                        Envelope? envelope;
                        var text = message.Whole(out var rented);
                        try { envelope = Parse(text); }
                        finally { if (rented is not null) server.Frames.Return(rented); }
                        message.Release();
                        // A hello may wait for the device database, a call for a room on another node; neither
                        // holds a thread, nor the message, meanwhile.
                        if (envelope is null) { }
                        else if (envelope.a == "hello") await Greet(envelope);
                        else
                        {
                            var handled = HandleText(envelope);
                            if (!handled.IsCompletedSuccessfully) await handled;
                        }
                    }
                    else
                    {
                        var handled = HandleUpload(message);
                        if (!handled.IsCompletedSuccessfully) await handled;
                    }
                }
                finally { message.Release(); }
            }
            return null;
        }
        finally { message.Release(); }
    }

    /// <summary>
    /// Says goodbye as a server going away: what is queued still goes out, then the close, and nothing is queued
    /// after it. The client's link reconnects, to another node of a cluster where there is one.
    /// </summary>
    internal async Task Depart()
    {
        Task? wait = null;
        lock (sending)
        {
            if (aborted) return;
            closing = true;
            if (pumping) wait = (drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
        if (wait is not null) await wait;
        if (!aborted) await Goodbye(WebSocketCloseStatus.EndpointUnavailable);
    }

    // One close goes out, whichever of the connection's end and the server's shutdown comes to it first.
    Task<bool>? goodbye;

    Task<bool> Goodbye(WebSocketCloseStatus status)
    {
        lock (sending) return goodbye ??= Close(status);
    }

    async Task<bool> Close(WebSocketCloseStatus status)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await socket.CloseOutputAsync(status, null, deadline.Token); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { return false; }
        return true;
    }

    /// <summary>Queues a message; a connection whose queue is full is dropped, and one past the server's budget too unless <paramref name="refusable"/>.</summary>
    bool Enqueue(Outgoing o, bool refusable = false)
    {
        if (!server.Outgoing.TryTake(o.Charge))
        {
            if (!refusable) Abort();
            return false;
        }
        Interlocked.Add(ref queuedBytes, o.Charge);
        bool start;
        lock (sending)
        {
            bool full = queue.Count >= options.SendQueue || Interlocked.Read(ref queuedBytes) > options.SendQueueBytes;
            if (closing || aborted || full)
            {
                Sent(o);
                if (full) Abort();
                return false;
            }
            start = !pumping;
            if (start) pumping = true;
            else queue.Enqueue(o);
        }
        if (start) _ = Pump(o);
        return true;
    }

    /// <summary>Sends messages until the queue is empty; runs on the caller's thread for as long as the sends complete at once.</summary>
    async Task Pump(Outgoing o)
    {
        try
        {
            while (true)
            {
                await SendOne(o);
                lock (sending)
                {
                    if (!queue.TryDequeue(out o))
                    {
                        pumping = false;
                        drained?.TrySetResult();
                        return;
                    }
                }
            }
        }
        catch (Exception e)
        {
            // A send that failed ends the connection; one that threw for another reason is the server's fault.
            if (e is not (WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)) server.Fault(e);
            Abort();
            lock (sending)
            {
                pumping = false;
                drained?.TrySetResult();
            }
            Drop();
        }
    }

    async ValueTask SendOne(Outgoing o)
    {
        Interlocked.Exchange(ref sendStarted, options.Clock.GetTimestamp());
        EnvelopeWriter? writer = null;
        try
        {
            if (o.Written is not null) await socket.SendAsync(o.Written, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
            else if (o.Binary)
            {
                // The drawing's own bytes follow the header as a continuation: no copy per recipient.
                await socket.SendAsync(o.Head.AsMemory(), WebSocketMessageType.Binary, endOfMessage: false, CancellationToken.None);
                await socket.SendAsync(o.Body.AsMemory(), WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);
            }
            else
            {
                writer = server.Writers.Rent();
                var bytes = writer.Write(o.Id, o.Kind, o.Data, o.Error);
                // Timed as handed to the socket, written and about to go.
                if (o.Since != 0 && server.Diagnostics is { } d)
                {
                    if (o.Kind == "push") d.Pushed(o.Since);
                    else d.Replied(o.Since);
                }
                await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
            }
        }
        finally
        {
            if (writer is not null) server.Writers.Return(writer);
            Interlocked.Exchange(ref sendStarted, 0);
            Sent(o);
        }
    }

    /// <summary>Lets go of everything still queued.</summary>
    void Drop()
    {
        lock (sending)
        {
            closing = true;
            while (queue.TryDequeue(out var left)) Sent(left);
        }
    }

    void Sent(in Outgoing o)
    {
        Interlocked.Add(ref queuedBytes, -o.Charge);
        server.Outgoing.Give(o.Charge);
    }

    void Send(int id, string kind, object? data = null, string error = "", long since = 0) => Enqueue(Outgoing.Text(id, kind, data, error, since));

    /// <summary>When the message being handled arrived, while the diagnostics are on; otherwise zero.</summary>
    internal long Received => received;

    void Refuse(int id, string text) => Send(id, "err", error: text);

    /// <summary>Queues a room state pushed after a change.</summary>
    public void Push(RoomState state, long since = 0) => Send(0, "push", state, since: since);

    /// <summary>Queues a room state's push written whole already, as a room on another node of a cluster sends it.</summary>
    internal void Push(byte[] written) => Enqueue(Outgoing.Text("push", written));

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
        Send(0, "image-grant", route);
    }

    /// <summary>Queues a signal relayed from a peer, written already.</summary>
    internal void Signal(byte[] written) => Enqueue(Outgoing.Text("peer-signal", written));

    /// <summary>Bytes of UTF-8 each relayed field of a signal may take: a data channel's session description is
    /// about a kilobyte, a candidate line a hundred bytes or so, a media id a few.</summary>
    internal const int MaxSdp = 8192, MaxCandidate = 512, MaxMid = 64;

    /// <summary>After a reply that seated or moved the member, its own peer list follows the reply.</summary>
    async ValueTask PeersAfterReply(string me)
    {
        if (!PeerEnabled) return;
        try { await server.Rooms.Peers(me, this); }
        catch (RoomError) { }
    }

    /// <summary>The connection ended; a room out of reach meanwhile learns of it when the member returns.</summary>
    async ValueTask Detached(string me)
    {
        try { await server.Rooms.Detached(me, this); }
        catch (RoomError) { }
    }

    /// <summary>The envelope of a text message, or none when it is malformed (refused here).</summary>
    Envelope? Parse(ReadOnlySpan<byte> utf8)
    {
        Envelope? envelope;
        try { envelope = EnvelopeReader.Read(utf8); }
        catch (JsonException) { envelope = null; }
        if (envelope is null)
        {
            Refuse(0, ServerText.Malformed);
            return null;
        }
        envelope.a ??= "";
        envelope.d ??= "";
        return envelope;
    }

    async ValueTask HandleText(Envelope envelope)
    {
        try
        {
            var handled = Handle(envelope);
            if (!handled.IsCompletedSuccessfully) await handled;
        }
        catch (RoomError e) { Refuse(envelope.id, e.Message); }
        catch (JsonException) { Refuse(envelope.id, ServerText.Malformed); }
    }

    async ValueTask Handle(Envelope m)
    {
        if (m.a == "ping")
        {
            Send(m.id, "pong");
            return;
        }
        RoomHost.Fail(key is not null, ServerText.Gone);
        var me = key!;
        var rooms = server.Rooms;
        switch (m.a)
        {
            case "create" or "join" or "random":
                Send(m.id, m.a, await rooms.Enter(me, m.a, Read<ActionRequest>(m.d) ?? new ActionRequest()));
                await PeersAfterReply(me);
                return;
            case "state":
                Send(m.id, "state", await rooms.Reconnect(me));
                await PeersAfterReply(me);
                return;
            case "seat":
                Send(m.id, "seat", await rooms.Seat(me));
                return;
            case "image":
            {
                var artId = m.d;
                var png = await rooms.Image(me, artId);
                RoomHost.Fail(png.Length + LinkFrames.RelayHeader <= options.MaxDownload && artId.Length == 32, ServerText.NoArt);
                if (!Enqueue(Outgoing.Relay(m.id, artId, png), refusable: true)) Refuse(m.id, ServerText.Busy);
                return;
            }
            case "image-route":
                await Route(m, me);
                return;
            case "peer-signal":
            {
                var signal = Read<PeerSignal>(m.d);
                RoomHost.Fail(signal is not null && PeerImageWire.Hex(signal.to, 32) && PeerImageWire.Hex(signal.session, 32)
                    && signal.kind is "offer" or "answer" or "candidate" && RelayText.Bytes(signal.sdp) <= MaxSdp
                    && RelayText.Bytes(signal.candidate) <= MaxCandidate && RelayText.Bytes(signal.mid) <= MaxMid, ServerText.Malformed);
                // Within the bounds above it always fits; what would not is never sent to drop the peer's connection.
                // The sender is named by a player id of 32 digits, written in place of whatever the client put.
                signal!.from = SenderPlaceholder;
                RoomHost.Fail(RelayText.Envelope(m.a, signal).Length <= options.MaxText, ServerText.Malformed);
                // Relayed only to a current peer, and always with the sender the server knows, by player id.
                await rooms.Signal(me, signal);
                Send(m.id, m.a);
                return;
            }
            default:
            {
                var data = string.IsNullOrEmpty(m.d) ? null : Read<ActionRequest>(m.d);
                if (m.a == "draw" && data?.png is { } text)
                {
                    await DrawText(m, me, data, text);
                    return;
                }
                var acted = rooms.Act(me, m.a, data, Replier(m.id, m.a));
                if (!acted.IsCompletedSuccessfully) await acted;
                var peers = PeersAfterReply(me);
                if (!peers.IsCompletedSuccessfully) await peers;
                return;
            }
        }
    }

    static readonly string SenderPlaceholder = new('0', 32);

    // The reply to an action goes out as soon as the room has its result, before the room's pushes to the others.
    Action<RoomState?> Replier(int id, string action) => state => Send(id, action, state is null ? "" : state, since: received);

    async ValueTask Route(Envelope m, string me) => Send(m.id, m.a, await server.Rooms.Route(me, m.d, Source));

    async Task Greet(Envelope m)
    {
        ServerHello? hello;
        try { hello = Read<ServerHello>(m.d); }
        catch (JsonException)
        {
            Refuse(m.id, ServerText.Malformed);
            return;
        }
        if (hello is not null && hello.protocol != Protocol)
        {
            Refuse(m.id, ServerText.OldProtocol);
            return;
        }
        var admitted = DeviceRegistry.Admission.Refused;
        try
        {
            if (hello is not null && (key is null || key == hello.deviceId))
                admitted = await server.Devices.Admit(hello.deviceId, hello.deviceSecret, register: true, Source);
        }
        catch (DeviceDatabaseException e)
        {
            server.Fault(e);
            Refuse(m.id, ServerText.Busy);
            return;
        }
        if (admitted != DeviceRegistry.Admission.Admitted)
        {
            if (admitted == DeviceRegistry.Admission.Crowded) server.Flooded();
            Refuse(m.id, admitted == DeviceRegistry.Admission.Crowded ? ServerText.TooManyDevices : ServerText.Identity);
            return;
        }
        hello!.deviceSecret = "";
        // The store id is a decimal 64-bit number; anything else is no id the store could have given.
        if (!StoreId(hello.steamId)) hello.steamId = "";
        hello.blocked = (hello.blocked ?? []).Where(id => PeerImageWire.Hex(id, 32)).Distinct(StringComparer.Ordinal)
            .Take(options.MaxBlocked).ToArray();
        hello.drawn = (hello.drawn ?? []).Where(k => k is { Length: > 0 and <= MaxDrawnKey }).Distinct(StringComparer.Ordinal)
            .Take(MaxDrawn).ToArray();
        Hello = hello;
        key = hello.deviceId;
        await server.Rooms.Attached(key, this);
        PeerEnabled = options.PeerImages && hello.peerImages;
        lock (peersGate) lastPeers = "";
        var config = new PeerConfig
        {
            enabled = PeerEnabled,
            httpImages = options.HttpImages,
            stunUrls = options.StunUrls,
        };
        Send(m.id, "hello", config);
    }

    /// <summary>
    /// A drawing sent as text: its picture is decoded and checked outside the room's turn, as an upload's is,
    /// whenever the room would look at it; every other case takes the action's own way.
    /// </summary>
    async ValueTask DrawText(Envelope m, string me, ActionRequest data, string text)
    {
        var before = await server.Rooms.View(me);
        bool looks = before is { phase: "drawing", submitted: false, waiting: false, ownArtId.Length: > 0 };
        PngArtwork.CheckedImage? image = null;
        if (looks)
        {
            byte[]? png = null;
            try { png = Convert.FromBase64String(text); }
            catch (FormatException) { }
            image = png is null ? null : options.ArtworkCheck(png);
        }
        await server.Rooms.Draw(me, new DrawCall(null, image?.Bytes, looks, data.colors, data), image,
            state => Send(m.id, m.a, state, since: received));
        await PeersAfterReply(me);
    }

    async ValueTask HandleUpload(Arriving message)
    {
        if (message.Length < LinkFrames.UploadHeader)
        {
            Refuse(0, ServerText.Malformed);
            return;
        }
        var (id, colors, artId) = UploadHeader(message);
        try
        {
            RoomHost.Fail(key is not null, ServerText.Gone);
            var me = key!;
            // The cheap checks first, as the room would make them: a drawing for another id, one out of
            // time, or a repeat of one already taken needs no look at the picture.
            var before = await server.Rooms.View(me);
            RoomHost.Fail(before.ownArtId == artId, ServerText.NoArt);
            RoomHost.Fail(before.phase == "drawing", TimeUp);
            if (before.submitted)
            {
                Send(id, "draw", before);
                return;
            }
            // The picture is checked outside the room's turn, so one member's uploads never hold up the others.
            var png = new byte[message.Length - LinkFrames.UploadHeader];
            message.CopyTo(LinkFrames.UploadHeader, png);
            message.Release();
            var image = options.ArtworkCheck(png);
            Send(id, "draw", await server.Rooms.Draw(me, new DrawCall(artId, image?.Bytes, true, colors, null), image));
            await PeersAfterReply(me);
        }
        catch (RoomError e) { Refuse(id, e.Message); }
    }

    static (int id, int colors, string artId) UploadHeader(Arriving message)
    {
        Span<byte> frame = stackalloc byte[LinkFrames.UploadHeader];
        message.CopyTo(0, frame);
        return (BinaryPrimitives.ReadInt32BigEndian(frame), BinaryPrimitives.ReadInt32BigEndian(frame[4..]), Encoding.ASCII.GetString(frame.Slice(8, 32)));
    }

    static bool StoreId(string? id) => id is { Length: > 0 and <= 20 } && id.All(char.IsAsciiDigit) && ulong.TryParse(id, out _);

    static T? Read<T>(string json) where T : class => string.IsNullOrEmpty(json) ? null : RecordJson.Read<T>(json);
}
