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
        revealVote = ui.Button(page!, "次のラウンドへ", 490, P(752f, 774f), 460, P(74f, 100f), () => online.Act("next"), true, P(0, 34));
        revealVote.Interactable = !s.voted;
        revealVotes = ui.Label(page!, VoteCount(s), GearLeft - 119, 66, 140, P(56f, 64f), P(45, 46), GameUI.Cream, TextAnchor.MiddleCenter, ui.Latin);
    }

    /// <summary>The madness call: a stand-in that raises the level at once and returns to the drawing stages.</summary>
    public void ShowMadnessCall(bool vote)
    {
        madness = Math.Max(madness, madnessPending);
        madnessPending = 0;
        shownStage = -1;
        if (online.State is not { } s) return;
        if (s.phase == "drawing" && !s.submitted) ShowStage(s, Stage(s));
        else if (s.phase == "results") ShowLastCall();
    }

    /// <summary>The end of the match: a stand-in that goes straight to the earned-points page with its two buttons.</summary>
    public void ShowLastCall()
    {
        Begin("results-points", "結果", "", back: false);
        ui.Button(page!, "もう一度遊ぶ", 490, P(640f, 620f), 460, P(74f, 100f), Replay, true, P(0, 34));
        ui.Button(page!, "退出", 490, P(740f, 750f), 460, P(74f, 100f), LeaveResults, false, P(0, 34));
    }
}
