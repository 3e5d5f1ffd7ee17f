/*
 * Opens the gallery entrance of a booted game in different states and checks which parts it builds
 * and where they lie. A test sets preferences, saves drawings into the store or makes pictures
 * missing, then calls ShowGalleryHub and runs frames before it looks. The entrance reads this
 * state when it is built, so a test that changes something calls ShowGalleryHub again. With
 * nothing saved the plain call starts a talk instead of showing the tiles, so tests of the tiles
 * save a drawing or pass true as the second argument.
 */
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Gallery;

/// <summary>The gallery entrance: its branches, the count, the points and their pin, the replay button, the props and the mark.</summary>
public sealed class GalleryHubTests : IDisposable
{
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    GameApp Boot(bool phone = false)
    {
        f.Prefs.SetString("guide", "1");
        f.Prefs.SetString("name", "ミナ");
        f.Prefs.SetString("lang", "ja");
        var app = phone ? f.Boot(diagonalInches: 6.1) : f.Boot();
        f.Run();
        return app;
    }

    static byte[] Png() => new Texture(4, 4, Enumerable.Repeat(new Color32(0, 0, 0, 255), 16).ToArray()).EncodePng();

    static void Save(ArtworkStore store, string id)
    {
        var p = RoomDirectory.In("ja").First(e => e.id == id);
        store.Save(p.id, p.name, Png(), null, "oil", p.Variant(0), 0, "");
    }

    /// <summary>
    /// Story pages are skipped, so these creatures do not mix with the ones saved by their own
    /// constants; Take gives fewer than n if the catalogue runs short.
    /// </summary>
    static DrawPrompt[] Creatures(int n) => RoomDirectory.In("ja").Where(p => Array.IndexOf(GameApp.StoryPages, p.id) < 0).Take(n).ToArray();

    static List<string> Texts(Element scope)
    {
        var found = new List<TextGraphic>();
        scope.GetComponentsInChildren(found);
        return [.. found.Select(t => t.Text)];
    }

    [Fact]
    public void AnEmptyGalleryOnlyLetsThePresidentSpeakThenTheTitleComesBack()
    {
        var app = Boot();
        app.ShowGalleryHub();
        f.Run();
        Assert.Equal("gallery-hub", app.CurrentScreen);
        Assert.Null(f.Find("Button あなたのネクロノミコン"));
        Assert.NotNull(app.talk);
        Assert.NotNull(f.Find("Talk layer"));
        for (int i = 0; i < 3; i++)
        {
            f.RunFor(3);
            f.Tap(Key.Enter);
            f.RunFor(0.5);
            if (app.CurrentScreen == "title") break;
            f.Tap(Key.Enter);
        }
        // The rounds are limited to 20, so a talk that does not end makes the assertion below fail
        // instead of hanging the test.
        for (int i = 0; i < 20 && app.CurrentScreen != "title"; i++)
        {
            f.RunFor(1);
            f.Tap(Key.Enter);
        }
        Assert.Equal("title", app.CurrentScreen);
    }

    [Fact]
    public void QuietlyTheEmptyEntranceShowsBothTilesAndNothingOfTheStory()
    {
        var app = Boot();
        // With true as the second argument the empty gallery is built without the talk, so both
        // tiles can be checked with a count of 0.
        app.ShowGalleryHub(null, true);
        f.Run();
        Assert.Null(app.talk);
        Assert.NotNull(f.Find("Button あなたのネクロノミコン"));
        Assert.NotNull(f.Find("Button お気に入りのページ"));
        var counts = Texts(f.Shown("Counts"));
        Assert.Equal(["0", "/ " + app.VisiblePrompts.Length], counts);
        Assert.True(Texts(f.Shown("Button あなたのネクロノミコン")).Contains("ミナのネクロノミコン"), string.Join("|", Texts(f.Shown("Button あなたのネクロノミコン"))));
    }

    [Fact]
    public void ThePresidentsPageCountsOnce()
    {
        var app = Boot();
        foreach (var p in Creatures(3)) Save(app.store, p.id);
        Save(app.store, GameApp.ThothId);
        Save(app.store, GameApp.ThothId);
        app.ShowGalleryHub();
        f.Run();
        // Five drawings are saved, but the two of Thoth share one page: 3 + 1 = 4.
        Assert.Equal("4", Texts(f.Shown("Counts"))[0]);
        var row = AppFixture.Placed(f.Shown("Counts"));
        Assert.True(row.Z < 440, $"the row is narrowed to what it laid ({row.Z})");
    }

    [Fact]
    public void AFailedListingShowsItsNoticeAndCountsAsEmpty()
    {
        var app = Boot();
        // Nothing has been saved yet, so the store's folder may not exist. Its parent is created
        // first, because WriteAllText fails when the directory above the file is missing.
        Directory.CreateDirectory(Path.GetDirectoryName(app.store.Root)!);
        if (Directory.Exists(app.store.Root)) Directory.Delete(app.store.Root, true);
        File.WriteAllText(app.store.Root, "not a folder");
        app.ShowGalleryHub(null, true);
        f.Run();
        Assert.True(Texts(f.Shown("Toast")).Contains("作品一覧を開けませんでした。"), string.Join("|", Texts(f.Shown("Toast"))));
        Assert.Equal("0", Texts(f.Shown("Counts"))[0]);
    }

    [Fact]
    public void TheReplayButtonWaitsForTheFirstChapterSeen()
    {
        var app = Boot();
        // One drawing is enough to keep the entrance from turning into the talk of an empty
        // gallery, which would hide the missing button's real cause.
        Save(app.store, Creatures(1)[0].id);
        app.ShowGalleryHub();
        f.Run();
        Assert.Null(f.Find("Button 部長の話をもう一度聞く"));
        f.Prefs.SetString("story", "invite");
        app.ShowGalleryHub();
        f.Run();
        var button = AppFixture.Placed(f.Shown("Button 部長の話をもう一度聞く"));
        Assert.Equal(new Vector4(545, 800, 350, 56), button);
    }

    [Fact]
    public void TheBookTileOpensTheContentsAtTheirFirstPage()
    {
        var app = Boot();
        Save(app.store, Creatures(1)[0].id);
        // Both fields are given leftover values from an earlier visit, so the zeros after the
        // click show that the tile resets them.
        app.galleryKind = 3;
        app.galleryTocPage = 2;
        app.ShowGalleryHub();
        f.Run();
        f.Click("Button あなたのネクロノミコン");
        Assert.Equal((0, true, 0), (app.galleryKind, app.galleryToc, app.galleryTocPage));
        Assert.StartsWith("practice", app.CurrentScreen);
    }

    [Theory]
    [InlineData(false, 1214f, 46f)]
    [InlineData(true, 1154f, 49f)]
    public void ThePointsLabelEndsAtItsRightEdgeAndThePhonePinMovesItsRectangleAlike(bool phone, float right, float y)
    {
        var app = Boot(phone);
        f.Prefs.SetString("points", "120");
        Save(app.store, Creatures(1)[0].id);
        app.ShowGalleryHub();
        f.Run(2);
        var label = f.Shown("Points");
        Assert.Equal("120 Pt", label.GetComponent<TextGraphic>()!.Text);
        var r = app.hubPoints;
        // The label grows to the left with its text, so its right edge is tested, not its x. On
        // the phone that edge moves from 1214 to 1154 and the top from 46 to 49.
        Assert.Equal(right, r.X + r.Z, 0.01f);
        Assert.Equal(y, r.Y, 0.01f);
        // The width depends on the measured text, so it is held to a range and not to an exact
        // number.
        Assert.True(r.Z > 60 && r.Z < 200, r.ToString());
    }

    [Fact]
    public void OnAWideScreenThePhonePinMovesThePointsAndTheirRectangle()
    {
        using var wide = new AppFixture(1800, 900);
        wide.Prefs.SetString("guide", "1");
        wide.Prefs.SetString("points", "7");
        var app = wide.Boot(diagonalInches: 6.1);
        wide.Run();
        var p = RoomDirectory.In("ja")[0];
        app.store.Save(p.id, p.name, Png(), null, "oil", p.Variant(0), 0, "");
        app.ShowGalleryHub();
        wide.Run(2);
        var shown = AppFixture.Placed(wide.Shown("Points"));
        var r = app.hubPoints;
        // 1154 is the right edge on the phone at the fixture's default size; one more unit keeps
        // rounding from passing as a move.
        Assert.True(r.X + r.Z > 1154 + 1, $"pinned to the right ({r})");
        // The label's right edge on screen and the rectangle's agree.
        var root = AppFixture.Placed(app.root);
        // Placed gives screen positions while hubPoints is relative to the root, so the root's x
        // is taken off before the two right edges are compared.
        Assert.Equal(shown.X + shown.Z - root.X, r.X + r.Z, 1f);
    }

    [Fact]
    public void PropsShowWhenTheyLoadAndAMissingOneIsTriedAgain()
    {
        // The picture is made missing before the boot, so the first attempt to load it fails. Once
        // it is back, the second build must find it, which means that a failed load may not be
        // remembered.
        f.MissingPictures.Add("UI/GalleryBook");
        var app = Boot();
        Save(app.store, Creatures(1)[0].id);
        app.ShowGalleryHub();
        f.Run();
        Assert.Null(f.Find("GalleryBook"));
        Assert.NotNull(f.Find("GalleryPapers"));
        f.MissingPictures.Remove("UI/GalleryBook");
        app.ShowGalleryHub();
        f.Run();
        Assert.Equal(new Vector4(296, 225, 400, 460), AppFixture.Placed(f.Shown("GalleryBook")));
    }

    [Fact]
    public void TheMarkIsPressedIntoTheBookAndBurnedOnThePapersOnTimelineB()
    {
        var app = Boot();
        Save(app.store, Creatures(1)[0].id);
        var sign = RoomDirectory.In("ja").First(e => e.id == GameApp.ContractSignId);
        // Each pixel is opaque black, so the drawing of the sign is ink from edge to edge.
        var ink = new Texture(64, 64, Enumerable.Repeat(new Color32(0, 0, 0, 255), 64 * 64).ToArray());
        app.store.Save(sign.id, sign.name, ink.EncodePng(), null, "oil", sign.Variant(0), 0, "");
        app.ShowGalleryHub();
        f.Run();
        Assert.NotNull(f.Find("GalleryBook"));
        // The sign's drawing is already saved here, so its presence alone does not bring out the
        // mark; the timeline has to be B as well.
        Assert.Null(f.Find("Mark"));

        app.Timeline = "B";
        app.ShowGalleryHub();
        f.Run();
        Assert.Null(f.Find("GalleryBook"));
        Assert.NotNull(f.Find("GalleryBookPlain"));
        // The mark is a 224 square at x 754 + 95 = 849 and y 225 + 94 = 319.
        Assert.Equal(new Vector4(754 + 95, 225 + 94, 224, 224), AppFixture.Placed(f.Shown("Mark")));
        var burned = f.Shown("Mark").GetComponent<RawImage>()!.Texture!;
        Assert.Equal("Burned mark", burned.Name);
        // The fixture's cover pictures are all 4 × 4: a cover set, though the mark's box lies beyond it.
        Assert.Equal("Embossed book", f.Shown("GalleryBookPlain").GetComponent<RawImage>()!.Texture!.Name);
    }
}
