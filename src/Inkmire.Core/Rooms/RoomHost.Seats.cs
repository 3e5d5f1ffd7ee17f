using System.Globalization;

namespace Inkmire.Core;

public sealed partial class RoomHost
{
    /// <summary>A fresh identifier: 32 lower-case hexadecimal digits of a random 128-bit value.</summary>
    public static string Id() => Guid.NewGuid().ToString("N");

    /// <summary>Raises a <see cref="RoomError"/> with the text unless the condition holds.</summary>
    public static void Fail(bool ok, string text)
    {
        if (!ok) throw new RoomError(text);
    }

    /// <summary>The checked, normalised player name, or the refusal of a bad one.</summary>
    public static string Name(string? value)
    {
        Fail(value is not null, "名前を入力してください。");
        var name = NameRules.Normalize(value);
        Fail(name.Length > 0 && new StringInfo(name).LengthInTextElements <= 10, "名前は10文字以内にしてください。");
        foreach (var c in name) Fail(NameRules.Allowed(c), "名前に使えない文字が含まれています。");
        Fail(NameRules.Clean(name), "この名前は使えません。");
        return name;
    }

    /// <summary>The name, or the name with the first free number appended, within ten characters.</summary>
    internal string Unique(string name)
    {
        var used = Everyone.Select(p => NameRules.Key(p.name)).ToHashSet();
        if (!used.Contains(NameRules.Key(name))) return name;
        var info = new StringInfo(name);
        for (int n = 2; ; n++)
        {
            var digits = n.ToString(CultureInfo.InvariantCulture);
            int keep = Math.Min(info.LengthInTextElements, 10 - digits.Length);
            var candidate = info.SubstringByTextElements(0, keep) + digits;
            if (!used.Contains(NameRules.Key(candidate)) && NameRules.Clean(candidate)) return candidate;
        }
    }

    internal void Add(string key, string name, string language, bool wait)
    {
        name = Unique(Name(name));
        // An eighth online member starts a random lobby at once; refuse the seat before taking it
        // when that start could not be dealt.
        if (!wait && random && phase == "lobby" && players.Count(Online) + 1 >= MaxPlayers)
            Fail(CanDeal(players.Count + 1), NotEnoughCreatures);
        var now = Now;
        var p = new Player
        {
            id = Id(),
            key = key,
            name = name,
            lang = language is "en" or "zh" or "ko" ? language : "ja",
            online = true,
            seen = now,
        };
        (wait ? waiting : players).Add(p);
        allOfflineAt = -1;
        host ??= p.id;
        if (!wait) Recount(joined: true);
        Announce();
    }

    /// <summary>Enters the room, or re-enters it with a key it knows; the member's snapshot.</summary>
    public RoomState Join(string key, string name, string language)
    {
        if (Find(key) is not null) return Reconnect(key);
        Fail(players.Count + waiting.Count < MaxPlayers && (phase == "lobby" || (!random && phase != "closed")),
            "この部屋には参加できません。");
        Add(key, name, language, wait: phase != "lobby");
        return View(key);
    }

    /// <summary>Marks a known member online again; the member's snapshot.</summary>
    public RoomState Reconnect(string key)
    {
        var p = Find(key);
        Fail(p is not null, "部屋が見つかりません。");
        p!.online = true;
        p.seen = Now;
        allOfflineAt = -1;
        if (WaitingForAll && !p.knowsWaitAll) p.next = true;
        EnsureHost();
        if (phase == "lobby") Recount(joined: false);
        Announce();
        return View(key);
    }

    public bool Has(string key) => Find(key) is not null;

    /// <summary>The member with this key, or the refusal of an unknown one; notes the request time.</summary>
    public Player Auth(string key)
    {
        var p = Find(key);
        Fail(p is not null, "部屋への接続が切れました。タイトルから入り直してください。");
        p!.seen = Now;
        return p;
    }

    /// <summary>Stores what a member's application reports about itself.</summary>
    public void ConfigurePeer(string key, string? steamId, IEnumerable<string>? blocked, HashSet<string>? drawn, bool knowsWaitAll)
    {
        var p = Find(key);
        if (p is null) return;
        p.steamId = steamId ?? "";
        p.blocked = blocked is null ? [] : [.. blocked];
        if (drawn is not null) p.drawn = drawn;
        p.knowsWaitAll = knowsWaitAll;
        Announce();
    }

    /// <summary>A member's connection is lost; it keeps its seat, points and drawing.</summary>
    public void Disconnect(string key)
    {
        var p = Find(key);
        if (p is null || !p.online) return;
        var now = Now;
        p.online = false;
        p.disconnectedAt = now;
        if (!Everyone.Any(Online)) allOfflineAt = now;
        switch (phase)
        {
            case "lobby":
                Recount(joined: false);
                break;
            case "drawing":
                if (AllPresent(m => m.submitted))
                {
                    BeginAnswering();
                    Announce();
                    return;
                }
                break;
            case "answering":
                FinishAnswerLoading();
                if (AllPresent(m => m.answered)) Score();
                break;
            case "reveal" or "results":
                if (AllPresent(m => m.next)) Proceed();
                break;
        }
        Announce();
    }

    /// <summary>A member leaves the room for good; an unknown key changes nothing.</summary>
    public void Leave(string key)
    {
        var w = waiting.FindIndex(p => p.key == key);
        if (w >= 0)
        {
            waiting.RemoveAt(w);
            // The last member gone closes the room, whoever it was.
            if (players.Count == 0 && waiting.Count == 0) phase = "closed";
            Announce();
            return;
        }
        var gone = players.FirstOrDefault(p => p.key == key);
        if (gone is null) return;
        players.Remove(gone);
        if (gone.id == host) TransferHost();
        if (InGame && players.Count == 1)
        {
            Abandon([gone.key]);
            Announce();
            return;
        }
        switch (phase)
        {
            case "drawing" or "answering":
                Drop(gone);
                if (players.Count <= 1 && phase != "results")
                {
                    if (phase == "drawing") arts = [];
                    ToResults();
                }
                break;
            case "reveal" or "results":
                if (AllPresent(m => m.next)) Proceed();
                break;
            case "lobby":
                Recount(joined: false);
                break;
        }
        if (players.Count == 0 && waiting.Count == 0) phase = "closed";
        Announce();
    }

    /// <summary>The leaver's drawing and every link to it leave the round.</summary>
    internal void Drop(Player gone)
    {
        var art = ArtOf(gone);
        if (art is not null)
        {
            if (phase == "answering")
            {
                float cut = AnswerPerArt(answerTime);
                deadline -= cut;
                limit -= cut;
            }
            arts.Remove(art);
            foreach (var p in players) p.guesses = p.guesses.Where(g => g.artId != art.id).ToArray();
        }
        if (phase == "drawing")
        {
            if (AllPresent(m => m.submitted)) BeginAnswering();
        }
        else if (phase == "answering")
        {
            FinishAnswerLoading();
            if (AllPresent(m => m.answered)) Score();
        }
    }

    internal void TransferHost()
    {
        if (random) return;
        host = (players.FirstOrDefault(Online) ?? players.FirstOrDefault())?.id;
        Announce();
    }

    internal void EnsureHost()
    {
        if (!random && !players.Any(p => p.id == host)) TransferHost();
    }

    internal void Abandon(string[] leavers)
    {
        phase = "closed";
        reason = AbandonedMessage;
        counting = false;
        Abandoned?.Invoke(leavers);
    }
}
