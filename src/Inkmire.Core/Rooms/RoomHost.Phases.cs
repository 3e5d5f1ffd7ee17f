namespace Inkmire.Core;

public sealed partial class RoomHost
{
    public static float AnswerPerArt(string? time) => time switch
    {
        "short" => AnswerShortPerArtSeconds,
        "long" => AnswerLongPerArtSeconds,
        _ => AnswerPerArtSeconds,
    };

    /// <summary>The answering allowance for a player who has <paramref name="targets"/> drawings to link.</summary>
    public static float AnswerSeconds(int targets, string? time)
    {
        float baseSeconds = time switch
        {
            "short" => AnswerShortBaseSeconds,
            "long" => AnswerLongBaseSeconds,
            _ => AnswerBaseSeconds,
        };
        return baseSeconds + AnswerPerArt(time) * targets;
    }

    /// <summary>The seconds of a round's stages before drawing begins.</summary>
    public static float Lead(bool random, int round, string order) =>
        (random && round == 1 ? RollSeconds : 0f) + (order.Length > 0 ? OrderSeconds : 0f) + PromptLead;

    internal void Count(float seconds)
    {
        limit = seconds;
        deadline = Now + seconds;
    }

    internal void Await(float seconds)
    {
        Count(seconds);
        foreach (var p in players) p.next = false;
    }

    /// <summary>Advances the room by one step when a deadline has passed; true when it did.</summary>
    internal bool Expire()
    {
        if (announcing > 0) return false;
        var now = Now;
        if (phase == "drawing" && now > deadline + GraceSeconds) BeginAnswering();
        else if (phase == "answering" && now > deadline + GraceSeconds)
        {
            foreach (var p in players) if (Present(p)) p.answered = true;
            Score();
        }
        else if (phase is "reveal" or "results" && now > deadline) Proceed();
        else if (WaitingForAll && AllPresent(p => p.next)) Proceed();
        else if (phase == "lobby" && counting && now > deadline)
        {
            if (players.Count(Online) >= 2)
            {
                if (!CanDeal(players.Count))
                {
                    // Count down again rather than retry on every call; the refusal still reaches the caller.
                    Count(MatchSeconds);
                    Announce();
                    throw new RoomError(NotEnoughCreatures);
                }
                Start();
            }
            else Recount(joined: false);
        }
        else return false;
        Announce();
        return true;
    }

    /// <summary>Catches up with the clock, then times out lost connections. The caller's regular duty.</summary>
    /// <remarks>A server sweeps every room several times a second: a sweep that finds nothing to do allocates nothing.</remarks>
    public void Sweep()
    {
        Expire();
        var now = Now;
        if (InGame && AbandonedBy(now))
        {
            Abandon(players.Where(p => !p.online).Select(p => p.key).ToArray());
            Announce();
            return;
        }
        if (phase != "closed" && allOfflineAt >= 0 && now - allOfflineAt >= TimeoutSeconds && !Everyone.Any(Online))
        {
            phase = "closed";
            Announce();
            return;
        }
        if (phase != "lobby") return;
        if (LostBy(players, now) || LostBy(waiting, now))
            foreach (var p in Everyone.ToList())
                if (!p.online && now - p.disconnectedAt >= TimeoutSeconds) Leave(p.key);
        Player? h = null;
        foreach (var p in players)
            if (p.id == host)
            {
                h = p;
                break;
            }
        if (!random && h is { online: false } && now - h.disconnectedAt >= HostTimeoutSeconds && players.Any(Online))
            TransferHost();
    }

    // One player of several is still online, and every other has been away past the abandon limit.
    bool AbandonedBy(double now)
    {
        if (players.Count <= 1) return false;
        int online = 0;
        foreach (var p in players)
        {
            if (p.online) online++;
            else if (now - p.disconnectedAt < AbandonAfterSeconds) return false;
        }
        return online == 1;
    }

    // Some member of the list has been away past the lobby's time-out.
    bool LostBy(List<Player> members, double now)
    {
        foreach (var p in members)
            if (!p.online && now - p.disconnectedAt >= TimeoutSeconds) return true;
        return false;
    }

    /// <summary>Ends the current stage at once; nothing in the rules calls it.</summary>
    public void Skip()
    {
        if (!SkipAhead()) return;
        Expire();
        Announce();
    }

    bool SkipAhead()
    {
        var now = Now;
        double r = deadline - now;
        double Past = GraceSeconds + 0.01;
        switch (phase)
        {
            case "drawing":
                if (r > 0.05)
                {
                    float x = order.Length > 0 ? OrderSeconds : 0f, d = duration;
                    double next = 0;
                    foreach (var mark in (ReadOnlySpan<float>)[x + d + 15, x + d + 10, d + 10, d, 0])
                        if (mark < r - 0.05 && mark > next) next = mark;
                    deadline = now + next;
                }
                else deadline = now - Past;
                return true;
            case "answering":
                if (r > AnswerNow + 0.05) deadline = now + AnswerNow;
                else if (r > 0.05) deadline = now;
                else deadline = now - Past;
                return true;
            case "reveal" or "results":
            case "lobby" when counting:
                deadline = now - 0.01;
                return true;
            default:
                return false;
        }
    }

    internal void Start()
    {
        Fail(CanDeal(players.Count), NotEnoughCreatures);
        if (random)
        {
            mode = dice.Next(2) == 0 ? "shapes" : "oil";
            difficulty = "hard";
            duration = 60;
        }
        order = "";
        counting = false;
        orderRounds.Clear();
        int k = MinOrders + dice.Next(MaxOrders - MinOrders + 1);
        foreach (var r in Shuffled([2, 3, 4, 5]).Take(k)) orderRounds.Add(r);
        BeginRound();
    }

    internal void BeginAnswering()
    {
        foreach (var p in players)
        {
            if (p.submitted) continue;
            var art = ArtOf(p);
            if (!p.online)
            {
                p.absent = true;
                if (art is not null) arts.Remove(art);
            }
            else if (art is not null)
            {
                art.png = PngArtwork.Blank();
                art.disqualified = order == "colorful";
                p.submitted = true;
            }
        }
        phase = "answering";
        Count(AnswerNow + AnswerLoadSeconds);
        if (arts.Count < 2) Score();
    }

    /// <summary>Drops the unused loading allowance once every present player has shown every drawing.</summary>
    internal void FinishAnswerLoading()
    {
        if (phase == "answering" && deadline - Now > AnswerNow && AllPresent(p => p.loaded)) Count(AnswerNow);
    }

    internal void Proceed()
    {
        if (phase == "reveal")
        {
            if (round == Rounds)
            {
                // Still in the reveal while subscribers hear it: their snapshots must not end the match again.
                announcing++;
                try { Finished?.Invoke(players.Select(p => p.key).ToArray()); }
                finally { announcing--; }
                ToResults();
            }
            else if (players.Count < 2) ToResults();
            else BeginRound();
        }
        else if (phase == "results") ToLobby("");
    }

    internal void ToResults()
    {
        phase = "results";
        foreach (var p in players) p.absent = false;
        Await(ResultsSeconds);
    }

    internal void ToLobby(string why)
    {
        phase = "lobby";
        round = 0;
        order = "";
        genre = "";
        reason = why;
        arts = [];
        candidates = [];
        counting = false;
        players.AddRange(waiting);
        waiting.Clear();
        EnsureHost();
        var now = Now;
        foreach (var p in players)
        {
            if (!p.online) p.disconnectedAt = now;
            p.absent = false;
            p.total = p.delta = p.earned = p.possible = p.counted = p.madness = 0;
            p.ready = p.submitted = p.loaded = p.answered = p.answerSubmitted = p.next = false;
            p.guesses = [];
        }
        Recount(joined: false);
    }

    /// <summary>The random-match lobby countdown: started by a second online member, stopped by the last but one.</summary>
    internal void Recount(bool joined)
    {
        if (!random || phase != "lobby") return;
        int online = players.Count(Online);
        if (online >= MaxPlayers && joined) Start();
        else if (online <= 1) counting = false;
        else if (!counting)
        {
            counting = true;
            Count(MatchSeconds);
        }
    }

    /// <summary>The seconds left that this member is shown; an old application sees a standard answer time.</summary>
    public float RemainingFor(Player player)
    {
        float r = (float)Math.Max(0, deadline - Now);
        if (phase != "answering" || player.knowsWaitAll || answerTime.Length == 0) return r;
        float s = AnswerSeconds(arts.Count - 1, "");
        float now = AnswerNow;
        return r > now ? s + (r - now) : Math.Min(r, s);
    }
}
