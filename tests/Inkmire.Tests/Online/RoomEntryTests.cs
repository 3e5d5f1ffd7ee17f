/*
 * Drives OnlineClient into rooms and checks the state it is left in, on success and on failure.
 * OnlineFixture supplies clients, steps frames through Pump and collects the messages shown in
 * Errors. By default rooms live inside the process and an entry is settled before Enter returns;
 * with onDevice false the client uses a ServerLink, and the test must pump until the real socket
 * reports back. Failures are provoked by swapping static hooks, and the helpers that replace the
 * server address or the random source put them back in a finally block. The last tests cover state
 * copies and the room registry.
 */
using System.Security.Cryptography;
using Inkmire.Core;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Online;

/// <summary>Entering rooms: the random lobby's waiting line, the server path, and failures while entering.</summary>
public sealed class RoomEntryTests
{
    [Fact]
    public void AloneInARandomLobbyTheLineChangesAfterThirtySecondsAndASecondPlayerClearsIt()
    {
        using var f = new OnlineFixture();
        var alone = f.Client();
        var lines = new List<string>();
        // Attached before entering, so the empty line shown before the search starts is recorded
        // as well.
        alone.Updated = _ => lines.Add(alone.RandomWaitingLine);
        alone.EnterRandom(OnlineFixture.Request("Solo"));
        f.Pump();
        Assert.Equal(OnlineClient.RandomSearchingLine, alone.RandomWaitingLine);
        Assert.Contains(OnlineClient.RandomSearchingLine, lines);

        // Seconds are turned into a number of frames. 29 seconds stay below the limit of thirty,
        // and the two added afterwards pass it.
        f.Pump((int)(29 / OnlineFixture.Step));
        Assert.Equal(OnlineClient.RandomSearchingLine, alone.RandomWaitingLine);
        Assert.DoesNotContain(OnlineClient.RandomEmptyLine, lines);
        f.Pump((int)(2 / OnlineFixture.Step));
        Assert.Equal(OnlineClient.RandomEmptyLine, alone.RandomWaitingLine);
        // Each line is raised once as it changes; the once-a-second re-reads repeat it.
        Assert.Equal(["", OnlineClient.RandomSearchingLine, OnlineClient.RandomEmptyLine], Changes(lines));

        var other = f.Client("Other");
        // Joining by code puts the second player into this very room, whatever the random search
        // would have chosen.
        other.Enter(false, OnlineFixture.Request("Pair", alone.State!.code), false);
        f.PumpUntil(() => alone.State!.players.Length == 2, what: "the second player");
        f.Pump();
        Assert.Equal("", alone.RandomWaitingLine);
    }

    /// <summary>
    /// Collapses runs of equal lines but keeps a line that returns later: a, a, b, a becomes a, b,
    /// a. Distinct would hide such flicker.
    /// </summary>
    static List<string> Changes(List<string> lines)
    {
        var changes = new List<string>();
        foreach (var l in lines)
            if (changes.Count == 0 || changes[^1] != l) changes.Add(l);
        return changes;
    }

    [Fact]
    public void OutsideASelfCheckEntryGoesToTheServerAndAFailedEntryReportsAndDisconnects()
    {
        using var f = new OnlineFixture(onDevice: false);
        var endpoint = ServerLink.ProductionUrl;
        // Nothing listens on port 1: the connection is refused.
        ServerLink.ProductionUrl = "ws://127.0.0.1:1/ws";
        try
        {
            EntryFailsAndDisconnects(f);
        }
        finally
        {
            // The address is static, so it has to be restored even when an assertion fails.
            ServerLink.ProductionUrl = endpoint;
        }
    }

    // How long a refused connection may take to be seen on a loaded machine: the limit only ends a hung test.
    static readonly TimeSpan Refusal = TimeSpan.FromSeconds(60);

    static void EntryFailsAndDisconnects(OnlineFixture f)
    {
        var c = f.Client();
        c.Enter(true, OnlineFixture.Request("Net"), false);
        Assert.True(c.Busy);
        Assert.IsType<ServerLink>(c.CurrentLink);
        // Connected is true as soon as the client holds a link, before the socket has succeeded or
        // failed.
        Assert.True(c.Connected);
        // The refusal comes from the operating system in real time, so frames are pumped until it
        // is seen. The result is not looked at here: after a timeout the Busy assertion below
        // fails.
        SpinWait.SpinUntil(() =>
        {
            f.Pump();
            return !c.Busy;
        }, Refusal);
        Assert.False(c.Busy);
        Assert.False(c.Connected);
        Assert.Equal([ServerLink.NetworkMessage], f.Errors);
        // The failed entry cleared the report flag with its disconnect: a new failure is shown again.
        c.Enter(false, OnlineFixture.Request("Net", "ABCDEF"), false);
        SpinWait.SpinUntil(() =>
        {
            f.Pump();
            return !c.Busy;
        }, Refusal);
        Assert.Equal(2, f.Errors.Count);
    }

    /// <summary>Runs <paramref name="act"/> while the random source fails.</summary>
    static void WithoutEntropy(Action act)
    {
        var fill = DeviceIdentity.Fill;
        DeviceIdentity.Fill = _ => throw new CryptographicException("no entropy");
        try
        {
            act();
        }
        finally
        {
            DeviceIdentity.Fill = fill;
        }
    }

    [Fact]
    public void AFailingRandomSourceWhileEnteringLeavesTheClientReady()
    {
        using var f = new OnlineFixture();
        var c = f.Client();
        // The exception does not leave Enter: it becomes the network message, and the client drops
        // its link.
        WithoutEntropy(() => c.Enter(true, OnlineFixture.Request("Host"), false));
        Assert.False(c.Busy);
        Assert.False(c.Connected);
        Assert.Equal([ServerLink.NetworkMessage], f.Errors);
        // The same client and the same request succeed once random bytes are available, so the
        // failure left nothing behind that blocks an entry.
        c.Enter(true, OnlineFixture.Request("Host"), false);
        Assert.True(c.Connected);
    }

    [Fact]
    public void EveryEntryThatFailsOnTheRandomSourceIsReportedNotOnlyTheFirst()
    {
        using var f = new OnlineFixture();
        var c = f.Client();
        WithoutEntropy(() =>
        {
            // Both entries fail within one outage, with no success or pumped frame between them,
            // so a report flag left set by the first would silence the second.
            c.Enter(true, OnlineFixture.Request("Host"), false);
            c.Enter(true, OnlineFixture.Request("Host"), true);
        });
        Assert.Equal([ServerLink.NetworkMessage, ServerLink.NetworkMessage], f.Errors);
        Assert.False(c.Busy);
    }

    [Fact]
    public void AMissingCatalogueStopsTheEntryWithItsMessageAndLeavesTheClientFree()
    {
        using var f = new OnlineFixture();
        // Only the prompt set is withheld; other names still reach the real resources, so the
        // error can have just one cause.
        RoomDirectory.Source = name => name == "DrawPrompts" ? null : Engine.Resources.LoadText(name);
        var c = f.Client();
        // Unlike a failing random source, a missing catalogue is thrown to the caller and not
        // turned into a message.
        var e = Assert.Throws<InvalidOperationException>(() => c.Enter(true, OnlineFixture.Request("Host"), false));
        Assert.Equal("DrawPrompts is missing", e.Message);
        Assert.False(c.Busy);
        Assert.False(c.Connected);
    }

    [Fact]
    public void ARoomRefusalWhileJoiningIsReported()
    {
        using var f = new OnlineFixture();
        var owner = f.Client();
        owner.Enter(true, OnlineFixture.Request("Host"), false);
        var c = f.Client("Bad name");
        // The code belongs to an open room, so the name is what gets refused. The room's own
        // message must be shown, not the one for a broken connection.
        c.Enter(false, OnlineFixture.Request("ばか", owner.State!.code), false);
        Assert.False(c.Busy);
        Assert.False(c.Connected);
        Assert.Single(f.Errors);
        Assert.NotEqual(ServerLink.NetworkMessage, f.Errors[0]);
    }

    [Fact]
    public void ACopiedStateSharesNothingWithTheRoom()
    {
        Assert.Null(RoomStates.Copy(null));
        var s = new RoomState { code = "ROOM01", players = [new PlayerView { name = "A" }], prompt = new DrawPrompt { texts = ["x"] } };
        var copy = RoomStates.Copy(s)!;
        // The changes go into an array element and a nested object's array, which a shallow copy
        // would share with the original.
        copy.players[0].name = "B";
        copy.prompt!.texts![0] = "y";
        Assert.Equal("A", s.players[0].name);
        Assert.Equal("x", s.prompt.texts![0]);
        // Equal JSON shows that the copy also loses no serialised field.
        Assert.Equal(RecordJson.Write(s), RecordJson.Write(RoomStates.Copy(s)));
    }

    [Fact]
    public void TwoApplicationsInOneProcessNeverSeeEachOthersRooms()
    {
        using var a = new OnlineFixture();
        using var b = new OnlineFixture();
        // The static RoomDirectory answers from the registry of the current host, so each part of
        // the test first chooses the application it speaks for.
        a.Host.MakeCurrent();
        var owner = a.Client("Owner");
        owner.Enter(true, OnlineFixture.Request("Host"), false);
        var code = owner.State!.code;
        Assert.Same(owner.Hosting, RoomDirectory.Find(code));

        b.Host.MakeCurrent();
        Assert.Null(RoomDirectory.Find(code));
        var guest = b.Client("Guest");
        guest.Enter(false, OnlineFixture.Request("Guest", code), false);
        // The guest uses a code that really exists, but in the other application, and is told that
        // there is no such room.
        Assert.False(guest.Busy);
        Assert.Null(guest.State);
        Assert.Equal([OnlineClient.RoomNotFound], b.Errors);

        // Frames of the one application leave the other's registry as it was.
        b.Pump(4);
        a.Host.MakeCurrent();
        Assert.Same(owner.Hosting, RoomDirectory.Find(code));
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void TheRegistryKeepsTheNewerRoomOfACodeAndHidesClosedRooms()
    {
        using var f = new OnlineFixture();
        var prompts = RoomDirectory.Prompts;
        var older = new RoomHost(prompts, "local:a", "A", "ja", false, "SAME01");
        var newer = new RoomHost(prompts, "local:b", "B", "ja", false, "SAME01");
        RoomDirectory.Open(older);
        RoomDirectory.Open(newer);
        // Closing the older room must compare the room and not just its code; removing by code
        // alone would take the newer one out.
        RoomDirectory.Close(older);
        Assert.Same(newer, RoomDirectory.Find("SAME01"));
        // Codes are matched with their case.
        Assert.Null(RoomDirectory.Find("same01"));
        newer.Leave("local:b");
        Assert.Equal("closed", newer.Phase);
        // The room was never closed in the registry. Its own phase is enough for Find to hide it.
        Assert.Null(RoomDirectory.Find("SAME01"));
    }
}
