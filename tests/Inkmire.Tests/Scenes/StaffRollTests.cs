/*
 * Checks the staff roll from its pure helpers up to the running sequence. The helpers on GameApp
 * (columns, readings, caption heights, row positions, sound entries) are tested with plain values
 * and need no app. The other tests call Boot, save drawings into the store where pictures are
 * wanted, then either build the parts directly or start StaffRollRun and step the clock. The
 * scroll lasts 21.5 s and the closing cards follow it, so most timings here are measured against
 * that moment.
 */
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>The staff roll: its pictures, the credits' columns and rows, the scroll in both modes, the slide and the closing cards.</summary>
public sealed class StaffRollTests : IDisposable
{
    readonly AppFixture f = new();
    GameApp app = null!;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Called by each test rather than by a constructor, because the language and replaced texts
    /// must be settled before the app starts. The seed is set after booting, so random draws made
    /// during the boot cannot shift the picture order.
    /// </summary>
    void Boot(string lang = "ja")
    {
        app = f.BootOnGalleryHub(lang);
        SharedRandom.Seed(5);
    }

    /// <summary>
    /// The shade changes both the ink colour and the left edge of the block, so different shades
    /// give different files and equal shades identical bytes. The repeat check depends on that.
    /// </summary>
    static byte[] Png(byte shade, bool blank = false)
    {
        var t = new Texture(512, 512);
        Array.Fill(t.Pixels, new Color32(255, 255, 255, 255));
        if (!blank)
            for (int y = 100; y < 300; y++)
                for (int x = 100 + shade; x < 300; x++)
                    t.SetPixel(x, y, new Color32(shade, 20, 60, 255));
        return t.EncodePng();
    }

    ArtworkRecord Save(string id, byte shade, bool blank = false)
    {
        // First throws on an id that is not in the Japanese directory, so a misspelt id fails here
        // and not later as a missing picture.
        var prompt = RoomDirectory.In("ja").First(p => p.id == id);
        return app.store.Save(id, prompt.name, Png(shade, blank), null, "oil", prompt.Variant(0), 0, "");
    }

    static string Id(int i) => RoomDirectory.In("ja")[i].id;

    [Fact]
    public void ThePictureWalkTakesFavouritesFirstAndSkipsRepeatsBlanksStoryPagesAndFailures()
    {
        Boot();
        var fav = Save(Id(0), 1);
        var sameBytes = Save(Id(1), 1);
        var secondOfCreature = Save(Id(0), 2);
        var blank = Save(Id(2), 0, blank: true);
        var afterBlank = Save(Id(2), 3);
        var story = Save("ent_elder_sign", 4);
        var broken = Save(Id(3), 5);
        // Overwrites the saved file with three bytes that are no PNG, while the record stays in
        // the store: the walk meets the entry and fails to decode it.
        File.WriteAllBytes(Path.Combine(app.store.Root, broken.id + ".png"), [9, 9, 9]);
        var ok = Save(Id(4), 6);
        app.store.SaveFavorites([fav.id]);
        int live = app.ownedTextures.Count;

        // The favourite comes first; the rest come in the shared random order, so the blank drawing of
        // creature 2 takes that creature's turn only when it comes before the later drawing of it.
        var pictures = app.StaffRollPictures();
        Assert.Equal(RoomDirectory.Name(Id(0), ""), pictures[0].caption);
        var rest = pictures.Skip(1).Select(p => p.caption).ToList();
        Assert.Contains(RoomDirectory.Name(Id(4), ""), rest);
        // Creature 0 is spent on the favourite, creature 1 has the favourite's bytes, the story
        // page and the broken file drop out. That leaves creature 4 for certain and creature 2
        // depending on the order.
        Assert.Subset(new HashSet<string> { RoomDirectory.Name(Id(4), ""), RoomDirectory.Name(Id(2), "") }, rest.ToHashSet());
        Assert.Equal(rest.Count, rest.Distinct().Count());
        // Only the pictures returned may remain owned; a texture decoded for a rejected drawing
        // and left in the list would make the count too high.
        Assert.Equal(live + pictures.Count, app.ownedTextures.Count);
        Assert.All(pictures, p => Assert.False(p.picture.IsDestroyed));
        _ = (sameBytes, secondOfCreature, blank, afterBlank, story, ok);
    }

    [Fact]
    public void AtMostSixPicturesAllFavouritesWhenThereAreEnough()
    {
        Boot();
        var favourites = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            var r = Save(Id(i), (byte)(10 + i));
            if (i < 8) favourites.Add(r.id);
        }
        app.store.SaveFavorites(favourites);
        var pictures = app.StaffRollPictures();
        Assert.Equal(6, pictures.Count);
        // Eight of the ten drawings are favourites, more than the six places, so neither of the
        // other two may appear.
        var favouriteNames = Enumerable.Range(0, 8).Select(i => RoomDirectory.Name(Id(i), "")).ToHashSet();
        Assert.All(pictures, p => Assert.Contains(p.caption, favouriteNames));
    }

    /// <summary>
    /// The expected pair counts names, not rows: of nine, four stand in a row of four, three in a
    /// row of three, and two are left over. Seventeen split as 12 + 3 + 2. Nine names of 400 form
    /// no row of three although 3 * 400 = 1200 is below 1280, and three names alone give (0, 0).
    /// </summary>
    public static TheoryData<float[], float, int, int> Columns => new()
    {
        { [10, 10, 10, 10, 10, 10, 10, 10, 10], 1280, 4, 3 },
        { [10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10], 1280, 12, 3 },
        { [10, 10, 10, 10, 300, 300, 300, 500, 500], 1280, 4, 3 },
        { [400, 400, 400, 400, 400, 400, 400, 400, 400], 1280, 0, 0 },
        { [10, 10, 10], 1280, 0, 0 },
        { [10, 10, 10, 10, 10, 10, 10, 10, 10], 830, 4, 3 },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void TheThanksTakeTheFewestRows(float[] widths, float width, int four, int three) =>
        Assert.Equal((four, three), GameApp.StaffColumns(widths, width));

    /// <summary>
    /// Bracketed readings at the end are cut, in full-width and half-width brackets and also
    /// several in a row, together with the space before them. A name that is nothing but a bracket
    /// stays whole, since cutting it would leave an empty name.
    /// </summary>
    [Theory]
    [InlineData("潮騒の聖歌隊（しおさいのせいかたい）", "潮騒の聖歌隊")]
    [InlineData("Salt Pilgrim (Shio)", "Salt Pilgrim")]
    [InlineData("ヴァルゾス", "ヴァルゾス")]
    [InlineData("（読み）", "（読み）")]
    [InlineData("A（x） (y)", "A")]
    public void ReadingsAreCutFromTheThanks(string name, string cut) => Assert.Equal(cut, GameApp.CutReading(name));

    /// <summary>
    /// One line is 48 high, a second for the reading makes 78, and an empty title takes no room. A
    /// title that is only a bracket has no name to part from and stays on one line.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("ヴァルゾス", 48)]
    [InlineData("潮騒の聖歌隊（しおさいのせいかたい）", 78)]
    [InlineData("Salt Pilgrim (Shio)", 78)]
    [InlineData("（だけ）", 48)]
    public void ACaptionWithAReadingTakesTwoLines(string title, float height) => Assert.Equal(height, GameApp.StaffCaptionHeight(title));

    /// <summary>
    /// Scrolling takes the top from 730, the viewport's height, to -1000, the full height of the
    /// rows: at half time 730 - 1730 / 2 = -135. Under reduced motion there are two still pages of
    /// 10.75 s each, the second 640 further down.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 730f)]
    [InlineData(false, 21.5f, -1000f)]
    [InlineData(false, 10.75f, -135f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 10.74f, 0f)]
    [InlineData(true, 10.75f, -640f)]
    [InlineData(true, 21.4f, -640f)]
    public void TheRowsCrossTheViewportOrStandInPages(bool reduced, float elapsed, float top) =>
        Assert.Equal(top, GameApp.StaffRowsTop(elapsed, 21.5f, 1000, reduced), 1);

    [Theory]
    [InlineData(0, 80, 1280)]
    [InlineData(1, 550, 830)]
    public void TheCreditsColumnMakesRoomForThePictures(int pictures, float left, float width)
    {
        Boot();
        for (int i = 0; i < pictures; i++) Save(Id(i), 7);
        app.Direct(app.StaffRollRun(false, null, false));
        f.Run();
        Assert.Equal(new Vector4(left, 70, width, 730), AppFixture.Placed(f.Shown("Credits viewport")));
        Assert.Equal(new Vector4(0, 32, 0, 32), f.Shown("Credits viewport").GetComponent<RectMask>()!.Softness);
        Assert.Equal(pictures > 0, f.Find("Staff page") != null);
        // Just past the 21.5 s scroll, so the first closing card is up; 16.2 s later the roll and
        // its stage must be gone.
        f.RunFor(21.6);
        var card = f.Shown("Closing mark");
        // The card keeps the credits' width but is centred on the 1440-wide page: 80 from the left
        // for 1280, 305 for 830.
        Assert.Equal(new Vector4((1440 - width) / 2, 370, width, 130), AppFixture.Placed(card));
        f.RunFor(16.2);
        Assert.Null(f.Find("Staff roll"));
        Assert.Null(app.endDStage);
    }

    [Fact]
    public void OnePictureStaysTheWholeScrollAndSlidesAwayAtTwentyOneSeconds()
    {
        Boot();
        Save(Id(0), 9);
        app.Direct(app.StaffRollRun(false, null, true));
        var page = f.Shown("Staff page");
        var sheet = f.Shown("Parchment");
        Assert.Equal(new Vector4(36, 150, GameApp.StaffSheetW, 600), AppFixture.Placed(sheet));
        // One frame short of 21 s the sheet is still straight. The slide then takes about half a
        // second: turned after 16 more frames, and the page destroyed after 32, at 1291 frames or
        // 21.5 s.
        f.Run(21 * 60 - 1);
        Assert.Equal(0, sheet.Rotation);
        f.Run(16);
        Assert.True(sheet.Rotation < 0);
        Assert.Equal(new Vector2(0.5f, 0.5f), sheet.Pivot);
        f.Run(16);
        Assert.True(page.IsDestroyed);
    }

    [Fact]
    public void UnderReducedMotionThePictureGoesWithoutSlidingAndTheCardsShowFully()
    {
        Boot();
        GameUI.ReducedMotion = true;
        Save(Id(0), 9);
        app.Direct(app.StaffRollRun(false, null, true));
        var page = f.Shown("Staff page");
        // One frame before the end of the scroll the page still stands unturned; two frames later
        // it is gone, and two more show the card at full alpha with no fade.
        f.Run((int)(21.5 * 60) - 1);
        Assert.False(page.IsDestroyed);
        Assert.Equal(0, f.Shown("Parchment").Rotation);
        f.Run(2);
        Assert.True(page.IsDestroyed || !page.ActiveInHierarchy);
        f.Run(2);
        Assert.Equal(1, GameApp.EndingGroup(f.Shown("Closing mark")).Alpha);
    }

    static List<string> Texts(Element under)
    {
        var labels = new List<TextGraphic>();
        under.GetComponentsInChildren(labels, true);
        return [.. labels.Select(l => l.Text)];
    }

    [Fact]
    public void TheCreditsEndWithTheCreaturesAndTheAncestorAlone()
    {
        Boot();
        var rows = app.ui.Rect(app.page!, "Rows", 0, 0, 1280, 3600);
        float height = app.BuildStaffCredits(rows, 1280, app.ui.Hand);
        var texts = Texts(rows);
        Assert.Contains("Inkmire", texts);
        Assert.Contains("（音楽 22曲）", texts);
        Assert.Contains("(実績のメダル 57点)", texts);
        Assert.Contains("潮騒の聖歌隊", texts);
        Assert.DoesNotContain("潮騒の聖歌隊（しおさいのせいかたい）", texts);
        Assert.Equal("アブドゥル・アルハザード", texts[^1]);
        var last = rows.Children[^1];
        // The returned height ends at the bottom edge of the last row, which is 56 high, so
        // nothing is added below the ancestor's name. A caller can scroll by this height alone.
        Assert.Equal(height - 56, -last.AnchoredPosition.Y);
        Assert.Equal(new Vector2(1264, 56), last.SizeDelta);
    }

    [Fact]
    public void WithoutTheAncestorTheThanksEndWithTheCreatures()
    {
        var text = Resources.LoadText("DrawPrompts")!;
        var list = RecordJson.Read<DrawPromptList>(text)!;
        list.prompts = [.. list.prompts.Where(p => p.id != GameApp.AncestorId)];
        // Set before Boot so that the app reads the shortened list. IncludeFields is needed for
        // data held in public fields, which System.Text.Json otherwise leaves out.
        f.Texts["DrawPrompts"] = System.Text.Json.JsonSerializer.Serialize(list, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
        Boot();
        var names = app.StaffThanksNames(out var ancestor);
        Assert.Null(ancestor);
        Assert.Equal(68, names.Count);
        var rows = app.ui.Rect(app.page!, "Rows", 0, 0, 1280, 3600);
        app.BuildStaffCredits(rows, 1280, app.ui.Hand);
        Assert.DoesNotContain("アブドゥル・アルハザード", Texts(rows));
    }

    [Theory]
    [InlineData("ja", "（音楽 22曲）")]
    [InlineData("en", "(Music, 22 pieces)")]
    public void SourcesFollowTheLanguageAndAnEmptyOneShowsNoRow(string lang, string source)
    {
        Boot(lang);
        var rows = app.ui.Rect(app.page!, "Rows", 0, 0, 1280, 3600);
        app.BuildStaffCredits(rows, 1280, app.ui.Hand);
        Assert.Contains(source, Texts(rows));

        // The smallest catalogue that matches: the section title pairs the two objects, and the
        // sound "a" finds the work "a（". The entry is built as author plus the work in full-width
        // brackets, which explains the doubled bracket.
        var credits = new GameApp.StaffCredits { section = "s", sounds = ["a"] };
        var catalog = new GameApp.CreditCatalog { sections = [new() { title = "s", entries = [new() { author = "Me", works = ["a（"] }] }] };
        var (sounds, _) = GameApp.StaffCatalogEntries(credits, catalog);
        Assert.Equal(["Me（a（）"], sounds);
    }

    /// <summary>
    /// The bracket style follows the language: full-width for Japanese, half-width for English. An
    /// entry with no bracket, or with nothing after it, has a null source.
    /// </summary>
    [Theory]
    [InlineData("Inkmire（音楽 22曲）", "ja", "Inkmire", "（音楽 22曲）")]
    [InlineData("Inkmire（音楽 22曲）", "en", "Inkmire", "(音楽 22曲)")]
    [InlineData("Inkmire", "en", "Inkmire", null)]
    [InlineData("Inkmire（", "ja", "Inkmire", null)]
    [InlineData("Inkmire（", "ko", "Inkmire", null)]
    [InlineData("Inkmire（x", "en", "Inkmire", "()")]
    public void ASoundCreditSplitsIntoItsNameAndSource(string entry, string lang, string name, string? source) =>
        Assert.Equal((name, source), GameApp.StaffSoundEntry(entry, lang));

    [Theory]
    [InlineData("ja", "Fonts/StaffRollMincho")]
    [InlineData("zh", "Fonts/StaffRollSerifSC")]
    [InlineData("ko", "Fonts/StaffRollSerifKR")]
    public void TheRollTakesTheSerifOfItsLanguage(string lang, string font)
    {
        Boot(lang);
        Assert.Equal(FontLibrary.Load(font), app.StaffRollFont());
    }

    [Fact]
    public void TheBridgeFadesTheTitleCardIntoTheRoll()
    {
        Boot();
        Save(Id(0), 9);
        var card = app.ui.Rect(app.talkLayer!, "Ending title", 0, 0, 1440, 900);
        app.Direct(app.StaffRollRun(false, card, true));
        // The second child of the roll is its backdrop. It starts black and brightens to white,
        // which shows the picture in its own colours.
        var room = f.Shown("Staff roll").Children[1].GetComponent<RawImage>()!;
        Assert.Equal("BackdropBare", room.Element.Name);
        Assert.Equal(Color.Black, room.Color);
        Assert.Equal(0, GameApp.EndingGroup(f.Shown("Credits viewport")).Alpha);
        f.RunFor(3);
        Assert.Equal(Color.White, room.Color);
        // By 4.4 s plus a frame the bridge is over: the title card handed in has been destroyed by
        // the roll, and the picture page is fully shown.
        f.RunFor(1.4);
        f.Run();
        Assert.True(card.IsDestroyed);
        Assert.Equal(1, GameApp.EndingGroup(f.Shown("Staff page")).Alpha);
    }
}
