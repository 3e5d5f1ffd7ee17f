/*
 * Fills the app's record of the last match, opens its page and checks what stands there, when
 * pictures load and what the enlarged view offers. Seed boots the app and stores drawings with
 * their images, and Opponents, Works and Pictures read the page that is showing. The order counts:
 * the record is filled before ShowLastMatch, frames are run so the loader can bring in pictures,
 * and a drawing is clicked after its picture is there. Positions are checked against the layout's
 * own sums, with y running downwards as negative numbers.
 */
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>The last-match review: who and what it shows, the loader's order and pause, and the enlarged view's buttons.</summary>
public sealed class LastMatchReviewTests : IDisposable
{
    readonly AppFixture f = new();

    public LastMatchReviewTests()
    {
        f.Prefs.SetString("guide", "1");
        // The tests find buttons and texts by their Japanese wording, so the language is fixed
        // before Boot.
        f.Prefs.SetString("lang", "ja");
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Hexadecimal padded with zeros to 32 digits: Id(1) is 31 zeros and a 1, and Id(100) ends in
    /// 64. Drawings and authors share this form, so the tests keep their numbers apart.
    /// </summary>
    static string Id(int i) => i.ToString("x32");

    /// <summary>
    /// Encodes a real 16 by 16 picture, so the loader has something it can decode. The shade goes
    /// into the red channel and tells the drawings apart.
    /// </summary>
    static byte[] Png(byte shade)
    {
        var pixels = new Color32[16 * 16];
        Array.Fill(pixels, new Color32(shade, 40, 60, 255));
        // Written with its namespace because inside this class the plain name Png means the method
        // itself.
        return Inkmire.Engine.Png.Encode(16, 16, pixels);
    }

    /// <summary>
    /// Boots the app, so preferences a test needs must be set before this call. Drawings are added
    /// in the order given, which the page keeps among drawings of one round and ownership.
    /// </summary>
    GameApp Seed(params (int art, int round, string author, string name, bool mine)[] arts)
    {
        var app = f.Boot();
        app.lastMatch.Begin("ROOM01");
        foreach (var a in arts)
        {
            app.lastMatch.Add(new ArtView
            {
                id = Id(a.art), authorDeviceId = a.author, authorName = a.name, mine = a.mine,
                creatureId = "c" + a.art, creatureName = "生き物" + a.art,
            }, a.round);
            // The shade is the drawing's number times 5: number 40 gives 200, and 51 gives 255,
            // the highest that fits a byte.
            app.lastMatch.SaveImage(Id(a.art), Png((byte)(a.art * 5)));
        }
        return app;
    }

    static List<string> Texts(Element scope)
    {
        var texts = new List<TextGraphic>();
        scope.GetComponentsInChildren(texts);
        return [.. texts.Select(t => t.Text)];
    }

    /// <summary>
    /// The page holds two scroll views, found in the order opponents, then works. Both properties
    /// read the current page at every call, so they fail on a page without a record, which has no
    /// scroll views.
    /// </summary>
    Element Opponents(GameApp app) => Scrolls(app)[0].Content!;
    Element Works(GameApp app) => Scrolls(app)[1].Content!;

    static List<ScrollView> Scrolls(GameApp app)
    {
        var views = new List<ScrollView>();
        app.page!.GetComponentsInChildren(views);
        return views;
    }

    /// <summary>
    /// Takes the frames in child order, so an index in this list is the picture's place on the
    /// page; the loading test depends on that.
    /// </summary>
    static List<RawImage> Pictures(Element works) =>
        works.Children.Where(c => c.Name == "Frame").Select(c => c.Find("Artwork")!.GetComponent<RawImage>()!).ToList();

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    [InlineData("ko")]
    public void AMatchPlayedInJapaneseNamesItsCreaturesInThePagesLanguage(string language)
    {
        // The id is what ties this prompt to its counterpart in the other languages.
        var played = RoomDirectory.In("ja")[0];
        var app = f.Boot();
        app.lastMatch.Begin("ROOM01");
        app.lastMatch.Add(new ArtView { id = Id(1), mine = true, authorName = "Me", creatureId = played.id, creatureName = played.name }, 1);
        app.lastMatch.Add(new ArtView { id = Id(2), mine = true, authorName = "Me", creatureId = "gone", creatureName = "消えた生き物" }, 1);
        app.UseLanguage(language);
        app.ShowLastMatch();
        f.Run();
        // The texts are joined because a name with a reading is split over several labels; the
        // part before SuffixAt is what must appear.
        var shown = string.Concat(Texts(Works(app)));
        var name = RoomDirectory.In(language).First(p => p.id == played.id).name;
        Assert.Contains(GameUI.SuffixAt(name) > 0 ? name[..GameUI.SuffixAt(name)] : name, shown, StringComparison.Ordinal);
        // Two characters of the Japanese name are enough to show it is gone, as long as the second
        // creature's name does not contain them.
        Assert.DoesNotContain(played.name[..2], shown, StringComparison.Ordinal);
        // A creature the page's language does not know keeps the name it was recorded with.
        Assert.Contains("消えた生き物", shown, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryReadingUnderAThumbnailShowsWholeAboveTheNextRow(bool phone)
    {
        var app = f.Boot(diagonalInches: phone ? 6 : null, mobile: phone);
        app.lastMatch.Begin("ROOM01");
        var longest = RoomDirectory.In("ja").Where(p => GameUI.SuffixAt(p.name) > 0)
            .OrderByDescending(p => p.name.Length - GameUI.SuffixAt(p.name)).Take(3).ToList();
        // The three names with the longest readings share round 1, so they stand in one round's
        // rows. A reading's length is the name's length less SuffixAt: a name of 10 characters
        // with its suffix at 6 has a reading of 4.
        for (int i = 0; i < longest.Count; i++)
            app.lastMatch.Add(new ArtView { id = Id(i + 1), mine = i == 0, authorName = "Me", creatureId = longest[i].id, creatureName = longest[i].name }, 1);
        app.ShowLastMatch();
        f.Run();
        var labels = new List<TextGraphic>();
        Works(app).GetComponentsInChildren(labels);
        var readings = labels.Where(l => l.Text.StartsWith('（')).ToList();
        Assert.Equal(longest.Count, readings.Count);
        // s is the picture's side and k the step from one row to the next: 150 + 28 + 48 + 18 =
        // 244 on a desktop, 200 + 36 + 60 + 20 = 316 on a phone.
        float s = phone ? 200 : 150, k = s + (phone ? 36 + 60 + 20 : 28 + 48 + 18);
        foreach (var reading in readings)
        {
            // The layout counts the characters it placed, so a smaller count than the text's
            // length means the reading was cut.
            Assert.True(reading.Layout.characterCount == reading.Text.Length, $"{reading.Text} shows {reading.Layout.characterCount} of its characters");
            Assert.EndsWith("）", reading.Text);
            Assert.True(reading.FontSizeUsed >= 12, reading.Text + " at " + reading.FontSizeUsed);
            // Each cell's picture begins at 40 below the round tag; the reading ends before the next row's.
            float bottom = -reading.Element.AnchoredPosition.Y + reading.Element.SizeDelta.Y;
            // The limit is 40 + 244 = 284 on a desktop and 40 + 316 = 356 on a phone.
            Assert.True(bottom <= 40 + k, $"{reading.Text} reaches {bottom}, the next row starts at {40 + k}");
        }
    }

    [Fact]
    public void OpponentsAreListedOnceByTheirLastRoundsNameAndWorksGoByRoundOwnFirst()
    {
        // Author 100 draws in rounds 1 and 3 under two names, drawing 5 has no author id, and the
        // own drawings are added after a rival's, so sorting by round and owner shows.
        var app = Seed(
            (1, 1, Id(100), "Rival", false), (2, 1, "", "Me", true), (3, 3, Id(100), "Rival later", false),
            (4, 3, "", "Me", true), (5, 1, "", "No id", false), (6, 3, Id(101), "Second", false));
        app.ShowLastMatch();
        f.Run();
        Assert.Equal("last-match", app.screen);
        var opponents = Opponents(app);
        // The later name wins for author 100. "No id" gets no entry, though its drawing is still
        // among the works below.
        Assert.Equal(["Rival later", "Second"], Texts(opponents));

        var works = Works(app);
        // Cuts off "Button " with its 7 characters, which leaves the drawing's id.
        var hits = works.Children.Where(c => c.Name.StartsWith("Button ", StringComparison.Ordinal)).Select(c => c.Name[7..]).ToList();
        // Round 1 gives the own 2, then 1 and 5 as added; round 3 gives the own 4, then 3 and 6.
        Assert.Equal([Id(2), Id(1), Id(5), Id(4), Id(3), Id(6)], hits);
        Assert.Contains("ROUND 1", Texts(works));
        Assert.Contains("ROUND 3", Texts(works));
        // Desktop: U = 1386 − 494 = 892, cells of 150 with gaps of 18 make 5 columns; round 3 starts after one row.
        var frames = works.Children.Where(c => c.Name == "Frame").ToList();
        // The row step is 244. The second cell starts at 150 + 18 = 168, and round 3 at 40 + 244 +
        // 10 + 40 = 334.
        float k = 150 + 28 + 48 + 18;
        Assert.Equal(new Vector2(0, -40), frames[0].AnchoredPosition);
        Assert.Equal(new Vector2(168, -40), frames[1].AnchoredPosition);
        Assert.Equal(new Vector2(0, -(40 + k + 10 + 40)), frames[3].AnchoredPosition);
    }

    [Fact]
    public void ABlockedAuthorsDrawingsAndEntryAreGoneAndANarrowColumnStillHasOneCell()
    {
        // Must be stored before Seed boots the app, so the author is already blocked when the page
        // is built.
        f.Prefs.SetString("blockedAuthorsV1", "{\"authors\":[{\"id\":\"" + Id(100) + "\",\"name\":\"Rival\"}]}");
        var app = Seed((1, 1, Id(100), "Rival", false), (2, 1, "", "Me", true));
        app.ShowLastMatch();
        f.Run();
        Assert.Empty(Texts(Opponents(app)));
        Assert.Equal(["Button " + Id(2)], Works(app).Children.Where(c => c.Name.StartsWith("Button", StringComparison.Ordinal)).Select(c => c.Name));
        Assert.Null(f.Find("Button Steam"));
    }

    [Fact]
    public void PicturesLoadOneAFrameOnlyInViewPauseUntilTheContentMovesAndStopWithThePage()
    {
        // Integer division puts drawings 1 to 10 in round 1 and 31 to 40 in round 4. At five
        // columns that is two full rows a round.
        var app = Seed([.. Enumerable.Range(1, 40).Select(i => (i, 1 + (i - 1) / 10, Id(200 + i), "P" + i, false))]);
        app.ShowLastMatch();
        // Read before a frame has run, so the count below starts from no loaded picture.
        var pictures = Pictures(Works(app));
        Assert.Equal(40, pictures.Count);
        int Loaded() => pictures.Count(p => p.Texture != null);
        Assert.Equal(0, Loaded());
        var counts = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            f.Run();
            counts.Add(Loaded());
        }
        // One a frame while pictures in view remain, then nothing more: the 662-high view shows round 1's two
        // rows and the first row of round 2 (from 578), 15 pictures.
        for (int i = 1; i < counts.Count; i++) Assert.InRange(counts[i] - counts[i - 1], 0, 1);
        // Round 1 takes 40 + 2 × 244 = 528, and 10 + 40 more brings round 2's first row to 578.
        // Its second row would start at 822, below the 662 in view. At one a frame, 15 pictures
        // fit into the 20 frames above.
        int visible = counts[^1];
        Assert.Equal(15, visible);
        Assert.True(pictures.Take(visible).All(p => p.Texture != null), "pictures load in page order");
        f.Run(30);
        Assert.Equal(visible, Loaded());
        // Loaded textures belong to the page's list, which is what destroys them when the page
        // goes.
        Assert.All(pictures.Where(p => p.Texture != null), p => Assert.Contains(p.Texture!, app.ownedTextures));

        var content = Works(app);
        // Moving the content up by 600 brings the row at 822 into view, so the paused loader has
        // work again.
        content.AnchoredPosition = new Vector2(0, 600);
        f.Run(3);
        Assert.True(Loaded() > visible);
        int more = Loaded();

        // The old content and pictures are used through references taken earlier, since Works(app)
        // would now read the title page. Moving that content must no longer start a load.
        app.ShowTitle();
        content.AnchoredPosition = new Vector2(0, 0);
        f.Run(20);
        Assert.Equal(more, pictures.Count(p => p.Texture != null));
    }

    /// <summary>
    /// Reporting ends at 24 hours, so the first row stops one minute short of it; 60.0 keeps the
    /// division from rounding down to 0. Blocking depends on the author's id and not on age. An own
    /// drawing offers neither.
    /// </summary>
    public static TheoryData<bool, string, double, bool, bool> Zooms => new()
    {
        // own, author id, hours since recorded → report shown, block shown
        { false, "x", 23 + 59 / 60.0, true, true },
        { false, "x", 24, false, true },
        { false, "", 1, true, false },
        { false, "", 25, false, false },
        { true, "", 1, false, false },
        { true, "x", 1, false, false },
    };

    [Theory]
    [MemberData(nameof(Zooms))]
    public void TheZoomOffersReportWhileReportableAndBlockForAnAuthorWithAnIdButNothingOnTheOwn(bool mine, string author, double hours,
        bool report, bool block)
    {
        var app = Seed((1, 1, author == "x" ? Id(100) : "", "Rival", mine));
        app.ShowLastMatch();
        // Frames for the loader: a drawing whose picture has not arrived does not open when
        // clicked, as the last test shows.
        f.Run(4);
        // The clock moves after the page was built, so the drawing's age must be judged when the
        // view opens.
        f.Time.Advance(TimeSpan.FromHours(hours));
        f.Click("Button " + Id(1));
        Assert.NotNull(f.Find("Button 拡大"));
        Assert.NotNull(app.closeOverlay);
        // The page's back button steps aside for the view's close button.
        Assert.Null(f.Find("Button 戻る"));
        var close = f.Find("Button 閉じる")!;
        // The button look turns about its centre: its top-left corner is where the view puts it.
        Assert.Equal(new Vector2(2116, -1070), close.AnchoredPosition + new Vector2(-36, 36));
        Assert.Equal(report, f.Find("Button 通報") != null);
        Assert.Equal(block, f.Find("Button 作者をブロック") != null);

        // The report branch comes first, so blocking is carried out in the 24-hour row alone,
        // where a report is no longer offered. Rows with neither button check that Escape closes
        // the view but not the page.
        if (report)
        {
            f.Click("Button 通報");
            Assert.Null(f.Find("Button 拡大"));
            Assert.Contains("この作品を通報しますか？", Texts(app.confirmation!));
            f.Click("Button キャンセル");
        }
        else if (block)
        {
            f.Click("Button 作者をブロック");
            Assert.Equal(GameApp.BlockQuestion, Texts(app.confirmation!)[0]);
            f.Click("Button ブロック");
            Assert.True(app.AuthorBlocked(Id(100)));
            // The author's only drawing leaves the page at once, without the page being opened
            // again.
            Assert.DoesNotContain(Works(app).Children, c => c.Name.StartsWith("Button", StringComparison.Ordinal));
        }
        else
        {
            f.Tap(Key.Escape);
            Assert.Null(f.Find("Button 拡大"));
            Assert.Equal("last-match", app.screen);
            Assert.NotNull(f.Find("Button 戻る"));
        }
    }

    [Fact]
    public void APictureWithoutItsImageStaysEmptyAndCannotBeEnlargedAndNoRecordGivesAnEmptyPage()
    {
        var app = f.Boot();
        app.ShowLastMatch();
        f.Run();
        Assert.Empty(Scrolls(app));
        Assert.Contains("前回の対戦", Texts(app.page!));

        app.lastMatch.Begin("R");
        // Added without SaveImage, so there is a cell to click but no picture for the loader, even
        // after five frames.
        app.lastMatch.Add(new ArtView { id = Id(1), authorDeviceId = Id(9), authorName = "A" }, 1);
        app.ShowLastMatch();
        f.Run(5);
        Assert.Null(Pictures(Works(app))[0].Texture);
        f.Click("Button " + Id(1));
        Assert.Null(f.Find("Button 拡大"));
    }
}
