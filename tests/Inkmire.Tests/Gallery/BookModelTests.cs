/*
 * Checks the rules behind the book without clicking through its pages: how points and bought keys
 * survive as stored text, how creatures are sorted and numbered, which pages count as open, and
 * what a purchase changes. Each test boots the game through BookFixture and then reads or sets
 * members of GameApp directly. Texts that the game must parse are put into the preferences before
 * Boot, while the story's state is set on the running game. A Snapshot answers from the list of
 * drawings it is given together with the purchases and the story, so the last steps of the opening
 * test can swap that list for an unreadable one.
 */
using Inkmire.Core;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Gallery;

/// <summary>The book's model: points and bought keys as stored texts, order and numbers, what is open, buying.</summary>
public sealed class BookModelTests : IDisposable
{
    readonly BookFixture b = new();
    public void Dispose() => b.Dispose();

    [Theory]
    [InlineData("", 0)]
    [InlineData("abc", 0)]
    [InlineData("-5", 0)]
    [InlineData("12.5", 0)]
    [InlineData("99999999999", 0)]
    [InlineData("0", 0)]
    [InlineData("120", 120)]
    public void PointsReadFromTheirStoredText(string stored, int points)
    {
        // Text that is no whole number, is negative or does not fit an int reads as 0 instead of
        // throwing; 99999999999 is beyond the int limit of 2147483647.
        b.f.Prefs.SetString("points", stored);
        var app = b.Boot();
        Assert.Equal(points, app.Points);
    }

    [Theory]
    [InlineData(-30, "0")]
    [InlineData(0, "0")]
    [InlineData(1234, "1234")]
    public void PointsAreStoredInPlainDigitsNeverBelowZero(int set, string stored)
    {
        var app = b.Boot();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // The setter runs under a different culture, so stored text that followed the current
        // culture could differ from the plain digits expected below. The finally block restores
        // the old culture even when the setter throws, so later code on this thread is unaffected.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
        try
        {
            app.Points = set;
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal(stored, app.Pref("points"));
    }

    [Theory]
    [InlineData("", "", "ent_a/0")]
    [InlineData("ent_x/1,,ent_y/0,ent_x/1", "ent_x/1,ent_y/0", "ent_x/1,ent_y/0,ent_a/0")]
    [InlineData(",,ent_a/0,", "ent_a/0", "ent_a/0")]
    public void BoughtKeysReadDistinctInFirstOrderAndStoreCleanly(string stored, string read, string after)
    {
        b.f.Prefs.SetString("unlocked", stored);
        var app = b.Boot();
        // Reading drops empty items and repeats: "ent_x/1,,ent_y/0,ent_x/1" gives two keys, each
        // at its first position.
        Assert.Equal(read, string.Join(",", app.Unlocked()));
        // Unlock adds a new key at the end and writes the cleaned list back; a key already held,
        // as in the third row, is not added twice.
        app.Unlock("ent_a/0");
        Assert.Equal(after, app.Pref("unlocked"));
    }

    /// <summary>
    /// The id doubles as name and text, so kind and id are the only things that differ between
    /// these prompts.
    /// </summary>
    static DrawPrompt P(string id, string kind) => new() { id = id, name = id, kind = kind, text = id };

    [Fact]
    public void TheBookSortsByKindThenStoryPageStablyAndNumbersCountHiddenPages()
    {
        var app = b.Boot();
        app.prompts =
        [
            P(GameApp.ThothId, "存在"), P("b1", "存在"), P("odd", "謎"), P("s1", "特殊"), P(GameApp.SilverKeyId, "遺物"),
            P("g1", "魔導書"), P(GameApp.ContractSignId, "特殊"), P("b2", "存在"), P(GameApp.ElderSignId, "印"), P("s2", "特殊"),
        ];
        // The kind nobody knows ("odd") comes first, then beings, grimoires and specials, with
        // equal kinds keeping their input order (b1 before b2, s1 before s2). The four story pages
        // close the list in their own order, whatever kind they were given: the silver key carries
        // 遺物 here and still counts as 特殊.
        Assert.Equal(["odd", "b1", "b2", "g1", "s1", "s2", GameApp.SilverKeyId, GameApp.ElderSignId, GameApp.ContractSignId, GameApp.ThothId],
            app.GalleryAll.Select(p => p.id));
        Assert.Equal("特殊", GameApp.GalleryKindOf(app.prompts[4]));

        // Before her ending the president is hidden, yet every number stays where it is.
        Assert.DoesNotContain(app.VisiblePrompts, p => p.id == GameApp.ThothId);
        Assert.Equal(9, app.GalleryOrder.Length);
        // Numbers come from the full list of ten, so the hidden president still has number 10
        // although only nine pages are visible.
        Assert.Equal(10, app.GalleryNumber(app.prompts[0]));
        Assert.Equal(9, app.GalleryNumber(app.prompts[6]));
        Assert.Equal(1, app.GalleryNumber(app.prompts[2]));

        // Either source alone reveals her: first this flag, then, with the flag cleared again, the
        // chapter endD in the story preference.
        app.endingListsThoth = true;
        Assert.Equal(10, app.GalleryOrder.Length);
        app.endingListsThoth = false;
        app.SetPref("story", "invite,endD");
        Assert.Equal(GameApp.ThothId, app.GalleryOrder[^1].id);
        Assert.Same(app.prompts[0], app.GalleryOrder[^1]);
    }

    [Fact]
    public void TheShippedCatalogueListsTheStoryPagesAfterTheSpecialCreaturesAndHidesThePresident()
    {
        var app = b.Boot();
        var special = app.GalleryAll.Where(p => GameApp.GalleryKindOf(p) == "特殊").Select(p => p.id).ToList();
        Assert.Equal(GameApp.StoryPages, special.TakeLast(4));
        // Her number equals the catalogue's length, so she is the last page of the whole book, and
        // the next check shows that she is the only one hidden.
        Assert.Equal(app.prompts.Length, app.GalleryNumber(b.Prompt(GameApp.ThothId)));
        Assert.Equal(app.prompts.Length - 1, app.VisiblePrompts.Length);
    }

    [Fact]
    public void ACreatureWithoutTextsHasOneDescription()
    {
        Assert.Equal(1, new DrawPrompt { id = "x", text = "t" }.Variants);
    }

    [Fact]
    public void PagesOpenByDrawingsBoughtDescriptionsOrTheStory()
    {
        var app = b.Boot();
        var drawn = b.FirstOf("存在");
        var bought = app.GalleryOrder.Where(p => GameApp.GalleryKindOf(p) == "存在").ElementAt(1);
        var closed = app.GalleryOrder.Where(p => GameApp.GalleryKindOf(p) == "存在").ElementAt(2);
        b.Save(drawn.id, 1);
        app.Unlock(RoomHost.DrawnKey(bought.id, 0));
        // An id that matches no creature may stand in the story's list without disturbing the ids
        // beside it.
        app.SetPref("storyOpened", GameApp.ElderSignId + ",ent_nobody");

        var book = app.Snapshot(app.store.List());
        Assert.True(book.Opened(drawn.id, 1));
        Assert.False(book.Opened(drawn.id, 0));
        Assert.True(book.Open(drawn));
        Assert.True(book.Opened(bought.id, 0));
        Assert.True(book.Open(bought));
        Assert.False(book.Open(closed));
        Assert.True(book.Open(b.Prompt(GameApp.ElderSignId)));
        // The story opens the page as a whole; it does not open the description, which still needs
        // a drawing or a purchase.
        Assert.False(book.Opened(GameApp.ElderSignId, 0));

        // An unreadable folder: only the story's pages and the bought descriptions stay open.
        Directory.Delete(app.store.Root, true);
        // A plain file now holds the path of the store's folder, so listing the drawings cannot
        // succeed. The drawn page closes because its only claim was a file in there.
        File.WriteAllText(app.store.Root, "not a folder");
        var none = app.Snapshot(app.ListedOrNone());
        Assert.False(none.Open(drawn));
        Assert.True(none.Open(bought));
        Assert.True(none.Open(b.Prompt(GameApp.ElderSignId)));
    }

    [Theory]
    [InlineData(100, 100, 0, true)]
    [InlineData(99, 100, 99, false)]
    [InlineData(25, 10, 15, true)]
    [InlineData(9, 10, 9, false)]
    public void BuyingPaysWhenThePointsReachThePrice(int held, int cost, int left, bool bought)
    {
        var app = b.Boot();
        var e = b.FirstOf("存在");
        app.Points = held;
        // Points equal to the price are enough (100 for 100 leaves 0), while one point short
        // changes nothing (99 stays 99).
        app.BuyDescription(e.id, 0, cost);
        Assert.Equal(left, app.Points);
        Assert.Equal(bought, app.Unlocked().Contains(RoomHost.DrawnKey(e.id, 0)));
        // A refused purchase neither unlocks nor navigates, so the checks of the opened page apply
        // only to the paid rows.
        if (!bought) return;
        Assert.Equal("practice", app.CurrentScreen);
        Assert.False(app.galleryToc);
        Assert.Equal(e.id, app.galleryCreature);
        Assert.Equal(0, app.galleryVariant);
    }
}
