using System.Security.Cryptography;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Tests.Online;

/// <summary>
/// Players of one room, each an online client with a peer transfer on the in-memory stack, joined by
/// a stand-in server that relays signals a frame later. Frames are 1/64 s on a stepped clock; the digest
/// checks run on stepped workers, finished before the next frame unless held.
/// </summary>
public sealed class PeerFixture : IDisposable
{
    public const double Step = 1.0 / 64;
    public const string Code = "ABCD";

    public readonly StepClock Clock = new(Step);
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly MemoryPeerNetwork Network = new();
    public readonly SteppedWorkers Workers = new();
    public readonly List<Player> Players = [];
    /// <summary>Every signal the players sent, in order, with its sender filled in.</summary>
    public readonly List<PeerSignal> Signals = [];
    /// <summary>Decides whether the stand-in server relays a signal.</summary>
    public Func<PeerSignal, bool> Relay = _ => true;

    public sealed class Player
    {
        public string Id = "";
        public OnlineClient Client = null!;
        public PeerImages Peer = null!;
        public MemoryPeerStack Stack = null!;
    }

    public PeerFixture()
    {
        Host = new HeadlessHost(clock: Clock);
        Canvas = Host.CreateCanvas();
    }

    public static string Id(int n) => n.ToString("x32");

    public double Now => Host.Time.Realtime;

    /// <summary>A player with the peer id <see cref="Id"/>(<paramref name="n"/>), configured for transfer.</summary>
    public Player Add(int n)
    {
        var player = new Player { Id = Id(n) };
        player.Client = new Element("Player " + n, Canvas.Element).AddComponent(new OnlineClient());
        player.Stack = new MemoryPeerStack(Network, player.Client.Post);
        player.Peer = new PeerImages(player.Client, message =>
        {
            var sent = Copy(message);
            sent.from = player.Id;
            Signals.Add(sent);
            if (!Relay(sent) || Players.Find(p => p.Id == sent.to) is not { } target) return;
            target.Client.Post(() => target.Peer.Signal(Copy(sent)));
        }, player.Stack, Workers);
        player.Peer.Configure(new PeerConfig { enabled = true, httpImages = false, stunUrls = ["stun:stun.invalid:3478"] });
        Players.Add(player);
        return player;
    }

    static PeerSignal Copy(PeerSignal s) => new()
    {
        from = s.from, to = s.to, session = s.session, kind = s.kind, sdp = s.sdp, candidate = s.candidate, mid = s.mid, line = s.line,
    };

    public static RoomState State(Player player, int round = 1, string phase = "drawing", bool waiting = false, string code = Code) => new()
    {
        code = code,
        round = round,
        revision = round * 10 + (phase == "closed" ? 9 : 0),
        phase = phase,
        waiting = waiting,
        ownArtId = ArtOf(player.Id, round),
        players = [],
        candidates = [],
        arts = [],
        guesses = [],
    };

    public static string ArtOf(string playerId, int round) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(playerId + round)))[..32];

    /// <summary>Every player sees the room state and the server's peer list of everyone.</summary>
    public void Seat(int round = 1)
    {
        foreach (var p in Players)
        {
            p.Client.Accept(State(p, round));
            p.Peer.Observe(p.Client.State);
            p.Peer.Topology(Topology(p));
        }
    }

    public PeerRoom Topology(Player p, string code = Code) =>
        new() { code = code, selfId = p.Id, round = 1, peers = Players.Where(o => o != p).Select(o => o.Id).ToArray() };

    public void Pump(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Workers.Run();
            Host.Step();
        }
    }

    public void PumpUntil(Func<bool> done, int limit = 2000, string what = "the condition")
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return;
            Pump();
        }
        Assert.Fail($"{what} did not happen within {limit} frames");
    }

    /// <summary>Seats everyone and runs until every pair has an open channel.</summary>
    public void Connect(int round = 1)
    {
        Seat(round);
        PumpUntil(() => Players.All(p => p.Peer.Endpoints.Count == Players.Count - 1
            && p.Peer.Endpoints.Values.All(e => e.channel is { ReadyState: DataChannelState.Open })), what: "every channel opening");
    }

    public static byte[] Drawing(int length, int seed = 1)
    {
        var png = new byte[length];
        new Random(seed).NextBytes(png);
        return png;
    }

    /// <summary>The route of <paramref name="author"/>'s drawing to <paramref name="recipient"/>, as the server would issue it.</summary>
    public static ImageRoute Route(Player author, Player recipient, byte[] png, int round = 1) => new()
    {
        artId = ArtOf(author.Id, round),
        authorId = author.Id,
        recipientId = recipient.Id,
        grant = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
        sha256 = PeerImageWire.Hash(png),
        length = png.Length,
        direct = true,
    };

    /// <summary>The author remembers its drawing and holds a grant for the recipient.</summary>
    public ImageRoute Granted(Player author, Player recipient, byte[] png, int round = 1)
    {
        var route = Route(author, recipient, png, round);
        author.Peer.Remember(route.artId, png);
        author.Peer.Grant(route);
        return route;
    }

    /// <summary>A fetch running on the recipient's frame loop.</summary>
    public sealed class Fetch
    {
        public int Calls;
        public byte[]? Bytes;
        public double EndedAt = -1;
        public bool Ended => Calls > 0;
    }

    public Fetch Start(Player recipient, ImageRoute route)
    {
        var fetch = new Fetch();
        recipient.Client.StartRoutine(recipient.Peer.Image(route, bytes =>
        {
            fetch.Calls++;
            fetch.Bytes = bytes;
            fetch.EndedAt = Now;
        }));
        return fetch;
    }

    public void Dispose()
    {
        foreach (var p in Players) p.Peer.Dispose();
        Host.Dispose();
    }
}
