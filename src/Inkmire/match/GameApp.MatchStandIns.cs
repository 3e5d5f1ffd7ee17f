using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Stand-ins until the match screens land: the page hooks and fields every page clears, and the
// calls the shell makes into the match. None of them shows or sends anything yet, except the room
// menu's bare modal, which keeps its place in the modal slot.
public sealed partial class GameApp
{
    public TextGraphic? countdown;
    public Image? countdownFill;
    public OpacityGroup? countdownGroup;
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

    /// <summary>The room-state dispatcher; the stand-in shows no room.</summary>
    public void OnState(RoomState state) { }

    /// <summary>The match clock; the stand-in has none to run.</summary>
    public void UpdateMatchProgress() { }

    /// <summary>The tutorial clock; reports that it did not run.</summary>
    public bool UpdateTutorialCountdown() => false;

    /// <summary>The room menu: the stand-in opens its modal shade without the menu.</summary>
    public void ShowRoomMenu()
    {
        if (confirmation != null) return;
        Shade("Room menu", 0.78f, RoomMenu, null, null);
    }

    /// <summary>The glitch overlay of a page; none yet.</summary>
    public void Glitch(string id) { }

    /// <summary>The madness shown on a screen; 0 until the match screens land.</summary>
    public int Deranged(string id) => 0;

    /// <summary>Bends and tints the backdrop by madness; nothing to bend yet.</summary>
    public void DerangeBackdrop(int level) { }

    /// <summary>The madness eyes beside an eyebrow; none yet.</summary>
    public void Eyes(Element parent, float x, float y, float size) { }

    /// <summary>A room code from the store's invitation: the stand-in forgets it without entering.</summary>
    public void AcceptInviteCode(string code)
    {
        if (SteamRooms.Instance != null) SteamRooms.Instance.PendingCode = "";
    }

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

    /// <summary>Room entry; the stand-in shows its heading only and enters no room.</summary>
    public void ShowConnection() => Begin("connection", "みんなで絵を描く");

    /// <summary>The president's welcome, the tutorial's first step; the stand-in shows its scenic page only.</summary>
    public void ShowWelcome() => Begin("intro", back: false, scenic: true);

    /// <summary>The club story of the tutorial; the stand-in shows its scenic page only.</summary>
    public void ShowClubStory(bool accepted = false) => Begin("intro", back: false, scenic: true);

    /// <summary>Asks whether to leave the room; confirming leaves it and shows the title.</summary>
    public void ShowExitConfirmation() => Confirm("部屋を退出しますか？", "はい", () =>
    {
        online.Leave();
        ShowTitle();
    }, cancelLabel: "いいえ");
}
