/*
 * Turns the room's live state into what one member may see. View first lets Expire run, then finds
 * the member, tallies the seats and returns early for an unknown, waiting or absent one. For the
 * others it adds countdown, prompt, cards and drawings as the phase allows, with Viewed choosing
 * the drawings' order and ArtViewOf filling each one. Join and Reconnect answer with this snapshot
 * after announcing their change.
 */
namespace Inkmire.Core;

public sealed partial class RoomHost
{
    /// <summary>
    /// A fresh snapshot for one member: until the reveal no drawing names its author or creature, the
    /// member's own card is left out, and texts come in the member's language.
    /// </summary>
    public RoomState View(string key)
    {
        // Comes before the first read, so the whole snapshot describes the one state this call
        // leaves.
        Expire();
        // Written out in loops: a view is made for every member at every change, the server's most frequent work.
        var w = Find(waiting, key);
        var p = w ?? Find(players, key);
        // An unknown key gets a closed snapshot instead of an exception, even while the room plays
        // on for its members.
        if (p is null)
            return new RoomState { code = Code, phase = "closed", reason = reason.Length > 0 ? reason : GoneMessage, revision = revision };
        var seats = new PlayerView[players.Count];
        int submittedCount = 0, answeredCount = 0, votedCount = 0, presentCount = 0;
        for (int i = 0; i < seats.Length; i++)
        {
            var m = players[i];
            seats[i] = new PlayerView
            {
                id = m.id,
                name = m.name,
                ready = m.ready,
                online = m.online,
                isHost = m.id == host,
                total = m.total,
                delta = m.delta,
                madness = m.madness,
            };
            if (m.submitted) submittedCount++;
            if (m.answered) answeredCount++;
            // Votes count only online, non-absent members, the same group AllPresent tests before
            // the room proceeds. The submitted and answered tallies above include offline seats,
            // so they can exceed presentCount.
            if (Present(m))
            {
                presentCount++;
                if (m.next) votedCount++;
            }
        }
        // A waiting or absent member gets seats and settings only; countdown, cards and drawings
        // stay unset.
        if (w is not null || p.absent)
            return new RoomState
            {
                code = Code, phase = phase, rounds = Rounds, random = random, mode = mode, difficulty = difficulty,
                duration = duration, revision = revision, round = round, selfId = p.id, waiting = true, players = seats,
            };

        var own = ArtOf(p);
        bool listed = phase is "answering" or "reveal" or "results";
        bool revealed = phase is "reveal" or "results";
        var s = new RoomState
        {
            code = Code,
            phase = phase,
            selfId = p.id,
            ownArtId = own?.id ?? "",
            reason = reason,
            mode = mode,
            difficulty = difficulty,
            answerTime = answerTime,
            duration = duration,
            revision = revision,
            round = round,
            rounds = Rounds,
            submittedCount = submittedCount,
            answeredCount = answeredCount,
            votedCount = votedCount,
            presentCount = presentCount,
            isHost = !random && p.id == host,
            submitted = p.submitted,
            answered = p.answered,
            random = random,
            voted = p.next,
            waitAll = waitAll,
            players = seats,
            guesses = Copy(p.guesses),
        };
        if (phase != "lobby" || counting)
        {
            // A held reveal has an infinite deadline, so a fixed 30 seconds is sent in its place.
            s.remaining = double.IsPositiveInfinity(deadline) ? HeldRingSeconds : RemainingFor(p);
            s.limit = limit;
        }
        if (phase == "drawing")
        {
            s.order = order;
            s.genre = genre;
            if (own is not null)
            {
                // The text is translated, but the variant number comes from the dealt creature, so
                // each language shows the same variant.
                var local = localized(own.creature, p.lang);
                s.prompt = new DrawPrompt { id = own.creature.id, name = local.name, text = local.Variant(own.creature.variant) };
            }
        }
        if (listed)
        {
            // With no drawing of one's own the comparison is against null, and the full set of
            // cards is listed.
            s.candidates = candidates.Where(c => c.id != own?.creature.id)
                .Select(c => new CandidateView { id = c.id, text = localized(c, p.lang).Variant(c.variant) }).ToArray();
            s.arts = Viewed(own).Select(pair => ArtViewOf(pair.art, pair.index, p, revealed)).ToArray();
        }
        return s;
    }

    static Player? Find(List<Player> among, string key)
    {
        foreach (var m in among)
            if (m.key == key) return m;
        return null;
    }

    /// <summary>
    /// Builds a new array with new elements, so a snapshot does not share the player's own guesses.
    /// </summary>
    static Guess[] Copy(Guess[] guesses)
    {
        if (guesses.Length == 0) return [];
        var copy = new Guess[guesses.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = new Guess { artId = guesses[i].artId, creatureId = guesses[i].creatureId };
        return copy;
    }

    /// <summary>
    /// The order in which a member sees the round's drawings: while answering, starting right after its
    /// own and ending with it; in the reveal and the results, the room's order.
    /// </summary>
    public IEnumerable<(Art art, int index)> Viewed(Art? own)
    {
        // Indexes are paired before the rotation, so a drawing keeps one number for every viewer.
        var pairs = arts.Select((a, i) => (a, i)).ToList();
        int at = own is null ? -1 : arts.IndexOf(own);
        if (phase != "answering" || at < 0) return pairs;
        // With drawings A, B, C, D and own B, at is 1: the order is C, D, A, B, numbered 3, 4, 1,
        // 2.
        return pairs.Skip(at + 1).Concat(pairs.Take(at + 1));
    }

    ArtView ArtViewOf(Art a, int index, Player viewer, bool revealed)
    {
        var v = new ArtView
        {
            id = a.id,
            number = index + 1,
            mine = a.author == viewer.id,
            hidden = viewer.blocked.Contains(a.authorKey),
        };
        if (!revealed) return v;
        var local = localized(a.creature, viewer.lang);
        var mine = viewer.guesses.FirstOrDefault(g => g.artId == a.id);
        v.authorName = a.authorName;
        v.authorDeviceId = a.authorKey;
        // The author's value goes only to a viewer who has reported a steamId too.
        v.authorSteamId = viewer.steamId.Length > 0 ? a.authorSteamId : "";
        v.creatureId = a.creature.id;
        v.creatureName = local.name;
        v.description = local.Variant(a.creature.variant);
        v.disqualified = a.disqualified;
        v.adopted = a.adopted;
        v.correctCount = a.correct;
        // An author who left during the reveal has no seat, though the drawing remains, so the
        // level falls back to 0.
        v.madness = players.FirstOrDefault(m => m.id == a.author)?.madness ?? 0;
        v.hasMyGuess = !v.mine && mine is not null;
        v.myGuessCorrect = mine is not null && mine.creatureId == a.creature.id;
        // Computed from the players still seated, so after a departure it can be shorter than
        // correctCount, which Score stored.
        v.guessedBy = players.Where(m => m.guesses.Any(g => g.artId == a.id && g.creatureId == a.creature.id))
            .Select(m => m.name).ToArray();
        return v;
    }
}
