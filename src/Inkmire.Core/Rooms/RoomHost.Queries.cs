namespace Inkmire.Core;

public sealed partial class RoomHost
{
    const string NoArt = "作品が見つかりません。";

    /// <summary>The PNG of a drawing the member may see.</summary>
    public byte[] Image(string key, string artId) => Visible(key, artId).png!;

    /// <summary>The author's member key of a drawing the member may see: where a direct transfer goes.</summary>
    public string ImageAuthor(string key, string artId) => Visible(key, artId).authorKey;

    /// <summary>The author's player id of a drawing the member may see; it stays known after the author leaves.</summary>
    public string ImageAuthorId(string key, string artId) => Visible(key, artId).author;

    Art Visible(string key, string artId)
    {
        var p = Auth(key);
        var a = ArtById(artId);
        Fail(a?.png is not null && !waiting.Contains(p) && !p.absent && !p.blocked.Contains(a!.authorKey)
            && (a.author == p.id || phase is "answering" or "reveal" or "results"), NoArt);
        return a!;
    }

    /// <summary>Total bytes of the round's submitted drawings, leaving out the shared blank canvas.</summary>
    public long ArtBytes
    {
        get
        {
            var blank = PngArtwork.Blank();
            long sum = 0;
            foreach (var a in arts) if (a.png is not null && !ReferenceEquals(a.png, blank)) sum += a.png.Length;
            return sum;
        }
    }

    /// <summary>Keys of the members with whom this member may exchange drawings directly, itself included.</summary>
    public string[] PeerKeys(string key)
    {
        var p = Auth(key);
        if (waiting.Contains(p) || p.absent || phase == "closed") return [];
        return players.Where(m => Present(m) && !p.blocked.Contains(m.key) && !m.blocked.Contains(p.key))
            .Select(m => m.key).ToArray();
    }

    /// <summary>Every member to whom a change is pushed: seated, then waiting.</summary>
    public string[] RecipientKeys() => Everyone.Select(m => m.key).ToArray();

    public (string key, string name)[] Members() => players.Select(m => (m.key, m.name)).ToArray();

    /// <summary>The player id of the seated or waiting member with this key, or none: what other members may be told.</summary>
    public string? PlayerOf(string key) => Find(key)?.id;

    /// <summary>The key of the seated or waiting member with this player id, or none.</summary>
    public string? KeyOf(string playerId)
    {
        foreach (var m in Everyone) if (m.id == playerId) return m.key;
        return null;
    }

    /// <summary>The current round: 0 in the lobby, 1 to 5 during a match, the last one played in the results.</summary>
    public int Round => round;

    /// <summary>Evidence for every drawing of the current reveal.</summary>
    public ReportEvidence[] Exhibits()
    {
        if (phase != "reveal") return [];
        return arts.Where(a => a.png is not null).Select(a => new ReportEvidence
        {
            reportedDeviceId = a.authorKey,
            reportedName = a.authorName,
            roomCode = Code,
            round = round,
            creatureId = a.creature.id,
            artId = a.id,
            png = a.png,
        }).ToArray();
    }

    /// <summary>Evidence for one reported drawing (by art id) or player (empty art id).</summary>
    public ReportEvidence Evidence(string reporterKey, string artId, string playerId)
    {
        Auth(reporterKey);
        if (string.IsNullOrEmpty(artId))
        {
            var m = Everyone.FirstOrDefault(x => x.id == playerId);
            Fail(phase is "lobby" or "results" && m is not null, "参加者が見つかりません。");
            return new ReportEvidence { reportedDeviceId = m!.key, reportedName = m.name, roomCode = Code, round = round };
        }
        var a = ArtById(artId);
        Fail(phase is "answering" or "reveal" or "results" && a?.png is not null, NoArt);
        return new ReportEvidence
        {
            reportedDeviceId = a!.authorKey,
            reportedName = a.authorName,
            roomCode = Code,
            round = round,
            creatureId = a.creature.id,
            png = a.png,
        };
    }

    /// <summary>The links that would all be correct for this member's targets.</summary>
    public Guess[] Answers(string key)
    {
        var p = Auth(key);
        Fail(phase == "answering" && !p.absent && !waiting.Contains(p), "今は回答できません。");
        return arts.Where(a => a.author != p.id).Select(a => new Guess { artId = a.id, creatureId = a.creature.id }).ToArray();
    }

    /// <summary>The countdown is held (a reveal waiting for everyone) or long (a "long" answer time).</summary>
    public bool HoldsRings => WaitingForAll || (phase == "answering" && answerTime == "long");
}
