using Inkmire.Engine;

namespace Inkmire;

// The hooks and per-page fields that the match screens set on their page: the countdown ring, the
// refresh and submit actions the frame loop and the match clock run, the tutorial's clock and chrome.
// They live on the page, so the next page starts without them.
public sealed partial class GameApp
{
    public TextGraphic? countdown { get => ActivePage.countdown; set => ActivePage.countdown = value; }
    public Image? countdownFill { get => ActivePage.countdownFill; set => ActivePage.countdownFill = value; }
    public Element? countdownGroup { get => ActivePage.countdownGroup; set => ActivePage.countdownGroup = value; }
    public Action? stageRefresh { get => ActivePage.stageRefresh; set => ActivePage.stageRefresh = value; }
    public TextGraphic? revealVotes { get => ActivePage.revealVotes; set => ActivePage.revealVotes = value; }
    public Button? revealVote { get => ActivePage.revealVote; set => ActivePage.revealVote = value; }
    public Action? submitDrawing { get => ActivePage.submitDrawing; set => ActivePage.submitDrawing = value; }
    public Action? orderRefresh { get => ActivePage.orderRefresh; set => ActivePage.orderRefresh = value; }
    public Action? submitAnswer { get => ActivePage.submitAnswer; set => ActivePage.submitAnswer = value; }
    public Action? answerRefresh { get => ActivePage.answerRefresh; set => ActivePage.answerRefresh = value; }
    public Action? answerLinksRefresh { get => ActivePage.answerLinksRefresh; set => ActivePage.answerLinksRefresh = value; }
    public Action? answerLoadingTick { get => ActivePage.answerLoadingTick; set => ActivePage.answerLoadingTick = value; }
    public Action? tutorialTimeUp { get => ActivePage.tutorialTimeUp; set => ActivePage.tutorialTimeUp = value; }
    public float tutorialEnd { get => ActivePage.tutorialEnd; set => ActivePage.tutorialEnd = value; }

    public List<Element> tutorialChrome => ActivePage.tutorialChrome;

    public partial class Page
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
        public readonly List<Element> tutorialChrome = [];

        partial void Refresh()
        {
            orderRefresh?.Invoke();
            EachFrame();
            answerLinksRefresh?.Invoke();
        }

        /// <summary>The page's own work once a frame, between the order card's refresh and the answer lines'.</summary>
        protected virtual void EachFrame() { }

        /// <summary>The full time of the tutorial's countdown on this page; 0 where it runs none.</summary>
        public virtual float TutorialClock => Row.TutorialClock ? TutorialSeconds : 0;

        partial void Clock()
        {
            if (!app.UpdateTutorialCountdown()) app.UpdateMatchProgress();
        }
    }
}
