/*
 * Boots the game in a test fixture, fills the store with favourite drawings and checks what the
 * favourites screen shows and keeps. A test saves and marks its drawings before it opens the
 * screen, then clicks buttons or calls the app's methods directly. Results are read from elements
 * found by name, from app fields such as favoritesSpread and pageVersion, and from the store's
 * list of favourites. A picture on the page is a button named after its record's id, which is how
 * a test tells which spread is open.
 */
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Gallery;

/// <summary>The favourites book: its order and spreads, the arrows and their ends, the enlarged view and its heart.</summary>
public sealed class FavoritesTests : IDisposable
{
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    GameApp Boot()
    {
        f.Prefs.SetString("guide", "1");
        f.Prefs.SetString("lang", "ja");
        var app = f.Boot();
        f.Run();
        return app;
    }

    static byte[] Png() => new Texture(4, 4, Enumerable.Repeat(new Color32(0, 0, 0, 255), 16).ToArray()).EncodePng();

    // Saves one drawing of each of n creatures and marks them favourite in that order.
    static List<ArtworkRecord> Favourites(GameApp app, int n)
    {
        var works = new List<ArtworkRecord>();
        foreach (var p in RoomDirectory.In("ja").Where(p => Array.IndexOf(GameApp.StoryPages, p.id) < 0).Take(n))
        {
            var w = app.store.Save(p.id, p.name, Png(), null, "oil", p.Variant(0), 0, "");
            // Marking in save order makes works[i] the favourite at index i, which the tests about
            // spreads rely on.
            app.store.SetFavorite(w, true);
            works.Add(w);
        }
        return works;
    }

    static List<string> Texts(Element scope)
    {
        var found = new List<TextGraphic>();
        scope.GetComponentsInChildren(found);
        return [.. found.Select(t => t.Text)];
    }

    bool Shows(ArtworkRecord w) => f.Find("Button " + w.id) != null;

    [Fact]
    public void NoFavouriteShowsTheOutlinedHeartAndItsHint()
    {
        var app = Boot();
        app.ShowFavorites();
        f.Run();
        Assert.Equal("favorites", app.CurrentScreen);
        Assert.NotNull(f.Find("Empty heart"));
        Assert.Null(f.Find("Book"));
        Assert.Contains("ギャラリーで作品を開いてハートを押すと、ここにお気に入りの絵だけを並べることができます。", Texts(app.page!));
        f.Click("Button 閉じる");
        Assert.Equal("gallery-hub", app.CurrentScreen);
    }

    [Fact]
    public void OneFavouriteLiesOnTheLeftPageWithoutArrows()
    {
        var app = Boot();
        var w = Favourites(app, 1)[0];
        app.ShowFavorites();
        f.Run();
        // The picture is a 470 square at x 84 + 76 = 160 and y 134 + 40 = 174.
        Assert.Equal(new Vector4(84 + 76, 134 + 40, 470, 470), AppFixture.Placed(f.Shown("Button " + w.id)));
        Assert.Equal("1", f.Shown("Favorite count").GetComponent<TextGraphic>()!.Text);
        Assert.Null(f.Find("Button 前のページ"));
        Assert.Null(f.Find("Button 次のページ"));
        // The stored time is turned into local time here as well, so the expected day holds in
        // whatever time zone the test runs.
        Assert.Contains(DateTimeOffset.Parse(w.createdAt).ToLocalTime().ToString("yyyy.MM.dd"), Texts(app.page!));
    }

    [Fact]
    public void ThreeFavouritesMakeTwoSpreadsAndTurnsStopAtTheEnds()
    {
        var app = Boot();
        var w = Favourites(app, 3);
        app.ShowFavorites();
        f.Run();
        // Two favourites fill a spread: spread 0 holds w[0] and w[1], spread 1 holds w[2] alone.
        Assert.True(Shows(w[0]) && Shows(w[1]) && !Shows(w[2]));
        Assert.Null(f.Find("Button 前のページ"));
        // There is no back arrow to click, so the turn is called directly; a step of -1 from
        // spread 0 must leave the number at 0.
        app.bookTurn!(-1);
        Assert.Equal(0, app.favoritesSpread);

        f.Click("Button 次のページ");
        Assert.Equal(1, app.favoritesSpread);
        // The leaf turns over the old spread first.
        Assert.NotNull(f.Find("Page turn"));
        f.RunFor(1);
        Assert.Null(f.Find("Page turn"));
        Assert.True(!Shows(w[0]) && Shows(w[2]));
        Assert.Equal(new Vector4(84 + 76, 134 + 40, 470, 470), AppFixture.Placed(f.Shown("Button " + w[2].id)));
        Assert.NotNull(f.Find("Button 前のページ"));
        Assert.Null(f.Find("Button 次のページ"));
        app.bookTurn!(1);
        Assert.Equal(1, app.favoritesSpread);

        // The spread is kept for the next visit.
        app.ShowGalleryHub(null, true);
        // No frame is run after this call: the page is complete when it returns, and it opens at
        // the kept spread 1, where w[2] lies.
        app.ShowFavorites();
        Assert.True(Shows(w[2]));
    }

    [Fact]
    public void ADeletedFavouriteIsPassedOverAndLeftInTheList()
    {
        var app = Boot();
        var w = Favourites(app, 3);
        File.Delete(Path.Combine(app.store.Root, w[1].id + ".json"));
        app.ShowFavorites();
        f.Run();
        Assert.Equal("2", f.Shown("Favorite count").GetComponent<TextGraphic>()!.Text);
        // w[2] moves up into the gap, because spreads are cut from the works that could be read;
        // the count is 2 for the same reason.
        Assert.True(Shows(w[0]) && Shows(w[2]));
        Assert.Contains(w[1].id, app.store.Favorites());
    }

    [Fact]
    public void AnUnreadablePictureIsWhiteWithItsNoticeAndStillEnlarges()
    {
        var app = Boot();
        var w = Favourites(app, 1)[0];
        // Three bytes that are no PNG replace the picture while the record stays intact, so the
        // work is listed but its image cannot be decoded.
        File.WriteAllBytes(Path.Combine(app.store.Root, w.id + ".png"), [1, 2, 3]);
        app.ShowFavorites();
        f.Run();
        Assert.Contains("一部の作品を開けませんでした。", Texts(f.Shown("Toast")));
        f.Click("Button " + w.id);
        Assert.NotNull(f.Find("Button 拡大"));
    }

    [Fact]
    public void TheEnlargedViewClosesByShadeButtonOrBackKeyAndRebuildsOnlyAfterAChange()
    {
        var app = Boot();
        var w = Favourites(app, 2);
        app.ShowFavorites();
        f.Run();
        foreach (var close in new Action[] { () => f.Click("Button 拡大"), () => f.Tap(Key.Escape) })
        {
            f.Click("Button " + w[0].id);
            Assert.NotNull(f.Find("Button 拡大"));
            // pageVersion grows when the page is rebuilt. It is read once the view is open, so an
            // equal value after closing shows that closing alone rebuilt nothing.
            int version = app.pageVersion;
            close();
            f.Run();
            Assert.Null(f.Find("Button 拡大"));
            Assert.Null(app.closeOverlay);
            Assert.Equal(version, app.pageVersion);
            Assert.Equal("favorites", app.CurrentScreen);
        }
        f.Click("Button " + w[0].id);
        var shade = f.Shown("Button 拡大");
        // The page behind has a close button of the same name, so this one is picked from the
        // shade's own children and clicked as an element.
        var close2 = shade.Children.First(c => c.Name == "Button 閉じる");
        Assert.True(((EventSystem)f.Host.Events!).Click(close2));
        f.Run();
        Assert.Null(f.Find("Button 拡大"));
    }

    [Fact]
    public void TakingOffTheHeartOfTheLastSpreadsOnlyFavouriteShowsThePreviousSpread()
    {
        var app = Boot();
        var w = Favourites(app, 3);
        app.favoritesSpread = 1;
        app.ShowFavorites();
        f.Run();
        f.Click("Button " + w[2].id);
        var heart = f.Shown("Button 拡大").Children.First(c => c.Name == "Button お気に入り");
        var outline = heart.Find("Icon")!.GetComponent<Image>()!.Sprite;
        Assert.True(((EventSystem)f.Host.Events!).Click(heart));
        f.Run();
        Assert.NotSame(outline, heart.Find("Icon")!.GetComponent<Image>()!.Sprite);
        Assert.Equal(GameUI.Cream, heart.Find("Icon")!.GetComponent<Image>()!.Color);
        Assert.DoesNotContain(w[2].id, app.store.Favorites());
        // The store has already changed, but the page is rebuilt on closing, so the version is
        // read between the two.
        int version = app.pageVersion;
        f.Tap(Key.Escape);
        Assert.True(app.pageVersion > version, "a change rebuilds the page");
        // Two works are left, enough for one spread, so the number 1 is out of range and falls
        // back to 0.
        Assert.Equal(0, app.favoritesSpread);
        Assert.True(Shows(w[0]) && Shows(w[1]));
    }

    [Fact]
    public void ADoubleToggleKeepsTheFavouriteButMovesItToTheEnd()
    {
        var app = Boot();
        var w = Favourites(app, 3);
        app.ShowFavorites();
        f.Run();
        f.Click("Button " + w[0].id);
        var heart = f.Shown("Button 拡大").Children.First(c => c.Name == "Button お気に入り");
        var events = (EventSystem)f.Host.Events!;
        Assert.True(events.Click(heart));
        f.Run();
        Assert.True(events.Click(heart));
        f.Run();
        // Taking the heart off removes the id and putting it back appends it: [0, 1, 2] becomes
        // [1, 2] and then [1, 2, 0].
        Assert.Equal([w[1].id, w[2].id, w[0].id], app.store.Favorites());
        int version = app.pageVersion;
        f.Click("Button 拡大");
        Assert.True(app.pageVersion > version);
        // The same works are favourites, but their order has changed, so the page must be rebuilt:
        // w[0] is now third and lies on spread 1.
        Assert.True(Shows(w[1]) && Shows(w[2]) && !Shows(w[0]));
    }

    [Fact]
    public void AFailedHeartKeepsItsStateWithTheNotice()
    {
        var app = Boot();
        var w = Favourites(app, 1);
        app.ShowFavorites();
        f.Run();
        f.Click("Button " + w[0].id);
        // The favourites file's place taken by a folder: the list cannot be written.
        var file = Path.Combine(app.store.Root, "Favorites.txt");
        File.Delete(file);
        Directory.CreateDirectory(file);
        var heart = f.Shown("Button 拡大").Children.First(c => c.Name == "Button お気に入り");
        Assert.True(((EventSystem)f.Host.Events!).Click(heart));
        f.Run();
        Assert.Contains("作品を保存できませんでした。端末の空き容量を確認してください。", Texts(f.Shown("Toast")));
        Assert.Equal(GameUI.Stamp, heart.Find("Icon")!.GetComponent<Image>()!.Color);
        int version = app.pageVersion;
        f.Click("Button 拡大");
        // A toggle that failed counts as no change, so closing leaves the page as it is.
        Assert.Equal(version, app.pageVersion);
    }

    [Fact]
    public void AFavouriteWhoseIdTheStoreRefusesNeverCrashesThePage()
    {
        var app = Boot();
        // This record is made by hand and not saved, so no picture on the page leads to it and the
        // enlarged view is opened by a direct call.
        var bad = new ArtworkRecord { id = "../x", creatureId = RoomDirectory.In("ja")[0].id };
        app.ShowFavorites();
        f.Run();
        app.ZoomFavorite(bad, Texture.White);
        var heart = f.Shown("Button 拡大").Children.First(c => c.Name == "Button お気に入り");
        Assert.True(((EventSystem)f.Host.Events!).Click(heart));
        f.Run();
        Assert.Contains("作品を保存できませんでした。端末の空き容量を確認してください。", Texts(f.Shown("Toast")));
    }
}
