namespace Inkmire.Engine;

/// <summary>
/// One connection between this process and a peer, negotiated by exchanging an offer, an answer and
/// candidates through a signalling path of the caller's. Notifications arrive on the main thread.
/// </summary>
public interface IPeerConnection : IDisposable
{
    PeerConnectionState State { get; }

    /// <summary>A new local candidate to hand to the other side.</summary>
    event Action<IceCandidate>? CandidateFound;

    /// <summary>A data channel the other side opened.</summary>
    event Action<IDataChannel>? ChannelArrived;

    event Action<PeerConnectionState>? StateChanged;

    /// <summary>A channel that opens once the connection is made, and appears on the other side then.</summary>
    IDataChannel CreateDataChannel(string label, bool ordered);

    PeerOperation<SessionDescription> CreateOffer();

    PeerOperation<SessionDescription> CreateAnswer();

    PeerOperation SetLocalDescription(SessionDescription description);

    PeerOperation SetRemoteDescription(SessionDescription description);

    /// <summary>Adds the other side's candidate; fails with <see cref="PeerException"/> on a malformed one.</summary>
    void AddIceCandidate(IceCandidate candidate);

    /// <summary>Ends the connection and its channels; no notification follows on this side.</summary>
    void Close();
}
