/*
 * Turns a member's request into a change of room state. Act and Submit share one path: Auth finds
 * the player, Expire brings the room up to date with the clock, Fail refuses what the rules
 * forbid, and Announce follows the change. When the last present player has submitted, answered or
 * voted, the same call also moves the room on to its next stage.
 */
namespace Inkmire.Core;

public sealed partial class RoomHost
{
    /// <summary>Base64 text of a submitted drawing may be at most this long.</summary>
    const int MaxPngText = 1_600_000;

    const string NoAction = "操作が見つかりません。";
    const string BadLinks = "回答の組み合わせを確認してください。";

    /// <summary>Applies a member's named action; the sender's snapshot afterwards, none for "leave".</summary>
    public RoomState? Act(string key, string action, ActionRequest? data)
    {
        var p = Auth(key);
        // Must run before the checks below, so that the action is judged by the stage the clock
        // has reached and not by one whose deadline has passed.
        Expire();
        data ??= new ActionRequest();
        // Absent and waiting members may still ask for the state or leave; the next two checks
        // refuse them everything else.
        bool idle = action is "state" or "leave";
        Fail(idle || !p.absent, "次のラウンドまでお待ちください。");
        Fail(idle || !waiting.Contains(p), NoAction);
        switch (action)
        {
            case "settings":
                Fail(p.id == host && !random && phase == "lobby", "主催者がロビーで設定してください。");
                Fail(data.mode is "oil" or "shapes" && data.duration is 30 or 60 or 180
                    && data.difficulty is "normal" or "hard", "設定を確認してください。");
                mode = data.mode;
                duration = data.duration;
                difficulty = data.difficulty;
                waitAll = data.waitAll;
                // An unknown answer time is not refused but stored as "", which AnswerSeconds
                // treats as the standard time.
                answerTime = data.answerTime is "short" or "long" ? data.answerTime : "";
                foreach (var m in players) m.ready = false;
                break;
            case "start":
                Fail(p.id == host && !random && phase == "lobby", "開始できません。");
                Fail(players.Count(Online) >= 2, "2人以上そろったら開始できます。");
                Start();
                break;
            case "ready":
                Fail(phase == "lobby", "今は準備を変更できません。");
                p.ready = data.ready;
                // With joined false, a full random room only gets its countdown; it does not start
                // at once.
                Recount(joined: false);
                break;
            case "draw":
                // Checked before decoding, so an oversized text is never turned into bytes; null
                // is refused here too.
                Fail(data.png is not null && data.png.Length <= MaxPngText, "画像が大きすぎます。");
                byte[] png;
                try { png = Convert.FromBase64String(data.png!); }
                catch (FormatException) { throw new RoomError(NotArtwork); }
                SubmitArtwork(p, png, data.colors, checkedImage: false);
                break;
            case "loaded":
                // Returns without Announce, because a report that comes after the stage has ended
                // changes nothing for the others.
                if (phase != "answering") return View(key);
                p.loaded = true;
                FinishAnswerLoading();
                break;
            case "answer":
                if (p.answered) return View(key);
                Answer(p, data.guesses);
                break;
            case "next":
                Vote(p, "reveal");
                break;
            case "replay":
                Vote(p, "results");
                break;
            case "block":
                Fail(!string.IsNullOrEmpty(data.playerId), "操作を送れませんでした。");
                if (data.block) p.blocked.Add(data.playerId);
                else p.blocked.Remove(data.playerId);
                break;
            case "state":
                return View(key);
            case "leave":
                Leave(key);
                return null;
            default:
                throw new RoomError(NoAction);
        }
        Announce();
        return View(key);
    }

    /// <summary>Submits a drawing given as PNG bytes.</summary>
    public RoomState Draw(string key, byte[]? png, int colors) => Submit(key, png, colors, checkedImage: false);

    /// <summary>Submits a drawing whose image the caller has checked already; its bytes are stored as they are.</summary>
    public RoomState DrawChecked(string key, PngArtwork.CheckedImage? image, int colors) =>
        Submit(key, image?.Bytes, colors, checkedImage: image is not null);

    RoomState Submit(string key, byte[]? png, int colors, bool checkedImage)
    {
        var p = Auth(key);
        Expire();
        Fail(!p.absent && ArtOf(p) is not null, "作品が見つかりません。");
        SubmitArtwork(p, png, colors, checkedImage);
        Announce();
        return View(key);
    }

    internal void SubmitArtwork(Player player, byte[]? png, int colors, bool checkedImage)
    {
        // The same grace limit as in Expire, so a drawing is accepted until the moment the room
        // would move on without it.
        Fail(phase == "drawing" && Now <= deadline + GraceSeconds, "提出時間が終了しました。");
        var art = ArtOf(player);
        Fail(art is not null, "作品が見つかりません。");
        // The first drawing stands: a repeat is ignored without an error, even if its image is
        // invalid.
        if (player.submitted) return;
        Fail(checkedImage || PngArtwork.Valid(png), NotArtwork);
        art!.png = png;
        art.disqualified = order == "colorful" && colors < ColorfulMinimum;
        player.submitted = true;
        // A drawing with no colours is accepted but adds nothing to the player's collection.
        if (colors > 0) player.drawn.Add(DrawnKey(art.creature.id, art.creature.variant));
        if (AllPresent(m => m.submitted)) BeginAnswering();
    }

    const string NotArtwork = "512×512の作品を提出してください。";

    void Answer(Player p, Guess?[]? sent)
    {
        Fail(phase == "answering", "今は回答できません。");
        var own = ArtOf(p);
        string? ownCreature = own?.creature.id;
        sent ??= [];
        foreach (var g in sent) Fail(g is not null, BadLinks);
        // Links to drawings no longer in the round are dropped, not refused, since BeginAnswering
        // may remove an offline author's drawing.
        var kept = sent.Where(g => ArtById(g!.artId) is not null).Select(g => g!).ToList();
        int targets = arts.Count(a => a.author != p.id);
        // Close to the deadline a partial answer is accepted. With four drawings, one of them the
        // player's own, there are three targets: earlier exactly three links are needed, late zero
        // to three will do.
        bool late = Now >= deadline - Early;
        Fail(late ? kept.Count <= targets : kept.Count == targets, "すべての作品に回答してください。");
        var cards = candidates.Select(c => c.id).ToHashSet();
        // Add returns false on a repeat, so no drawing and no creature can be linked twice. The
        // loop also refuses the player's own drawing, their own creature and any creature not
        // among the candidates.
        var seenArts = new HashSet<string>();
        var seenCreatures = new HashSet<string>();
        foreach (var g in kept)
            Fail(seenArts.Add(g.artId) && seenCreatures.Add(g.creatureId) && ArtById(g.artId)!.author != p.id
                && g.creatureId != ownCreature && cards.Contains(g.creatureId), BadLinks);
        p.guesses = kept.Select(g => new Guess { artId = g.artId, creatureId = g.creatureId }).ToArray();
        p.answered = true;
        p.answerSubmitted = true;
        if (AllPresent(m => m.answered)) Score();
    }

    internal void Vote(Player player, string at)
    {
        // A vote meant for a stage that is already over is ignored, so it cannot skip the next
        // one.
        if (phase != at) return;
        player.next = true;
        if (AllPresent(m => m.next)) Proceed();
    }
}
