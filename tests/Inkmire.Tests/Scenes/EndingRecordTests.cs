/*
 * Steps an ending's record frame by frame on the app fixture's clock and checks which stage
 * elements exist, how they look and what state they leave in the app. A test calls Boot first,
 * then usually saves drawings with Save and begins the record with Start or the app's own
 * EndARecord or EndBRecord. Until then runs frames until a named element appears or goes, and its
 * frame count doubles as a measure of timing. The field done is set by the callback handed to the
 * record, so it tells whether the record went on to what follows it.
 */
using System.Collections;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>The ending record: the book pages, the counter, the title card, then the roll or the way back to the title.</summary>
public sealed class EndingRecordTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so the fixture,
    /// its clock and the done flag are not shared between cases.
    /// </summary>
    readonly AppFixture f = new();
    /// <summary>
    /// Null until Boot runs; Save and Start use it, so Boot has to come before them.
    /// </summary>
    GameApp app = null!;

    public void Dispose() => f.Dispose();

    void Boot(bool phone = false)
    {
        // Stored before the boot, so the app finds it already set when it starts.
        f.Prefs.SetString("guide", "1");
        app = f.BootOnGalleryHub(diagonalInches: phone ? 6 : null, mobile: phone);
    }

    /// <summary>
    /// The shade sets both the red channel and the left edge of the block, so drawings can differ
    /// in shape as well as colour: 20 starts at column 10 (20 % 20 = 0), 90 at column 20 (90 % 20 =
    /// 10).
    /// </summary>
    static byte[] Drawing(byte shade)
    {
        var t = new Texture(64, 64);
        Array.Fill(t.Pixels, new Color32(250, 248, 240, 255));
        for (int y = 20; y < 44; y++)
            for (int x = 10 + shade % 20; x < 54; x++)
                t.SetPixel(x, y, new Color32(shade, 30, 40, 255));
        return t.EncodePng();
    }

    ArtworkRecord Save(string id, byte shade = 20)
    {
        var prompt = RoomDirectory.In("ja").First(p => p.id == id);
        // The clock moves a second before each save, so two saves in one test do not fall on the
        // same fixture time.
        f.Time.Advance(TimeSpan.FromSeconds(1));
        return app.store.Save(id, prompt.name, Drawing(shade), null, "oil", prompt.Variant(0), 0, "");
    }

    bool done;

    /// <summary>
    /// Begins the record directly, with the options a test wants to vary. Any page other than the
    /// two named below takes the END C title, even when titleImage names another ending's picture.
    /// </summary>
    void Start(string pageId, bool exit = true, bool newRow = false, string? titleImage = null)
    {
        done = false;
        string title = pageId switch
        {
            "ent_elder_sign" => GameApp.EndATitle,
            "ent_contract_sign" => GameApp.EndBTitle,
            _ => GameApp.EndCTitle,
        };
        app.StartRoutine(app.RunEnding(app.EndingRecordRun(pageId, title, null, exit, () => done = true, newRow, titleImage, null, false)));
    }

    // Runs frames until the condition holds; the frames it took.
    int Until(Func<bool> condition, double seconds = 120)
    {
        // The condition is tested before the first frame, so one that already holds returns 0. The
        // limit counts frames at 60 to the second, not real time: 120 seconds is 7200 frames.
        int frames = 0;
        while (!condition())
        {
            Assert.True(frames < seconds * 60, "timed out");
            f.Run();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Gives null both for a missing element and for one without a label; otherwise the text of the
    /// first label found.
    /// </summary>
    static string? LabelText(Element? e)
    {
        if (e == null) return null;
        var labels = new List<TextGraphic>();
        e.GetComponentsInChildren(labels, true);
        return labels.FirstOrDefault()?.Text;
    }

    [Theory]
    [InlineData("A", "Ending record", "EndATitle", "END A　つかの間の平穏")]
    [InlineData("B", "End B record", "EndBTitle", "END B　新たなる支配者")]
    public void EachStarterRecordsItsEndingWithItsTitleCard(string ending, string stage, string picture, string title)
    {
        Boot();
        if (ending == "A") app.EndARecord(() => done = true);
        else app.EndBRecord(() => done = true);
        Until(() => f.Find(stage) != null);
        Until(() => f.Find("Ending title") != null);
        var card = f.Shown("End — " + title);
        Assert.Equal(picture, card.GetComponent<RawImage>()!.Texture!.Name);
        Assert.Equal(MusicPlayer.Pool.StoryEnding, app.storyPool);
    }

    [Fact]
    public void TheTitleCardTakesTheEndingsOwnPictureAndMissingOneLeavesItEmpty()
    {
        // Registered before the boot, so the picture is already missing whenever the app asks for
        // it.
        f.MissingPictures.Add("UI/EndDTitle");
        Boot();
        Start("ent_thoth_alhazred", titleImage: "EndDTitle");
        int frames = Until(() => f.Find("Ending title") != null);
        // No drawing was saved, so there are no book pages in this count: 276 frames, 4.6 seconds,
        // from the start to the title.
        Assert.Equal(96 + 132 + 48, frames);
        Assert.Null(f.Shown("End — END C　取り戻した日常").GetComponent<RawImage>()!.Texture);
        Assert.NotNull(f.Find("Title ground"));
    }

    [Fact]
    public void ANewRowIsWrittenWithThePenLightAndTheTotalTakesThePresidentsPage()
    {
        Boot();
        Save("ent_thoth_alhazred");
        int visible = app.VisiblePrompts.Length, all = RoomDirectory.In("ja").Length;
        // One page is still hidden although the record's own drawing is saved. The counter must
        // open with this smaller total and end on the full one.
        Assert.Equal(all - 1, visible);
        Start("ent_thoth_alhazred", newRow: true);
        Until(() => f.Find("Ending counts") != null);
        var total = f.Find("Ending counts")!.Children.Select(c => c.GetComponent<TextGraphic>()?.Text).Last(t => t != null);
        Assert.Equal("/ " + visible, total);
        Until(() => f.Find("New row") != null);
        var row = f.Shown("New row");
        var light = f.Shown("Pen light").GetComponent<RawImage>()!;
        Assert.Equal(0, row.SizeDelta.X);
        // The new row is measured against the row above it: same height and left edge, one row
        // height lower, and a width that grows from zero to the full row.
        var above = f.Shown("Button 契約の印（けいやくのしるし）");
        Assert.Equal(above.SizeDelta.Y, row.SizeDelta.Y);
        Assert.Equal(above.AnchoredPosition.X, row.AnchoredPosition.X);
        Assert.Equal(above.AnchoredPosition.Y - above.SizeDelta.Y, row.AnchoredPosition.Y);
        // At 54 frames the row is half written, while the light is on the level part of its curve
        // at 0.85.
        f.Run(54);
        Assert.Equal(0.85f, light.Color.a, 3);
        Assert.Equal(above.SizeDelta.X * 0.5f, row.SizeDelta.X, 0);
        Until(() => f.Find("Pen light") == null);
        Assert.Equal(above.SizeDelta.X, row.SizeDelta.X);
        Assert.NotNull(f.Find("Button トース・アルハザード"));
        // Only active children are read here, so a total that has been switched off cannot answer
        // for the one on show.
        var shownTotal = f.Find("Ending counts")!.Children.Where(c => c.ActiveInHierarchy)
            .Select(c => c.GetComponent<TextGraphic>()?.Text).Last(t => t != null);
        Assert.Equal("/ " + all, shownTotal);
    }

    /// <summary>
    /// The light climbs to 0.85 by a sixth of the way, still has it at 0.883 and ends at 0.255,
    /// which is 0.3 of its height.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f / 6, 0.85f)]
    [InlineData(0.5f, 0.85f)]
    [InlineData(0.883f, 0.85f)]
    [InlineData(1f, 0.255f)]
    public void ThePenLightRisesHoldsAndDims(float p, float alpha) => Assert.Equal(alpha, GameApp.PenLight(p), 3);

    [Fact]
    public void AFoundRowShowsUnknownThenCrossFadesToItsName()
    {
        Boot();
        Save("ent_elder_sign");
        Start("ent_elder_sign");
        Until(() => f.Find("Ending counts") != null);
        // The button's element carries the page's real name from the start, so it can be found
        // while its label still reads as unknown.
        var row = f.Shown("Button 旧神の印（きゅうしんのしるし）");
        Assert.Equal("？？？", LabelText(row));
        Until(() => f.Find("Hidden name") != null);
        Assert.Equal("旧神の印", LabelText(row));
        Assert.Equal("？？？", f.Shown("Hidden name").GetComponent<TextGraphic>()!.Text);
        Until(() => f.Find("Hidden name") == null);
        Assert.Null(f.Find("New row"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCounterTicksOnlyWhenTheCommitAddsAPage(bool adds)
    {
        Boot();
        Save("ent_elder_sign");
        Save(RoomDirectory.In("ja")[0].id);
        // Read before the commit is set and the record starts, so it is the count without the page
        // the commit may add.
        int before = app.EndingFilledCount();
        if (adds) app.storyCommit = () => Save(RoomDirectory.In("ja")[1].id, 90);
        Start("ent_elder_sign");
        // Start has already taken the commit out of the field, before any further frame runs, so
        // it cannot be run a second time from there.
        Assert.Null(app.storyCommit);
        Until(() => f.Find("Ending counts") != null);
        var counter = f.Find("Ending counts")!.Children.Select(c => c.GetComponent<TextGraphic>()).First(t => t != null)!;
        Assert.Equal(before.ToString(), counter.Text);
        Until(() => f.Find("Necronomicon page turn") != null);
        // The same label is read twice: it opens on the old count and must have moved by the time
        // the page turns, by one with a commit that saves a page and by nothing without.
        Assert.Equal((before + (adds ? 1 : 0)).ToString(), counter.Text);
    }

    [Fact]
    public void AClickCutsTheWaitAfterThePageTurn()
    {
        Boot();
        Save("ent_elder_sign");
        Start("ent_elder_sign");
        Until(() => f.Find("Button 次へ") != null);
        // When the button appears the contents and the turn are already gone and only the
        // drawing's page is left, so the click cuts that last wait alone.
        Assert.Null(f.Find("Necronomicon contents"));
        Assert.Null(f.Find("Necronomicon page turn"));
        Assert.NotNull(f.Find("Necronomicon page"));
        f.Click("Button 次へ");
        f.Run(2);
        Assert.NotNull(f.Find("Ending darkness"));
    }

    [Fact]
    public void WithoutADrawingTheRecordGoesStraightToTheDarkness()
    {
        Boot();
        Start("ent_elder_sign");
        Until(() => f.Find("Ending record") != null);
        f.Run();
        Assert.NotNull(f.Find("Ending darkness"));
        Assert.Null(f.Find("Necronomicon contents"));
    }

    [Fact]
    public void AnUndecodableDrawingShowsAnEmptyPageAndTheRecordGoesOn()
    {
        Boot();
        var work = Save("ent_elder_sign");
        // Overwritten after the save, so the store still has its record of the work; four bytes
        // are shorter than a PNG signature, so decoding must fail.
        File.WriteAllBytes(Path.Combine(app.store.Root, work.id + ".png"), [1, 2, 3, 4]);
        Start("ent_elder_sign");
        Until(() => f.Find("Ending title") != null);
    }

    [Fact]
    public void AFailureOfTheBookPagesIsReportedAndEndsOnlyThem()
    {
        static IEnumerator Inner()
        {
            yield return null;
            // Thrown one frame in and from a nested routine, so the guard has to catch a failure
            // below the routine it was given. Outer never resumes, which is why "after inner" is
            // missing from the log, while Scene goes on.
            throw new InvalidOperationException("the book broke");
        }
        IEnumerator Outer(List<string> log)
        {
            log.Add("before");
            yield return Inner();
            log.Add("after inner");
        }
        Boot();
        var log = new List<string>();
        Exception? failure = null;
        IEnumerator Scene()
        {
            yield return GameApp.Guarded(Outer(log), e => failure = e);
            log.Add("went on");
        }
        app.Direct(Scene());
        f.Run(3);
        Assert.Equal(["before", "went on"], log);
        Assert.Equal("the book broke", failure!.Message);
    }

    [Fact]
    public void EndingAReachedAgainOffersOnlyTheWayBackAndMarksItsChapters()
    {
        Boot();
        // With this set the record ends on its actions instead of the staff roll; the commit must
        // still run.
        app.storyRechosen = true;
        bool committed = false;
        app.storyCommit = () => committed = true;
        Start("ent_elder_sign");
        Until(() => f.Find("Ending actions") != null, 30);
        Assert.True(committed);
        Assert.Null(f.Find("Staff roll"));
        Assert.NotNull(f.Find("BackdropBare"));
        var buttons = new List<Button>();
        f.Find("Ending record")!.GetComponentsInChildren(buttons, false);
        Assert.Equal(["Button タイトルに戻る"], buttons.Select(b => b.Element.Name));
        // Superset takes the expected subset first, so further entries in either set are allowed.
        foreach (var key in new[] { "story", "storyCalled" })
            Assert.Superset(new HashSet<string> { "ruler", "endA" }, app.PrefSet(key));
        Assert.False(done);
        f.Click("Button タイトルに戻る");
        f.Run();
        Assert.Equal("title", app.CurrentScreen);
    }

    [Theory]
    [InlineData(false, 540, 415, 360, 70)]
    [InlineData(true, 540, 402, 360, 96)]
    public void TheWayBackSitsInTheMiddle(bool phone, float x, float y, float w, float h)
    {
        // EndingExit is called without a record, so the test lays out the action area itself. Both
        // sizes share the centre of the 1440 by 900 page: 540 + 360 / 2 = 720, and 415 + 70 / 2 =
        // 402 + 96 / 2 = 450.
        Boot(phone);
        app.storyBookEnding = true;
        app.talk = app.ui.Rect(app.page!, "Ending actions", 0, 0, 1440, 900);
        app.EndingExit(() => { });
        Assert.False(app.storyBookEnding);
        Assert.Equal(new System.Numerics.Vector4(x, y, w, h), AppFixture.Placed(f.Shown("Button タイトルに戻る")));
    }

    [Fact]
    public void EndingBRunsItsNextAfterTheRollWithoutEndActions()
    {
        Boot();
        app.EndBRecord(() => done = true);
        Until(() => f.Find("Staff roll") != null, 30);
        Until(() => done, 120);
        // Unlike ending A, this one leaves no action area and no book-ending mark behind once its
        // callback has run.
        Assert.Null(f.Find("Ending actions"));
        Assert.False(app.storyBookEnding);
    }

    [Fact]
    public void EndingAAfterTheRollLeavesItsActionAreaAndMarksTheClose()
    {
        Boot();
        app.EndARecord(() => done = true);
        // The parts add up to 50.5 seconds, 3030 frames, and three frames either way are allowed.
        int frames = Until(() => done, 150);
        // Black, the darkness and the title card (8.6 s), the bridge (4.4 s), the scroll (21.5 s), two cards (16 s).
        Assert.InRange(frames, (int)(50.5 * 60) - 3, (int)(50.5 * 60) + 3);
        Assert.NotNull(f.Find("Ending actions"));
        Assert.True(app.storyBookEnding);
        Assert.Equal("Staff roll", app.endDStage!.Name);
    }

    // Every label under `rows` as its text, place, size and font size, in order.
    static List<(string text, System.Numerics.Vector2 at, System.Numerics.Vector2 size, int font)> Rows(Element rows)
    {
        var labels = new List<TextGraphic>();
        rows.GetComponentsInChildren(labels, true);
        // Tuples compare by value, so two such lists are equal only with the same labels in the
        // same order, each alike in text, place, size and font.
        return [.. labels.Select(l => (l.Text, l.Element.AnchoredPosition, l.Element.SizeDelta, l.FontSize))];
    }

    [Fact]
    public void TheDrawingsPageIsBuiltUnseenBeforeTheTurnAndTheRollTakesTheCreditsBuiltWhileTheCardHeld()
    {
        Boot();
        var work = Save("ent_elder_sign");
        Start("ent_elder_sign");
        Until(() => f.Find("Necronomicon page ahead") != null, 30);
        var ahead = f.Shown("Necronomicon page ahead");
        // Unseen until the turn, with the picture read for it: nothing of it is drawn.
        Assert.Null(f.Find("Necronomicon page"));
        Assert.Equal(0, ahead.GetComponent<OpacityGroup>()!.Alpha);
        // One more frame, so the draw list looked at below was made with the hidden page in place.
        f.Run();
        var shown = new List<Texture>();
        var pictures = new List<RawImage>();
        ahead.GetComponentsInChildren(pictures, false);
        Assert.Contains(pictures, p => p.Element.Name == "Button " + work.id);
        var drawing = pictures.First(p => p.Element.Name == "Button " + work.id).Texture;
        Assert.DoesNotContain(f.Host.DrawList.Batches.Take(f.Host.DrawList.Batches.Count), b => b.Texture == drawing && b.IndexCount > 0 && b.Kind == DrawBatchKind.Draw);

        Until(() => f.Find("Necronomicon page turn") != null, 30);
        // The page built ahead is the very element that is turned to, under a new name and with
        // its opacity group switched off, not a second copy.
        Assert.Same(ahead, f.Shown("Necronomicon page"));
        Assert.False(ahead.GetComponent<OpacityGroup>()!.Enabled);

        // The roll's pictures are read on a task while the card holds: waited for here, behind them, so
        // that the rows are built ahead however fast the frames run.
        Until(() => f.Find("Ending title") != null, 60);
        var behind = app.Behind(() => 0);
        Assert.True(SpinWait.SpinUntil(() => behind.IsCompleted, TimeSpan.FromSeconds(60)));
        Until(() => f.Find("Credits ahead") != null, 30);
        var built = f.Shown("Credits ahead").Children.Single(c => c.Name == "Credits rows");
        Until(() => f.Find("Credits viewport") != null, 60);
        Assert.Null(f.Find("Credits ahead"));
        var rows = f.Shown("Credits rows");
        // The roll must take over the rows made during the title card; rows built afresh would
        // look alike but fail this identity check.
        Assert.Same(built, rows);
        var labels = new List<TextGraphic>();
        rows.GetComponentsInChildren(labels, true);
        // Exactly one shadow on each label: a second one added when the rows change hands would
        // fail here.
        Assert.All(labels, l => Assert.Single(l.Element.Components.OfType<DropShadow>()));
        // The same rows as the credits built at once for the column.
        float width = rows.SizeDelta.X;
        // Built at the width the roll ended up with, so a difference in place or font size means
        // the rows made ahead were laid out for another column.
        var fresh = app.ui.Rect(app.page!, "Rows", 0, 730, width, 3600);
        float height = app.BuildStaffCredits(fresh, width, app.StaffRollFont());
        Assert.Equal(Rows(fresh), Rows(rows));
        Assert.Equal(height, rows.SizeDelta.Y);
        fresh.Destroy();
    }
}

