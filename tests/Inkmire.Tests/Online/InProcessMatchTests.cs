/*
 * Plays online clients against a room held in the same process, without a socket between them.
 * Seat creates a room through the owner, joins the others by its code and returns once the lobby
 * is complete; the tests then send actions and pump frames. Replies and change notices wait in a
 * client's queue until a frame drains it, so checks placed before a Pump see the old state and
 * checks after it the new one. The fixture's clock moves a quarter of a second per frame, so
 * waiting is counted in frames.
 */
using Inkmire.Core;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Online;

/// <summary>Whole matches of several online clients on one in-process room, pumped frame by frame.</summary>
public sealed class InProcessMatchTests : IDisposable
{
    static readonly string Drawing = Convert.ToBase64String(PngArtwork.Blank());

    readonly OnlineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>What a player does on seeing a state; nothing while a request runs.</summary>
    static void Play(OnlineClient c)
    {
        // The pumping loops call this once per frame, so it has to be harmless when repeated: a
        // running request or a waiting player ends it here, and the submitted, answered and voted
        // flags below stop a second action in the same phase.
        if (c.Busy || c.State is not { } s || s.waiting) return;
        switch (s.phase)
        {
            case "drawing" when !s.submitted:
                c.Act("draw", new ActionRequest { png = Drawing, colors = 7 });
                break;
            case "answering" when !s.answered:
                // Takes the guesses from the room itself, looked up by this client's own link key,
                // so they are right for the drawings this player was shown.
                c.Act("answer", new ActionRequest { guesses = c.Hosting!.Answers(OnlineFixture.KeyOf(c)) });
                break;
            case "reveal" when !s.voted:
                c.Act("next");
                break;
            case "results" when !s.voted:
                c.Act("replay");
                break;
        }
    }

    /// <summary>
    /// Only the owner passes the random flag on; the others join by code in both kinds of room. The
    /// owner is first in the returned list, which the tests rely on.
    /// </summary>
    List<OnlineClient> Seat(int members, bool random = false)
    {
        var owner = f.Client("Owner");
        owner.Enter(true, OnlineFixture.Request("Host"), random);
        // The created room's state reaches the owner with a frame; without this one there would be
        // no code to read for the joins.
        f.Pump();
        var code = owner.State!.code;
        var all = new List<OnlineClient> { owner };
        for (int i = 1; i < members; i++)
        {
            var c = f.Client("Member " + i);
            // Typed in lower case with stray spaces: the room is still found.
            c.Enter(false, OnlineFixture.Request("Guest" + i, "  " + code.ToLowerInvariant() + " "), false);
            all.Add(c);
        }
        // Joins show up in the other clients' states at different frames, so the tests start from
        // a point where nobody still holds a shorter player list.
        f.PumpUntil(() => all.All(c => c.State?.players.Length == members), what: "every member seeing the full lobby");
        return all;
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(3, true)]
    public void PlayersGoFromCreateThroughFiveRoundsToResultsAndBackToTheLobby(int members, bool random)
    {
        var all = Seat(members, random);
        var owner = all[0];
        var updates = all.ToDictionary(c => c, _ => new List<RoomState>());
        // Hooked up after seating, so the lists hold the states of the match and not those of the
        // joins.
        foreach (var c in all) c.Updated = updates[c].Add;

        // A friends' room starts by its host; a random room counts down by itself.
        if (!random)
        {
            // The frame between the two actions is needed: an action sent while another is running
            // is dropped, and the start would be lost.
            owner.Act("settings", new ActionRequest { mode = "oil", duration = 30, difficulty = "normal" });
            f.Pump();
            owner.Act("start");
        }
        // A drawing phase lasts several frames and reports the same round in each of them; the set
        // keeps one entry per round.
        var rounds = new HashSet<int>();
        f.PumpUntil(() =>
        {
            foreach (var c in all) Play(c);
            if (owner.State is { phase: "drawing" } s) rounds.Add(s.round);
            return all.All(c => c.State?.phase == "results");
        }, limit: 20000, what: "the results");

        // Sorted first because a hash set promises no order. A skipped or a sixth round would both
        // show up here.
        Assert.Equal([1, 2, 3, 4, 5], rounds.Order());
        Assert.Empty(f.Errors);
        foreach (var c in all)
        {
            var s = c.State!;
            Assert.Equal(members, s.players.Length);
            // Everyone linked every drawing right in every round, so every score is the same and positive.
            Assert.All(s.players, p => Assert.Equal(s.players[0].total, p.total));
            // The equality above would also hold if everybody had scored nothing, so one total is
            // checked against zero.
            Assert.True(s.players[0].total > 0);
            Assert.Equal(random, s.random);
            var seen = updates[c].Select(u => u.phase).Distinct().ToArray();
            Assert.Contains("drawing", seen);
            Assert.Contains("answering", seen);
            Assert.Contains("reveal", seen);
            // Accepted revisions never go back.
            var revisions = updates[c].Select(u => u.revision).ToArray();
            // Compares the list with its sorted self, which allows equal neighbours such as 7, 8,
            // 8, 9 but no step back such as 8, 7.
            Assert.Equal(revisions.Order(), revisions);
        }

        // Play now meets the results phase and sends the replay vote for each client; the room
        // returns to the lobby while frames keep running.
        f.PumpUntil(() =>
        {
            foreach (var c in all) Play(c);
            return all.All(c => c.State?.phase == "lobby");
        }, what: "the lobby after the replay");
        Assert.All(all, c => Assert.Equal(0, c.State!.round));
        Assert.All(all, c => Assert.Equal(0, c.State!.players.Sum(p => p.total)));
    }

    [Fact]
    public void ResultsArriveOnlyFromTheNextFrameAndTwicePerAction()
    {
        var all = Seat(2);
        var owner = all[0];
        var seen = new List<RoomState>();
        owner.Updated = seen.Add;
        var before = owner.State!.revision;

        owner.Act("settings", new ActionRequest { mode = "shapes", duration = 60, difficulty = "hard" });
        Assert.True(owner.Busy);
        Assert.Empty(seen);
        // The request is under way, yet the state is still the one from before the call, with the
        // lobby's initial mode.
        Assert.Equal("oil", owner.State!.mode);

        f.Pump();
        Assert.False(owner.Busy);
        Assert.Equal("shapes", owner.State!.mode);
        // The change notice and the action's own reply carry the same revision; both are applied.
        Assert.Equal(2, seen.Count);
        Assert.All(seen, s => Assert.Equal(before + 1, s.revision));
        // The other member hears of it through the change notice alone.
        Assert.Equal("shapes", all[1].State!.mode);
    }

    [Fact]
    public void DrawingsLoadThroughTheRoomAndARefusedOneReportsItsMessageOnTheNextDrain()
    {
        var all = Seat(2);
        var owner = all[0];
        owner.Act("start");
        f.PumpUntil(() =>
        {
            // Everyone draws; nobody answers, so the drawings stay on show.
            foreach (var c in all) if (c.State!.phase == "drawing") Play(c);
            // Waiting for idle clients as well as for the phase keeps a late draw reply out of the
            // image loads that follow.
            return all.All(c => c.State!.phase == "answering" && !c.Busy);
        }, what: "the answering phase");

        var textures = new List<Engine.Texture>();
        // A load is a routine stepped by hand here: MoveNext asks or checks, and the frame pumped
        // in between delivers the reply it waits for.
        foreach (var art in owner.State!.arts)
        {
            var load = owner.Image(art.id, textures.Add, () => Assert.Fail("the room serves every drawing now"));
            while (load.MoveNext()) f.Pump();
        }
        Assert.Equal(owner.State!.arts.Length, textures.Count);
        Assert.Empty(f.Errors);

        bool failed = false;
        var missing = owner.Image("no-such-art", _ => Assert.Fail("no texture"), () => failed = true);
        // The first step sends the request. The room's refusal is queued, so neither the callback
        // nor the error event has run yet.
        missing.MoveNext();
        Assert.False(failed);
        Assert.Empty(f.Errors);
        f.Pump();
        // No frame is pumped in this loop, so it can end only because the frame above has already
        // brought the refusal in.
        while (missing.MoveNext()) { }
        Assert.True(failed);
        Assert.Equal(["作品が見つかりません。"], f.Errors);
    }

    [Fact]
    public void ARefusalReachesTheErrorEventOnTheNextDrainNotInsideTheCall()
    {
        var all = Seat(2);
        var guest = all[1];
        bool completed = false;
        // The guest is not the host, so the room refuses the start. The completion callback
        // belongs to success and stays silent, while the refusal text goes to the error event.
        guest.Act("start", null, () => completed = true);
        Assert.Empty(f.Errors);
        Assert.True(guest.Busy);

        f.Pump();
        Assert.Equal(["開始できません。"], f.Errors);
        Assert.False(guest.Busy);
        Assert.False(completed);
        Assert.Equal("lobby", guest.State!.phase);
    }

    [Fact]
    public void AnActionWhileBusyIsDroppedAndLeaveDisconnectsWithoutCompleting()
    {
        var all = Seat(2);
        var guest = all[1];
        int completions = 0;
        guest.Act("ready", new ActionRequest { ready = true }, () => completions++);
        // Sent before any frame, while the first action still runs. Were it queued instead of
        // dropped, there would be two completions and the player would end up not ready.
        guest.Act("ready", new ActionRequest { ready = false }, () => completions++);
        f.Pump();
        Assert.Equal(1, completions);
        Assert.True(guest.State!.players.Single(p => p.id == guest.State.selfId).ready);

        bool leftCompleted = false;
        guest.Act("leave", null, () => leftCompleted = true);
        f.Pump();
        // The leave itself works, but it disconnects the client, and the callback is not run for a
        // link that is gone.
        Assert.False(leftCompleted);
        Assert.False(guest.Connected);
        Assert.Null(guest.State);
        f.Pump(2);
        Assert.Single(all[0].State!.players);
    }

    [Fact]
    public void AnUnknownCodeReportsTheRoomMissingAndStoresNoLink()
    {
        var c = f.Client();
        // No frame is pumped after this call: a failed lookup is reported inside Enter, unlike a
        // refused action, which waits for the next drain.
        c.Enter(false, OnlineFixture.Request("Lost", "NOPE42"), false);
        Assert.False(c.Busy);
        Assert.False(c.Connected);
        Assert.Equal(["部屋が見つかりません。"], f.Errors);
    }

    [Fact]
    public void EnterWhileLinkedDoesNothing()
    {
        var all = Seat(2);
        var code = all[0].State!.code;
        // Asks for a new room while still linked to the old one. The unchanged code below shows
        // that the call neither switched rooms nor raised an error.
        all[1].Enter(true, OnlineFixture.Request("Again"), false);
        f.Pump();
        Assert.Equal(code, all[1].State!.code);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheOwnersLeaveUnregistersTheRoomAndAGuestsLeaveDoesNot()
    {
        var all = Seat(3);
        var code = all[0].State!.code;
        all[2].Leave();
        Assert.NotNull(RoomDirectory.Find(code));
        all[0].Leave();
        // The lookup is checked without a frame in between, so the owner's leave takes the code
        // out of the directory at once.
        Assert.Null(RoomDirectory.Find(code));
        // The remaining guest's room lives on behind its link.
        f.Pump(2);
        Assert.Equal(code, all[1].State!.code);
    }

    [Fact]
    public void TheLobbyIsPolledOnceASecondAndNotRightAfterAnAction()
    {
        var all = Seat(2);
        var guest = all[1];
        var room = guest.Hosting!;
        guest.Act("ready", new ActionRequest { ready = true });
        f.Pump();
        int seen = 0;
        guest.Updated = _ => seen++;
        // Within the second after the action the room is not asked again.
        f.Pump((int)(0.75 / OnlineFixture.Step) - 1);
        // The pump above runs 0.75 / 0.25 − 1 = 2 frames. With the frame that delivered the
        // action, 0.75 s have passed since it was sent.
        Assert.Equal(0, seen);
        // Eight frames of 0.25 s make two seconds.
        f.Pump(8);
        // One poll per second: two seconds give two re-reads (plus their posted replies).
        Assert.InRange(seen, 2, 3);
        Assert.Equal(room.Revision, guest.State!.revision);
    }
}
