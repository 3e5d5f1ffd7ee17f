using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Stand-ins for the match screens still to come, under their real names and screen ids: each is the
// least page that lets a match go on, and sends only what the player could send there.
public sealed partial class GameApp
{
    /// <summary>The links made on the answering screen.</summary>
    public List<Guess> guesses = [];

    /// <summary>The drawings the answering screen was built with, by art id.</summary>
    public List<string>? answerArts;

    /// <summary>The answered flag the answering screen was built with.</summary>
    public bool answerShownAnswered;

    /// <summary>The answering screen shows its drawings.</summary>
    public bool answerVisualReady;

    /// <summary>The drawings the answering screen links for a state, by art id.</summary>
    public List<string> AnswerArts(RoomState s)
    {
        var ids = new List<string>();
        foreach (var a in s.arts ?? [])
            if (!a.mine && !a.hidden) ids.Add(a.id);
        return ids;
    }

    /// <summary>The reveal's vote count, "voted / present".</summary>
    public static string VoteCount(RoomState s) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{s.votedCount}/{s.presentCount}");

    /// <summary>The prompt sheet: a stand-in that shows the creature's name on paper.</summary>
    public Element PromptSheet(DrawPrompt? entry, float height, int size, float top)
    {
        var sheet = ui.Paper(page!, 150, top, 1140, height, 61);
        sheet.Name = "Prompt sheet";
        var name = ui.Label(sheet, "", 40, 30, 1060, 120, size + 16, GameUI.PaperInk, TextAnchor.MiddleLeft, ui.Book);
        name.Text = entry?.name ?? "";
        ui.Fit(name, 20);
        return sheet;
    }

    /// <summary>The drawing screen: a stand-in page with the prompt's name whose submission sends a blank drawing.</summary>
    public void ShowDrawing(DrawPrompt? entry, bool practice, byte[]? draft, bool tutorial)
    {
        Begin("drawing", "", RoundLabel, back: false);
        PromptSheet(entry, 200, 28, 160);
        AddCountdown();
        submitDrawing = () => online.Act("draw", new ActionRequest { png = Convert.ToBase64String(PngArtwork.Blank()), colors = 0 });
    }

    /// <summary>The answering screen: a stand-in whose submission sends an empty answer.</summary>
    public void ShowAnswer(RoomState s)
    {
        Begin("answer", "", RoundLabel, back: false);
        answerArts = AnswerArts(s);
        answerShownAnswered = s.answered;
        answerVisualReady = true;
        AddCountdown();
        submitAnswer = () => online.Act("answer", new ActionRequest { guesses = [.. guesses] });
    }

    /// <summary>The reveal: a stand-in with the vote button; it notes the level the player reached.</summary>
    public void ShowReveal(RoomState s)
    {
        Begin("reveal", "", RoundLabel, back: false);
        madnessPending = Math.Max(madnessPending, Madness.Clamp(Self(s)?.madness ?? 0));
        revealVote = ui.Button(page!, "次のラウンドへ", 490, P(752f, 774f), 460, P(74f, 100f), () =>
        {
            revealVote!.Interactable = false;
            if (round < s.rounds && madness < madnessPending) ShowMadnessCall(true);
            else QueueNext();
        }, true, P(0, 34));
        revealVote.Interactable = !s.voted;
        revealVotes = ui.Label(page!, VoteCount(s), GearLeft - 119, 66, 140, P(56f, 64f), P(45, 46), GameUI.Cream, TextAnchor.MiddleCenter, ui.Latin);
    }

    /// <summary>The round for which "next" was last sent; −1 before any.</summary>
    public int nextSentRound = -1;

    /// <summary>The round whose "next" waits for the client to be idle; −1 for none.</summary>
    public int nextQueuedRound = -1;

    /// <summary>
    /// Asks to go on (a stand-in for the reveal's own vote): "next" goes out on the first frame the
    /// client is idle while the room is still in this round's reveal; only then is the round noted as voted.
    /// </summary>
    public void QueueNext()
    {
        if (online?.State is not { phase: "reveal" } s) return;
        nextQueuedRound = s.round;
        SendQueuedNext();
    }

    /// <summary>Sends a queued "next" when the client is idle; drops it once the reveal has gone.</summary>
    public void SendQueuedNext()
    {
        if (nextQueuedRound < 0 || online == null) return;
        if (online.State is not { phase: "reveal" } s || s.round != nextQueuedRound)
        {
            nextQueuedRound = -1;
            return;
        }
        if (online.Busy) return;
        online.Act("next");
        if (!online.Busy) return;
        nextSentRound = s.round;
        nextQueuedRound = -1;
    }

    /// <summary>The adopted stamp (a stand-in): the word "採用" in a ring, tilted, at (x, y), size × size.</summary>
    public Element AdoptedStamp(Element parent, float x, float y, float size)
    {
        var stamp = ui.Tilted(parent, "Adopted", x, y, size, size, -12);
        ui.Sprite(stamp, "Ring", BrushArt.Ring(0.45f * size, 4), -2, -2, size + 4, size + 4, GameUI.Stamp);
        OneLine(ui.Label(stamp, "採用", 0.1f * size, 0, 0.8f * size, size, (int)MathF.Round(0.34f * size, MidpointRounding.ToEven),
            GameUI.Stamp, TextAnchor.MiddleCenter), 12);
        return stamp;
    }
}
