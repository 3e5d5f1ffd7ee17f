/*
 * Plays both sides of a return to a room. A test leaves a room record, boots the app against the
 * scripted server and then answers as the server: take the next connection, greet it, reply to the
 * request that follows. The title's question uses a connection of its own, and going back opens
 * another. Waiting goes through f.StepUntil, which keeps the app running while the server's task
 * completes; blocking the thread would stall the app that has to send the next message. Results
 * are checked on screen and in the record on disk.
 */
using System.Net;
using System.Net.Sockets;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Online;

namespace Inkmire.Tests.App;

/// <summary>
/// Back into a room after the game stopped without leaving it: the title asks the server, offers only
/// what the server backs, and going back retakes the seat with the drawing's draft. The scripted server
/// answers as the game server does.
/// </summary>
[Collection(Inkmire.Tests.Online.LoopbackServer.Name)]
public sealed class ReturnTests : IAsyncLifetime
{
    const string Code = "QX7K2M";
    /// <summary>
    /// Ties the draft to the room: it is part of the draft's file name and is sent as the player's
    /// ownArtId.
    /// </summary>
    const string ArtId = "0123456789abcdef0123456789abcdef";
    static readonly DrawPrompt Ghoul = new() { id = "ent_test_ghoul", name = "試しの屍食鬼", text = "月の下で骨をかじる影。", variant = 0 };
    static readonly Color32 Ink = new(20, 40, 160, 255);

    readonly AppFixture f = new();
    readonly ScriptedServer server = new();
    /// <summary>
    /// Null until a test boots the app, through a helper or by itself.
    /// </summary>
    GameApp app = null!;

    /// <summary>
    /// The language is fixed because the tests look up buttons and the offer's text in Japanese.
    /// </summary>
    public ValueTask InitializeAsync()
    {
        f.Prefs.SetString("guide", "1");
        f.Prefs.SetString("lang", "ja");
        f.Prefs.SetString("termsAcceptedV1", "1");
        f.Prefs.SetString("name", "Mika");
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        // The app goes before the server it is connected to.
        f.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Built anew at each use over the live preferences, so it sees changes not yet saved to the
    /// file.
    /// </summary>
    RoomReturn Kept => new(f.Prefs, "");

    // What a later start reads: the preferences file as it is on disk.
    RoomReturn OnDisk => new(new Preferences(f.Prefs.FilePath), "");

    /// <summary>The room kept by a run that stopped <paramref name="minutes"/> ago without leaving, then the boot.</summary>
    GameApp BootAfterStop(double minutes = 3, string? endpoint = null)
    {
        // Dated back on the fixture's clock, the one the app reckons with, so the offer can state
        // the exact number of minutes.
        Kept.Keep(Code, f.Time.GetUtcNow() - TimeSpan.FromMinutes(minutes));
        f.Prefs.Save();
        return app = f.Boot(["--server", endpoint ?? server.Endpoint]);
    }

    /// <summary>
    /// The server's view of the room as JSON. Only the "drawing" phase carries a prompt and the id
    /// of the player's own drawing; selfId "a" makes this device Mika.
    /// </summary>
    static string State(string phase, string code = Code) => RecordJson.Write(new RoomState
    {
        code = code, phase = phase, round = 2, rounds = 5, revision = 7, selfId = "a", duration = 60, remaining = 50,
        mode = "oil", ownArtId = phase == "drawing" ? ArtId : "", prompt = phase == "drawing" ? Ghoul : null,
        players = [new PlayerView { id = "a", name = "Mika", online = true }, new PlayerView { id = "b", name = "Nao", online = true }],
    });

    void Until(Func<bool> done, string what) => f.StepUntil(done, what);

    /// <summary>
    /// Steps the app until the task is complete. GetResult then returns at once, and throws the
    /// task's own exception instead of an AggregateException.
    /// </summary>
    T Wait<T>(Task<T> task)
    {
        Until(() => task.IsCompleted, "the scripted server's step");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The continuation makes a Task&lt;bool&gt; of the plain task, so the call goes to the generic
    /// overload and not back to this one.
    /// </summary>
    void Wait(Task task) => Wait(task.ContinueWith(t => t.IsCompletedSuccessfully));

    /// <summary>The title's question: hello, then "seat", whose request is returned.</summary>
    (ScriptedServer.Connection c, Envelope seat) Asked()
    {
        var c = Wait(server.Next());
        var seat = Wait(c.Greet());
        // The question names no room; the server has to answer with whatever seat this device
        // holds.
        Assert.Equal(("seat", ""), (seat.a, RecordJson.Read<ActionRequest>(seat.d)?.code ?? ""));
        return (c, seat);
    }

    /// <summary>After a stop, the title's question answered with a held seat in <paramref name="phase"/>, and the offer up.</summary>
    void Offered(string phase)
    {
        BootAfterStop();
        var (c, seat) = Asked();
        // The reply carries the id of the request, which ties it to the question asked.
        Wait(c.Send(seat.id, "seat", State(phase)));
        Until(() => f.Find("Confirmation") != null, "the offer");
    }

    /// <summary>A fresh boot that joins the room on the server and reaches its lobby.</summary>
    void InTheLobby()
    {
        app = f.Boot(["--server", server.Endpoint]);
        // With no room kept, the title asks nothing, so the first connection the server sees is
        // the join.
        Assert.Equal("", Kept.Code);
        app.EnterRoom(false, Code);
        var c = Wait(server.Next());
        var join = Wait(c.Greet());
        Assert.Equal("join", join.a);
        Wait(c.Send(join.id, "join", State("lobby")));
        Until(() => app.online.State != null, "the lobby");
    }

    /// <summary>
    /// The first dialog text that mentions a room, or null when no offer is up.
    /// </summary>
    string? OfferText() => f.Find("Confirmation")?.Find("Dialog") is { } d ? Texts(d).FirstOrDefault(t => t.Contains("部屋")) : null;

    static List<string> Texts(Element e)
    {
        var list = new List<TextGraphic>();
        e.GetComponentsInChildren(list);
        return [.. list.Select(t => t.Text)];
    }

    /// <summary>
    /// A transparent surface with an inked square from 156 to 355 in both directions, so the point
    /// (256, 256) that the test reads back lies inside it.
    /// </summary>
    static Color32[] Sketch()
    {
        var pixels = new Color32[PaintSurface.Count];
        Array.Fill(pixels, new Color32(255, 255, 255, 0));
        for (int y = 156; y < 356; y++)
            for (int x = 156; x < 356; x++) pixels[y * PaintSurface.Size + x] = Ink;
        return pixels;
    }

    [Fact]
    public void A_room_still_in_play_is_offered_and_going_back_retakes_the_seat_with_the_drawing_in_progress()
    {
        Directory.CreateDirectory(f.Folders.Cache);
        File.WriteAllBytes(Path.Combine(f.Folders.Cache, "inkmire-draft-" + ArtId + ".png"), PaintSurface.EncodePng(Sketch()));
        BootAfterStop(minutes: 3);
        Assert.Equal("title", app.CurrentScreen);
        var (c, seat) = Asked();
        // The question alone shows nothing; the offer waits for the server's answer.
        Assert.Null(f.Find("Confirmation"));
        Wait(c.Send(seat.id, "seat", State("drawing")));
        Until(() => f.Find("Confirmation") != null, "the offer");
        Assert.Equal(Loc.F(GameApp.ReturnQuestion, 3), OfferText());
        // Asking took no seat: the question's connection is closed, and nothing of the room was shown.
        Assert.False(app.online.Connected);
        Assert.Equal((null, null), Wait(c.Receive()));

        f.Click("Button " + GameApp.ReturnAccept);
        var again = Wait(server.Next());
        var reconnect = Wait(again.Greet());
        // Asks for the room's state instead of joining, since the seat is still held.
        Assert.Equal("state", reconnect.a);
        Wait(again.Send(reconnect.id, "state", State("drawing")));
        Until(() => app.CurrentScreen == "drawing" && app.paint != null, "the drawing screen");
        f.Run();
        // Pixels lie row by row, so this is x 256 in row 256, inside the sketch's square.
        var centre = app.paint!.Snapshot()[256 * PaintSurface.Size + 256];
        Assert.Equal(Ink, centre);
        Assert.Equal(ArtId, app.draftArtId);
        // The record stays while the player is back in the room, ready for another stop.
        Assert.Equal(Code, OnDisk.Code);
    }

    /// <summary>
    /// The last column is an error message for "err" and a room state for "seat". A held seat
    /// counts as gone too when its room is closed or its code is not the kept QX7K2M.
    /// </summary>
    public static TheoryData<string, string, string> Gone => new()
    {
        { "no such room", "err", OnlineClient.RoomNotFound },
        { "the match was lost while away", "err", RoomHost.ReturnedMessage },
        { "the room closed", "seat", State("closed") },
        { "the device sits in another room", "seat", State("lobby", "ZZ9ZZ9") },
    };

    [Theory]
    [MemberData(nameof(Gone))]
    public void A_room_the_server_calls_gone_is_not_offered_and_is_forgotten(string why, string kind, string answer)
    {
        BootAfterStop();
        var (c, seat) = Asked();
        Wait(kind == "err" ? c.Send(seat.id, "err", error: answer) : c.Send(seat.id, kind, answer));
        Until(() => !app.online.Asking, "the answer");
        // A few more runs, so that an offer or notice coming late would be caught by the checks
        // below.
        f.Run(5);
        Assert.True(f.Find("Confirmation") == null, why);
        Assert.True(f.Find("Connection notice") == null, why);
        Assert.Equal("", OnDisk.Code);
        app.ShowTitle();
        f.Run(5);
        Assert.False(app.online.Asking);
        // Showing the title again opened no second connection, because the room is forgotten.
        Assert.Equal(1, server.Connections);
    }

    [Fact]
    public void An_open_offer_is_asked_about_again_and_goes_once_the_server_says_the_room_has_ended()
    {
        Offered("reveal");

        // Half a second past the interval, so that the next question is certainly due.
        f.RunFor(GameApp.ReturnRecheckSeconds + 0.5);
        var (c, seat) = Asked();
        // A room showing its results has not ended: the offer and the record both stay.
        Wait(c.Send(seat.id, "seat", State("results")));
        Until(() => !app.online.Asking, "the second answer");
        f.Run(5);
        Assert.NotNull(f.Find("Confirmation"));
        Assert.Equal(Code, OnDisk.Code);

        f.RunFor(GameApp.ReturnRecheckSeconds + 0.5);
        (c, seat) = Asked();
        Wait(c.Send(seat.id, "err", error: RoomHost.ReturnedMessage));
        Until(() => !app.online.Asking, "the third answer");
        f.Run();
        Assert.Null(f.Find("Confirmation"));
        Assert.Equal("", OnDisk.Code);
        // The first question and two repeats, each on a connection of its own.
        Assert.Equal(3, server.Connections);
    }

    [Fact]
    public void A_declined_offer_is_not_made_again()
    {
        Offered("answering");
        f.Click("Button " + GameApp.ReturnDecline);
        Assert.Null(f.Find("Confirmation"));
        Assert.False(app.online.Connected);
        Assert.Equal("", OnDisk.Code);
        // Leaves the title and returns, which would ask again if a room were still kept.
        app.ShowGalleryHub();
        app.ShowTitle();
        f.Run(5);
        Assert.False(app.online.Asking);
        Assert.Equal(1, server.Connections);
    }

    [Fact]
    public void An_unreachable_server_decides_nothing_the_title_stays_plain_and_asks_again_next_time()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nothing answers there,
        // so the connection fails without a fixed port number.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        BootAfterStop(endpoint: "ws://127.0.0.1:" + port + "/ws");
        Assert.True(app.online.Asking);
        Until(() => !app.online.Asking, "the failed connection");
        f.Run(5);
        Assert.Null(f.Find("Confirmation"));
        Assert.Null(f.Find("Connection notice"));
        // Only an answer can settle the matter: a failed connection leaves the record, and the
        // next visit to the title asks again.
        Assert.Equal(Code, OnDisk.Code);
        app.ShowGalleryHub();
        app.ShowTitle();
        Assert.True(app.online.Asking);
    }

    [Fact]
    public void A_stay_keeps_its_room_until_it_ends_properly_and_a_quit_mid_match_moves_the_time_up()
    {
        InTheLobby();
        // The record is written on entering the room, not on leaving, so even a sudden stop finds
        // one on disk.
        Assert.Equal((Code, f.Time.GetUtcNow()), (OnDisk.Code, OnDisk.LeftAt));

        f.Time.Advance(TimeSpan.FromMinutes(2));
        var quitAt = f.Time.GetUtcNow();
        f.Host.Quit();
        // Quitting moves the time from the moment of joining to two minutes later, so the minutes
        // offered count from the quit.
        Assert.Equal((Code, quitAt), (OnDisk.Code, OnDisk.LeftAt));
    }

    [Fact]
    public void Leaving_the_room_forgets_it()
    {
        InTheLobby();
        Assert.Equal(Code, OnDisk.Code);
        // A proper leave clears the record on disk at once, with no further run needed.
        app.online.Leave();
        Assert.Equal("", OnDisk.Code);
    }

    /// <summary>
    /// A record needs both a well-formed code and a readable time. The rows leave out one or both,
    /// give a word as the time, and put a space or path characters in the code.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("QX7K2M", "")]
    [InlineData("QX7K2M", "yesterday")]
    [InlineData("QX 7K2M", "638000000000000000")]
    [InlineData("../../etc", "638000000000000000")]
    public void A_record_that_was_not_written_whole_is_no_room(string code, string at)
    {
        // Both keys are written directly, so that half a record or a malformed one can be stored.
        f.Prefs.SetString("returnRoom", code);
        f.Prefs.SetString("returnRoomAt", at);
        Assert.Equal("", Kept.Code);
        app = f.Boot(["--server", server.Endpoint]);
        // The unusable record reads as no room, so the boot puts no question to the server.
        Assert.False(app.online.Asking);
    }
}
