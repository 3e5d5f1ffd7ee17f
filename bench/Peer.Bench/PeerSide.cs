using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Bench;

/// <summary>One player of the benchmark: a headless host on the real clock, an online client and its peer transfer over TCP.</summary>
sealed class PeerSide
{
    public const string Code = "BNCH";

    public readonly string Id;
    public readonly HeadlessHost Host;
    public readonly OnlineClient Client;
    public readonly PeerImages Peer;
    public PeerSide? Other;

    public PeerSide(int n)
    {
        Id = n.ToString("x32");
        Host = new HeadlessHost(clock: new MonotonicClock());
        Client = new Element("Player", Host.CreateCanvas().Element).AddComponent(new OnlineClient());
        Peer = new PeerImages(Client, message =>
        {
            message.from = Id;
            if (Other is { } other) other.Client.Post(() => other.Peer.Signal(message));
        });
        Peer.Configure(new PeerConfig { enabled = true, stunUrls = [] });
    }

    public string ArtId => (Id[..16] + "a0a0a0a0a0a0a0a0");

    /// <summary>Seats the player in the room beside <see cref="Other"/>; call on the side's own thread.</summary>
    public void Seat()
    {
        Client.Accept(new RoomState
        {
            code = Code, round = 1, revision = 1, phase = "answering", ownArtId = ArtId,
            players = [], candidates = [], arts = [], guesses = [],
        });
        Peer.Observe(Client.State);
        Peer.Topology(new PeerRoom { code = Code, selfId = Id, round = 1, peers = [Other!.Id] });
    }

    public bool Open => Peer.Endpoints.TryGetValue(Other!.Id, out var e) && e.channel is { ReadyState: DataChannelState.Open };
}
