/*
 * Drives the blocked-author list end to end: the stored JSON read at boot, the dialog that blocks,
 * the page that unblocks, and the "block" actions sent to a room. Every test has its own
 * AppFixture and writes preferences before Boot, since the list is checked straight after it.
 * BlockAuthor and the page's buttons only open a confirmation; the list changes when its button is
 * clicked. For the room, Connect puts a RecordingLink around a local link, so the actions sent can
 * be compared afterwards.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>The stored list of blocked authors, blocking from the last match, the page that unblocks, and what the room hears.</summary>
public sealed class BlockedAuthorTests : IDisposable
{
    const string Key = "blockedAuthorsV1";
    readonly AppFixture f = new();

    /// <summary>
    /// Toasts are compared in Japanese. Buttons are found by their Japanese names in either
    /// language, as the test that switches to English shows.
    /// </summary>
    public BlockedAuthorTests() => f.Prefs.SetString("lang", "ja");

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Pads to 32 hexadecimal digits: Id(255) is thirty zeros and then ff.
    /// </summary>
    static string Id(int i) => i.ToString("x32");

    static string Stored(params (string id, string name)[] authors) =>
        RecordJson.Write(new GameApp.BlockedAuthorList { authors = [.. authors.Select(a => new GameApp.BlockedAuthor { id = a.id, name = a.name })] });

    /// <summary>
    /// The drawing's own id is the same for all, so only the author and the ownership flag decide
    /// whether blocking is offered.
    /// </summary>
    static LastMatchArt Art(string author, string name = "Rival", bool mine = false) =>
        new() { id = Id(900), authorDeviceId = author, authorName = name, mine = mine };

    /// <summary>
    /// In the long row the first "a" wins over its repeat, the entries with an empty id, no id or
    /// null are dropped, and "b" stays although it has no name. The last row shows that unknown
    /// fields and another field order do no harm.
    /// </summary>
    public static TheoryData<string?, string[]> StoredTexts => new()
    {
        { null, [] },
        { "", [] },
        { "{ not json", [] },
        { "null", [] },
        { "[1, 2]", [] },
        { "{}", [] },
        { "{\"authors\": null}", [] },
        { "{\"authors\": [{\"id\": \"a\", \"name\": \"A\"}, {\"id\": \"\", \"name\": \"E\"}, null, {\"name\": \"no id\"}, {\"id\": \"a\", \"name\": \"A2\"}, {\"id\": \"b\"}]}", ["a", "b"] },
        { "{\"unknown\": 1, \"authors\": [{\"name\": \"N\", \"id\": \"c\", \"extra\": true}]}", ["c"] },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void LoadingCleansTheStoredListAndReadsAnythingMalformedAsEmptyWithoutANotice(string? stored, string[] ids)
    {
        if (stored != null) f.Prefs.SetString(Key, stored);
        var app = f.Boot();
        Assert.Equal(ids, app.blockedAuthors.authors.Select(a => a.id));
        // Sorted on both sides, because only membership counts here; the order of the list itself
        // is checked just before.
        Assert.Equal(ids.Order(), app.blockedAuthorIds.Order());
        Assert.Equal(ids.Order(), app.online.Blocked!().Order());
        Assert.Null(app.toast);
        // The cleaned list waits for the next save.
        Assert.Equal(stored ?? "", app.Pref(Key));
        // Of two entries with one id the earlier name stays: "A", not "A2".
        if (ids.Contains("a")) Assert.Equal("A", app.blockedAuthors.authors[0].name);
        Assert.False(app.AuthorBlocked(""));
        // Rows that load nothing fall back to "a", which must then not be blocked; the others ask
        // for their first id.
        Assert.Equal(ids.Length > 0, app.AuthorBlocked(ids.FirstOrDefault() ?? "a"));
    }

    [Fact]
    public void ALongStoredListKeepsItsFirst256AndBlockingOneMoreReportsTheLimit()
    {
        // Ids 0 to 299 are stored and 0 to 255 survive, so the last one kept is Id(255).
        var stored = Stored([.. Enumerable.Range(0, 300).Select(i => (Id(i), "P" + i))]);
        f.Prefs.SetString(Key, stored);
        var app = f.Boot();
        Assert.Equal(256, app.blockedAuthors.authors.Count);
        Assert.Equal(Id(255), app.blockedAuthors.authors[^1].id);

        // Id(1000) lies outside the stored ids; an author blocked already would open no dialog,
        // and the limit is only reported after the confirmation.
        app.BlockAuthor(Art(Id(1000)));
        f.Click("Button ブロック");
        Assert.Equal(GameApp.MaxBlockedAuthors, app.blockedAuthors.authors.Count);
        Assert.False(app.AuthorBlocked(Id(1000)));
        // The refused block writes nothing, so the stored text still holds all 300 entries.
        Assert.Equal(stored, app.Pref(Key));
        Assert.Equal(("ブロックできる人数の上限に達しました。", true), AppFixture.Toast(app));
        Assert.NotEqual("last-match", app.screen);
    }

    [Fact]
    public void BlockingAsksFirstThenSavesTheListInItsExactFormRebuildsTheReviewAndSaysSo()
    {
        f.Prefs.SetString(Key, Stored((Id(1), "先の人")));
        var app = f.Boot();
        app.BlockAuthor(Art(Id(2), "描き手"));
        Assert.NotNull(app.confirmation);
        Assert.Equal(GameApp.BlockQuestion, Texts(app.confirmation!)[0]);
        // Cancelling must leave the author unblocked and still open to blocking, which the second
        // attempt relies on.
        f.Click("Button キャンセル");
        Assert.False(app.AuthorBlocked(Id(2)));

        app.BlockAuthor(Art(Id(2), "描き手"));
        f.Click("Button ブロック");
        // Read through a new Preferences on the same file, so the text must have reached the disk
        // and not just the memory of the running application.
        Assert.Equal($"{{\"authors\":[{{\"id\":\"{Id(1)}\",\"name\":\"先の人\"}},{{\"id\":\"{Id(2)}\",\"name\":\"描き手\"}}]}}",
            new Preferences(f.Prefs.FilePath).GetString(Key));
        Assert.True(app.AuthorBlocked(Id(2)));
        Assert.Equal([Id(1), Id(2)], app.online.Blocked!());
        Assert.Equal("last-match", app.screen);
        Assert.Equal(("作者をブロックしました。", false), AppFixture.Toast(app));
    }

    /// <summary>
    /// Id(1) belongs here only because the test stores that author as blocked before booting.
    /// </summary>
    public static TheoryData<LastMatchArt> Unblockable => new()
    {
        Art(Id(5), mine: true),
        Art(""),
        Art(Id(1)),
    };

    [Theory]
    [MemberData(nameof(Unblockable))]
    public void TheOwnDrawingADrawingWithoutAnAuthorIdOrAnAuthorBlockedAlreadyAsksNothing(LastMatchArt art)
    {
        f.Prefs.SetString(Key, Stored((Id(1), "A")));
        var app = f.Boot();
        app.BlockAuthor(art);
        Assert.Null(app.confirmation);
        Assert.Single(app.blockedAuthors.authors);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void TheRoomHearsOfABlockAndAnUnblockOnlyWhenConnectedAndNotBusy(bool connected, bool busy)
    {
        var app = f.Boot();
        var link = connected ? Connect(app) : null;

        app.BlockAuthor(Art(Id(7), "Seven"));
        // Started once the dialog is open and right before the click, with no frame between, so
        // the request is still under way when the block is confirmed.
        if (busy) app.online.Act("state");
        f.Click("Button ブロック");
        Assert.True(app.AuthorBlocked(Id(7)));

        app.ShowBlockedAuthors(app.ShowTitle);
        f.Run();
        f.Click("Button 解除");
        // The frames run since then may have finished the earlier request, so a new one keeps the
        // link busy for the unblock.
        if (busy) app.online.Act("state");
        // The row on the page and the dialog both have a button of this name; searching inside the
        // dialog picks the one that confirms.
        ClickIn(app.confirmation!, "Button 解除");
        Assert.False(app.AuthorBlocked(Id(7)));
        Assert.Equal("{\"authors\":[]}", app.Pref(Key));
        Assert.Equal("blocked-authors", app.screen);
        Assert.NotNull(f.Find("Button 戻る"));

        // The "state" requests are filtered out. The blocked author's id travels in playerId, and
        // block is true for blocking and false for unblocking.
        var blocks = link?.Sent.Where(s => s.action == "block").Select(s => (s.data!.playerId, s.data.block)).ToList() ?? [];
        if (connected && !busy) Assert.Equal([(Id(7), true), (Id(7), false)], blocks);
        else Assert.Empty(blocks);
    }

    [Fact]
    public void ThePageSaysWhenNoOneIsBlocked()
    {
        var app = f.Boot();
        app.ShowBlockedAuthors(null);
        f.Run();
        Assert.Equal("blocked-authors", app.screen);
        Assert.Contains("ブロックした作者はいません", Texts(app.page!));
        Assert.Null(f.Find("Scroll"));
        Assert.Null(f.Find("Button 解除"));
    }

    [Theory]
    [InlineData(false, 90f, 60f)]
    [InlineData(true, 130f, 100f)]
    public void ThePageListsEveryAuthorInARowOfItsOwnWithTheNameAsWritten(bool phone, float row, float button)
    {
        // Twelve names, so the content is 1080 high on the desktop and 1560 on the phone. The
        // first name is also a button label, which a translation into English would change.
        string[] names = ["キャンセル", "長い名前の作者さんです", .. Enumerable.Range(0, 10).Select(i => "Player" + i)];
        f.Prefs.SetString(Key, Stored([.. names.Select((n, i) => (Id(i), n))]));
        f.Prefs.SetString("lang", "en");
        var app = f.Boot(diagonalInches: phone ? 6 : null);
        app.ShowBlockedAuthors(null);
        f.Run();
        var content = f.Find("Content")!;
        Assert.Equal(row * names.Length, content.Rect.Height, 1);
        var buttons = content.Children.Where(c => c.Name == "Button 解除").ToList();
        Assert.Equal(names.Length, buttons.Count);
        // Rows follow the stored order. On the desktop the second button sits at -(90 + 30) =
        // -120, on the phone at -(130 + 50) = -180.
        for (int i = 0; i < names.Length; i++)
        {
            // The button's look turns about its centre: its pivot sits half its height below the row's top.
            Assert.Equal(-(row * i + button / 2), buttons[i].AnchoredPosition.Y, 1);
            Assert.Equal(new System.Numerics.Vector2(260, button), buttons[i].SizeDelta);
        }
        var labels = content.Children.Where(c => c.Name == "Text").Select(c => c.GetComponent<TextGraphic>()!).ToList();
        // A player's name is never looked up as a text to translate, even one that reads like a label.
        Assert.Equal(names, labels.Select(l => l.Text));
        Assert.All(labels, l => Assert.Same(app.ui.OnlineName, l.Font));
        Assert.All(labels, l => Assert.True(l.BestFit && l.MinSize == 14));
    }

    // A room in this process behind a link that notes every action sent.
    RecordingLink Connect(GameApp app)
    {
        // The room's host and the link must carry the same player id, or the actions would not
        // come from a player seated in the room.
        var room = new RoomHost(RoomDirectory.Prompts, "local:me", "Me", "ja", false, "BLOCK1");
        var link = new RecordingLink(new LocalLink(app.online, room, "local:me"));
        app.online.Attach(link);
        // The room's replies would carry the player to its lobby; these tests watch what the room hears.
        app.online.Updated = _ => { };
        return link;
    }

    sealed class RecordingLink(Link inner) : Link
    {
        public readonly List<(string action, ActionRequest? data)> Sent = [];

        public override void Send(string action, ActionRequest? data, Action<RoomState> done, Action<string> failed)
        {
            // Noted before it is passed on, so an action counts as sent whatever the room answers.
            Sent.Add((action, data));
            inner.Send(action, data, done, failed);
        }

        public override void Image(string artId, Action<byte[]> done, Action<string> failed) => inner.Image(artId, done, failed);

        public override void Close() => inner.Close();
    }

    /// <summary>
    /// Looks only inside the given element, where the fixture's Click searches the whole canvas.
    /// </summary>
    void ClickIn(Element scope, string name)
    {
        var target = scope.FindActive(name) ?? throw new InvalidOperationException($"No \"{name}\" in {scope.Name}.");
        Assert.True(Assert.IsType<EventSystem>(f.Host.Events).Click(target));
        f.Run();
    }

    /// <summary>
    /// Texts come in the order the components are gathered, which is why the dialog's question can
    /// be read at index 0.
    /// </summary>
    static List<string> Texts(Element scope)
    {
        var texts = new List<TextGraphic>();
        scope.GetComponentsInChildren(texts);
        return [.. texts.Select(t => t.Text)];
    }
}
