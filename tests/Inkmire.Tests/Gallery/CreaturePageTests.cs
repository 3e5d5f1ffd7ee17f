/*
 * Follows a creature's page from opening to leaving: the description and mode it starts on,
 * buying, the carousel of works, favourites, deletion and turning to the next open page. Tests
 * save works or unlock keys first and then call Open, since a page with neither, and not opened by
 * the story, falls back to the contents. Descriptions are numbered from 0 in the code and from 1
 * on the tabs, so variant 2 is "Button 3", "Locked 3" or "Button 解放 3". BookFixture.Save moves the
 * clock on by a second each time, which makes the last saved work the newest. Store failures are
 * provoked by damaging the real folder.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Gallery;

/// <summary>The creature page: which description and mode it opens on, its tabs and prices, the works and their buttons, and the unlock dialog.</summary>
public sealed class CreaturePageTests : IDisposable
{
    readonly BookFixture b = new();
    public void Dispose() => b.Dispose();

    /// <summary>
    /// The i-th visible being, counted from 0. It reads b.app, so Boot must have run.
    /// </summary>
    DrawPrompt Being(int i) => b.app.GalleryOrder.Where(p => GameApp.GalleryKindOf(p) == "存在").ElementAt(i);

    /// <summary>
    /// A variant of -1 lets the page choose the description itself; any other value asks for that
    /// one. The Run afterwards lets the page settle before it is read.
    /// </summary>
    void Open(string id, int variant = -1)
    {
        b.app.OpenCreature(id, variant);
        b.f.Run();
    }

    // works: "variant:mode" items; bought: variants bought; then the mode before opening.
    [Theory]
    [InlineData("2:oil,1:shapes", "", "oil", 2, "oil")]
    [InlineData("2:oil,1:shapes", "", "shapes", 1, "shapes")]
    [InlineData("1:shapes", "", "oil", 1, "shapes")]
    [InlineData("2:shapes,1:shapes", "", "oil", 1, "shapes")]
    [InlineData("", "2", "oil", 2, "oil")]
    [InlineData("", "0,1", "shapes", 0, "shapes")]
    [InlineData("", "", "oil", 0, "oil")]
    public void APageChoosesItsDescriptionAndModeInOrder(string works, string bought, string mode, int variant, string shownMode)
    {
        var app = b.Boot();
        var e = Being(0);
        foreach (var w in works.Split(',', StringSplitOptions.RemoveEmptyEntries))
            b.Save(e.id, int.Parse(w[..1]), w[2..]);
        foreach (var v in bought.Split(',', StringSplitOptions.RemoveEmptyEntries)) app.Unlock(RoomHost.DrawnKey(e.id, int.Parse(v)));
        app.practiceMode = mode;
        Open(e.id);
        // A work in the current mode wins: "2:oil,1:shapes" opens on 2 in oil but on 1 in shapes.
        // If the mode has no work, the newest work decides and the mode follows it, so
        // "2:shapes,1:shapes" in oil opens 1 in shapes. With no works a bought description is
        // taken and the mode stays.
        Assert.Equal((variant, shownMode), (app.galleryVariant, app.practiceMode));
        // With neither works nor purchases the contents appear instead, although the variant still
        // settles at 0.
        Assert.Equal(works == "" && bought == "", app.galleryToc);
    }

    [Fact]
    public void APageThatIsNotOpenShowsTheContentsThatListIt()
    {
        var app = b.Boot();
        Open(Being(35).id, 0);
        Assert.True(app.galleryToc);
        // Index 35 with 30 entries to a spread gives spread 1.
        Assert.Equal(1, app.galleryTocPage);
        Assert.NotNull(b.Find("Button " + Being(35).name));
    }

    [Fact]
    public void LockedDescriptionsShowLocksAndAreBoughtForTenPoints()
    {
        var app = b.Boot();
        var e = Being(0);
        b.Save(e.id, 1);
        Open(e.id);
        Assert.Equal(1, app.galleryVariant);
        // The saved variant 1 is the second tab. The other two are locked and appear under the
        // name "Locked", which is why "Button 1" is absent.
        Assert.NotNull(b.Find("Button 2"));
        Assert.NotNull(b.Find("Locked 1"));
        Assert.NotNull(b.Find("Locked 3"));
        Assert.Null(b.Find("Button 1"));
        Assert.NotNull(b.Find("Button 描く"));
        // Line breaks are removed because the label may wrap the description with its own.
        Assert.Equal(e.Variant(1), b.Text("Description").Replace("\n", ""));

        // One point short of the price of 10, so the dialog opens but cannot be paid.
        app.Points = 9;
        b.f.Click("Button 解放 3");
        var dialog = app.confirmation!;
        var texts = BookFixture.Texts(dialog);
        Assert.Contains(Loc.F("描写文 {0} を解放しますか？", 3), texts);
        Assert.Contains("所持 9 Pt", texts);
        Assert.Contains("解放に必要なポイントが足りません", texts);
        Assert.Contains("みんなで描くとポイントが貯まります", texts);
        var pay = dialog.FindDeep("Button 10 Pt で解放")!.GetComponent<Button>()!;
        Assert.False(pay.Interactable);
        Assert.Equal(GameApp.DialogGround, dialog.FindDeep("Ground")!.GetComponent<Image>()!.Color);
        // Enter must not get round the disabled button: the dialog stays the same object and the
        // points stay at 9.
        b.f.Tap(Key.Enter);
        Assert.Same(dialog, app.confirmation);
        Assert.Equal(9, app.Points);
        b.f.Click("Button やめる");
        Assert.Null(app.confirmation);

        app.Points = 25;
        b.f.Click("Button 解放 3");
        Assert.Contains("所持 25 Pt → 解放後 15 Pt", BookFixture.Texts(app.confirmation!));
        Assert.DoesNotContain("解放に必要なポイントが足りません", BookFixture.Texts(app.confirmation!));
        // With enough points Enter confirms the purchase: 25 - 10 = 15.
        b.f.Tap(Key.Enter);
        Assert.Null(app.confirmation);
        Assert.Equal(15, app.Points);
        // The page moves to the description just bought, the one labelled 3.
        Assert.Equal(2, app.galleryVariant);
        Assert.Contains(RoomHost.DrawnKey(e.id, 2), app.Unlocked());
        Assert.NotNull(b.Shown("Description").GetComponent<PopIn>());
        Assert.NotNull(b.Shown("Button 描く").Find("Face")!.GetComponent<Pulse>());
        // The mark is already cleared once the page has been built, so the rebuild further down
        // shows the text without its entrance.
        Assert.Equal("", app.justUnlocked);
        // The works belong to another description, so the one just bought shows the empty frame.
        Assert.NotNull(b.Find("Empty"));

        // The greeting happens once.
        app.ShowPracticeList();
        b.f.Run();
        Assert.Null(b.Shown("Description").GetComponent<PopIn>());
    }

    [Theory]
    [InlineData("ja", false)]
    [InlineData("ja", true)]
    [InlineData("en", true)]
    [InlineData("ko", true)]
    public void EveryDescriptionFitsTheRoomLeftUnderItsSummary(string lang, bool phone)
    {
        b.f.Prefs.SetString("lang", lang);
        var app = b.Boot(phone);
        foreach (var e in app.GalleryOrder.Where(p => GameApp.GalleryKindOf(p) == "存在").Take(12))
        {
            // Buying the description opens the page without a drawing, so its text is shown rather
            // than ？？？.
            app.Unlock(RoomHost.DrawnKey(e.id, 2));
            Open(e.id, 2);
            var text = b.Shown("Description").GetComponent<TextGraphic>()!;
            // The text at its fitted size may exceed its box by half a unit at most, which absorbs
            // rounding.
            Assert.True(text.PreferredHeight <= text.Element.Rect.Height + 0.5f, $"{lang} {e.id}: {text.PreferredHeight} in {text.Element.Rect.Height}");
            Assert.InRange(text.FontSize, GameApp.DescriptionMinSize, GameApp.P(25, 30));
        }
    }

    [Theory]
    [InlineData("ja", false)]
    [InlineData("en", false)]
    [InlineData("ja", true)]
    [InlineData("en", true)]
    [InlineData("zh", true)]
    [InlineData("ko", true)]
    public void TheDescriptionTabsStayClearOfTheLeftArrow(string lang, bool phone)
    {
        b.f.Prefs.SetString("lang", lang);
        var app = b.Boot(phone);
        // X and Y are the left and top edge, Z the width and W the height, the same layout that
        // Placed returns below.
        var arrow = new System.Numerics.Vector4(GameApp.LeftPage, GameApp.BookArrowTop, GameApp.BookArrowSide, GameApp.BookArrowSide);
        foreach (var e in app.GalleryOrder.Where(p => GameApp.GalleryKindOf(p) == "存在").Take(16))
        {
            app.Unlock(RoomHost.DrawnKey(e.id, 0));
            Open(e.id, 0);
            var tab = AppFixture.Placed(b.Shown("Button 1"));
            // Two rectangles meet when they overlap on both axes; the strict comparisons let edges
            // touch.
            bool meets = tab.X < arrow.X + arrow.Z && tab.X + tab.Z > arrow.X && tab.Y < arrow.Y + arrow.W && tab.Y + tab.W > arrow.Y;
            Assert.False(meets, $"{lang} {e.id}: the first tab at {tab} meets the arrow");
        }
    }

    [Fact]
    public void ADescriptionThatIsNotOpenReadsUnknownAndHasNoDrawButton()
    {
        var app = b.Boot();
        var e = Being(0);
        b.Save(e.id, 0);
        // An explicit variant is kept even though it is locked. The drawing of variant 0 opens the
        // page, but not this description.
        Open(e.id, 2);
        Assert.Equal(2, app.galleryVariant);
        Assert.NotNull(b.Find("Button 3"));
        Assert.Equal("？？？", b.Text("Description"));
        Assert.Null(b.Find("Button 描く"));
        Assert.NotNull(b.Find("Empty"));
    }

    [Fact]
    public void WorksOfTheSelectionShowNewestFirstAndTheSwitchWraps()
    {
        var app = b.Boot();
        var e = Being(0);
        var works = new List<ArtworkRecord>();
        // Four works of one description and mode. The next two differ in mode or description, so
        // the counter must say 4 and not 6.
        for (int i = 0; i < 4; i++) works.Add(b.Save(e.id, 0, "oil", (byte)(10 + i)));
        b.Save(e.id, 0, "shapes", 200);
        b.Save(e.id, 1, "oil", 210);
        app.practiceMode = "oil";
        Open(e.id, 0);
        Assert.Equal("1 / 4", b.Text("Counter"));
        Assert.NotNull(b.Find("Button " + works[3].id));
        // Four steps through four works come back to the newest.
        for (int i = 0; i < 4; i++) b.f.Click("Button 挿絵を替える");
        Assert.Equal("1 / 4", b.Text("Counter"));
        Assert.NotNull(b.Find("Button " + works[3].id));

        // An index below the first work wraps to the last, which is the oldest.
        app.galleryArt = -1;
        app.ShowPracticeList();
        b.f.Run();
        Assert.Equal("4 / 4", b.Text("Counter"));
        Assert.NotNull(b.Find("Button " + works[0].id));

        b.f.Click("Button 図形");
        Assert.Equal("shapes", app.practiceMode);
        Assert.Null(b.Find("Counter"));
        // Only the picture on show is still owned; those of the pages built earlier are no longer
        // in the list. The single work in shapes also needs no counter.
        Assert.Single(app.ownedTextures);
    }

    [Theory]
    [InlineData("2026-01-01T23:30:00.0000000Z", "Tokyo Standard Time", "2026.01.02")]
    [InlineData("2026-01-01T23:30:00.0000000Z", "UTC", "2026.01.01")]
    [InlineData("2026-03-01T02:00:00.0000000Z", "America/Los_Angeles", "2026.02.28")]
    [InlineData("yesterday", "UTC", "")]
    [InlineData("", "UTC", "")]
    public void DatesAreLocalDaysInPlainDigits(string createdAt, string zone, string shown)
    {
        var tz = TimeZoneInfo.FindSystemTimeZoneById(zone == "Tokyo Standard Time" ? "Asia/Tokyo" : zone);
        // The day is taken after converting to the zone: 23:30 UTC is 08:30 the next day in Tokyo,
        // and 02:00 UTC on 1 March is 18:00 on 28 February in Los Angeles. Text that is no date
        // gives an empty string.
        Assert.Equal(shown, GameApp.WorkDate(createdAt, tz));
    }

    [Fact]
    public void ThePageShowsTheWorksDateInTheInjectedZone()
    {
        // 20:00 UTC on 31 May is 05:00 on 1 June in Tokyo, so a date taken in UTC would show the
        // wrong day.
        b.f.Time.SetUtcNow(new DateTimeOffset(2026, 5, 31, 20, 0, 0, TimeSpan.Zero));
        b.f.Time.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo"));
        var app = b.Boot();
        b.Save(Being(0).id);
        Open(Being(0).id);
        Assert.Equal("2026.06.01", b.Text("Date"));
    }

    [Fact]
    public void DeletingTheLastWorkLeavesTheEmptyFrameWithTheDrawButtonInIt()
    {
        var app = b.Boot();
        var e = Being(0);
        var work = b.Save(e.id);
        Open(e.id);
        b.f.Click("Button 削除");
        Assert.Contains("この作品を削除しますか？", BookFixture.Texts(app.confirmation!));
        b.f.Click("Button 削除する");
        // Deleting the only work also takes away what kept the page open, so the contents return.
        Assert.DoesNotContain(app.store.List(), r => r.id == work.id);
        // The description stays open (the page was filled) only while a work or a purchase holds it.
        Assert.True(app.galleryToc);

        var kept = b.Save(e.id);
        // The purchase keeps the description open after its work is gone, which is what lets the
        // empty frame appear.
        app.Unlock(RoomHost.DrawnKey(e.id, 0));
        Open(e.id);
        b.f.Click("Button 削除");
        b.f.Click("Button 削除する");
        Assert.False(app.galleryToc);
        var frame = AppFixture.Placed(b.Shown("Empty"));
        var draw = AppFixture.Placed(b.Shown("Button 描く"));
        // Both centres are compared, because in the empty frame the draw button sits in the
        // middle.
        Assert.Equal(frame.X + frame.Z / 2, draw.X + draw.Z / 2, 1f);
        Assert.Equal(frame.Y + frame.W / 2, draw.Y + draw.W / 2, 1f);
        Assert.DoesNotContain(app.store.List(), r => r.id == kept.id);
    }

    [Fact]
    public void FavouritesToggleAndStoreFailuresLeaveThePageUsable()
    {
        var app = b.Boot();
        var e = Being(0);
        var work = b.Save(e.id);
        Open(e.id);
        b.f.Click("Button お気に入り");
        Assert.Equal([work.id], app.store.Favorites());
        Assert.Equal(GameUI.Stamp, b.Shown("Button お気に入り").Find("Icon")!.GetComponent<Image>()!.Color);
        b.f.Click("Button お気に入り");
        Assert.Empty(app.store.Favorites());

        // A directory under the temporary file's name makes writing the favourites fail while the
        // rest of the store keeps working.
        Directory.CreateDirectory(Path.Combine(app.store.Root, "Favorites.txt.tmp"));
        b.f.Click("Button お気に入り");
        Assert.Contains("作品を保存できませんでした。端末の空き容量を確認してください。", BookFixture.Texts(app.toast!));
        Assert.Equal("practice", app.CurrentScreen);
        Assert.NotNull(b.Find("Button 削除"));
    }

    [Fact]
    public void WorksTheStoreRefusesOrCannotDecodeShowWhiteWithANotice()
    {
        var app = b.Boot();
        var e = Being(0);
        var broken = b.Save(e.id);
        // Three bytes are no PNG. The record itself is still listed, so the page opens and fails
        // only when it decodes the picture.
        File.WriteAllBytes(Path.Combine(app.store.Root, broken.id + ".png"), [1, 2, 3]);
        Open(e.id);
        var picture = b.Shown("Button " + broken.id).GetComponent<RawImage>()!;
        Assert.Equal(new Color32(255, 255, 255, 255), picture.Texture!.GetPixel(0, 0));
        Assert.Contains("一部の作品を開けませんでした。", BookFixture.Texts(app.toast!));

        // A record whose id the store refuses, handed to the page directly: white, a notice, and its
        // buttons report their failures instead of throwing.
        var refused = new ArtworkRecord { id = "../elsewhere", creatureId = e.id, promptVariant = "0", mode = "oil", createdAt = "2026-01-01T00:00:00.0000000Z" };
        // The snapshot comes from the real store, so the broken work saved above still counts as
        // opening this creature.
        var book = app.Snapshot(app.store.List());
        // The screen is begun by hand and the entry filled in directly, because the refused record
        // cannot come from the store's own list.
        app.Begin("practice", back: false);
        app.ShowGalleryEntry(app.GalleryOrder, [.. app.GalleryOrder.Where(p => GameApp.GalleryKindOf(p) == "存在")], [refused], book.Opened, book.Open);
        b.f.Run();
        Assert.Equal(new Color32(255, 255, 255, 255), b.Shown("Button ../elsewhere").GetComponent<RawImage>()!.Texture!.GetPixel(0, 0));
        b.f.Click("Button お気に入り");
        Assert.Contains("作品を保存できませんでした。端末の空き容量を確認してください。", BookFixture.Texts(app.toast!));
        b.f.Click("Button 削除");
        b.f.Click("Button 削除する");
        Assert.Contains("作品を削除できませんでした。", BookFixture.Texts(app.toast!));
    }

    [Fact]
    public void StoryPagesListEveryWorkAndSellNothing()
    {
        var app = b.Boot();
        var a = b.Save(GameApp.ContractSignId, 0, "oil");
        var c = b.Save(GameApp.ContractSignId, 0, "shapes");
        app.practiceMode = "oil";
        Open(GameApp.ContractSignId);
        // Story pages ignore the mode: both works are listed although oil is selected, and the
        // newest, made in shapes, is shown first.
        Assert.Equal("1 / 2", b.Text("Counter"));
        Assert.Null(b.Find("Button 描く"));
        Assert.Null(b.Find("Button 削除"));
        Assert.Null(b.Find("Button 解放 2"));
        var heart = AppFixture.Placed(b.Shown("Button お気に入り"));
        // With no delete button beside it, the heart is centred at 1025.
        Assert.Equal(1025, heart.X + heart.Z / 2, 1f);
        Assert.NotNull(b.Find("Button " + c.id));
        Assert.NotNull(a);
    }

    [Theory]
    [InlineData(true, "keyuse", true)]
    [InlineData(true, "key", false)]
    [InlineData(false, "keyuse", false)]
    public void TheSilverKeyButtonNeedsTheStoryAndTheKeysChapter(bool storyOn, string seen, bool shown)
    {
        var app = b.Boot();
        // In this test, giving RuntimeQA a store path is what turns the story off.
        if (!storyOn) RuntimeQA.StorePath = b.f.Folder;
        app.SetPref("story", seen);
        app.SetPref("storyOpened", GameApp.SilverKeyId);
        Open(GameApp.SilverKeyId);
        // The page is open in all three rows, so the button alone tells them apart. Having seen
        // "key" is not enough; the chapter must be "keyuse".
        Assert.False(app.galleryToc);
        Assert.Equal(shown, b.Find("Button 銀の鍵を使う") != null);
    }

    [Fact]
    public void TurnsWalkToTheNextOpenPageAcrossKinds()
    {
        var app = b.Boot();
        var beings = app.GalleryOrder.Where(p => GameApp.GalleryKindOf(p) == "存在").ToArray();
        var grimoire = b.FirstOf("魔導書");
        b.Save(beings[2].id);
        b.Save(grimoire.id);
        Open(beings[2].id);
        // Just two pages are open. The closed beings before this one do not count, so there is no
        // way back from it.
        Assert.Null(b.Find("Button 前のページ"));
        b.f.Click("Button 次のページ");
        b.f.RunFor(0.7);
        // The turn passes over every closed page between the two and moves the selected kind along
        // with the creature.
        Assert.Equal((grimoire.id, 1), (app.galleryCreature, app.galleryKind));
        Assert.Null(b.Find("Button 次のページ"));
        b.f.Click("Button 前のページ");
        b.f.RunFor(0.7);
        Assert.Equal(beings[2].id, app.galleryCreature);
    }
}
