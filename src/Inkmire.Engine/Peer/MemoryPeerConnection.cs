/*
 * Joins two connections on one MemoryPeerNetwork with no socket between them. A description is a
 * prefix plus the connection's Id, so SetRemoteDescription can look the other object up on the
 * network, and AddIceCandidate checks its number against that object. The two description steps
 * and the candidate step each end in TryConnect, which moves both sides to Connected in one call
 * and mirrors the channels opened earlier. State changes at once, but operations' results and
 * events go through the stack's Post, so State can be ahead of what StateChanged handlers have
 * been told.
 */
namespace Inkmire.Engine;

/// <summary>
/// An in-memory peer connection. Its descriptions and candidates name the connection; it connects
/// once both sides hold both descriptions and the other side's candidate.
/// </summary>
public sealed class MemoryPeerConnection : IPeerConnection
{
    const string DescriptionPrefix = "memory-peer ";
    const string CandidatePrefix = "memory host ";

    readonly MemoryPeerNetwork network;
    readonly MemoryPeerStack stack;
    readonly List<MemoryDataChannel> channels = [];
    MemoryPeerConnection? remote;
    bool localSet, remoteCandidate;
    SdpType? remoteType;

    internal MemoryPeerConnection(MemoryPeerNetwork network, MemoryPeerStack stack, int id)
    {
        this.network = network;
        this.stack = stack;
        Id = id;
    }

    internal int Id { get; }

    /// <summary>The connection at the other end, once the remote description named it.</summary>
    public MemoryPeerConnection? Remote => remote;

    public IReadOnlyList<MemoryDataChannel> Channels => channels;

    public PeerConnectionState State { get; private set; }

    public event Action<IceCandidate>? CandidateFound;
    public event Action<IDataChannel>? ChannelArrived;
    public event Action<PeerConnectionState>? StateChanged;

    /// <summary>
    /// Both ends must be Connected: after a Cut or Close a new channel is only listed here and gets
    /// no peer.
    /// </summary>
    bool Linked => State == PeerConnectionState.Connected && remote is { State: PeerConnectionState.Connected };

    public IDataChannel CreateDataChannel(string label, bool ordered)
    {
        if (State == PeerConnectionState.Closed) throw new PeerException("The connection is closed");
        var channel = new MemoryDataChannel(network, stack, label);
        channels.Add(channel);
        // Before the link exists the channel just waits in the list, and TryConnect mirrors it
        // later.
        if (Linked) remote!.Mirror(channel);
        return channel;
    }

    public PeerOperation<SessionDescription> CreateOffer() => Describe(SdpType.Offer);

    public PeerOperation<SessionDescription> CreateAnswer() => Describe(SdpType.Answer);

    PeerOperation<SessionDescription> Describe(SdpType type)
    {
        var operation = new PeerOperation<SessionDescription>();
        stack.Post(() =>
        {
            // The check runs inside the posted action, so a remote offer applied by an earlier
            // posted action counts.
            if (type == SdpType.Answer && remoteType != SdpType.Offer) operation.Fail("No remote offer to answer");
            else operation.Succeed(new SessionDescription { type = type, sdp = DescriptionPrefix + Id });
        });
        return operation;
    }

    public PeerOperation SetLocalDescription(SessionDescription description)
    {
        var operation = new PeerOperation();
        stack.Post(() =>
        {
            // Connection 3 accepts only the text "memory-peer 3"; the description's type is not
            // looked at.
            if (description.sdp != DescriptionPrefix + Id)
            {
                operation.Fail("The description is not this connection's");
                return;
            }
            localSet = true;
            operation.Succeed();
            // The candidate is posted separately, after the operation has succeeded.
            stack.Post(() => CandidateFound?.Invoke(new IceCandidate { candidate = CandidatePrefix + Id, mid = "0", line = 0 }));
            TryConnect();
        });
        return operation;
    }

    public PeerOperation SetRemoteDescription(SessionDescription description)
    {
        var operation = new PeerOperation();
        stack.Post(() =>
        {
            // "memory-peer 7" finds connection 7. A wrong prefix, a text that is no number and an
            // unknown id all give null and fail below, as does a description that names this
            // connection itself.
            var other = description.sdp.StartsWith(DescriptionPrefix, StringComparison.Ordinal)
                && int.TryParse(description.sdp.AsSpan(DescriptionPrefix.Length), out int id) ? network.Find(id) : null;
            if (other == null || other == this)
            {
                operation.Fail("Unreadable remote description");
                return;
            }
            remote = other;
            remoteType = description.type;
            operation.Succeed();
            TryConnect();
        });
        return operation;
    }

    public void AddIceCandidate(IceCandidate candidate)
    {
        if (!candidate.candidate.StartsWith(CandidatePrefix, StringComparison.Ordinal)
            || !int.TryParse(candidate.candidate.AsSpan(CandidatePrefix.Length), out int id))
            throw new PeerException("Malformed candidate");
        if (remote == null) throw new PeerException("No remote description");
        // A well-formed candidate of some other connection is ignored, whereas a malformed one
        // throws.
        if (id != remote.Id) return;
        remoteCandidate = true;
        TryConnect();
    }

    /// <summary>
    /// One side's half of the condition; TryConnect needs it from both sides.
    /// </summary>
    bool Ready => localSet && remoteType != null && remoteCandidate && State != PeerConnectionState.Closed;

    void TryConnect()
    {
        // Each side must name the other as its remote. Whichever side completes the last step gets
        // past this line and connects both, so the other side needs no call of its own.
        if (remote is not { } other || other.remote != this || !Ready || !other.Ready) return;
        if (State == PeerConnectionState.Connected) return;
        foreach (var side in new[] { this, other })
        {
            side.State = PeerConnectionState.Connected;
            side.stack.Post(() => side.StateChanged?.Invoke(PeerConnectionState.Connected));
        }
        // The second pass also meets the ends the first pass has just added to the other side;
        // Mirror leaves alone a channel that already has a peer.
        foreach (var channel in channels.ToArray()) other.Mirror(channel);
        foreach (var channel in other.channels.ToArray()) Mirror(channel);
    }

    /// <summary>Makes this side's end of a channel the other side opened, and announces it.</summary>
    void Mirror(MemoryDataChannel origin)
    {
        if (origin.Peer != null) return;
        var channel = new MemoryDataChannel(network, stack, origin.Label);
        channels.Add(channel);
        // Pairing comes before the announcement is posted, so a ChannelArrived handler gets a
        // channel that already has its other end.
        origin.Pair(channel);
        stack.Post(() => ChannelArrived?.Invoke(channel));
    }

    /// <summary>Breaks the link as a network fault would: both sides see their channels close and the connection fail.</summary>
    public void Cut()
    {
        foreach (var side in new[] { this, remote })
        {
            // The remote is null before a remote description is set, and a closed side stays
            // Closed.
            if (side == null || side.State == PeerConnectionState.Closed) continue;
            side.State = PeerConnectionState.Failed;
            side.stack.Post(() => side.StateChanged?.Invoke(PeerConnectionState.Failed));
            foreach (var channel in side.channels) channel.Drop();
        }
    }

    public void Close()
    {
        // A second call does nothing, so Dispose may follow Close. The closing side raises no
        // StateChanged of its own; only a remote that still points back here is closed and told.
        if (State == PeerConnectionState.Closed) return;
        State = PeerConnectionState.Closed;
        foreach (var channel in channels) channel.Close();
        if (remote is { State: not PeerConnectionState.Closed } other && other.remote == this)
        {
            other.State = PeerConnectionState.Closed;
            other.stack.Post(() => other.StateChanged?.Invoke(PeerConnectionState.Closed));
        }
    }

    public void Dispose() => Close();
}
