using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Stand-ins for the match screens still to come, under their real names and screen ids: each is the
// least page that lets a match go on, and sends only what the player could send there.
public sealed partial class GameApp
{
    public void ShowMadnessCall(bool vote)
    {
        if (vote) QueueNext();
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
