/*
 * Turns exchanged descriptions and candidates into one TCP link with message channels on it. A
 * local offer starts a listener and AcceptLoop; on the answering side Dial starts DialLoop once
 * both descriptions and a candidate are there. The two ends swap proofs built from both secrets,
 * and the socket that passes goes to Link, which starts the write, credit and read loops. ReadLoop
 * checks frames and posts them to Deliver on the main thread. Message bytes are limited by a
 * window: the receiver returns credit as it consumes, and WriteLoop waits when too much is
 * outstanding. Fail and Close both release everything through Shut.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;

namespace Inkmire.Engine;

/// <summary>
/// A peer connection of the <see cref="TcpPeerStack"/>: one authenticated TCP socket carrying any
/// number of framed data channels. The offering side listens, the answering side dials; state lives
/// on the main thread and the socket's loops post what they see.
/// </summary>
public sealed class TcpPeerConnection : IPeerConnection
{
    readonly TcpPeerStack stack;
    readonly byte[] secret = RandomNumberGenerator.GetBytes(TcpPeerWire.SecretLength);
    /// <summary>
    /// Set on the main thread and awaited by Admit, since a dialler may connect before its
    /// description arrives here. Asynchronous continuations keep Admit from running inside
    /// SetRemoteDescription.
    /// </summary>
    readonly TaskCompletionSource<byte[]> remoteSecret = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly CancellationTokenSource stop = new();
    readonly Dictionary<int, TcpDataChannel> channels = [];
    readonly List<IPEndPoint> candidates = [];
    /// <summary>
    /// The channel is set for message frames only; it marks the frames that use up window and must
    /// be reported to Written.
    /// </summary>
    readonly Channel<(byte[] header, byte[] payload, TcpDataChannel? channel)> outgoing =
        System.Threading.Channels.Channel.CreateUnbounded<(byte[], byte[], TcpDataChannel?)>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// A wake-up signal, not a count of bytes: WriteLoop checks the totals again after each wait.
    /// </summary>
    readonly SemaphoreSlim credited = new(0);
    /// <summary>
    /// Held for a whole frame, so that a credit frame cannot land between another frame's header
    /// and its payload.
    /// </summary>
    readonly SemaphoreSlim sending = new(1);
    readonly Channel<byte[]> credits = System.Threading.Channels.Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Running totals of message bytes that are never reset; sentBytes minus creditBytes is what
    /// the other side has not yet given back.
    /// </summary>
    long sentBytes, creditBytes;
    /// <summary>
    /// The receiving mirror of those totals: ReadLoop adds to receivedBytes, Deliver adds to
    /// grantedBytes.
    /// </summary>
    long receivedBytes, grantedBytes;
    long consumed;
    SdpType? localType, remoteType;
    TcpListener? listener;
    Socket? socket;
    int nextChannel;
    /// <summary>
    /// Goes from 0 to 1 once, by CompareExchange, so that one socket at most becomes the link.
    /// </summary>
    int linked;
    bool dialing;

    internal TcpPeerConnection(TcpPeerStack stack) => this.stack = stack;

    /// <summary>
    /// With a largest message of 64 and a stack window of 100 this gives 128. The receiver may sit
    /// on almost a quarter of the window before giving credit, and the factor of two leaves room
    /// for a full-size message even then. Both sides need the same value, as the reader enforces it
    /// on the sender.
    /// </summary>
    int Window => Math.Max(stack.Window, 2 * stack.MaxMessage);

    public PeerConnectionState State { get; private set; }

    public event Action<IceCandidate>? CandidateFound;
    public event Action<IDataChannel>? ChannelArrived;
    public event Action<PeerConnectionState>? StateChanged;

    bool Closed => State == PeerConnectionState.Closed;

    public IDataChannel CreateDataChannel(string label, bool ordered)
    {
        if (Closed) throw new PeerException("The connection is closed");
        // The limit is in UTF-8 bytes, not characters, and ReadLoop on the other side treats a
        // longer label as a malformed frame.
        if (Encoding.UTF8.GetByteCount(label) > TcpPeerWire.MaxLabel) throw new PeerException("The channel label is too long");
        // Channels are ordered by nature: one TCP stream carries them all.
        var channel = new TcpDataChannel(this, NewChannelId(), label, DataChannelState.Connecting, stack.MaxMessage);
        channels[channel.Id] = channel;
        // Before the link is up the channel stays Connecting, and Link announces it.
        if (State == PeerConnectionState.Connected) Announce(channel);
        return channel;
    }

    /// <summary>
    /// With nextChannel at 2 the id is 4, or 5 once localType is Answer. Stepping by 2 past ids in
    /// use keeps the parity, which Deliver checks on arriving channels.
    /// </summary>
    int NewChannelId()
    {
        // The listening side numbers its channels even, the dialling side odd, so the two never clash.
        int id = nextChannel * 2 + (localType == SdpType.Answer ? 1 : 0);
        nextChannel++;
        while (channels.ContainsKey(id)) id += 2;
        return id;
    }

    /// <summary>
    /// The channel opens without waiting for a reply. Its open frame enters the same queue as its
    /// messages and ahead of them, so the other side knows the id before the first message.
    /// </summary>
    void Announce(TcpDataChannel channel)
    {
        channel.ReadyState = DataChannelState.Open;
        Write(TcpPeerWire.OpenKind, channel, Encoding.UTF8.GetBytes(channel.Label));
    }

    public PeerOperation<SessionDescription> CreateOffer() => Describe(SdpType.Offer);

    public PeerOperation<SessionDescription> CreateAnswer() => Describe(SdpType.Answer);

    PeerOperation<SessionDescription> Describe(SdpType type)
    {
        var operation = new PeerOperation<SessionDescription>();
        stack.Post(() =>
        {
            if (Closed) operation.Fail("The connection is closed");
            else if (type == SdpType.Answer && remoteType != SdpType.Offer) operation.Fail("No remote offer to answer");
            else operation.Succeed(new SessionDescription { type = type, sdp = TcpPeerWire.Describe(secret) });
        });
        return operation;
    }

    public PeerOperation SetLocalDescription(SessionDescription description)
    {
        var operation = new PeerOperation();
        stack.Post(() =>
        {
            if (Closed) { operation.Fail("The connection is closed"); return; }
            var own = TcpPeerWire.SecretOf(description.sdp);
            // The text must carry this connection's own secret, and a local description can be set
            // only once.
            if (own == null || !TcpPeerWire.Same(own, secret) || localType != null)
            {
                operation.Fail("The description is not this connection's");
                return;
            }
            // When Listen returns false it has already failed the operation, and localType stays
            // null.
            if (description.type == SdpType.Offer && !Listen(operation)) return;
            localType = description.type;
            operation.Succeed();
            // The answering side has no listener and so offers no candidate.
            if (listener != null)
            {
                var at = (IPEndPoint)listener.LocalEndpoint;
                var found = new IceCandidate { candidate = TcpPeerWire.CandidatePrefix + at.Address + " " + at.Port, mid = "0", line = 0 };
                // Closed is checked again because the connection may close before this posted
                // action runs.
                stack.Post(() => { if (!Closed) CandidateFound?.Invoke(found); });
            }
            // Matters when the remote offer and a candidate were there first; the offering side
            // returns from Dial at once.
            Dial();
        });
        return operation;
    }

    bool Listen(PeerOperation operation)
    {
        try
        {
            // Port 0 lets the system pick a free port; the candidate takes the real one from
            // LocalEndpoint.
            listener = new TcpListener(stack.Address, 0);
            listener.Start(4);
        }
        catch (SocketException e)
        {
            operation.Fail("Cannot listen: " + e.SocketErrorCode);
            return false;
        }
        State = PeerConnectionState.Connecting;
        _ = Task.Run(() => AcceptLoop(listener, stop.Token));
        return true;
    }

    public PeerOperation SetRemoteDescription(SessionDescription description)
    {
        var operation = new PeerOperation();
        stack.Post(() =>
        {
            if (Closed) { operation.Fail("The connection is closed"); return; }
            var other = TcpPeerWire.SecretOf(description.sdp);
            // A description carrying this side's own secret is refused, and so is a second remote
            // description.
            if (other == null || TcpPeerWire.Same(other, secret) || remoteType != null)
            {
                operation.Fail("Unreadable remote description");
                return;
            }
            remoteType = description.type;
            // Releases any Admit that is waiting for the secret to check a proof.
            remoteSecret.TrySetResult(other);
            operation.Succeed();
            Dial();
        });
        return operation;
    }

    public void AddIceCandidate(IceCandidate candidate)
    {
        if (remoteType == null) throw new PeerException("No remote description");
        var text = candidate.candidate;
        if (!text.StartsWith(TcpPeerWire.CandidatePrefix, StringComparison.Ordinal)) throw new PeerException("Malformed candidate");
        var parts = text[TcpPeerWire.CandidatePrefix.Length..].Split(' ');
        if (parts.Length != 2 || !IPAddress.TryParse(parts[0], out var address)
            || !int.TryParse(parts[1], out int port) || port is < 1 or > 65535)
            throw new PeerException("Malformed candidate");
        candidates.Add(new IPEndPoint(address, port));
        Dial();
    }

    /// <summary>The answering side dials once it holds both descriptions and a candidate.</summary>
    void Dial()
    {
        // Called after each step that may have supplied the missing piece; the dialing flag lets
        // one call through.
        if (Closed || dialing || localType != SdpType.Answer || remoteType != SdpType.Offer || candidates.Count == 0) return;
        dialing = true;
        State = PeerConnectionState.Connecting;
        // Copied because DialLoop runs off the main thread while AddIceCandidate may still add to
        // the list. Candidates that come later are not in this copy.
        var targets = candidates.ToArray();
        // Does not block: remoteType is set in the same posted action that completes this task,
        // before Dial is called.
        var other = remoteSecret.Task.Result;
        _ = Task.Run(() => DialLoop(targets, other, stop.Token));
    }

    /// <summary>
    /// Tries the targets in order and stops at the first that proves itself. The failure at the end
    /// is reached only when no target did.
    /// </summary>
    async Task DialLoop(IPEndPoint[] targets, byte[] other, CancellationToken token)
    {
        foreach (var target in targets)
        {
            var dialled = new Socket(target.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Each target gets its own time limit over connecting, sending the proof and
                // reading the reply; closing the connection cancels it too.
                using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
                deadline.CancelAfter(stack.HandshakeTimeout);
                await dialled.ConnectAsync(target, deadline.Token);
                // The receiver's secret goes first and the flag gives the direction, so this
                // matches the Proof(false, secret, other) that Admit computes. The reply follows
                // the same rule with the flag true.
                await dialled.SendAsync(TcpPeerWire.Proof(false, other, secret), deadline.Token);
                var reply = new byte[TcpPeerWire.ProofLength];
                await ReadExactly(dialled, reply, deadline.Token);
                if (!TcpPeerWire.Same(reply, TcpPeerWire.Proof(true, secret, other)))
                {
                    stack.Log(PeerLogLevel.Verbose, "refused a listener that could not prove itself");
                    dialled.Dispose();
                    continue;
                }
                Link(dialled);
                return;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
            {
                dialled.Dispose();
                // A cancelled token means the connection was shut, so nothing is reported; a
                // timeout or a refused connection moves on to the next target.
                if (token.IsCancellationRequested) return;
            }
        }
        stack.Post(() => Fail("No candidate could be reached"));
    }

    async Task AcceptLoop(TcpListener from, CancellationToken token)
    {
        try
        {
            // Keeps accepting until a socket has claimed the link, so a stranger who connects
            // first does not use up the listener.
            while (!token.IsCancellationRequested && Volatile.Read(ref linked) == 0)
            {
                var accepted = await from.AcceptSocketAsync(token);
                accepted.NoDelay = true;
                // Runs on its own task, so a socket that sends nothing does not hold up the next
                // one.
                _ = Task.Run(() => Admit(accepted, token));
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    /// <summary>Lets an accepted socket become the connection only when it proves it knows both secrets.</summary>
    async Task Admit(Socket accepted, CancellationToken token)
    {
        try
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
            deadline.CancelAfter(stack.HandshakeTimeout);
            var proof = new byte[TcpPeerWire.ProofLength];
            await ReadExactly(accepted, proof, deadline.Token);
            // The dialler can get here before its answer has come through the signalling; the
            // deadline limits the wait.
            var other = await remoteSecret.Task.WaitAsync(deadline.Token);
            // The order matters: the claim on linked is tried only after the proof matches, so a
            // socket that fails cannot take the link from the right one.
            if (!TcpPeerWire.Same(proof, TcpPeerWire.Proof(false, secret, other)) || Interlocked.CompareExchange(ref linked, 1, 0) != 0)
            {
                stack.Log(PeerLogLevel.Verbose, "refused a socket that could not prove itself");
                accepted.Dispose();
                return;
            }
            await accepted.SendAsync(TcpPeerWire.Proof(true, other, secret), deadline.Token);
            // Ends the accept that AcceptLoop may still be waiting in; the resulting exception is
            // caught there.
            try { listener?.Stop(); } catch (SocketException) { }
            // Admit has already set linked, and without claimed Link would take the socket for a
            // loser and dispose of it.
            Link(accepted, claimed: true);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            accepted.Dispose();
        }
    }

    void Link(Socket proven, bool claimed = false)
    {
        if (!claimed && Interlocked.CompareExchange(ref linked, 1, 0) != 0)
        {
            proven.Dispose();
            return;
        }
        socket = proven;
        var token = stop.Token;
        _ = Task.Run(() => WriteLoop(proven, token));
        _ = Task.Run(() => CreditLoop(proven, token));
        _ = Task.Run(() => ReadLoop(proven, token));
        // The loops run off the main thread, but State and channels belong to it, so this part is
        // posted. If Close ran first, it does nothing.
        stack.Post(() =>
        {
            if (Closed) return;
            State = PeerConnectionState.Connected;
            // Waiting channels are announced before StateChanged, so a handler finds them Open.
            foreach (var channel in channels.Values.ToArray())
                if (channel.ReadyState == DataChannelState.Connecting) Announce(channel);
            StateChanged?.Invoke(PeerConnectionState.Connected);
        });
    }

    /// <summary>
    /// Only queues the frame. Once Shut has completed the writer, TryWrite returns false and the
    /// frame is dropped.
    /// </summary>
    internal void Write(byte kind, TcpDataChannel channel, byte[] payload) =>
        outgoing.Writer.TryWrite((TcpPeerWire.Header(kind, channel.Id, payload.Length), payload, kind == TcpPeerWire.MessageKind ? channel : null));

    // Credit travels on a queue of its own: a writer waiting for the other side's credit must still give
    // its own, or two sides sending at once would each wait for the other for ever.
    void Credit(int count)
    {
        // Credit belongs to the whole connection, so the channel id is 0. Header and count go into
        // one array, which CreditLoop sends in one call.
        var frame = TcpPeerWire.Header(TcpPeerWire.CreditKind, 0, 4);
        Array.Resize(ref frame, TcpPeerWire.FrameHeader + 4);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(TcpPeerWire.FrameHeader), count);
        credits.Writer.TryWrite(frame);
    }

    async Task WriteLoop(Socket to, CancellationToken token)
    {
        try
        {
            await foreach (var (header, payload, channel) in outgoing.Reader.ReadAllAsync(token))
            {
                // Only messages wait for credit. With a window of 128, 200 bytes sent and 100
                // credited, a 40-byte message would make 140 outstanding and waits; a credit of 20
                // brings that to 120 and it goes. Open and close frames use no window but keep
                // their place in the queue.
                if (channel != null)
                {
                    while (Interlocked.Read(ref sentBytes) + payload.Length - Interlocked.Read(ref creditBytes) > Window) await credited.WaitAsync(token);
                    Interlocked.Add(ref sentBytes, payload.Length);
                }
                await sending.WaitAsync(token);
                try
                {
                    await to.SendAsync(header, token);
                    if (payload.Length > 0) await to.SendAsync(payload, token);
                }
                finally { sending.Release(); }
                // Reported only after header and payload have been sent, so BufferedAmount
                // includes a message still waiting for credit.
                channel?.Written(payload.Length);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // After Shut the token is cancelled and the error is expected, so it is not reported
            // as a failure.
            if (!token.IsCancellationRequested) stack.Post(() => Fail("The connection broke"));
        }
    }

    async Task CreditLoop(Socket to, CancellationToken token)
    {
        try
        {
            await foreach (var frame in credits.Reader.ReadAllAsync(token))
            {
                // Shares only the sending lock with WriteLoop, which does not hold it while
                // waiting for credit.
                await sending.WaitAsync(token);
                try { await to.SendAsync(frame, token); }
                finally { sending.Release(); }
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (!token.IsCancellationRequested) stack.Post(() => Fail("The connection broke"));
        }
    }

    async Task ReadLoop(Socket from, CancellationToken token)
    {
        var header = new byte[TcpPeerWire.FrameHeader];
        string? error = null;
        try
        {
            while (true)
            {
                // An end between two frames is a normal close and leaves error null; an end inside
                // a frame throws and becomes an error.
                if (!await ReadExactly(from, header, token, endAllowed: true)) break;
                var (kind, id, length) = TcpPeerWire.Read(header);
                // The largest payload for each kind, checked before the array is allocated, so a
                // length from the wire cannot force a large allocation. Close frames fall to 0 and
                // carry no payload.
                int cap = kind switch
                {
                    TcpPeerWire.OpenKind => TcpPeerWire.MaxLabel,
                    TcpPeerWire.MessageKind => stack.MaxMessage,
                    TcpPeerWire.CreditKind => 4,
                    _ => 0,
                };
                if (kind is < TcpPeerWire.OpenKind or > TcpPeerWire.CreditKind || length < 0 || length > cap
                    || (kind == TcpPeerWire.CreditKind && length != 4))
                {
                    error = "The peer sent a malformed frame";
                    break;
                }
                var payload = new byte[length];
                await ReadExactly(from, payload, token);
                if (kind == TcpPeerWire.CreditKind)
                {
                    int count = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(payload);
                    // With 100 bytes sent and 60 credited, a count of 50 would make 110 and ends
                    // the connection. This keeps creditBytes from passing sentBytes, which would
                    // widen the window.
                    if (count <= 0 || Interlocked.Read(ref creditBytes) + count > Interlocked.Read(ref sentBytes))
                    {
                        error = "The peer gave back more credit than it was sent";
                        break;
                    }
                    Interlocked.Add(ref creditBytes, count);
                    // Released after the total is raised, so the woken WriteLoop sees the new
                    // credit. Credit is handled here and not posted, so the writer need not wait
                    // for the main thread.
                    credited.Release();
                    continue;
                }
                if (kind == TcpPeerWire.MessageKind)
                {
                    receivedBytes += length;
                    // Limits the message bytes that can pile up for the main thread when it is
                    // slower than the socket.
                    if (receivedBytes - Interlocked.Read(ref grantedBytes) > Window)
                    {
                        error = "The peer sent past its window";
                        break;
                    }
                }
                stack.Post(() => Deliver(kind, id, payload));
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException) { error = "The connection broke"; }
        catch (OperationCanceledException) { return; }
        // The connection was shut on this side, so the end of the socket is no news.
        if (token.IsCancellationRequested) return;
        stack.Post(() => Fail(error));
    }

    void Deliver(byte kind, int id, byte[] payload)
    {
        // Frames posted before a close may still arrive here after it.
        if (Closed) return;
        switch (kind)
        {
            case TcpPeerWire.OpenKind:
                // An id in use, or one of this side's own parity, is ignored: the answering side
                // numbers odd, so it takes 4 but not 5.
                if (channels.ContainsKey(id) || (id & 1) == (localType == SdpType.Answer ? 1 : 0)) return;
                var arrived = new TcpDataChannel(this, id, Encoding.UTF8.GetString(payload), DataChannelState.Open, stack.MaxMessage);
                channels[id] = arrived;
                ChannelArrived?.Invoke(arrived);
                break;
            case TcpPeerWire.MessageKind:
                // A message for an unknown or closed channel is dropped, yet its bytes are counted
                // below; otherwise the sender's window would shrink for good.
                if (channels.TryGetValue(id, out var channel)) channel.Receive(payload);
                // Give the bytes back once a quarter of the window is consumed, so the sender keeps going.
                consumed += payload.Length;
                // With a window of 128 the mark is 32: messages of 20 and 15 bytes give one credit
                // of 35.
                if (consumed >= Window / 4)
                {
                    // Raised before the credit is queued, so a sender that uses the credit at once
                    // is not judged to be past its window by ReadLoop.
                    Interlocked.Add(ref grantedBytes, consumed);
                    Credit((int)consumed);
                    consumed = 0;
                }
                break;
            case TcpPeerWire.CloseKind:
                // The closed channel stays in the dictionary, so its id is not given out again.
                if (channels.TryGetValue(id, out var closing)) closing.Ended(null);
                break;
        }
    }

    /// <summary>The socket ended (an error text) or the other side closed (none): every channel ends with it.</summary>
    void Fail(string? error)
    {
        // The first ending wins: the loops may each post a failure for the same broken socket.
        if (Closed || State is PeerConnectionState.Failed) return;
        State = error == null ? PeerConnectionState.Closed : PeerConnectionState.Failed;
        if (error != null) stack.Log(PeerLogLevel.Errors, error);
        Shut();
        // Channels report Closed, not Failed, even after an error. The copy is needed because a
        // handler may create a channel and change the dictionary during the loop.
        foreach (var channel in channels.Values.ToArray()) channel.Ended(null);
        StateChanged?.Invoke(State);
    }

    /// <summary>
    /// A receive may return fewer bytes than asked for, such as 4 and then 6 of 10, so it repeats
    /// until the array is full. An empty array returns true without touching the socket, which is
    /// what an empty payload needs.
    /// </summary>
    static async Task<bool> ReadExactly(Socket from, byte[] into, CancellationToken token, bool endAllowed = false)
    {
        int read = 0;
        while (read < into.Length)
        {
            int n = await from.ReceiveAsync(into.AsMemory(read), token);
            if (n == 0)
            {
                if (endAllowed && read == 0) return false;
                throw new IOException("The connection ended inside a frame");
            }
            read += n;
        }
        return true;
    }

    void Shut()
    {
        // Cancelled first, so that loops woken by the closing socket see the token and do not
        // report a failure. Shut may run twice, as when Close follows Fail.
        stop.Cancel();
        outgoing.Writer.TryComplete();
        credits.Writer.TryComplete();
        try { listener?.Stop(); } catch (SocketException) { }
        try { socket?.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        socket?.Dispose();
    }

    /// <summary>Breaks the socket as a network fault would: both sides see the connection fail and its channels close.</summary>
    public void Cut()
    {
        if (Closed) return;
        // The failure is queued before the socket breaks: this side's own read loop, seeing the socket end, queues
        // a plain close, which must not come first and leave this side closed instead of failed.
        stack.Post(() => Fail("The connection was cut"));
        try { socket?.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Close()
    {
        if (Closed) return;
        // Set first, so actions already posted find the connection closed and do nothing. Close
        // raises no StateChanged.
        State = PeerConnectionState.Closed;
        // Set directly and not through each channel's Close, so no close frames are queued; the
        // other side learns of it from the end of the socket.
        foreach (var channel in channels.Values) channel.ReadyState = DataChannelState.Closed;
        Shut();
    }

    public void Dispose() => Close();
}
