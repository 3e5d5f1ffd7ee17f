namespace Inkmire;

// The end of a new player's first path (the introduction marked finished, the title and the terms
// question), the tutorial's skip button with its two questions, and the tutorial's replay.
public sealed partial class GameApp
{
    public const string GuideKey = "guide";
    public const string TermsKey = "termsAcceptedV1";

    /// <summary>A tutorial started from the title's button runs: skipping or finishing it returns to the title and touches nothing.</summary>
    public bool tutorialReplay;

    /// <summary>Marks the introduction finished, shows the title and asks for the terms unless they were accepted.</summary>
    public void FinishIntro()
    {
        SetPref(GuideKey, "1");
        ShowTitle();
        if (Pref(TermsKey) != "1" && RuntimeQA.StorePath == null) AskTerms(() => { });
    }

    /// <summary>
    /// Asks whether the player agrees to the terms of use; agreeing stores it and runs
    /// <paramref name="then"/>. The link opens the terms above the question, which stays open.
    /// </summary>
    public void AskTerms(Action then) => Confirm("利用規約に同意しますか？", "同意する", () =>
    {
        SetPref(TermsKey, "1");
        then();
    }, "利用規約", () => ShowLegal("terms"), "キャンセル");

    /// <summary>Starts the tutorial again from the title, through the black fade into the club story.</summary>
    public void ReplayTutorial()
    {
        tutorialReplay = true;
        ClearBacklog();
        FadeThrough(() => ShowClubStory(false));
    }

    /// <summary>
    /// Gives a tutorial page its talk layer and its skip button at (x, y, w, h) on the desktop; on
    /// the phone the button stands left of the in-play gear, further left for a place asked left of x 1100.
    /// </summary>
    public void TutorialSkip(float x = 1166, float y = 48, float w = 140, float h = 60)
    {
        talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
        if (countdownGroup != null) PinTop(countdownGroup.Element);
        if (GameUI.Phone)
        {
            x = (x >= 1100 ? GearLeft : GearLeft - 98 - 12) - 200;
            y = 28;
            w = 200;
            h = 100;
        }
        var button = ui.Button(page!, "スキップ", x, y, w, h, AskSkip);
        tutorialChrome.Add(button.Element);
        PinTop(button.Element);
    }

    // While the timed drawing waits for its time-up, the question ends the drawing; otherwise it
    // skips the whole tutorial.
    void AskSkip()
    {
        if (tutorialTimeUp != null && screen != "tutorial-answer")
        {
            Confirm("ここで描き終えますか？", "描き終える", () =>
            {
                if (tutorialTimeUp is not { } up) return;
                tutorialEnd = 0;
                tutorialTimeUp = null;
                up();
            });
            return;
        }
        Confirm("チュートリアルをスキップしますか？", "スキップする", () =>
        {
            bool replay = tutorialReplay;
            tutorialReplay = false;
            if (replay) ShowTitle();
            else FinishIntro();
        });
    }

    /// <summary>Brings the talk layer, then the tutorial's controls in order, to the front of the page.</summary>
    public void RaiseTalk()
    {
        if (talkLayer == null || talkLayer.IsDestroyed) return;
        talkLayer.SetAsLastSibling();
        foreach (var t in tutorialChrome)
            if (t is { IsDestroyed: false }) t.SetAsLastSibling();
    }
}
