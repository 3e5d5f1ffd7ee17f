using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Tools;

/// <summary>
/// A player without a window: it answers every state of its online client as a person would, in the
/// shortest way (start when the room is full, draw at once, fetch every drawing, link, go on), and
/// notes every error, expiry or reconnection. The match tests' simulated members play by it too.
/// </summary>
sealed class BotPlayer
{
    readonly OnlineClient client;
    readonly int players;
    readonly bool host;
    readonly HashSet<string> fetched = [];
    readonly HashSet<string> fetching = [];
    readonly Random random = new();
    string acted = "";

    public readonly List<string> Problems = [];

    /// <summary>Every drawing received, by art id.</summary>
    public readonly Dictionary<string, byte[]> Pictures = new(StringComparer.Ordinal);

    /// <summary>The drawings of other players the last reveal showed, by art id.</summary>
    public readonly HashSet<string> Revealed = new(StringComparer.Ordinal);
    public int Images;
    public int Rounds;
    public bool Finished;
    public bool Reconnected;

    /// <summary>Each player's name and score as the results first showed them, in name order.</summary>
    public string? Scores;

    /// <summary>The link may reconnect, as when its server dies: the network's message is then no fault, and the step it failed is taken again.</summary>
    public bool MayReconnect { get; init; }

    /// <summary>Draws near a megabyte of noise instead of the blank canvas, so a transfer spans many frames.</summary>
    public bool Noisy { get; init; }

    /// <summary>Cuts the peer connection the first time a drawing is half received.</summary>
    public bool Cut { get; init; }

    /// <summary>A peer connection was cut mid-transfer.</summary>
    public bool WasCut;

    /// <summary>
    /// Holds each round's drawing back until a channel to every other player is open (at most
    /// <see cref="PeerWaitSeconds"/>). A person takes far longer to draw than the channels take to open;
    /// a bot drawing at once on a sped-up room clock would otherwise ask for round 1's drawings before
    /// the first channels exist and get them by relay.
    /// </summary>
    public bool AwaitPeers { get; init; }

    public const double PeerWaitSeconds = 5;

    readonly System.Diagnostics.Stopwatch peerWait = new();

    /// <summary>When set, the round's drawing waits until it says the state allows it (a slower player's pace).</summary>
    public Func<RoomState, bool>? ReadyToDraw { get; init; }

    public BotPlayer(OnlineClient client, int players, bool host)
    {
        this.client = client;
        this.players = players;
        this.host = host;
        client.Error = m =>
        {
            // A server that went away fails what was in flight; once back, the step is taken again on the state then.
            if (MayReconnect && m == ServerLink.NetworkMessage) acted = "";
            else Problems.Add("error: " + m);
        };
        client.Updated = _ => { };
    }

    ServerLink? Link => client.CurrentLink as ServerLink;

    /// <summary>Looks at the current state once a frame and does the next thing it asks for.</summary>
    public void Frame()
    {
        if (client.Reconnecting) Reconnected = true;
        if (Cut && !WasCut && Link?.Peers.Receiving is { connection: TcpPeerConnection tcp })
        {
            tcp.Cut();
            WasCut = true;
        }
        var s = client.State;
        if (s == null || client.Busy) return;
        // One action per revision and phase, so a pushed copy of the same state does not repeat it.
        string step = s.phase + "/" + s.round + "/" + s.revision;
        switch (s.phase)
        {
            case "lobby":
                if (Rounds > 0 && !Finished) Finished = true;
                if (host && s.players.Length >= players && s.players.All(p => p.online) && acted != "start/" + s.round)
                {
                    acted = "start/" + s.round;
                    client.Act("start");
                }
                break;
            case "drawing":
                if (!s.submitted && !s.waiting && acted != step && s.ownArtId.Length == 32 && PeersReady(s) && (ReadyToDraw?.Invoke(s) ?? true))
                {
                    acted = step;
                    client.Act("draw", new ActionRequest { png = Convert.ToBase64String(Noisy ? NoisyDrawing() : Drawing()), colors = 3 });
                }
                break;
            case "answering":
                Fetch(s);
                if (!s.answered && !s.waiting && s.arts.Where(a => !a.mine).All(a => fetched.Contains(a.id)) && acted != step)
                {
                    acted = step;
                    client.Act("answer", new ActionRequest { guesses = Guesses(s) });
                }
                break;
            case "reveal":
                Fetch(s);
                foreach (var a in s.arts) if (!a.mine && !a.hidden) Revealed.Add(a.id);
                if (!s.voted && acted != step)
                {
                    acted = step;
                    Rounds = Math.Max(Rounds, s.round);
                    client.Act("next");
                }
                break;
            case "results":
                Finished = true;
                Scores ??= string.Join(", ", s.players.OrderBy(p => p.name, StringComparer.Ordinal).Select(p => p.name + " " + p.total));
                break;
            case "closed":
                Problems.Add("closed: " + s.reason);
                break;
        }
    }

    bool PeersReady(RoomState s)
    {
        if (!AwaitPeers || Link is not { } link) return true;
        if (!peerWait.IsRunning) peerWait.Start();
        // A failed channel stays failed for the rest of the link, so it counts as settled.
        int open = link.Peers.Endpoints.Values.Count(e => e.failed || e.channel is { ReadyState: DataChannelState.Open });
        if (open < s.players.Length - 1 && peerWait.Elapsed.TotalSeconds < PeerWaitSeconds) return false;
        peerWait.Reset();
        return true;
    }

    void Fetch(RoomState s)
    {
        // Any transport will do: the game server's, or an in-process room's.
        var link = client.CurrentLink;
        if (link == null) return;
        foreach (var a in s.arts)
        {
            if (a.mine || a.hidden || fetched.Contains(a.id) || !fetching.Add(a.id)) continue;
            var id = a.id;
            link.Image(id, png =>
            {
                fetching.Remove(id);
                if (!PngArtwork.Valid(png)) Problems.Add("image: not an artwork " + id);
                fetched.Add(id);
                Pictures[id] = png;
                Images++;
            }, m =>
            {
                // A fetch the server's loss failed is made again on the next frame once the link is back.
                fetching.Remove(id);
                if (!(MayReconnect && m == ServerLink.NetworkMessage)) Problems.Add("image: " + m);
            });
        }
    }

    Guess[] Guesses(RoomState s)
    {
        var own = s.prompt?.id ?? "";
        var cards = s.candidates.Select(c => c.id).Where(id => id != own).OrderBy(_ => random.Next()).ToList();
        var targets = s.arts.Where(a => !a.mine).ToList();
        return targets.Zip(cards, (a, c) => new Guess { artId = a.id, creatureId = c }).ToArray();
    }

    static byte[] Drawing() => PngArtwork.Blank();

    byte[]? noisy;

    byte[] NoisyDrawing() => noisy ??= NoiseDrawing.Make(random);
}
