/*
 * Drives one room through a match with random member behaviour and counts what happened. Play
 * creates the room, seats the members and then loops: it moves the clock, lets the room sweep, and
 * gives each key one Move. Calls that the room may refuse go through Try, which counts them, while
 * the room's Changed event runs Watch, which counts rounds and prints phase changes. An instance
 * plays one match, since its keys, clock and totals are not reset.
 */
using Inkmire.Core;

namespace Inkmire.Tools.RoomSim;

/// <summary>
/// One room played from its lobby to the end of one match by members who draw, answer (right, wrong or
/// malformed), lose and regain their connection, skip stages and sometimes leave.
/// </summary>
public sealed class SimMatch
{
    static readonly string Drawing = Convert.ToBase64String(PngArtwork.Blank());

    readonly DrawPrompt[] catalogue;
    readonly int seats;
    readonly bool random;
    /// <summary>
    /// Every random choice made here draws from this one generator, so adding or reordering a draw
    /// changes the rest of the match for the same seed.
    /// </summary>
    readonly Random rng;
    readonly bool quiet;
    readonly SimClock clock = new();
    /// <summary>
    /// Holds a key even if its join was refused or the member has left; Move passes over those the
    /// room does not have.
    /// </summary>
    readonly List<string> keys = [];
    RoomHost room = null!;
    string lastPhase = "";
    int lastRound;

    public int Rounds, Refusals, Actions;
    public string Outcome = "";

    public SimMatch(DrawPrompt[] catalogue, int seats, bool random, Random rng, bool quiet)
    {
        this.catalogue = catalogue;
        this.seats = seats;
        this.random = random;
        this.rng = rng;
        this.quiet = quiet;
    }

    public void Play(int number)
    {
        room = new RoomHost(catalogue, "sim:0", "Bot0", "ja", random, clock: clock.Read);
        keys.Add("sim:0");
        room.Changed += Watch;
        room.Abandoned += _ => Outcome = "abandoned";
        room.Finished += _ => Outcome = "finished";
        Say($"match {number}: room {room.Code}, {(random ? "random" : "friends")}");
        string[] langs = ["ja", "en", "zh", "ko"];
        for (int i = 1; i < seats; i++)
        {
            var key = "sim:" + i;
            // Seats 3, 6 and so on ask for the host's name, "Bot0", so that joining with a
            // duplicate name is exercised too.
            Try(() => room.Join(key, "Bot" + (i % 3 == 0 ? "0" : i.ToString()), langs[i % 4]));
            keys.Add(key);
        }
        if (!random) Try(() => room.Act(keys[0], "settings", Settings()));

        // The cap ends a match that gets stuck; at 1.5 s a step on average it allows about 30,000
        // simulated seconds.
        for (int step = 0; step < 20_000; step++)
        {
            clock.Now += rng.NextDouble() * 3;
            room.Sweep();
            // The room also starts in the lobby, so the lobby ends the loop only once an outcome
            // has been recorded.
            if (room.Phase == "closed" || (room.Phase == "lobby" && Outcome.Length > 0)) break;
            if (rng.Next(25) == 0) room.Skip();
            foreach (var key in keys.ToArray()) Move(key);
        }
        // Neither event fired, so the phase the room stopped in serves as the outcome.
        if (Outcome.Length == 0) Outcome = room.Phase;
        Say($"  ended: {Outcome}");
    }

    ActionRequest Settings() => new()
    {
        mode = rng.Next(2) == 0 ? "oil" : "shapes",
        difficulty = rng.Next(2) == 0 ? "normal" : "hard",
        duration = new[] { 30, 60, 180 }[rng.Next(3)],
        answerTime = new[] { "", "short", "long" }[rng.Next(3)],
        waitAll = rng.Next(4) == 0,
    };

    /// <summary>
    /// One roll of 1000 picks the rare events first: 4 in 1000 disconnect and 36 try to reconnect,
    /// so a lost member is usually back within some 30 steps. A roll of 40 leaves, except in the
    /// lobby, where it falls through to the "dance" action. The other rolls ask for the state and
    /// act on its phase.
    /// </summary>
    void Move(string key)
    {
        if (!room.Has(key)) return;
        int roll = rng.Next(1000);
        if (roll < 4) { room.Disconnect(key); return; }
        if (roll < 40) { Try(() => room.Reconnect(key)); return; }
        if (roll < 41 && room.Phase != "lobby") { Try(() => room.Act(key, "leave", null)); return; }
        if (roll < 45) { Try(() => room.Act(key, "dance", null)); return; }
        var s = Try(() => room.Act(key, "state", null));
        if (s is null || s.waiting) return;
        switch (s.phase)
        {
            case "lobby":
                // A host whose roll for starting fails still gets the roll for being ready.
                if (s.isHost && rng.Next(6) == 0) Try(() => room.Act(key, "start", null));
                else if (rng.Next(10) == 0) Try(() => room.Act(key, "ready", new ActionRequest { ready = true }));
                break;
            case "drawing":
                // Draws only after some of the time has run, and then with a chance of 1 in 8 a
                // step.
                if (!s.submitted && s.remaining < s.duration && rng.Next(8) == 0)
                    Try(() => room.Act(key, "draw", new ActionRequest { png = Drawing, colors = rng.Next(12) }));
                break;
            case "answering":
                if (rng.Next(3) == 0) Try(() => room.Act(key, "loaded", null));
                else if (!s.answered && rng.Next(4) == 0) Try(() => room.Act(key, "answer", new ActionRequest { guesses = Guesses(key, s) }));
                break;
            case "reveal":
                if (rng.Next(4) == 0) Try(() => room.Act(key, "next", null));
                break;
            case "results":
                if (rng.Next(4) == 0) Try(() => room.Act(key, "replay", null));
                break;
        }
    }

    /// <summary>
    /// Two times in three the room's own right answers are sent back; otherwise the links are
    /// random.
    /// </summary>
    Guess[] Guesses(string key, RoomState s)
    {
        var right = room.Answers(key);
        if (rng.Next(3) > 0) return right;
        // A shuffled, possibly short, possibly clashing set of links.
        var cards = s.candidates.Select(c => c.id).OrderBy(_ => rng.Next()).ToArray();
        // The count may be anything from none to all. Each art takes the card at its own index or
        // the next, so two can clash: the first with +1 and the second with +0 both name card 1.
        return s.arts.Where(a => !a.mine).Take(rng.Next(s.arts.Length + 1))
            .Select((a, i) => new Guess { artId = a.id, creatureId = cards[(i + rng.Next(2)) % cards.Length] }).ToArray();
    }

    /// <summary>
    /// Counts every call, state queries included. Only a RoomError becomes a refusal and null; any
    /// other exception ends the run.
    /// </summary>
    RoomState? Try(Func<RoomState?> call)
    {
        Actions++;
        try { return call(); }
        catch (RoomError) { Refusals++; return null; }
    }

    void Watch()
    {
        // Looks through the eyes of the first member still in the room, or with an empty key when
        // none is left.
        var s = room.View(keys.FirstOrDefault(room.Has) ?? "");
        // Must come before lastRound is updated, so that further changes within the same drawing
        // phase are not counted again.
        if (s.round != lastRound && s.phase == "drawing") Rounds++;
        if (s.phase == lastPhase && s.round == lastRound) return;
        lastPhase = s.phase;
        lastRound = s.round;
        var line = $"  t={clock.Now - 1000,7:0.0} round {s.round} {s.phase}";
        if (s.phase == "drawing") line += $" genre={s.genre} order={s.order} limit={s.limit}";
        // The "or" joins the two phase names, so the check for players applies to both.
        if (s.phase is "results" or "closed" && s.players.Length > 0)
            line += "  scores: " + string.Join(", ", s.players.Select(p => $"{p.name} {p.total} (madness {p.madness})"));
        if (s.reason.Length > 0) line += "  " + s.reason;
        Say(line);
    }

    void Say(string line)
    {
        if (!quiet) Console.WriteLine(line);
    }
}
