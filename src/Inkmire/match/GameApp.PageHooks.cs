using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The page hooks and per-page fields that the match screens set and every new page clears.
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
}
