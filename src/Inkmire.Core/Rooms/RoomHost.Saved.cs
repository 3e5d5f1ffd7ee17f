namespace Inkmire.Core;

public sealed partial class RoomHost
{
    /// <summary>
    /// Everything a room is, as plain fields: what a room kept elsewhere is written as, and brought back from
    /// on another machine. The times are on the room's clock, so the clock that brings it back must tell the
    /// same time as the one that saved it. It shares the room's own records: write it out before the next call.
    /// </summary>
    public sealed class Saved
    {
        public string code = "";
        public string ownerKey = "";
        public bool random;
        public string phase = "lobby";
        public string? host;
        public string reason = "";
        public string mode = "oil";
        public string difficulty = "normal";
        public string order = "";
        public string genre = "";
        public bool waitAll;
        public string answerTime = "";
        public int round;
        public int revision;
        public int duration = 60;
        public double deadline;
        public double allOfflineAt = -1;
        public float limit;
        public bool counting;
        public double graceSeconds = Grace;
        public double abandonAfterSeconds = AbandonSeconds;
        public double timeoutSeconds = Timeout;
        public double hostTimeoutSeconds = HostTimeout;
        public List<Player> players = [];
        public List<Player> waiting = [];
        public List<Art> arts = [];
        public List<DrawPrompt> candidates = [];
        public List<string> dealt = [];
        public List<string> usedGenres = [];
        public List<int> orderRounds = [];
        public List<string> usedOrders = [];
    }

    /// <summary>The room as it stands.</summary>
    public Saved Save() => new()
    {
        code = Code,
        ownerKey = ownerKey,
        random = random,
        phase = phase,
        host = host,
        reason = reason,
        mode = mode,
        difficulty = difficulty,
        order = order,
        genre = genre,
        waitAll = waitAll,
        answerTime = answerTime,
        round = round,
        revision = revision,
        duration = duration,
        deadline = deadline,
        allOfflineAt = allOfflineAt,
        limit = limit,
        counting = counting,
        graceSeconds = GraceSeconds,
        abandonAfterSeconds = AbandonAfterSeconds,
        timeoutSeconds = TimeoutSeconds,
        hostTimeoutSeconds = HostTimeoutSeconds,
        players = [.. players],
        waiting = [.. waiting],
        arts = [.. arts],
        candidates = [.. candidates],
        dealt = [.. dealt],
        usedGenres = [.. usedGenres],
        orderRounds = [.. orderRounds],
        usedOrders = [.. usedOrders],
    };

    /// <summary>A room brought back as it was saved, dealing from <paramref name="deck"/> on <paramref name="clock"/>.</summary>
    public static RoomHost Restore(PromptDeck deck, Saved saved, Func<double>? clock = null, Func<DrawPrompt, string, DrawPrompt>? localized = null) =>
        new(deck, saved, clock, localized);

    RoomHost(PromptDeck deck, Saved s, Func<double>? clock, Func<DrawPrompt, string, DrawPrompt>? localized)
    {
        entries = deck.Entries;
        entryKeys = deck.Keys;
        this.clock = clock ?? MonotonicSeconds;
        this.localized = localized ?? ((prompt, _) => prompt);
        Code = s.code;
        ownerKey = s.ownerKey;
        random = s.random;
        phase = s.phase;
        host = s.host;
        reason = s.reason;
        mode = s.mode;
        difficulty = s.difficulty;
        order = s.order;
        genre = s.genre;
        waitAll = s.waitAll;
        answerTime = s.answerTime;
        round = s.round;
        revision = s.revision;
        duration = s.duration;
        deadline = s.deadline;
        allOfflineAt = s.allOfflineAt;
        limit = s.limit;
        counting = s.counting;
        GraceSeconds = s.graceSeconds;
        AbandonAfterSeconds = s.abandonAfterSeconds;
        TimeoutSeconds = s.timeoutSeconds;
        HostTimeoutSeconds = s.hostTimeoutSeconds;
        players.AddRange(s.players);
        waiting.AddRange(s.waiting);
        arts = [.. s.arts];
        candidates = [.. s.candidates];
        dealt.UnionWith(s.dealt);
        usedGenres.UnionWith(s.usedGenres);
        orderRounds.UnionWith(s.orderRounds);
        usedOrders.UnionWith(s.usedOrders);
    }
}
