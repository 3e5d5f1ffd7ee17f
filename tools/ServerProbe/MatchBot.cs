/*
 * Connects a set of bots, has the first create a room and start it once the others have joined,
 * then runs one Turns loop per bot until each sees the results, a closed room or the deadline.
 * Each loop reacts to the newest state its ProbeClient has received, while Pinging runs beside it
 * on the same connection. The loops share Problems, Rounds and Latency, so they write to them
 * under locks. Finished is set only after all the loops have returned.
 */
using Inkmire.Core;

namespace Inkmire.Tools;

/// <summary>
/// A real match beside the abuse: four protocol bots play five rounds to the results, drawing, fetching
/// every drawing by relay and by route, linking and going on, while every request's latency is noted.
/// </summary>
sealed class MatchBot
{
    public readonly List<string> Problems = [];
    /// <summary>
    /// Milliseconds of answered calls only; hello and ping pass no list, so they are not counted.
    /// </summary>
    public readonly List<double> Latency = [];
    public int Rounds;
    public bool Finished;

    /// <summary>The bots take the servers' addresses in turn from the one at <paramref name="first"/>, so that on a
    /// cluster the room's members sit on different nodes.</summary>
    public async Task Play(IReadOnlyList<Uri> servers, int first, int players, TimeSpan limit, Sources sources)
    {
        var deadline = DateTime.UtcNow + limit;
        var bots = new List<ProbeClient>();
        using var stop = new CancellationTokenSource();
        try
        {
            for (int i = 0; i < players; i++)
            {
                // The index wraps round the list: with three servers and first = 2, four bots take
                // servers 2, 0, 1 and 2.
                var c = await ProbeClient.Connect(servers[(first + i) % servers.Count], CancellationToken.None, from: sources.Next());
                bots.Add(c);
                if ((await c.Hello("Bot" + i))?.a != "hello") Problems.Add("hello refused");
            }
            // ToArray runs the lazy Select now, so pinging begins before the room is created and
            // not at the later WhenAll.
            var pings = bots.Select(b => Pinging(b, stop.Token)).ToArray();
            var created = await bots[0].Call("create", RecordJson.Write(new ActionRequest { name = "Host", lang = "en" }), latency: Latency);
            var code = created?.a == "create" ? RecordJson.Read<RoomState>(created.d)!.code : "";
            // An empty code stands for a refused or unanswered create; returning still passes
            // through finally, which stops the pings and disposes the bots.
            if (code.Length == 0)
            {
                Problems.Add("create failed: " + created?.e);
                return;
            }
            foreach (var b in bots.Skip(1))
                if ((await b.Call("join", RecordJson.Write(new ActionRequest { name = "Bot", lang = "en", code = code }), latency: Latency))?.a != "join")
                    Problems.Add("join failed");
            if ((await bots[0].Call("start", latency: Latency))?.a != "start") Problems.Add("start failed");
            var turns = bots.Select(b => Turns(b, deadline)).ToArray();
            await Task.WhenAll(turns);
            // Rounds is the highest round any bot met in its reveal phase, so reaching the results
            // early does not count as finished.
            Finished = Problems.Count == 0 && bots.All(b => b.Latest?.phase == "results") && Rounds == RoomHost.Rounds;
            stop.Cancel();
            await Task.WhenAll(pings);
        }
        catch (Exception e)
        {
            Problems.Add("the match broke: " + e.Message);
        }
        finally
        {
            stop.Cancel();
            foreach (var b in bots) await b.DisposeAsync();
        }
    }

    // As the game does: a quiet connection keeps pinging, so it never counts as silent.
    static async Task Pinging(ProbeClient c, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested && !c.IsClosed)
            {
                await Task.Delay(700, stop);
                await c.Call("ping", seconds: 5);
            }
        }
        catch (OperationCanceledException) { }
    }

    async Task Turns(ProbeClient c, DateTime deadline)
    {
        // Holds keys such as "draw/2", so an action goes out once per round even if the same state
        // is seen again.
        var acted = new HashSet<string>();
        var png = PngArtwork.Blank();
        var random = new Random();
        while (DateTime.UtcNow < deadline)
        {
            if (c.IsClosed)
            {
                Fail("a bot's connection was closed");
                return;
            }
            var s = c.Latest;
            switch (s?.phase)
            {
                // acted.Add stands last because it records the key: tested earlier, it would use
                // up the round's turn before the bot could act.
                case "drawing" when !s.submitted && !s.waiting && s.ownArtId.Length == 32 && acted.Add("draw/" + s.round):
                    if ((await c.Upload(s.ownArtId, png, latency: Latency))?.a != "draw") Fail("upload refused");
                    break;
                case "answering" when !s.answered && !s.waiting && acted.Add("answer/" + s.round):
                    foreach (var art in s.arts.Where(a => !a.mine))
                    {
                        if (await c.Relay(art.id, latency: Latency) is not { } got || !PngArtwork.Valid(got)) Fail("relay download failed");
                        var route = await c.Call("image-route", art.id, latency: Latency);
                        if (route?.a != "image-route" || !PeerImageWire.Valid(RecordJson.Read<ImageRoute>(route.d))) Fail("image route failed");
                    }
                    await c.Call("loaded", latency: Latency);
                    var cards = s.candidates.Select(k => k.id).OrderBy(_ => random.Next()).ToList();
                    // Each drawing by another player takes the next shuffled card, so three
                    // drawings use cards 0 to 2; there must be at least as many candidates as such
                    // drawings, or the index throws and Play reports it.
                    var guesses = s.arts.Where(a => !a.mine).Select((a, i) => new Guess { artId = a.id, creatureId = cards[i] }).ToArray();
                    var answered = await c.Call("answer", RecordJson.Write(new ActionRequest { guesses = guesses }), latency: Latency);
                    if (answered?.a != "answer") Fail("answer refused: " + answered?.e);
                    break;
                case "reveal" when !s.voted && acted.Add("next/" + s.round):
                    lock (Problems) Rounds = Math.Max(Rounds, s.round);
                    if ((await c.Call("next", latency: Latency))?.a != "next") Fail("next refused");
                    break;
                case "results":
                    return;
                case "closed":
                    Fail("the room closed: " + s.reason);
                    return;
            }
            // Wakes on a new state, or after 200 ms to check the connection and the deadline
            // again.
            await c.Changed.WaitAsync(TimeSpan.FromMilliseconds(200));
        }
        Fail("the match did not finish in time (phase " + c.Latest?.phase + ", round " + c.Latest?.round + ")");
    }

    void Fail(string problem)
    {
        lock (Problems) Problems.Add(problem);
    }
}
