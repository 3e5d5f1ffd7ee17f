/*
 * Builds, tracks and closes the direct connections to the peers of a room. Configure must come
 * first, because without an enabling configuration the other entry points return early. Observe
 * and Topology combine room state and peer list, which may arrive in either order, into the
 * allowed set, drop endpoints outside it and offer to higher ids. Signal takes the peers' offers,
 * answers and candidates and starts the routines that answer them. Those routines run under Safe,
 * and an endpoint counts only while Alive holds. Reset is the shared way out for a new
 * configuration, a room change, a failing stack and Dispose.
 */
using System.Collections;
using System.Security.Cryptography;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The peer side of drawing transfer for one server link: follows the room, keeps one connection
/// with a data channel "artwork" to each allowed peer (the lower id offers), and moves drawings
/// over them. Whatever fails here only closes the direct way; the link then uses HTTPS or the relay.
/// Everything runs on the main thread.
/// </summary>
public sealed partial class PeerImages : IDisposable
{
    public const int MaxPeers = 7;
    public const int MaxEarlySignals = 64;
    public const int MaxQueuedCandidates = 32;
    public const string ChannelLabel = "artwork";

    readonly OnlineClient client;
    readonly Action<PeerSignal> signal;
    readonly IPeerStack stack;
    readonly TaskScheduler workers;
    readonly Dictionary<string, Endpoint> endpoints = new(StringComparer.Ordinal);
    readonly Queue<PeerSignal> earlySignals = new();
    /// <summary>
    /// Rebuilt from nothing by Observe, which also closes endpoints whose id is no longer in it.
    /// Signal queues messages from senders that are not in it.
    /// </summary>
    readonly HashSet<string> allowed = new(StringComparer.Ordinal);
    PeerConfig? config;
    PeerRoom? topology;
    string? self;
    string? code;
    int round;
    bool disposed;
    /// <summary>
    /// Set when Create throws, and cleared by neither Reset nor Configure, so one failure of the
    /// stack switches this instance off for good.
    /// </summary>
    bool disabled;

    /// <param name="client">Its state is read and every routine of this instance runs on its frame loop.</param>
    /// <param name="signal">Sends a signalling message to the server.</param>
    /// <param name="stack">The peer stack; the TCP stack on the client's queue unless given.</param>
    /// <param name="workers">Where the digest of a received drawing is checked; the thread pool unless given.</param>
    public PeerImages(OnlineClient client, Action<PeerSignal> signal, IPeerStack? stack = null, TaskScheduler? workers = null)
    {
        this.client = client;
        this.signal = signal;
        this.stack = stack ?? new TcpPeerStack(client.Post);
        this.workers = workers ?? TaskScheduler.Default;
    }

    /// <summary>Direct transfer is possible: not disposed or switched off, and the server's configuration enables it.</summary>
    public bool Enabled => !disposed && !disabled && config is { enabled: true };

    internal IReadOnlyDictionary<string, Endpoint> Endpoints => endpoints;

    internal int EarlySignalCount => earlySignals.Count;

    internal string? Self => self;

    /// <summary>
    /// The clock for grant expiry and transfer deadlines, in seconds; it reads 0 while the client
    /// has no host.
    /// </summary>
    double Now => client.Host?.Time.Realtime ?? 0;

    /// <summary>Resets, then takes the hello reply's configuration (none switches transfer off).</summary>
    public void Configure(PeerConfig? value)
    {
        Reset();
        config = value;
    }

    /// <summary>Follows an accepted room state: its room, its round, and the peers it allows.</summary>
    public void Observe(RoomState? state)
    {
        if (!Enabled || state == null) return;
        // The new room's peer list or signals may have come before its state, and Reset would wipe
        // them. Both are saved first: the list returns only if it names this room, the signals
        // return in their old order.
        if (state.code != code)
        {
            var kept = topology;
            var early = earlySignals.ToArray();
            Reset();
            if (kept != null && kept.code == state.code) topology = kept;
            code = state.code;
            foreach (var message in early) earlySignals.Enqueue(message);
        }
        // Drawings and grants belong to one round. Emptying submitted also ends streams under way,
        // since SendImage looks its drawing up there before each frame.
        if (state.round != round)
        {
            submitted.Clear();
            grants.Clear();
            CancelDownloads();
            round = state.round;
        }
        self = topology?.selfId;
        allowed.Clear();
        // While the room waits or is closed, or the list is for another room, allowed stays empty
        // and the loop below closes every connection.
        if (!state.waiting && state.phase != "closed" && topology != null && topology.code == state.code)
            foreach (var id in topology.peers ?? [])
                if (PeerImageWire.Hex(id, 32) && id != self) allowed.Add(id);
        foreach (var endpoint in endpoints.Values.ToArray())
            if (!allowed.Contains(endpoint.id)) Remove(endpoint);
        // Walks a copy because a failing Create calls Reset, which clears allowed.
        foreach (var id in allowed.ToArray())
        {
            // One fixed side offers, so two peers never offer to each other at once. If self
            // starts with "3a" and the peer with "b1", self sorts lower and offers here, while the
            // peer skips this id and waits for the offer in Signal.
            if (endpoints.ContainsKey(id) || string.CompareOrdinal(self, id) >= 0) continue;
            var endpoint = Create(id, NewSession());
            if (endpoint == null) continue;
            Attach(endpoint, endpoint.connection.CreateDataChannel(ChannelLabel, ordered: true));
            client.StartRoutine(Negotiate(endpoint, null));
        }
    }

    /// <summary>
    /// 16 random bytes become 32 hex characters, the length Signal requires. The offering side
    /// makes the session, the answering side adopts it, and answers or candidates with a different
    /// one are ignored.
    /// </summary>
    static string NewSession() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Takes the room's peer list from a "peer-room" message and replays the signals that came before it.</summary>
    public void Topology(PeerRoom? value)
    {
        // A bad own id or more than seven peers rejects the whole message and keeps the previous
        // list; a missing list counts as empty.
        if (!Enabled || value == null || !PeerImageWire.Hex(value.selfId, 32) || (value.peers?.Length ?? 0) > MaxPeers) return;
        var early = earlySignals.ToArray();
        // Emptied before Observe, which puts back what it finds here on a room change; the signals
        // would then be replayed below and still be queued for the next replay. Those whose sender
        // is still not allowed return to the queue through Signal.
        earlySignals.Clear();
        topology = value;
        Observe(client.State);
        foreach (var message in early) Signal(message);
    }

    /// <summary>Handles one "peer-signal" message: an offer, an answer or a candidate.</summary>
    public void Signal(PeerSignal? message)
    {
        if (!Enabled || message == null || !PeerImageWire.Hex(message.session, 32)) return;
        // A signal can overtake the list or state that admits its sender, so it waits for the next
        // Topology call. Once 64 are waiting, newer ones are dropped.
        if (topology == null || !allowed.Contains(message.from))
        {
            if (earlySignals.Count < MaxEarlySignals) earlySignals.Enqueue(message);
            return;
        }
        if (message.to != self) return;
        try
        {
            endpoints.TryGetValue(message.from, out var endpoint);
            if (message.kind == "offer")
            {
                // The mirror of the check in Observe: an offer is taken only from a lower id.
                if (string.CompareOrdinal(message.from, self) >= 0) return;
                if (endpoint != null)
                {
                    // A repeated offer changes nothing. A new session means the peer has started
                    // over, so the old endpoint goes first, which also frees its place under
                    // MaxPeers.
                    if (endpoint.session == message.session) return;
                    Remove(endpoint);
                }
                var made = Create(message.from, message.session);
                if (made != null) client.StartRoutine(Negotiate(made, message));
                return;
            }
            if (endpoint == null || endpoint.session != message.session) return;
            switch (message.kind)
            {
                case "answer":
                    if (!endpoint.remoteSet) client.StartRoutine(ReceiveAnswer(endpoint, message));
                    break;
                case "candidate":
                    // Candidates go to the connection only after its remote description is set;
                    // RemoteReady hands over the ones held here.
                    if (endpoint.remoteSet) AddCandidate(endpoint, message);
                    else if (endpoint.candidates.Count < MaxQueuedCandidates) endpoint.candidates.Enqueue(message);
                    break;
            }
        }
        catch (Exception)
        {
            // Looked up again because the code above may have removed or replaced the endpoint.
            if (endpoints.TryGetValue(message.from, out var failing)) FailDownloads(failing);
        }
    }

    /// <summary>
    /// Returns null when transfer is off, when seven endpoints are held or when the stack throws;
    /// callers then simply go on without this peer.
    /// </summary>
    Endpoint? Create(string id, string session)
    {
        if (!Enabled || endpoints.Count >= MaxPeers) return null;
        try
        {
            stack.LogLevel = PeerLogLevel.Errors;
            var servers = (config!.stunUrls ?? []).Select(url => new IceServer { urls = [url] }).ToList();
            var connection = stack.CreateConnection(new PeerConnectionConfig { iceServers = servers });
            var endpoint = new Endpoint(id, session, connection);
            // Registered before the handlers are attached, since Alive accepts only the endpoint
            // held under its id.
            endpoints[id] = endpoint;
            connection.CandidateFound += found =>
            {
                if (!Alive(endpoint)) return;
                var message = new PeerSignal { kind = "candidate", candidate = found.candidate, mid = found.mid ?? "", line = found.line ?? 0 };
                // The other side ignores a candidate whose session it does not know yet, so
                // candidates found before our description is sent wait, and NegotiateSteps sends
                // them right after it.
                if (endpoint.localSent) SendSignal(endpoint, message);
                else if (endpoint.localCandidates.Count < MaxQueuedCandidates) endpoint.localCandidates.Enqueue(message);
            };
            // The answering side gets its channel here. The offering side attached its own before
            // negotiating, so a second channel, or one with another label, is closed.
            connection.ChannelArrived += channel =>
            {
                if (Alive(endpoint) && endpoint.channel == null && channel.Label == ChannelLabel) Attach(endpoint, channel);
                else Release(channel);
            };
            connection.StateChanged += state =>
            {
                // A failed endpoint takes no new downloads in ImageSteps until a later Connected
                // state clears the mark.
                if (state is PeerConnectionState.Failed or PeerConnectionState.Closed) FailDownloads(endpoint);
                else if (state == PeerConnectionState.Connected) endpoint.failed = false;
            };
            return endpoint;
        }
        catch (Exception)
        {
            disabled = true;
            Reset();
            return null;
        }
    }

    void Attach(Endpoint endpoint, IDataChannel channel)
    {
        endpoint.channel = channel;
        // Errors are caught here so that a bad frame fails this endpoint's downloads and does not
        // throw into the stack.
        channel.Message += bytes =>
        {
            if (!Alive(endpoint)) return;
            try { Receive(endpoint, bytes); }
            catch (Exception) { FailDownloads(endpoint); }
        };
        channel.Closed += () => FailDownloads(endpoint);
        channel.Failed += _ => FailDownloads(endpoint);
    }

    void SendSignal(Endpoint endpoint, PeerSignal message)
    {
        if (!Alive(endpoint)) return;
        message.to = endpoint.id;
        message.session = endpoint.session;
        signal(message);
    }

    /// <summary>
    /// Compares the instance and not only the id, because a new session can put another endpoint
    /// under the same id while handlers and routines of the old one still run.
    /// </summary>
    bool Alive(Endpoint endpoint) =>
        Enabled && !endpoint.dead && endpoints.TryGetValue(endpoint.id, out var held) && held == endpoint;

    /// <summary>Steps <paramref name="operation"/> while the endpoint lives; an error fails the endpoint's downloads.</summary>
    IEnumerator Safe(Endpoint endpoint, IEnumerator operation)
    {
        // Disposing the operation runs its finally blocks even when the endpoint dies between two
        // steps; SendImage needs that to give back its grant id.
        try
        {
            while (Alive(endpoint))
            {
                // The result is carried out of the inner try because C# does not allow yield
                // return inside a try block that has a catch.
                bool more;
                try { more = operation.MoveNext(); }
                catch (Exception)
                {
                    FailDownloads(endpoint);
                    yield break;
                }
                if (!more) yield break;
                yield return operation.Current;
            }
        }
        finally
        {
            (operation as IDisposable)?.Dispose();
        }
    }

    IEnumerator Negotiate(Endpoint endpoint, PeerSignal? offer) => Safe(endpoint, NegotiateSteps(endpoint, offer));

    IEnumerator ReceiveAnswer(Endpoint endpoint, PeerSignal answer) => Safe(endpoint, AnswerSteps(endpoint, answer));

    /// <summary>
    /// With an offer this is the answering side, without one the offering side. The endpoint can
    /// die during any wait, so Alive is checked again before the connection is used, and a failed
    /// step ends the exchange before anything is sent.
    /// </summary>
    IEnumerator NegotiateSteps(Endpoint endpoint, PeerSignal? offer)
    {
        var connection = endpoint.connection;
        PeerOperation<SessionDescription> made;
        if (offer != null)
        {
            var remote = connection.SetRemoteDescription(new SessionDescription { type = SdpType.Offer, sdp = offer.sdp });
            while (!remote.Done) yield return null;
            if (!Alive(endpoint) || remote.IsError) yield break;
            RemoteReady(endpoint);
            made = connection.CreateAnswer();
        }
        else made = connection.CreateOffer();
        while (!made.Done) yield return null;
        if (!Alive(endpoint) || made.IsError || made.Result is not { } description) yield break;
        var local = connection.SetLocalDescription(description);
        while (!local.Done) yield return null;
        if (!Alive(endpoint) || local.IsError) yield break;
        SendSignal(endpoint, new PeerSignal { kind = offer != null ? "answer" : "offer", sdp = description.sdp });
        endpoint.localSent = true;
        while (endpoint.localCandidates.Count > 0) SendSignal(endpoint, endpoint.localCandidates.Dequeue());
    }

    IEnumerator AnswerSteps(Endpoint endpoint, PeerSignal answer)
    {
        var remote = endpoint.connection.SetRemoteDescription(new SessionDescription { type = SdpType.Answer, sdp = answer.sdp });
        while (!remote.Done) yield return null;
        if (Alive(endpoint) && !remote.IsError) RemoteReady(endpoint);
    }

    /// <summary>
    /// Reached on both sides once the peer's description is accepted; the held candidates follow in
    /// the order they arrived.
    /// </summary>
    void RemoteReady(Endpoint endpoint)
    {
        endpoint.remoteSet = true;
        while (endpoint.candidates.Count > 0) AddCandidate(endpoint, endpoint.candidates.Dequeue());
    }

    void AddCandidate(Endpoint endpoint, PeerSignal message) =>
        endpoint.connection.AddIceCandidate(new IceCandidate { candidate = message.candidate, mid = message.mid, line = message.line });

    /// <summary>
    /// The dead mark comes first, so events raised by closing find Alive false. The entry is
    /// dropped only if it is still this instance, and each release step swallows its own error so
    /// the next one still runs.
    /// </summary>
    void Remove(Endpoint endpoint)
    {
        endpoint.dead = true;
        FailDownloads(endpoint);
        if (endpoints.TryGetValue(endpoint.id, out var held) && held == endpoint) endpoints.Remove(endpoint.id);
        if (endpoint.channel is { } channel) Release(channel);
        try { endpoint.connection.Close(); } catch (Exception) { }
        try { endpoint.connection.Dispose(); } catch (Exception) { }
    }

    static void Release(IDataChannel channel)
    {
        try { channel.Close(); } catch (Exception) { }
        try { channel.Dispose(); } catch (Exception) { }
    }

    /// <summary>Closes every connection and forgets the room, its round, the own drawing, grants and downloads.</summary>
    public void Reset()
    {
        // Walks a copy because Remove alters the dictionary. The configuration is left alone, so
        // Observe can reset on a room change and carry on at once.
        foreach (var endpoint in endpoints.Values.ToArray()) Remove(endpoint);
        CancelDownloads();
        submitted.Clear();
        grants.Clear();
        allowed.Clear();
        earlySignals.Clear();
        code = null;
        self = null;
        topology = null;
        round = 0;
    }

    /// <summary>
    /// Afterwards Enabled stays false, whatever Configure is given later.
    /// </summary>
    public void Dispose()
    {
        Reset();
        disposed = true;
    }
}
