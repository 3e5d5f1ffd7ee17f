namespace Inkmire.Core;

/// <summary>
/// The player's progress towards the achievements, persisted as JSON ("achievementsV1"): the counters, the
/// unlocked ids, and receipts that make each round and each match count once however often its state arrives.
/// </summary>
public sealed class AchievementProgress
{
    public const int RoundReceiptLimit = 64;
    public const int MatchReceiptLimit = 16;

    public List<AchievementMetric> metrics = [];
    public List<string> unlocked = [];
    public List<string> roundReceipts = [];
    public List<string> matchReceipts = [];
    public string room = "";
    public string drawnArtId = "";
    public string drawnOrder = "";
    public int lastRound;
    public int adoptedRounds;

    // A stored record may lack a list (or hold null); it then reads as empty rather than failing.
    void Mend()
    {
        metrics ??= [];
        metrics.RemoveAll(m => m is null);
        unlocked ??= [];
        roundReceipts ??= [];
        matchReceipts ??= [];
        room ??= "";
        drawnArtId ??= "";
        drawnOrder ??= "";
    }

    AchievementMetric? Find(string key)
    {
        Mend();
        foreach (var m in metrics)
            if (m.key == key) return m;
        return null;
    }

    /// <summary>The counter's value, 0 when it has none.</summary>
    public int Value(string key) => Find(key)?.value ?? 0;

    public bool Has(string id)
    {
        Mend();
        return unlocked.Contains(id);
    }

    /// <summary>Raises the counter to <paramref name="value"/> when lower; a new counter never starts below 0.</summary>
    public void AtLeast(string key, int value)
    {
        var m = Find(key);
        if (m is null) metrics.Add(new AchievementMetric { key = key, value = Math.Max(value, 0) });
        else if (m.value < value) m.value = value;
    }

    /// <summary>Raises the counter by one, stopping at the largest int.</summary>
    public void Add(string key)
    {
        var m = Find(key);
        if (m is null) metrics.Add(m = new AchievementMetric { key = key });
        if (m.value < int.MaxValue) m.value++;
    }

    /// <summary>Appends a new, non-empty id, dropping the oldest beyond <paramref name="limit"/>; false when already there.</summary>
    public static bool Receipt(List<string> list, string? id, int limit)
    {
        if (string.IsNullOrEmpty(id) || list.Contains(id)) return false;
        list.Add(id);
        if (list.Count > limit) list.RemoveAt(0);
        return true;
    }

    /// <summary>In the drawing phase, remembers the player's drawing and the round's order, which the reveal no longer shows.</summary>
    public void Drawing(RoomState? s)
    {
        if (s is null || s.waiting || s.phase != "drawing" || string.IsNullOrEmpty(s.ownArtId)) return;
        Mend();
        drawnArtId = s.ownArtId;
        drawnOrder = s.order ?? "";
    }

    /// <summary>Counts the player's own drawing of a reveal, once per art id.</summary>
    public void Reveal(RoomState? s)
    {
        if (s is null || s.waiting || s.phase != "reveal" || s.arts is null) return;
        var own = s.arts.FirstOrDefault(a => a is { mine: true });
        if (own is null) return;
        Mend();
        if (!Receipt(roundReceipts, own.id, RoundReceiptLimit)) return;

        if (s.round == 1 || room != s.code || s.round <= lastRound)
        {
            room = s.code ?? "";
            lastRound = 0;
            adoptedRounds = 0;
        }
        if (s.round != lastRound + 1) adoptedRounds = 0;
        lastRound = s.round;

        if (own.adopted && !own.disqualified)
        {
            Add("adopted");
            Add(s.mode == "shapes" ? "shapes" : "oil");
            if (!string.IsNullOrEmpty(s.order) || (drawnArtId == own.id && drawnOrder.Length > 0)) Add("orders");
            adoptedRounds++;
            if (s.round == 5 && adoptedRounds == 5) AtLeast("fiveAdopted", 1);
        }

        if (s.players is not null && !own.disqualified && s.players.Length >= 3 && own.correctCount == s.players.Length - 1)
            AtLeast("unanimous", 1);

        var others = s.arts.Where(a => a is { mine: false }).ToList();
        if (others.Count >= 2 && others.All(a => a.hasMyGuess && a.myGuessCorrect)) AtLeast("allCorrect", 1);
    }

    /// <summary>Counts a match played to the end of round 5, once per own last-round drawing.</summary>
    public void Complete(RoomState? s)
    {
        if (s is null || s.waiting || s.phase != "results" || s.round != 5) return;
        var me = s.players?.FirstOrDefault(p => p is not null && p.id == s.selfId);
        var own = s.arts?.FirstOrDefault(a => a is { mine: true });
        if (me is null || own is null) return;
        Mend();
        if (!Receipt(matchReceipts, own.id, MatchReceiptLimit)) return;
        Add("matches");
        if (me.total > 0 && s.players!.All(p => p is null || me.total >= p.total)) Add("wins");
    }

    /// <summary>Unlocks, in catalogue order, every achievement whose counter has reached its target; gives the new ids.</summary>
    public string[] Evaluate()
    {
        Mend();
        var fresh = new List<string>();
        foreach (var a in AchievementCatalog.All)
        {
            if (unlocked.Contains(a.id) || Value(a.metric) < a.target) continue;
            unlocked.Add(a.id);
            fresh.Add(a.id);
        }
        return fresh.ToArray();
    }
}
