using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Stand-ins for the match screens still to come, under their real names and screen ids: each is the
// least page that lets a match go on, and sends only what the player could send there.
public sealed partial class GameApp
{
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

    /// <summary>The madness call: a stand-in that raises the level at once, votes when asked to, and returns to the drawing stages.</summary>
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
