/*
 * Times two things: copying an eight-player answering state that Setup builds once, and playing a
 * whole match that makes its own clock, host and four clients on every call. In the match, client
 * 0 creates the room, a frame is stepped so its state arrives, and the other three join with the
 * code read from it. After "start", each pass lets Play act for every client and then steps the
 * host, until all four states say "results".
 */
using BenchmarkDotNet.Attributes;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Bench;

/// <summary>
/// What the in-process room costs the game: the deep copy of every state a member receives, and a
/// whole match of four clients from "create" to "results", pumped frame by frame on a stepped clock.
/// </summary>
public class OnlineBench
{
    /// <summary>
    /// Encoded once for the class, so making the PNG is not part of the match's time.
    /// </summary>
    static readonly string Drawing = Convert.ToBase64String(PngArtwork.Blank());

    RoomState answering = null!;
    StepClock clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        NameRules.Configure(new NameRules.Blocklist { anywhere = [], start = [], whole = [] });
        answering = new RoomState
        {
            code = "ROOM01", phase = "answering", revision = 40, round = 3,
            prompt = RoomDirectory.Prompts[0],
            players = Enumerable.Range(0, 8).Select(i => new PlayerView { id = "p" + i, name = "Player " + i, total = i * 3 }).ToArray(),
            candidates = RoomDirectory.Prompts.Take(10).Select(p => new CandidateView { id = p.id, text = p.text }).ToArray(),
            arts = Enumerable.Range(0, 8).Select(i => new ArtView { id = Guid.NewGuid().ToString("N"), authorName = "Player " + i, guessedBy = ["a", "b"] }).ToArray(),
        };
    }

    [Benchmark]
    public RoomState? CopyEightPlayerAnsweringState() => RoomStates.Copy(answering);

    /// <summary>Returns the number of frames the match took.</summary>
    [Benchmark]
    public long FourClientMatchCreateToResults()
    {
        clock = new StepClock(0.25);
        using var host = new HeadlessHost(clock: clock);
        // In-process rooms on the frame clock, for the application of this host.
        RuntimeQA.StorePath = Path.GetTempPath();
        // The delegate is static but reads the instance's clock field, so it follows the clock
        // made at the start of each call.
        OnlineClient.RoomClock = () => clock.Now;
        var canvas = host.CreateCanvas();
        var clients = new List<OnlineClient>();
        for (int i = 0; i < 4; i++) clients.Add(new Element("Client " + i, canvas.Element).AddComponent<OnlineClient>());
        clients[0].Enter(true, new ActionRequest { name = "Host", lang = "ja" }, false);
        host.Step();
        var code = clients[0].State!.code;
        for (int i = 1; i < 4; i++) clients[i].Enter(false, new ActionRequest { name = "Guest" + i, code = code, lang = "ja" }, false);
        host.Step();
        clients[0].Act("start");
        long frames = 0;
        // The cap ends a match that stalls; a return of 100,000 therefore means the results may
        // not have been reached.
        while (!clients.All(c => c.State?.phase == "results") && frames < 100_000)
        {
            foreach (var c in clients) Play(c);
            host.Step();
            frames++;
        }
        foreach (var c in clients) c.Leave();
        return frames;
    }

    static void Play(OnlineClient c)
    {
        // The pattern also fails on a null State, so a client without a state yet, or one still
        // waiting or busy, sits this frame out.
        if (c.Busy || c.State is not { waiting: false } s) return;
        switch (s.phase)
        {
            // The guards on submitted, answered and voted stop a client from repeating an act in
            // later frames of the same phase; phases not listed need nothing from it.
            case "drawing" when !s.submitted:
                c.Act("draw", new ActionRequest { png = Drawing, colors = 7 });
                break;
            case "answering" when !s.answered:
                // The guesses are looked up in the hosted room under this client's own key, which
                // needs an in-process link: the cast throws on any other kind.
                var key = ((LocalLink)c.CurrentLink!).Key;
                c.Act("answer", new ActionRequest { guesses = c.Hosting!.Answers(key) });
                break;
            case "reveal" when !s.voted:
                c.Act("next");
                break;
        }
    }
}
