using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The room-state dispatcher: the one place where a room state reaches the screens. It does the
// bookkeeping that must happen once per phase or round, then shows or refreshes the phase's page.
public sealed partial class GameApp
{
    // The room's own close reasons: the state carries them as the room wrote them.
    public const string LostOpponents = RoomHost.AbandonedMessage;
    public const string LostConnection = RoomHost.ReturnedMessage;
    public const string SaveFailed = "作品を保存できませんでした。端末の空き容量を確認してください。";

    /// <summary>Phase of the last dispatched state; "" when not in a room.</summary>
    public string phase = "";

    /// <summary>Round of the last dispatched state; 0 when not in a room.</summary>
    public int round;

    /// <summary>Players of the previous state.</summary>
    public PlayerView[]? roster;

    /// <summary>Room code of the previous state.</summary>
    public string rosterCode = "";

    /// <summary>Revision of the lobby or waiting-room state last shown.</summary>
    public int lobbyRevision = -1;

    /// <summary>The madness level the screens show now, 0 to 3.</summary>
    public int madness;

    /// <summary>The level reached at the latest reveal that the madness call has not presented yet.</summary>
    public int madnessPending;

    /// <summary>Per author device id: the author's level before the current reveal.</summary>
    public Dictionary<string, int> madnessBefore = new(StringComparer.Ordinal);

    /// <summary>Per author device id: the author's level after the current reveal.</summary>
    public Dictionary<string, int> madnessAfter = new(StringComparer.Ordinal);

    /// <summary>The match book: this match's adopted drawings of unblocked authors, in order of collection.</summary>
    public List<BookPage> book = [];

    /// <summary>The room code the match book belongs to.</summary>
    public string bookCode = "";

    /// <summary>The state that opened the end of the match.</summary>
    public RoomState? resultsState;

    /// <summary>The player asked to play again from the end of the match.</summary>
    public bool replayVoted;

    /// <summary>The current page is one of the end-of-match pages.</summary>
    public bool ResultsScreen => Row.Results;

    /// <summary>The phase is one of a match in progress.</summary>
    public static bool InGame(string? phase) => phase is "drawing" or "answering" or "reveal";

    /// <summary>The online client's state callback: bookkeeping once per change, then the phase's page.</summary>
    public void OnState(RoomState s)
    {
        // 1. The draft belongs to this round's drawing only.
        if (draftArtId != null && (s.phase != "drawing" || s.ownArtId != draftArtId || s.submitted)) ClearDraft();

        // 2. Leave rules.
        string? leave = null;
        if (s.phase == "closed" && (s.reason == LostOpponents || s.reason == LostConnection)) leave = s.reason;
        else if (!s.waiting && s.phase != "closed" && rosterCode == s.code && InGame(phase) && s.players != null && s.players.Length < 2)
            leave = LostOpponents;
        if (leave != null)
        {
            ClearDraft();
            CloseConfirmation();
            online.Leave();
            phase = "";
            round = 0;
            roster = null;
            ShowTitle();
            Notice(leave, error: true);
            return;
        }

        // 3. Leavers.
        TellLeavers(s);

        // 4. Change.
        bool change = s.phase != phase || s.round != round;
        string previous = phase;
        phase = s.phase;
        round = s.round;

        // 5-7. Madness.
        if (change)
        {
            answerClosed = false;
            if (s.phase == "drawing" && madness >= madnessPending && screen != "madness-call")
                madness = Madness.Clamp(Self(s)?.madness ?? 0);
            else if (s.phase is not ("drawing" or "answering" or "reveal" or "results"))
            {
                madness = 0;
                madnessPending = 0;
            }
        }
        if (s.phase == "lobby")
        {
            madnessBefore.Clear();
            madnessAfter.Clear();
        }
        if (change && s.phase == "reveal")
        {
            madnessBefore.Clear();
            foreach (var (k, v) in madnessAfter) madnessBefore[k] = v;
            foreach (var a in s.arts ?? [])
                if (!string.IsNullOrEmpty(a.authorDeviceId)) madnessAfter[a.authorDeviceId] = Madness.Clamp(a.madness);
        }

        // 8. The match book belongs to one room and one match.
        if (bookCode != s.code || (change && s.phase == "drawing" && s.round == 1))
        {
            book.Clear();
            bookCode = s.code;
            nextSentRound = -1;
        }

        // 9. Once per phase and round.
        if (change && s.phase == "drawing") CheckDrawingAchievements(s);
        if (change && s.phase == "reveal")
        {
            KeepAdopted(s);
            CheckRoundAchievements(s);
            NoteAncestor(s);
            CollectBook(s);
            CollectMatch(s);
        }

        // 10. Routing.
        if (s.waiting)
        {
            if (change || screen != "lobby" || lobbyRevision != s.revision)
            {
                lobbyRevision = s.revision;
                ShowWaitingRoom(s);
            }
        }
        else if (s.phase == "lobby") RouteLobby(s, change, previous);
        else if (s.phase == "closed") ShowClosed(s);
        else RoutePlay(s, change);
    }

    PlayerView? Self(RoomState s)
    {
        foreach (var p in s.players ?? [])
            if (p.id == s.selfId) return p;
        return null;
    }

    void RouteLobby(RoomState s, bool change, string previous)
    {
        if (!replayVoted && ResultsScreen) return;
        if (!change)
        {
            if (s.revision != lobbyRevision)
            {
                lobbyRevision = s.revision;
                ShowLobby(s);
            }
            else if (s.random && shownRandomLine != online.RandomWaitingLine) ShowLobby(s);
            return;
        }
        lobbyRevision = s.revision;
        ShowLobby(s);
        if (previous is not ("" or "lobby") && !string.IsNullOrEmpty(s.reason)) Notice(s.reason, error: false);
    }

    void RoutePlay(RoomState s, bool change)
    {
        if (change)
        {
            if (s.phase == "drawing" && (screen == "madness-call" || madness < madnessPending))
            {
                guesses.Clear();
                shownStage = -1;
                if (screen != "madness-call") ShowMadnessCall(false);
            }
            else
            {
                guesses.Clear();
                switch (s.phase)
                {
                    case "drawing":
                        shownStage = -1;
                        if (!s.submitted) ShowStage(s, Stage(s));
                        break;
                    case "answering":
                        ShowAnswer(s);
                        break;
                    case "reveal":
                        ShowReveal(s);
                        break;
                    case "results":
                        madnessPending = 0;
                        resultsState = s;
                        replayVoted = false;
                        ShowLastCall();
                        break;
                }
            }
        }
        else if (s.phase == "answering" && screen == "answer"
            && (answerArts != AnswerArts(s) || answerShownAnswered != s.answered))
        {
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var a in s.arts ?? []) ids.Add(a.id);
            guesses.RemoveAll(g => !ids.Contains(g.artId));
            ShowAnswer(s);
        }

        if (s.phase == "drawing" && s.submitted && screen is not ("waiting" or "madness-call")) ShowWaiting();
        answerRefresh?.Invoke();
        if (s.phase == "reveal")
        {
            if (revealVotes != null) revealVotes.Text = VoteCount(s);
            if (revealVote != null) revealVote.Interactable = !s.voted;
        }
    }

    /// <summary>The closed page: the room's reason and the way back to the title.</summary>
    public void ShowClosed(RoomState s)
    {
        Begin("closed", "部屋を退出しました", back: false);
        ui.Label(page!, s.reason ?? "", 92, 200, 1250, 180, 30);
        ui.Button(page!, "タイトルへ", 92, 500, 400, 74, () =>
        {
            online.Leave();
            ShowTitle();
        }, primary: true);
    }

    /// <summary>Tells the players who left since the previous state and records the new roster.</summary>
    public void TellLeavers(RoomState s)
    {
        var old = roster;
        bool sameRoom = rosterCode == s.code;
        roster = s.players;
        rosterCode = s.code;
        if (old == null || !sameRoom || s.players == null || s.phase is "lobby" or "closed") return;
        if (s.round >= 5 && s.phase != "drawing") return;
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in s.players) present.Add(p.id);
        var names = new List<string>();
        foreach (var p in old)
            if (!present.Contains(p.id)) names.Add(p.name);
        if (names.Count > 0) Notice(Loc.F("{0}が退出しました。", string.Join(", ", names)), error: false);
    }

    /// <summary>Keeps the player's own drawing of the round when adopted, else drops its pending copy.</summary>
    public void KeepAdopted(RoomState s)
    {
        ArtView? own = null;
        foreach (var a in s.arts ?? [])
            if (a.mine)
            {
                own = a;
                break;
            }
        if (own == null) return;
        try
        {
            if (own.adopted) store.Keep(own.id);
            else store.Drop(own.id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice(SaveFailed, error: true);
        }
    }

    /// <summary>Adds the round's adopted drawings of unblocked authors to the match book, loading their pictures.</summary>
    public void CollectBook(RoomState s)
    {
        foreach (var a in s.arts ?? [])
        {
            if (a.hidden || AuthorBlocked(a.authorDeviceId) || !a.adopted || book.Exists(p => p.art.id == a.id)) continue;
            var entry = new BookPage { art = a, round = s.round };
            book.Add(entry);
            var id = a.id;
            StartRoutine(online.Image(id, texture =>
            {
                texture.Destroy();
                entry.png = online.Png(id);
            }));
        }
    }

    /// <summary>Adds the round's drawings to the last-match record, with their pictures.</summary>
    public void CollectMatch(RoomState s)
    {
        var arts = s.arts ?? [];
        if (arts.Length == 0) return;
        if (s.round == 1 && !Array.Exists(arts, a => lastMatch.Has(a.id))) lastMatch.Begin(s.code);
        if (lastMatch.Record == null) return;
        foreach (var a in arts)
        {
            if (lastMatch.Has(a.id)) continue;
            lastMatch.Add(a, s.round);
            var id = a.id;
            if (online.Png(id) is { } png) lastMatch.SaveImage(id, png);
            else
                StartRoutine(online.Image(id, texture =>
                {
                    texture.Destroy();
                    lastMatch.SaveImage(id, online.Png(id));
                }));
        }
    }
}
