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

/// <summary>
/// The madness overlay laid over a page (a stand-in until the real overlay lands): an empty, see-through
/// "Glitch" element with an opacity group; it draws no grain and tears nothing.
/// </summary>
public sealed class GlitchOverlay : Component
{
    OpacityGroup group = null!;

    /// <summary>The level, 0 to 3.</summary>
    public int Level { get; private set; }

    /// <summary>The overlay's opacity.</summary>
    public float Alpha
    {
        get => group.Alpha;
        set => group.Alpha = value;
    }

    /// <summary>Adds an overlay "Glitch" stretched over <paramref name="parent"/> at <paramref name="level"/> (clamped).</summary>
    public static GlitchOverlay Add(Element parent, int level)
    {
        var e = new Element("Glitch");
        e.SetParent(parent, false);
        GameApp.Stretch(e);
        var overlay = e.AddComponent<GlitchOverlay>();
        overlay.group = e.AddComponent<OpacityGroup>();
        overlay.group.BlocksHits = false;
        overlay.group.Interactable = false;
        overlay.Level = Madness.Clamp(level);
        return overlay;
    }

    /// <summary>A tearing burst; the stand-in has none to show.</summary>
    public void Tear(float seconds) { }

    /// <summary>A tearing burst at once; the stand-in has none to show.</summary>
    public void BurstNow(float seconds) { }
}
