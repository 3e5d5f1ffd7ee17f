/*
 * Tests one client against a link whose requests are recorded and answered by hand, so the order
 * of replies, failures and frames is up to each test. The constructor attaches the link and
 * collects the states the client announces in updates. States are mostly fed in through Accept;
 * replies given through the link are queued, and f.Pump runs the frame that drains them. Image
 * loads are routines that the tests advance with MoveNext.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Online;

/// <summary>The client's own rules: which states it takes, how it reports, its queue and its image loads.</summary>
public sealed class OnlineClientTests : IDisposable
{
    readonly OnlineFixture f = new();
    readonly OnlineClient client;
    readonly FakeLink link;
    readonly List<RoomState> updates = [];

    public OnlineClientTests()
    {
        // The link is built around the client, so the client comes first; the Updated hook is set
        // before any state can arrive, which makes the counts in the tests exact.
        client = f.Client();
        client.Updated = updates.Add;
        link = new FakeLink(client);
        client.Attach(link);
    }

    public void Dispose() => f.Dispose();

    static RoomState S(string code = "ROOM01", int revision = 5, int round = 0, string phase = "lobby", float remaining = 0, params ArtView[] arts) =>
        new() { code = code, revision = revision, round = round, phase = phase, remaining = remaining, arts = arts };

    /// <summary>
    /// A random room's state with players p1, p2 and so on. The lobby has round 0 and other phases
    /// round 1.
    /// </summary>
    static RoomState Random(int revision, string phase, int players)
    {
        var s = S(revision: revision, round: phase == "lobby" ? 0 : 1, phase: phase);
        s.random = true;
        s.players = Enumerable.Range(1, players).Select(i => new PlayerView { id = "p" + i }).ToArray();
        return s;
    }

    /// <summary>
    /// Width and height differ, so a decoder that swapped them would be noticed.
    /// </summary>
    static byte[] Picture() => new Texture(2, 3, Enumerable.Repeat(new Color32(9, 8, 7, 255), 6).ToArray()).EncodePng();

    [Fact]
    public void StaleStatesAreDroppedAndEqualRevisionsApplied()
    {
        client.Accept(S(revision: 5));
        client.Accept(S(revision: 4));
        Assert.Equal(5, client.State!.revision);
        client.Accept(S(revision: 5));
        // The two states of revision 5 are announced and the 4 between them is not.
        Assert.Equal(2, updates.Count);
        // Another room's state is taken whatever its revision.
        client.Accept(S(code: "OTHER1", revision: 1));
        Assert.Equal("OTHER1", client.State!.code);
        // A missing state is ignored: no event is raised and the count stays at three.
        client.Accept(null);
        Assert.Equal(3, updates.Count);
    }

    [Fact]
    public void AfterClosedEveryStateOfTheRoomIsDroppedUntilDisconnect()
    {
        client.Accept(S(revision: 40));
        client.Closed("部屋が見つかりません。");
        Assert.Equal("closed", client.State!.phase);
        Assert.Equal("ROOM01", client.State.code);
        // The highest possible revision makes later states of the same room, such as 41 below,
        // count as stale.
        Assert.Equal(int.MaxValue, client.State.revision);
        Assert.Empty(client.State.players);
        client.Accept(S(revision: 41));
        Assert.Equal("closed", client.State!.phase);

        client.Disconnect();
        Assert.True(link.IsClosed);
        Assert.Null(client.State);
        // Disconnect has cleared the closed state, so there is no revision left to compare with
        // and even 1 is taken.
        client.Accept(S(revision: 1));
        Assert.Equal(1, client.State!.revision);
    }

    [Fact]
    public void RemainingCountsDownOnTheRealTimeClockAndStopsAtZero()
    {
        Assert.Equal(0f, client.Remaining);
        client.Accept(S(remaining: 10));
        // Only the clock moves and no frame runs, so the value is worked out on reading: 10 − 3 =
        // 7. After 33 s it would be −23 and is held at zero.
        f.Time.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(7f, client.Remaining, 3);
        f.Time.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(0f, client.Remaining);
    }

    [Theory]
    [InlineData("ROOM01", 1, 1, true)]
    [InlineData("ROOM01", 1, 0, true)]
    [InlineData("ROOM01", 1, 2, false)]
    [InlineData("OTHER1", 1, 1, false)]
    public void TheImageCacheLivesForOneRoundOfOneRoom(string code, int before, int after, bool kept)
    {
        client.Accept(S(round: before));
        client.Remember("art", [1, 2, 3]);
        client.Remember("", [4]);
        // Revision 6 follows 5, so the state is accepted and only room and round decide about the
        // cache. Going back to round 0 keeps the pictures; a later round or another room drops
        // them, even with an equal round number.
        client.Accept(S(code: code, revision: 6, round: after));
        Assert.Equal(kept, client.Png("art") != null);
        // An empty art id is not stored at all, whatever the next state is.
        Assert.Null(client.Png(""));
    }

    [Fact]
    public void NetworkFailuresCollapseIntoOneMessageUntilTheNextGoodState()
    {
        client.Act("next");
        link.Fail(0, "サーバーに接続できません。");
        f.Pump();
        client.Act("next");
        link.Fail(1, ServerLink.NetworkMessage);
        f.Pump();
        // A null message counts as a network failure too. That makes three failures in a row, and
        // the first alone was announced, in the common wording.
        client.Report(null);
        Assert.Equal([ServerLink.NetworkMessage], f.Errors);

        // An accepted state ends the silence, so the next connection failure is announced again.
        client.Accept(S());
        client.Report("接続できませんでした。通信状態を確認してください。");
        Assert.Equal(2, f.Errors.Count);
        // A refusal of the room is shown as it is, with its value behind the separator.
        client.Report("あと{0}分\u001f3");
        Assert.Equal("あと{0}分\u001f3", f.Errors[^1]);
    }

    [Fact]
    public void APostedCallbackThatFailsOnFormatClearsBusyAndTheQueueGoesOn()
    {
        // Left unanswered, so the client is still busy when the broken callback runs.
        client.Act("next");
        Assert.True(client.Busy);
        bool after = false;
        client.Post(() => throw new FormatException("bad"));
        client.Post(() => after = true);
        f.Pump();
        Assert.False(client.Busy);
        Assert.True(after);
        Assert.Equal([ServerLink.NetworkMessage], f.Errors);
    }

    [Fact]
    public void OtherFailuresEndTheFramesDrainAndTheRestRunsNextFrame()
    {
        bool after = false;
        client.Post(() => throw new IOException("disk"));
        client.Post(() => after = true);
        // The exception leaves through the frame. The callback that threw is already off the
        // queue, otherwise the second Pump would throw again; the one behind it is still waiting.
        Assert.Throws<IOException>(() => f.Pump());
        Assert.False(after);
        f.Pump();
        Assert.True(after);
    }

    /// <summary>
    /// Throws inside the call itself and never uses the failed callback, so the client gets no
    /// reply that could clean up after the request.
    /// </summary>
    sealed class BrokenLink : Link
    {
        public override void Send(string action, ActionRequest? data, Action<RoomState> done, Action<string> failed) =>
            throw new InvalidOperationException("broken");
        public override void Image(string artId, Action<byte[]> done, Action<string> failed) =>
            throw new InvalidOperationException("broken");
        public override void Close() { }
    }

    [Fact]
    public void ATransportThatThrowsLeavesTheClientFreeForTheNextAction()
    {
        client.Attach(new BrokenLink());
        Assert.Throws<InvalidOperationException>(() => client.Act("next"));
        // If the flag survived the exception, the next action would be dropped as sent while busy.
        Assert.False(client.Busy);
        client.Attach(link);
        client.Act("next");
        Assert.Single(link.Requests);
    }

    [Fact]
    public void AnImageRequestThatThrowsLeavesNoFetchUnderWayForTheNextLoad()
    {
        client.Accept(S());
        client.Attach(new BrokenLink());
        var broken = client.Image("a1", _ => Assert.Fail("no texture"), () => Assert.Fail("the error goes to the caller"));
        // The exception goes to whoever steps the routine, and neither callback is run.
        Assert.Throws<InvalidOperationException>(() => broken.MoveNext());

        client.Attach(link);
        Texture? texture = null;
        var load = client.Image("a1", t => texture = t);
        load.MoveNext();
        // Had the broken attempt still been noted as running, this load would wait for it and send
        // nothing.
        Assert.Single(link.Requests);
        link.Answer(0, Picture());
        f.Pump();
        while (load.MoveNext()) { }
        Assert.NotNull(texture);
    }

    [Fact]
    public void RepliesOfAnEarlierGenerationDoNothing()
    {
        client.Act("next");
        var old = link.Requests[0];
        client.Disconnect();
        var fresh = new FakeLink(client);
        client.Attach(fresh);
        // The reply belongs to the link before the disconnect. Its high revision would win over
        // any state of the room, so the client has to reject it by its generation.
        old.done(S(revision: 99));
        old.failed("部屋が見つかりません。");
        Assert.Null(client.State);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheWaitingLineRaisesAStateEventWhenSetAndNoneWhenCleared()
    {
        client.Accept(Random(5, "lobby", 1));
        f.Pump();
        Assert.Equal(OnlineClient.RandomSearchingLine, client.RandomWaitingLine);
        // One event for the accepted state and one for the line, which the frame sets while the
        // player is alone.
        Assert.Equal(2, updates.Count);

        client.Accept(Random(6, "lobby", 2));
        f.Pump();
        Assert.Equal("", client.RandomWaitingLine);
        // The third event is the accepted state itself. The frame then clears the line without
        // raising a fourth.
        Assert.Equal(3, updates.Count);
    }

    [Fact]
    public void OutsideTheLobbyTheLineKeepsItsValueUntilDisconnect()
    {
        client.Accept(Random(5, "lobby", 1));
        f.Pump();
        client.Accept(Random(6, "drawing", 2));
        f.Pump();
        Assert.Equal(OnlineClient.RandomSearchingLine, client.RandomWaitingLine);
        client.Disconnect();
        Assert.Equal("", client.RandomWaitingLine);
    }

    [Fact]
    public void AHiddenDrawingFailsWithoutAskingTheLink()
    {
        client.Accept(S(arts: new ArtView { id = "a1", hidden = true }));
        bool failed = false;
        var steps = client.Image("a1", _ => Assert.Fail("no texture"), () => failed = true);
        // No frame is needed, since the hidden flag in the current state is enough to fail the
        // load.
        while (steps.MoveNext()) { }
        Assert.True(failed);
        Assert.Empty(link.Requests);
    }

    [Fact]
    public void TwoLoadsOfOneDrawingMakeOneRequestAndBothGetATexture()
    {
        client.Accept(S());
        var got = new List<Texture>();
        var first = client.Image("a1", got.Add);
        var second = client.Image("a1", got.Add);
        first.MoveNext();
        // The second load finds the fetch of the first under way and waits for it instead of
        // asking.
        second.MoveNext();
        Assert.Single(link.Requests);
        link.Answer(0, Picture());
        f.Pump();
        while (first.MoveNext()) { }
        while (second.MoveNext()) { }
        Assert.Single(link.Requests);
        Assert.Equal(2, got.Count);
        Assert.All(got, t => Assert.Equal((2, 3, TextureWrap.Clamp), (t.Width, t.Height, t.Wrap)));
        // The bytes are shared but each load makes its own texture, so the two callers do not hold
        // the same object.
        Assert.NotSame(got[0], got[1]);
    }

    [Fact]
    public void WhenTheSharedFetchFailsTheWaitingLoadAsksAgain()
    {
        client.Accept(S());
        int failures = 0;
        Texture? texture = null;
        var first = client.Image("a1", _ => { }, () => failures++);
        var second = client.Image("a1", t => texture = t);
        first.MoveNext();
        second.MoveNext();
        link.Fail(0, "作品が見つかりません。");
        f.Pump();
        // Only the first load is advanced. It owned the request and takes the failure, while the
        // second has not yet looked at the result.
        while (first.MoveNext()) { }
        Assert.Equal(1, failures);
        Assert.Equal(["作品が見つかりません。"], f.Errors);
        // The waiting load does not inherit the failure: on its next step it sends a request of
        // its own, which is number 1 in the list.
        second.MoveNext();
        Assert.Equal(2, link.Requests.Count);
        link.Answer(1, Picture());
        f.Pump();
        while (second.MoveNext()) { }
        Assert.NotNull(texture);
    }

    [Fact]
    public void ADisconnectWhileLoadingEndsTheLoadWithoutCallbacks()
    {
        client.Accept(S());
        var load = client.Image("a1", _ => Assert.Fail("no texture"), () => Assert.Fail("no failure"));
        load.MoveNext();
        client.Disconnect();
        // The routine ends at its first step after the disconnect; the failing callbacks prove
        // that neither success nor failure is announced.
        Assert.False(load.MoveNext());
    }

    [Fact]
    public void AnUndecodableDrawingIsDroppedAndReportedAsANetworkProblem()
    {
        client.Accept(S());
        // Four bytes are too short even for a PNG signature. Coming from the cache, they need no
        // request and no frame.
        client.Remember("a1", [1, 2, 3, 4]);
        bool failed = false;
        var load = client.Image("a1", _ => Assert.Fail("no texture"), () => failed = true);
        while (load.MoveNext()) { }
        Assert.True(failed);
        // Dropping the bytes lets a later load ask the room again instead of failing on the same
        // ones.
        Assert.Null(client.Png("a1"));
        Assert.Equal([ServerLink.NetworkMessage], f.Errors);
    }

    [Fact]
    public void WithoutALinkALoadFails()
    {
        // Removes the link attached by the constructor. Unlike a load cut short by a disconnect,
        // one started without a link does run its failure callback.
        client.Disconnect();
        bool failed = false;
        var load = client.Image("a1", _ => { }, () => failed = true);
        while (load.MoveNext()) { }
        Assert.True(failed);
    }
}
