using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The page hooks and fields every page clears, and the calls the shell makes into the match screens
// still to come (the tutorial's clock). None of the stand-ins shows or sends anything.
public sealed partial class GameApp
{
    public TextGraphic? countdown;
    public Image? countdownFill;
    public Element? countdownGroup;
    public Action? stageRefresh;
    public TextGraphic? revealVotes;
    public Button? revealVote;
    public Action? submitDrawing;
    public Action? orderRefresh;
    public Action? submitAnswer;
    public Action? answerRefresh;
    public Action? answerLinksRefresh;
    public Action? answerLoadingTick;
    public Action? tutorialTimeUp;
    public float tutorialEnd;
    public List<Element> tutorialChrome = [];

    /// <summary>The tutorial clock; reports that it did not run.</summary>
    public bool UpdateTutorialCountdown() => false;

    // Every page drops the hooks and per-page fields that the match screens set.
    void ClearPageHooks()
    {
        countdown = null;
        countdownFill = null;
        countdownGroup = null;
        stageRefresh = null;
        revealVotes = null;
        revealVote = null;
        submitDrawing = null;
        orderRefresh = null;
        submitAnswer = null;
        answerRefresh = null;
        answerLinksRefresh = null;
        answerLoadingTick = null;
        bookTurn = null;
        talk = null;
        talkLayer = null;
        tutorialTimeUp = null;
        tutorialEnd = 0;
        tutorialChrome.Clear();
    }

    /// <summary>The president's welcome, the tutorial's first step; the stand-in shows its scenic page only.</summary>
    public void ShowWelcome() => Begin("intro", back: false, scenic: true);

    /// <summary>The club story of the tutorial; the stand-in shows its scenic page only.</summary>
    public void ShowClubStory(bool accepted = false) => Begin("intro", back: false, scenic: true);
}
