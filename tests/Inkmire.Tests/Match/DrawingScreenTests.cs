/*
 * Checks the drawing screen from its set-up to what is left behind when a drawing ends. Match
 * tests attach a FakeLink and accept a state in the drawing phase, while practice, tutorial and
 * story tests call ShowDrawing directly. The tests then click buttons by element name or put
 * strokes on app.paint, and read the result from the screen, the PNG, the files of the store or
 * the requests the link recorded. Boot comes first, since Match needs the client it creates and
 * reuses one link within a test.
 */
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Online;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.MatchScreens;

/// <summary>The drawing screen on the real application: its modes, palettes, tools, submission, drafts and finishing.</summary>
public sealed class DrawingScreenTests : IDisposable
{
    /// <summary>
    /// The id names the record in the Pending folder and is the key under which the client keeps
    /// the PNG, so tests can look up a submitted drawing by it.
    /// </summary>
    const string ArtId = "0123456789abcdef0123456789abcdef";
    readonly AppFixture f = new();
    /// <summary>
    /// Stays null until Match runs, because a FakeLink needs the client of a booted application;
    /// tests that inspect requests must call Match first.
    /// </summary>
    FakeLink? link;

    public void Dispose() => f.Dispose();

    static readonly DrawPrompt Ghoul = new() { id = "ent_test_ghoul", name = "試しの屍食鬼", text = "月の下で骨をかじる影。", variant = 0 };

    /// <summary>
    /// A diagonal of 6.1 inches selects the phone layout; null leaves the size to the fixture.
    /// </summary>
    GameApp Boot(bool phone = false)
    {
        f.Prefs.SetString("guide", "1");
        var app = f.Boot(diagonalInches: phone ? 6.1 : null);
        return app;
    }

    /// <summary>
    /// With 50 of 60 seconds left there is no surplus for the calls before a drawing, so the
    /// drawing screen opens directly. The returned state is the very object that was accepted:
    /// tests change it and hand it in again. The madness goes to player "a", the player's own
    /// entry.
    /// </summary>
    RoomState Match(GameApp app, string mode = "oil", string order = "", int madness = 0)
    {
        link ??= new FakeLink(app.online);
        app.online.Attach(link);
        var s = new RoomState
        {
            code = "ROOM01", phase = "drawing", round = 2, rounds = 5, revision = 1, selfId = "a", duration = 60, remaining = 50,
            mode = mode, order = order, ownArtId = ArtId, prompt = Ghoul,
            players = [new PlayerView { id = "a", name = "Na", online = true, madness = madness }, new PlayerView { id = "b", name = "Nb", online = true }],
        };
        app.online.Accept(s);
        f.Run();
        return s;
    }

    /// <summary>
    /// Takes the first text that is not empty. It needs a toast on screen and throws if the toast
    /// is missing or has no words.
    /// </summary>
    static string ToastText(GameApp app)
    {
        var texts = new List<TextGraphic>();
        app.toast!.GetComponentsInChildren(texts);
        return texts.Select(t => t.Text).First(t => t.Length > 0);
    }

    /// <summary>
    /// Stamps follow a different source for each use: the room mode in a match, the tutorialShapes
    /// flag in a tutorial, practiceMode in the gallery. The crayon tutorial shows it, as both modes
    /// say shapes and it still has no stamps. Signs and the story pen override practiceMode, but in
    /// a match the elder sign is drawn like any other entry. Madness reaches the match alone; the
    /// tutorials run with app.madness at 3 and get level 0.
    /// </summary>
    [Theory]
    // use, practice, tutorial, shapes tutorial, room mode, practiceMode, storyPen, entry, madness → live, sign, stamps, round, level, page
    [InlineData("match oil", false, false, false, "oil", "oil", false, "ent_test_ghoul", 2, true, false, false, false, 2, "drawing")]
    [InlineData("match shapes", false, false, false, "shapes", "oil", false, "ent_test_ghoul", 3, true, false, true, false, 3, "drawing")]
    [InlineData("match of the elder sign", false, false, false, "oil", "oil", false, "ent_elder_sign", 0, true, false, false, false, 0, "drawing")]
    [InlineData("tutorial crayon", true, true, false, "shapes", "shapes", false, "ent_test_ghoul", 3, true, false, false, false, 0, "tutorial-drawing")]
    [InlineData("tutorial shapes", true, true, true, "oil", "oil", false, "ent_test_ghoul", 3, true, false, true, false, 0, "tutorial-shapes")]
    [InlineData("gallery oil", true, false, false, "shapes", "oil", false, "ent_test_ghoul", 3, false, false, false, false, 0, "practice-drawing")]
    [InlineData("gallery shapes", true, false, false, "oil", "shapes", false, "ent_test_ghoul", 3, false, false, true, false, 0, "practice-drawing")]
    [InlineData("elder sign", true, false, false, "oil", "shapes", false, "ent_elder_sign", 0, false, true, false, false, 0, "practice-drawing")]
    [InlineData("contract sign", true, false, false, "oil", "oil", false, "ent_contract_sign", 0, false, true, false, true, 0, "practice-drawing")]
    [InlineData("story pen", true, false, false, "oil", "shapes", true, "ent_test_ghoul", 0, false, true, false, false, 0, "practice-drawing")]
    public void TheModeFollowsTheUse(string use, bool practice, bool tutorial, bool tutorialShapes, string roomMode, string practiceMode,
        bool storyPen, string id, int madness, bool live, bool sign, bool stamps, bool round, int level, string page)
    {
        var app = Boot();
        // The order is filled in so that the last assertion can tell a match, which passes it on,
        // from practice, which must drop it.
        var s = Match(app, roomMode, "ink");
        app.practiceMode = practiceMode;
        app.storyPen = storyPen;
        app.madness = madness;
        var mode = app.DrawingModeFor(new DrawPrompt { id = id }, practice, tutorial, tutorialShapes);
        // A comparison inside Assert.True lets the failure message name the use.
        Assert.True(live == mode.Live, use);
        Assert.True(sign == mode.BlackSign, use);
        Assert.True(stamps == mode.Stamps, use);
        Assert.True(round == mode.RoundPaper, use);
        Assert.Equal(level, mode.Madness);
        Assert.Equal(page, mode.PageId);
        Assert.Equal(practice ? "" : s.order, mode.Order);
    }

    /// <summary>
    /// Placed gives left, top, width and height, so a rectangle (1090, 270, 210, 210) has its
    /// centre at (1195, 375).
    /// </summary>
    static Vector2 Centre(Element e)
    {
        var r = AppFixture.Placed(e);
        return new Vector2(r.X + r.Z / 2, r.Y + r.W / 2);
    }

    /// <summary>
    /// Without an order the 18 colours appear; the mono order leaves the four listed in MonoColors.
    /// In both cases index 9 is selected at the start, so that colour has to remain among the four.
    /// </summary>
    [Theory]
    [InlineData(false, "", 18)]
    [InlineData(false, "mono", 4)]
    [InlineData(true, "", 18)]
    [InlineData(true, "mono", 4)]
    public void ThePaletteFollowsTheOrderAndTheLayout(bool phone, string order, int count)
    {
        var app = Boot(phone);
        Match(app, order: order);
        Assert.Equal("drawing", app.screen);
        Assert.Equal(count, app.swatches.Count);
        int[] indices = count == 18 ? [.. Enumerable.Range(0, 18)] : GameApp.MonoColors;
        for (int k = 0; k < count; k++)
        {
            var swatch = app.swatches[k].Element;
            // Names count from one and indices from zero: index 9 is "Button 色10".
            Assert.Equal("Button 色" + (indices[k] + 1), swatch.Name);
            var want = GameApp.SwatchCentre(k, count, count == 18, false);
            Assert.True(Vector2.Distance(want, Centre(swatch)) < 0.01f, $"{swatch.Name} at {Centre(swatch)}, want {want}");
            Assert.Equal(GameApp.Palette[indices[k]], swatch.GetComponent<Image>()!.Color);
            Assert.Equal(indices[k] == 9, app.selectionMarks[k].ActiveSelf);
        }
        // Fixed positions, so that a mistake in SwatchCentre cannot hide behind the comparison
        // above. The phone fills three columns row by row, so swatch 4 is in row 1, column 1, at
        // 212 + 119 = 331. The other layout fills two columns from top to bottom, nine in each, so
        // swatch 9 starts the second column and swatch 17 ends it at 192 + 8 * 68 = 736.
        var spots = phone
            ? new[] { (0, 824f, 212f), (4, 918f, 331f), (17, 1012f, 807f) }
            : new[] { (0, 733.5f, 192f), (9, 804.4f, 192f), (17, 804.4f, 736f) };
        if (count == 18)
            foreach (var (k, x, y) in spots) Assert.True(Vector2.Distance(new(x, y), Centre(app.swatches[k].Element)) < 0.01f, $"swatch {k}");
        else
        {
            // Four swatches are centred on mid, so the first lies one and a half steps above it:
            // 464 - 102 = 362, or 510 - 180 = 330 on the phone.
            float x = phone ? 918 : 769, step = phone ? 120 : 68, mid = phone ? 510 : 464;
            Assert.True(Vector2.Distance(new(x, mid - 1.5f * step), Centre(app.swatches[0].Element)) < 0.01f);
        }
        Assert.Equal(GameApp.Palette[9], app.paint!.Pigment);
        Assert.Equal(64f * (phone ? 1.5f : 1), AppFixture.Placed(app.swatches[0].Element).Z);
    }

    /// <summary>
    /// The click on colour 5 selects palette index 4. The ring has to leave the colour chosen
    /// before, hence the check that the list of visible rings holds that index and nothing else.
    /// The callback must fire once per click, as the tutorial listens to it.
    /// </summary>
    [Fact]
    public void ASwatchSetsThePigmentMovesTheRingAndTellsTheTutorial()
    {
        var app = Boot();
        Match(app);
        int picked = 0;
        app.colorPicked = () => picked++;
        f.Click("Button 色5");
        Assert.Equal(GameApp.Palette[4], app.paint!.Pigment);
        Assert.False(app.paint.Erasing);
        Assert.Equal([4], app.selectionMarks.Select((m, i) => (m, i)).Where(p => p.m.ActiveSelf).Select(p => p.i));
        Assert.Equal(1, picked);
    }

    /// <summary>
    /// A sign has two swatches, one for the pen and one that erases: clicking "Button 色1" switches
    /// to erasing. The story callback is set before the screen is built, and the screen then offers
    /// no way back, neither as a button nor through screenBack.
    /// </summary>
    [Fact]
    public void TheElderSignDrawsWithThePenAndAWhiteEraser()
    {
        var app = Boot();
        app.storyDrawing = _ => { };
        app.ShowDrawing(new DrawPrompt { id = GameApp.ElderSignId, name = "旧き印", text = "印" }, practice: true, draft: null, tutorial: false);
        f.Run();
        Assert.True(app.paint!.Pen);
        Assert.Equal(["Button 色10", "Button 色1"], app.swatches.Select(s => s.Element.Name));
        Assert.Equal(104, Centre(app.swatches[1].Element).Y - Centre(app.swatches[0].Element).Y, 3);
        Assert.NotNull(app.swatches[1].Element.Find("Eraser"));
        f.Click("Button 色1");
        Assert.True(app.paint.Erasing);
        Assert.Null(f.Find("Button 戻る"));
        Assert.Null(app.screenBack);
        Assert.False(app.paint.RoundPaper);

        // The pen flag is cleared so that the contract sign gets its look from its own id. It
        // differs from the elder sign by its round paper; the last assertion reads the height of
        // the surface.
        app.storyPen = false;
        app.ShowDrawing(new DrawPrompt { id = GameApp.ContractSignId, name = "契約の印", text = "印" }, practice: true, draft: null, tutorial: false);
        Assert.True(app.paint!.RoundPaper);
        Assert.Equal(628, AppFixture.Placed(f.Shown("Paint surface")).W);
    }

    /// <summary>
    /// The middle size, radius 12, is pressed at the start. A pressed tool is recognised by its
    /// ink-coloured icon, and pressing another must turn the former one back to cream.
    /// </summary>
    [Fact]
    public void CrayonToolsPressOneSizeAtATime()
    {
        var app = Boot();
        Match(app);
        Assert.Equal(["Button 細", "Button 中", "Button 太"], app.tools.Select(t => t.Element.Name));
        Assert.Equal(12, app.paint!.Radius);
        Assert.Equal(GameUI.Ink, Icon(app.tools[1]).Color);
        int tools = 0;
        app.toolPicked = () => tools++;
        f.Click("Button 太");
        Assert.Equal(26, app.paint.Radius);
        Assert.Equal([GameUI.Cream, GameUI.Cream, GameUI.Ink], app.tools.Select(t => Icon(t).Color));
        Assert.Equal(1, tools);
    }

    static Image Icon(Button b) => b.Element.Find("Icon")!.GetComponent<Image>()!;

    /// <summary>
    /// Without an order the four shapes are offered; an order that names a shape leaves one button
    /// and fixes that shape. The row of four is 4 * 64 + 3 * 8 = 280 wide. The phone arranges them
    /// two by two with a gap of 10, hence 210 by 210, and the third shape begins the second row at
    /// 270 + 110 = 380.
    /// </summary>
    [Theory]
    [InlineData(false, "", 4, 0, 866f, 714f, 280f, 64f)]
    [InlineData(false, "star", 1, 3, 866f, 714f, 64f, 64f)]
    [InlineData(true, "", 4, 0, 1090f, 270f, 210f, 210f)]
    [InlineData(true, "triangle", 1, 1, 1090f, 270f, 100f, 100f)]
    public void StampToolsFollowTheShapeOrder(bool phone, string order, int buttons, int shape, float x, float y, float w, float h)
    {
        var app = Boot(phone);
        Match(app, "shapes");
        // The order is put into the state the client holds, and the screen is then built again, as
        // ShowDrawing reads the order while building.
        app.online.State!.order = order;
        var (_, rect) = app.ShowDrawing(Ghoul, practice: false, draft: null, tutorial: false);
        Assert.Equal(buttons, app.tools.Count);
        Assert.Equal(shape, app.paint!.Shape);
        Assert.True(app.paint.Shapes);
        Assert.Equal(new Vector4(x, y, w, h), rect);
        Assert.Equal(GameUI.Ink, Icon(app.tools[0]).Color);
        if (buttons == 4)
        {
            Assert.Equal(["Button 四角", "Button 三角", "Button 丸", "Button 星"], app.tools.Select(t => t.Element.Name));
            f.Click("Button 丸");
            Assert.Equal(2, app.paint.Shape);
            Assert.Equal([GameUI.Cream, GameUI.Cream, GameUI.Ink, GameUI.Cream], app.tools.Select(t => Icon(t).Color));
            if (phone) Assert.Equal(new Vector4(1090, 380, 100, 100), AppFixture.Placed(app.tools[2].Element));
        }
    }

    /// <summary>
    /// The tutorial points at these rectangles, so they must match the layout. Three crayons take 3
    /// * 64 + 2 * 8 = 208, and their row ends at 714 + 64 = 778, level with the bottom of the card
    /// at 150 + 628. In the gallery the row sits 84 higher.
    /// </summary>
    [Fact]
    public void TheReturnedRectsNameTheCardAndTheCrayonRow()
    {
        var app = Boot();
        var (card, tools) = app.ShowDrawing(Ghoul, practice: true, draft: null, tutorial: true);
        Assert.Equal(new Vector4(694, 150, 150, 628), card);
        Assert.Equal(new Vector4(866, 714, 208, 64), tools);
        var (_, gallery) = app.ShowDrawing(Ghoul, practice: true, draft: null, tutorial: false);
        Assert.Equal(630, gallery.Y);
    }

    /// <summary>
    /// Level 1 sways the paper, and from level 2 on it also bends. At level 0 neither the holder
    /// nor the glitch exists, so a sane player's screen carries no effect at all.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(3, true, true)]
    public void MadnessSwaysAndBendsThePaper(int level, bool sway, bool bend)
    {
        var app = Boot();
        Match(app, madness: level);
        var holder = f.Find("Paper holder");
        Assert.Equal(sway, holder != null);
        if (sway) Assert.Equal(Madness.PaperTilt[level], holder!.GetComponent<PaperSway>()!.Degrees);
        var surface = f.Shown("Paint surface");
        Assert.Equal(bend, surface.GetComponent<MeshWarp>() != null);
        if (bend)
        {
            Assert.Equal(Madness.PaperBend[level], surface.GetComponent<MeshWarp>()!.Amplitude);
            // The surface's parent bends in the coordinates of the same holder, which keeps the
            // parent and what lies on it in one common space.
            Assert.Same(holder, surface.Parent!.GetComponent<MeshWarp>()!.Space);
        }
        Assert.Equal(level, app.paint!.Madness);
        Assert.Equal(level > 0, app.glitch != null);
    }

    /// <summary>
    /// Submitting locks the paper, writes the PNG to the store and caches it in the client under
    /// the same id, then sends the request. The bytes in the store and in the client must be
    /// identical. The record beside the picture keeps the order and the prompt text, so both can
    /// still be read after the match.
    /// </summary>
    [Fact]
    public void AMarkedDrawingIsHeldCachedAndSent()
    {
        var app = Boot();
        Match(app, order: "colorful");
        app.paint!.Stroke(new Vector2(100, 100), new Vector2(300, 300), GameApp.Palette[4], 12);
        app.SubmitMatchDrawing(Ghoul);
        Assert.True(app.paint.Locked);
        var held = app.store.Held(ArtId);
        Assert.NotNull(held);
        Assert.Equal(held, app.online.Png(ArtId));
        Assert.Equal("draw", link!.Requests[^1].what);
        var record = File.ReadAllText(Path.Combine(app.store.Root, "Pending", ArtId + ".json"));
        Assert.Contains("\"colorful\"", record);
        Assert.Contains(Ghoul.text, record);
    }

    /// <summary>
    /// A blank paper is still sent, because the round needs an answer from this player, but there
    /// is nothing worth keeping in the store. No toast appears, as skipping the store here is not a
    /// failure.
    /// </summary>
    [Fact]
    public void ABlankDrawingIsSentButNotHeld()
    {
        var app = Boot();
        Match(app);
        app.SubmitMatchDrawing(Ghoul);
        Assert.Null(app.store.Held(ArtId));
        Assert.True(PaintSurface.Blank(app.online.Png(ArtId)!, false));
        Assert.Equal("draw", link!.Requests[^1].what);
        Assert.Null(app.toast);
    }

    [Fact]
    public void AStoreThatCannotHoldStillSendsAndSaysSoOnce()
    {
        var app = Boot();
        Match(app);
        // A file where the pending folder belongs: every hold fails with an input/output error.
        Directory.CreateDirectory(app.store.Root);
        File.WriteAllText(Path.Combine(app.store.Root, "Pending"), "");
        app.paint!.Stroke(new Vector2(100, 100), new Vector2(300, 300), GameApp.Palette[9], 12);
        app.SubmitMatchDrawing(Ghoul);
        Assert.True(app.paint.Locked);
        Assert.NotNull(app.online.Png(ArtId));
        Assert.Equal("draw", link!.Requests[^1].what);
        Assert.Equal(Loc.T(GameApp.SaveFailedNotice), ToastText(app));
        // The first notice is removed so that a second one would be visible.
        app.toast!.Destroy();
        app.toast = null;
        // The first request gets its answer and a frame runs before the drawing is submitted
        // again; the final count of two shows that both submissions were sent although neither
        // could be held.
        link.Answer(link.Requests.Count - 1, app.online.State!);
        f.Run();
        app.SubmitMatchDrawing(Ghoul);
        Assert.Null(app.toast);
        Assert.Equal(2, link.Requests.Count(r => r.what == "draw"));
    }

    /// <summary>
    /// No button is pressed: the state with no time left goes in through the client, and the screen
    /// submits by itself within two frames.
    /// </summary>
    [Fact]
    public void TheMatchClockSubmitsAtTimeOut()
    {
        var app = Boot();
        var s = Match(app);
        Assert.NotNull(app.submitDrawing);
        s.remaining = 0;
        app.online.Accept(s);
        f.Run(2);
        Assert.True(app.paint!.Locked);
        Assert.Contains(link!.Requests, r => r.what == "draw");
    }

    /// <summary>
    /// ShowDrawing is given no draft, so the marks can come only from the file saved under the art
    /// id. When the state names another art, the paper opens blank and the old file is deleted, so
    /// that a drawing does not turn up under the wrong prompt.
    /// </summary>
    [Fact]
    public void TheDraftOfTheSameArtIsRestored()
    {
        var app = Boot();
        var s = Match(app);
        app.paint!.Stroke(new Vector2(100, 100), new Vector2(300, 300), GameApp.Palette[4], 12);
        app.draftDirty = true;
        app.SaveDraft(false);
        app.ShowTitle();
        app.ShowDrawing(s.prompt, practice: false, draft: null, tutorial: false);
        Assert.True(app.paint!.HasMarks);
        Assert.False(PaintSurface.Blank(app.paint.Png(), false));

        s.ownArtId = "fedcba9876543210fedcba9876543210";
        app.ShowDrawing(s.prompt, practice: false, draft: null, tutorial: false);
        Assert.True(PaintSurface.Blank(app.paint!.Png(), false));
        Assert.False(File.Exists(app.DraftPath(ArtId)));
    }

    /// <summary>
    /// Three bytes that are no picture must not stop the screen from opening.
    /// </summary>
    [Fact]
    public void ADraftTheSurfaceRefusesOpensBlankWithANotice()
    {
        var app = Boot();
        app.ShowDrawing(Ghoul, practice: true, draft: [1, 2, 3], tutorial: false);
        Assert.True(PaintSurface.Blank(app.paint!.Png(), false));
        Assert.Equal(Loc.T(GameApp.OpenFailedNotice), ToastText(app));
    }

    /// <summary>
    /// A blank paper does not complete. The paper is locked while the line is spoken and unlocked
    /// after the last page, so no stroke can land behind the talk. A portrait, recognised by
    /// ThothId, gets a line of its own and a talk without a badge.
    /// </summary>
    [Fact]
    public void FinishingBlankSaysALineAndGivesThePaperBack()
    {
        var app = Boot();
        app.ShowDrawing(Ghoul, practice: true, draft: null, tutorial: false);
        f.Click("Button 描き終える");
        Assert.Equal("practice-drawing", app.screen);
        Assert.True(app.paint!.Locked);
        Assert.NotNull(app.talk);
        Assert.Equal(Said(GameApp.BlankTutorialLine), Said(app.talking!.Pages));
        // Pages depend on how the line is broken up, so the loop clicks until the talk is gone,
        // with 30 frames after each click for the talk to move on.
        while (app.talk != null)
        {
            f.Click("Button 次へ");
            f.Run(30);
        }
        Assert.False(app.paint.Locked);

        app.storyDrawing = _ => { };
        app.ShowDrawing(new DrawPrompt { id = GameApp.ThothId, name = "部長" }, practice: true, draft: null, tutorial: false);
        app.FinishDrawing(new DrawPrompt { id = GameApp.ThothId, name = "部長" });
        Assert.Equal(Said(GameApp.BlankPortraitLine), Said(app.talking!.Pages));
        Assert.Null(app.talk!.FindDeep("Badge"));
    }

    // What a talk says, whatever its pages and line breaks.
    static string Said(params string[] pages) => string.Concat(pages.Select(p => Loc.T(p))).Replace("\n", "").Replace(" ", "");

    /// <summary>
    /// The PNG is taken before finishing, because revising must bring back exactly these bytes and
    /// not a fresh paper.
    /// </summary>
    [Fact]
    public void FinishingADrawingOpensTheCompletionAndReviseReopensIt()
    {
        var app = Boot();
        app.ShowDrawing(Ghoul, practice: true, draft: null, tutorial: false);
        app.paint!.Stroke(new Vector2(100, 100), new Vector2(300, 300), GameApp.Palette[4], 12);
        var png = app.paint.Png();
        f.Click("Button 描き終える");
        Assert.Equal("practice-complete", app.screen);
        Assert.True(f.Shown("Button 完成").GetComponent<Button>()!.IsInteractable());
        f.Click("Button 修正する");
        Assert.Equal("practice-drawing", app.screen);
        Assert.Equal(png, app.paint!.Png());
    }

    /// <summary>
    /// A question stands between the button and leaving, and its confirming button is the one
    /// labelled 閉じる. Practice then returns to the creature's page, not to the title.
    /// </summary>
    [Fact]
    public void TheBackButtonAsksAndOpensTheCreaturePage()
    {
        var app = Boot();
        app.ShowDrawing(Ghoul, practice: true, draft: null, tutorial: false);
        Assert.NotNull(app.screenBack);
        f.Click("Button 戻る");
        Assert.NotNull(app.confirmation);
        f.Click("Button 閉じる");
        Assert.Equal("practice", app.screen);
    }

    /// <summary>
    /// The first click merely asks and the second clears. Undo must bring the marks back byte for
    /// byte, so clearing has to store the paper before it wipes it.
    /// </summary>
    [Fact]
    public void ClearAsksAndIsUndoable()
    {
        var app = Boot();
        app.ShowDrawing(Ghoul, practice: true, draft: null, tutorial: false);
        app.paint!.Stroke(new Vector2(100, 100), new Vector2(300, 300), GameApp.Palette[4], 12);
        var marked = app.paint.Png();
        f.Click("Button 白紙");
        f.Click("Button 白紙に戻す");
        Assert.True(PaintSurface.Blank(app.paint.Png(), false));
        f.Click("Button 戻す");
        Assert.Equal(marked, app.paint.Png());
    }

    /// <summary>
    /// The position of the text in the catalogue wins over the variant the prompt carries: "b"
    /// gives 1 although the prompt says 5. If the text or the id is not found, or the catalogue
    /// entry has no texts, the prompt's own variant is returned.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, "b", 5, 1)]
    [InlineData(new[] { "a", "b", "c" }, "z", 2, 2)]
    [InlineData(new string[0], "a", 4, 4)]
    public void VariantOfFindsTheTextAmongTheCataloguesTexts(string[] texts, string text, int variant, int want)
    {
        var app = Boot();
        app.prompts = [new DrawPrompt { id = "x", texts = texts }];
        Assert.Equal(want, app.VariantOf(new DrawPrompt { id = "x", text = text, variant = variant }));
        Assert.Equal(variant, app.VariantOf(new DrawPrompt { id = "unknown", text = text, variant = variant }));
    }

    [Fact]
    public void TheColourKeyWrapsAndTheSlotsFollowUndo()
    {
        var many = Enumerable.Range(0, 6).Select(i => new Color32((byte)(200 + i), 250, 250, 255)).ToList();
        int key = many.Count;
        // The key starts from the count, and every colour multiplies it by 31 and adds its packed
        // channels. The first colour gives 6 * 31 + 13171450 = 13171636; by the third the sum no
        // longer fits an int, so both sides must wrap and not throw. An empty list keeps the
        // starting count, 0.
        foreach (var c in many) key = unchecked(key * 31 + (c.r * 65536 + c.g * 256 + c.b));
        Assert.Equal(key, GameApp.ColorKey(many));
        Assert.Equal(0, GameApp.ColorKey([]));

        var app = Boot();
        Match(app, order: "colorful");
        // The elements are fetched once and read again after each change, so the card must switch
        // its dots on and off and not replace them.
        var dots = f.Shown("Order").Children.Where(c => c.Name == "Color").ToList();
        Assert.Equal(6, dots.Count);
        int[] colors = [4, 2, 7, 15, 14];
        foreach (var i in colors) Stroke(app, i);
        f.Run();
        Assert.Equal(5, dots.Count(d => d.ActiveSelf));
        Assert.False(f.Shown("Order").Find("Enough")!.ActiveSelf);
        // The sixth different colour fills the last slot and turns on the "Enough" mark. Undo must
        // take back both, and the empty slot gets its own colour again.
        Stroke(app, 3);
        f.Run();
        Assert.True(dots.All(d => d.ActiveSelf));
        Assert.True(f.Shown("Order").Find("Enough")!.ActiveSelf);
        app.paint!.Undo();
        f.Run();
        Assert.Equal(5, dots.Count(d => d.ActiveSelf));
        Assert.False(f.Shown("Order").Find("Enough")!.ActiveSelf);
        Assert.Equal(GameApp.EmptySlot, f.Shown("Order").Children.Where(c => c.Name == "Color slot").Last().GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// Strokes stand 20 apart by palette index and are drawn with size 8, so two colours do not
    /// cover each other and both stay countable on the paper.
    /// </summary>
    static void Stroke(GameApp app, int color)
    {
        // Through a checkpoint, as a player's stroke is, so undo takes it back.
        app.paint!.Checkpoint();
        app.paint.Stroke(new Vector2(50 + 20 * color, 100), new Vector2(50 + 20 * color, 300), GameApp.Palette[color], 8);
    }

    /// <summary>
    /// Rounding up keeps a small remainder visible: 0.001 reads 1%, and 0% is left for an empty
    /// gauge. An exact 0.29 stays at 29%, while 0.2901 already reads 30%.
    /// </summary>
    [Theory]
    [InlineData(1f, "100%")]
    [InlineData(0.995f, "100%")]
    [InlineData(0.29f, "29%")]
    [InlineData(0.2901f, "30%")]
    [InlineData(0.001f, "1%")]
    [InlineData(0f, "0%")]
    public void TheInkLabelRoundsUp(float left, string text) => Assert.Equal(text, GameApp.InkLabel(left));

    [Fact]
    public void TheInkGaugeAlarmsAndBlinksForARefusedStroke()
    {
        var app = Boot();
        Match(app, order: "ink");
        Assert.Equal(GameApp.InkBudget, app.paint!.InkBudget);
        var fill = f.Shown("Ink").GetComponent<Image>()!;
        var track = f.Shown("Ink track").GetComponent<Image>()!;
        // The expression replaces the position but keeps the size, so the expected track is (98,
        // 801, 480, 20).
        Assert.Equal(new Vector4(52, 794, 628 - 148, 20) with { X = 98, Y = 801 }, AppFixture.Placed(track.Element));
        f.Run();
        Assert.Equal(GameUI.Cream, fill.Color);
        Assert.Equal(1, fill.FillAmount);

        // Calls the hook of a refused stroke directly, with the ink still full, so the alarm seen
        // here comes from the refusal and not from a low level.
        app.paint.Dry!();
        var lit = new List<bool>();
        for (int i = 0; i < 30; i++)
        {
            f.Run();
            lit.Add(track.Color == GameUI.Stamp.WithAlpha(0.7f));
            if (i < 30) Assert.Equal(GameUI.Stamp, fill.Color);
        }
        // Six blinks a second: lit and dark by turns every twelfth of a second.
        Assert.Contains(true, lit);
        Assert.Contains(false, lit);
        // The alarm ends by itself; after this wait the fill and the track are back in their calm
        // colours.
        f.RunFor(0.4);
        Assert.Equal(GameUI.Cream, fill.Color);
        Assert.Equal(GameUI.Cream.WithAlpha(0.22f), track.Color);

        // Draws long lines until at most a fifth of the ink is left. The columns repeat after 45
        // strokes to stay on the paper, from x 20 to 460, and the limit of 2000 ends the loop
        // should the ink not go down.
        for (int i = 0; app.paint.InkLeft > 0.2f && i < 2000; i++)
            app.paint.Stroke(new Vector2(20 + i % 45 * 10, 20), new Vector2(20 + i % 45 * 10, 480), GameApp.Palette[9], 4);
        f.Run();
        Assert.Equal(GameUI.Stamp, fill.Color);
        // The label has no name to search by, so it is found among the gauge's siblings by its
        // percent sign.
        var percent = f.Shown("Ink").Parent!.Children.Select(c => c.GetComponent<TextGraphic>()?.Text).Last(t => t != null && t.EndsWith('%'));
        Assert.Equal(GameApp.InkLabel(app.paint.InkLeft), percent);
        Assert.NotEqual("100%", percent);
    }

    [Fact]
    public void TheOrderCardCarriesTheSentenceBesideTheHeading()
    {
        var app = Boot();
        Match(app, order: "mono");
        var card = f.Shown("Order");
        var r = AppFixture.Placed(card);
        // The width depends on the gear: the card begins at 694 and ends 106 short of GearLeft.
        Assert.Equal(new Vector4(694, 32, GameApp.GearLeft - 106 - 694, 104), r);
        var texts = new List<TextGraphic>();
        card.GetComponentsInChildren(texts);
        // Single also proves that the card holds one text and no more. An order the game does not
        // know yields an empty sentence, not an error.
        Assert.Equal(Loc.T(GameApp.OrderText("mono")), texts.Single().Text);
        Assert.Equal("", GameApp.OrderText("sideways"));
    }
}
