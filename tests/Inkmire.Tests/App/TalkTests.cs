/*
 * Checks the dialogue window that Talk puts over a page: where it stands, how large its text is,
 * what shades the page, who is shown speaking and how clicks and keys move it on. The constructor
 * boots the game in Japanese on the settings page, and each test then calls Talk, perhaps on
 * another page, and inspects the children of app.talk. Rectangles are compared in reference units
 * from the top-left, so the expected numbers read like the arguments. Talk replaces the talk
 * before it, and app.talking, app.talk and app.backlog carry the state from one to the next. Two
 * small helpers at the end serve these comparisons.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>The dialogue presenter: window kinds and sizes, shades and holes, the portrait, moods per page, buttons and pinning.</summary>
public sealed class TalkTests : IDisposable
{
    /// <summary>
    /// New for each test case, as xUnit makes a new instance each time; the constructor below then
    /// boots the game in it.
    /// </summary>
    readonly AppFixture f = new();
    readonly GameApp app;

    public TalkTests()
    {
        // Set before Boot, which reads the language. The tests find buttons by their Japanese
        // labels, such as ログ and 隠す, and would miss them in another language.
        f.Prefs.SetString("lang", "ja");
        app = f.Boot();
        f.Run();
        // Leaves the opening page for one where a talk does not offer the hide button by itself,
        // so tests that need that button choose another page or a bare room.
        app.Begin("settings");
        f.Run();
    }

    public void Dispose()
    {
        // TalkLines is static and some tests load their own text into it. Loading again without a
        // text keeps that text from reaching the tests that follow.
        TalkLines.Load();
        f.Dispose();
    }

    static readonly string[] Line = ["こんにちは。"];

    /// <summary>
    /// Looks the window up at each use, because a new Talk replaces app.talk. It throws if no talk
    /// is up, so a missing window fails the test at once.
    /// </summary>
    Element Message => app.talk!.Children.First(c => c.Name == "Message" && !c.IsDestroyed);

    // Where an element is drawn, in reference units from the top-left (the window is the reference size).
    static Vector4 Placed(Element e)
    {
        // World bounds count upwards from the bottom of the 900-unit screen, so the top edge is
        // 900 minus YMax: the bottom window, with YMax 276, is placed at 624.
        var b = e.WorldBounds;
        return new Vector4(b.XMin, 900 - b.YMax, b.Width, b.Height);
    }

    /// <summary>
    /// Skips elements that are already destroyed but still listed as children, which would
    /// otherwise spoil the counts.
    /// </summary>
    List<Element> Named(string name) => app.talk!.Children.Where(c => c.Name == name && !c.IsDestroyed).ToList();

    /// <summary>
    /// On phones the text is 1.25 times the size asked for, so 32 becomes 40. The side window
    /// ignores the size: asked for 40, it uses 30, or 38 on phones. A custom phone window 180 high
    /// grows to 250 and moves up from 650 to 620, while one 230 high stays as given.
    /// </summary>
    public static TheoryData<bool, string, int, string, int, string> Places => new()
    {
        // phone, place ("bottom", "side", "drawing" or x,y,w,h), size, kind, text size, the window's x,y,w,h
        { false, "bottom", 32, "bottom", 32, "150,624,1140,250" },
        { true, "bottom", 32, "bottom", 40, "110,600,1220,280" },
        { true, "bottom", 26, "bottom", 32, "110,600,1220,280" },
        { false, "side", 40, "side", 30, "784,590,640,280" },
        { true, "side", 40, "side", 38, "760,520,670,360" },
        { false, "drawing", 32, "drawing", 32, "862,172,526,260" },
        { true, "drawing", 28, "drawing", 35, "40,160,690,330" },
        { true, "150,650,1140,180", 32, "bottom", 40, "150,620,1140,250" },
        { true, "150,650,1140,230", 32, "bottom", 40, "150,650,1140,230" },
        { true, "100,80,1240,300", 32, "prompt", 40, "100,80,1240,300" },
        { false, "100,500,640,280", 24, "bottom", 24, "100,500,640,280" },
    };

    static Vector4 Parse(string s)
    {
        // Expects four numbers. Fewer would throw at the indexing below, and further ones would be
        // ignored.
        var v = s.Split(',').Select(float.Parse).ToArray();
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void EachPlaceHasItsKindTextSizeAndWindow(bool phone, string place, int size, string kind, int textSize, string window)
    {
        // Set before Talk, which picks the window's size and text for the device while it builds
        // them.
        GameUI.Phone = phone;
        var at = place switch { "bottom" => GameApp.TalkBottom, "side" => GameApp.TalkSide, "drawing" => GameApp.TalkDrawing, _ => Parse(place) };
        Assert.Equal(kind, GameApp.TalkKind(at));
        var talk = app.Talk(Line, null, at, size);
        Assert.Same(talk, app.talking);
        Assert.Equal(Parse(window), Placed(Message));
        var label = Message.GetComponentInChildrenOf<TextGraphic>();
        Assert.Equal(textSize, label.FontSize);
    }

    [Fact]
    public void PhoneSizesRoundHalvesToEven()
    {
        GameUI.Phone = true;
        // 28 × 1.25 = 35; 30 × 1.25 = 37.5 → 38; 26 × 1.25 = 32.5 → 32; 34 × 1.25 = 42.5 → 42.
        foreach (var (size, want) in new[] { (28, 35), (26, 32), (34, 42), (36, 45) })
        {
            app.Talk(Line, null, GameApp.TalkBottom, size);
            Assert.Equal(want, Message.GetComponentInChildrenOf<TextGraphic>().FontSize);
        }
    }

    /// <summary>
    /// The cases fix an order of precedence. An empty name, which means narration, gives 0.82
    /// whatever dim says. Otherwise a bare room without a hole gives 0 even when dim is asked for.
    /// Otherwise dim or a hole gives the shadeAlpha passed in, here 0.5, and neither gives 0.
    /// </summary>
    public static TheoryData<string, string?, bool, bool, bool, float, int> Shades => new()
    {
        // screen, name, dim, hole, bareRoom, shade alpha, boxes
        { "settings", "", false, false, false, 0.82f, 1 },
        { "settings", "", true, false, false, 0.82f, 1 },
        { "settings", null, false, false, false, 0f, 1 },
        { "settings", null, true, false, false, 0.5f, 1 },
        { "settings", "部員", true, false, false, 0.5f, 1 },
        { "settings", null, false, true, false, 0.5f, 4 },
        { "gallery-hub", null, true, false, true, 0f, 1 },
        { "gallery-hub", null, true, true, true, 0.5f, 4 },
        { "gallery-hub", "", false, false, true, 0.82f, 1 },
        { "gallery-hub", null, true, false, false, 0.5f, 1 },
    };

    [Theory]
    [MemberData(nameof(Shades))]
    public void TheShadeFollowsNarrationDimAndHole(string screen, string? name, bool dim, bool hole, bool bareRoom, float alpha, int boxes)
    {
        app.Begin(screen);
        f.Run();
        app.Talk(Line, null, GameApp.TalkBottom, hole: hole ? new Vector4(300, 200, 200, 100) : null, dim: dim, shadeAlpha: 0.5f,
            name: name, bareRoom: bareRoom);
        // The shades are themselves the next buttons, so even an invisible one must exist and take
        // clicks, or a click beside the window would reach the page.
        var shades = Named("Button 次へ");
        Assert.Equal(boxes, shades.Count);
        foreach (var box in shades)
        {
            var image = box.GetComponent<Image>()!;
            Assert.True(image.RaycastTarget);
            Assert.Equal(alpha, image.Color.a, 4);
            // At alpha 0 only the alpha is checked, since the rest of the colour cannot be seen.
            if (alpha > 0) Assert.Equal(GameApp.TalkShade.WithAlpha(alpha), image.Color);
        }
        Assert.Equal(bareRoom, Named("BackdropTalk").Count == 1);
        // The room's picture has to be the first child, or it would cover the shade, the portrait
        // and the window.
        if (bareRoom) Assert.Equal(0, Named("BackdropTalk")[0].SiblingIndex);
    }

    [Fact]
    public void AHoleIsFramedByFourShadesAndAPulsingGlow()
    {
        var hole = new Vector4(300, 200, 200, 100);
        var talk = app.Talk(Line, null, GameApp.TalkBottom, hole: hole);
        var boxes = Named("Button 次へ").Select(Placed).ToList();
        // The four boxes leave out exactly the hole, from 300 to 500 across and 200 to 300 down.
        // Above and below run the full width; left and right are only as high as the hole, so no
        // two overlap and darken twice. They reach from -1000 to 2440 across and to 1900 down,
        // beyond the 1440 by 900 area.
        Assert.Equal(
        [
            new Vector4(-1000, -1000, 3440, 1200),
            new Vector4(-1000, 300, 3440, 1600),
            new Vector4(-1000, 200, 1300, 100),
            new Vector4(500, 200, 1940, 100),
        ], boxes);
        var glow = Assert.Single(Named("Glow"));
        // The glow stands 8 units outside the hole on each side: 300 - 8 = 292 across, and 200 +
        // 16 = 216 wide.
        Assert.Equal(new Vector4(292, 192, 216, 116), Placed(glow));
        Assert.NotNull(glow.GetComponent<Pulse>());
        Assert.Equal(GameUI.Cream.WithAlpha(glow.GetComponent<Image>()!.Color.a), glow.GetComponent<Image>()!.Color);
        Assert.False(talk.CanHide);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClickInsideAHoleReachesTheControlBelowUnlessTheHoleIsHeld(bool holdHole)
    {
        int pressed = 0, done = 0;
        app.ui.Button(app.page!, "見本", 320, 220, 160, 60, () => pressed++);
        var target = f.Find("Button 見本")!;
        // The hole is the button's rectangle widened by 12, so the button's centre is well inside
        // it. With holdHole the hole is still drawn, but a shade takes the click.
        app.Talk(Line, () => done++, GameApp.TalkBottom, hole: GameApp.Around(new Vector4(320, 220, 160, 60), 12), holdHole: holdHole);
        f.Run();
        var talk = app.talking!;
        Assert.True(talk.Typing);
        // A held hole turns this click into a step of the talk, which finishes the typing. An open
        // one passes it to the button and the talk goes on typing.
        var hit = f.ClickAt(target.WorldBounds.Center);
        Assert.Equal(holdHole ? 0 : 1, pressed);
        Assert.Equal(holdHole ? "Button 次へ" : "Button 見本", hit?.Name);
        Assert.Equal(holdHole, !talk.Typing);

        // Outside the hole every shade advances the talk.
        f.ClickAt(new Vector2(50, 50));
        Assert.False(talk.Typing);
        f.ClickAt(new Vector2(50, 50));
        // An open hole's first click did not count for the talk, so one more is made up here.
        // Either way the shades have now had three clicks: one ends the typing, the next ends the
        // talk, and the last must not call done again.
        if (!holdHole) f.ClickAt(new Vector2(50, 50));
        Assert.Equal(1, done);
    }

    [Fact]
    public void NarrationHasNoPortraitBadgeOrBacklogButtonAndIsABand()
    {
        app.Talk(Line, null, GameApp.TalkBottom, name: "");
        Assert.Empty(Named("Speaker"));
        Assert.Empty(Named("Badge"));
        Assert.Empty(Named("Button ログ"));
        // The band spans the whole width and is centred in height: 330 + 240 / 2 = 450, half of
        // 900. It is not pinned to the bottom as the speaking window is.
        Assert.Equal(new Vector4(0, 330, 1440, 240), Placed(Message));
        Assert.Null(Message.GetComponent<ViewportPin>());
    }

    [Fact]
    public void ThePresidentSpeaksWithHerPortraitBadgeAndAGroundedBacklogButton()
    {
        var talk = app.Talk(Line, null, GameApp.TalkBottom);
        var speaker = Assert.Single(Named("Speaker"));
        Assert.Equal(new Vector4(462, 114, 515.53f, 788), Placed(speaker), new Vector4Close(0.01f));
        Assert.False(speaker.GetComponent<RawImage>()!.RaycastTarget);
        Assert.True(speaker.GetComponent<InhumanFit>()!.Wall);
        Assert.Single(Named("Badge"));
        var log = Assert.Single(Named("Button ログ"));
        // The button hangs on the window's top right corner: its right edge is 24 inside the
        // window's, and its top is 24 above, half its own height of 48.
        Assert.Equal(new Vector4(150 + 1140 - 110 - 24, 624 - 24, 110, 48), Placed(log));
        Assert.Equal("Ground", log.Children[1].Name);
        Assert.Equal(GameUI.Deep, log.Children[1].GetComponent<Image>()!.Color);
        Assert.True(talk.Keys);
        // The talk records who called it, so Talk has to be called directly from this test; a
        // helper in between would change the member name. The file is given by its name under a
        // fixed folder, not by its path on this machine.
        Assert.Equal(nameof(ThePresidentSpeaksWithHerPortraitBadgeAndAGroundedBacklogButton), talk.ReviewMember);
        Assert.Equal("Assets/Scripts/TalkTests.cs", talk.ReviewFile);
        Assert.True(talk.ReviewLine > 0);
        // The bottom window's pieces keep to the bottom of tall screens; the shade does not move.
        foreach (var e in new[] { speaker, Message, log }) Assert.NotNull(e.GetComponent<ViewportPin>());
        Assert.All(Named("Button 次へ"), b => Assert.Null(b.GetComponent<ViewportPin>()));
    }

    [Fact]
    public void TheBacklogButtonOnPhonesAndBesideTutorialChrome()
    {
        GameUI.Phone = true;
        app.Talk(Line, null, GameApp.TalkBottom);
        var log = Assert.Single(Named("Button ログ"));
        // On phones the button measures 160 by 90 and again stands half above the window's top
        // edge, 45 of its 90.
        Assert.Equal(new Vector4(110 + 1220 - 160 - 24, 600 - 45, 160, 90), Placed(log));

        GameUI.Phone = false;
        // The button would cover 1156 to 1266 across and 600 to 648 down. This chrome covers 1200
        // to 1300 and 580 to 640, so they overlap and the backlog button is left out.
        app.tutorialChrome.Add(app.ui.Rect(app.page!, "Skip", 1200, 580, 100, 60));
        app.Talk(Line, null, GameApp.TalkBottom);
        Assert.Empty(Named("Button ログ"));
        app.tutorialChrome.Clear();
        // Touching edges are no overlap: the chrome ends where the button begins.
        app.tutorialChrome.Add(app.ui.Rect(app.page!, "Skip", 1056, 560, 100, 60));
        app.Talk(Line, null, GameApp.TalkBottom);
        Assert.Single(Named("Button ログ"));
    }

    /// <summary>
    /// A portrait alone is not enough, since settings shows one too. The window can hide on
    /// gallery-hub and results-heal, two of the pages listed under "talk hides" in the screen
    /// table's test, and a bare room allows it on settings as well.
    /// </summary>
    [Theory]
    [InlineData("settings", false, false)]
    [InlineData("gallery-hub", false, true)]
    [InlineData("results-heal", false, true)]
    [InlineData("settings", true, true)]
    public void ThePlayerMayHideTheWindowOnlyBesideAPortraitWithoutAHole(string screen, bool bareRoom, bool canHide)
    {
        app.Begin(screen);
        f.Run();
        var talk = app.Talk(Line, null, GameApp.TalkBottom, bareRoom: bareRoom);
        Assert.Equal(canHide, talk.CanHide);
        Assert.Equal(canHide, Named("Button 隠す").Count == 1);
    }

    [Fact]
    public void WithoutThePresidentsPictureNoPortraitStandsAndTheWindowCannotHide()
    {
        // Cleared after the boot, which is when the picture arrives. On this page the window could
        // otherwise hide, so the missing portrait alone makes the difference.
        app.president = null;
        app.Begin("gallery-hub");
        f.Run();
        var talk = app.Talk(Line, null, GameApp.TalkBottom);
        Assert.Empty(Named("Speaker"));
        Assert.False(talk.CanHide);
    }

    /// <summary>
    /// The limit is the window's left edge: 700 still gets a portrait and 701 does not. The two
    /// paper pages refuse one even at 150.
    /// </summary>
    [Theory]
    [InlineData("tutorial-drawing", 150f, false)]
    [InlineData("tutorial-reveal", 150f, false)]
    [InlineData("settings", 701f, false)]
    [InlineData("settings", 700f, true)]
    [InlineData("tutorial-art", 150f, true)]
    public void NoPortraitRightOfTheMiddleOrOnTheTutorialsPaperPages(string screen, float x, bool placed)
    {
        app.Begin(screen);
        f.Run();
        var r = app.PlaceSpeaker(app.page!, new Vector4(x, 100, 600, 230));
        Assert.Equal(placed, r != null);
        // On this page the figure starts at the window's own left edge and is not centred over it
        // as elsewhere.
        if (r != null && screen == "tutorial-art") Assert.Equal(x, r.Element.AnchoredPosition.X);
    }

    [Fact]
    public void PortraitPlacementFollowsTheWindow()
    {
        // The figure's top is the window's bottom edge less 760, but not above 24. Here 100 + 230
        // - 760 = -430, so 24 holds, with the full height of 780. It is centred on the window's
        // middle: 465 + 510.29 / 2 is about 720.
        var high = app.PlaceSpeaker(app.page!, new Vector4(150, 100, 1140, 230))!;
        Assert.Equal(new Vector4(465, 24, 510.29f, 780), Placed(high.Element), new Vector4Close(0.01f));
        // The bottom edge is 624 + 250 = 874, so the top is 114. With 780 the feet would stand at
        // 894, past 890, so the figure is stretched to end at 902: 902 - 114 = 788. The width
        // grows in proportion.
        var bottom = app.PlaceSpeaker(app.page!, GameApp.TalkBottom)!;
        Assert.Equal(new Vector4(462, 114, 515.5267f, 788), Placed(bottom.Element), new Vector4Close(0.001f));
        // A window just high enough that the figure's feet stop above 890 keeps the full height.
        var mid = app.PlaceSpeaker(app.page!, new Vector4(150, 600, 1140, 249))!;
        Assert.Equal(89, Placed(mid.Element).Y);
        Assert.Equal(780, Placed(mid.Element).W);
        Assert.Equal(780, Placed(app.PlaceSpeaker(app.page!, new Vector4(150, 600, 1140, 269))!.Element).W);
        // The case before ends at 869, so its feet stand at 109 + 780 = 889 and it keeps 780. One
        // unit more gives 110 + 780 = 890, which already counts as too low, and the height becomes
        // 902 - 110 = 792.
        var low = app.PlaceSpeaker(app.page!, new Vector4(150, 600, 1140, 270))!;
        Assert.Equal(new Vector2(110, 792), new Vector2(Placed(low.Element).Y, Placed(low.Element).W));
    }

    [Fact]
    public void FacesFollowPageMoodsThenLineMoodsThenNormal()
    {
        // Gives 一行目 three pages of its own. The talk then has pages 0 to 2 from the first line and
        // page 3 from the second, so a line's mood must carry over all the pages of that line.
        TalkLines.Load("@ 一行目\n[bottom pc ja]\n一\n---\n二\n---\n三\n");
        var talk = app.Talk(["一行目", "二行目"], null, GameApp.TalkBottom, moods: ["surprised", "open"]);
        Assert.Equal(["一", "二", "三", "二行目"], talk.pages);
        var speaker = Named("Speaker")[0].GetComponent<RawImage>()!;
        var seen = new List<string>();
        for (int p = 0; p < 4; p++)
        {
            while (talk.page < p) talk.Advance();
            // The frame is needed before the look at the texture. Advancing goes in a loop because
            // a call may only finish the typing and leave the page number as it was.
            f.Run();
            seen.Add(speaker.Texture!.Name);
        }
        Assert.Equal(["President_Surprised", "President_Surprised", "President_Surprised", "President_Open"], seen);

        // Page moods go by page and line moods by line. Page 0 has null and page 2 lies past the
        // end of the list, so both fall back to the first line's surprised; page 1 takes panic,
        // and page 3 the second line's open.
        talk = app.Talk(["一行目", "二行目"], null, GameApp.TalkBottom, moods: ["surprised", "open"], pageMoods: [null, "panic"]);
        speaker = Named("Speaker")[0].GetComponent<RawImage>()!;
        seen.Clear();
        for (int p = 0; p < 4; p++)
        {
            while (talk.page < p) talk.Advance();
            f.Run();
            seen.Add(speaker.Texture!.Name);
        }
        Assert.Equal(["President_Surprised", "President_Panic", "President_Surprised", "President_Open"], seen);

        // An unknown mood falls back to the normal face, and so does the second line, which has no
        // entry in the list at all.
        talk = app.Talk(["一行目", "二行目"], null, GameApp.TalkBottom, moods: ["no-such-mood"]);
        f.Run();
        Assert.Equal("President_Normal", Named("Speaker")[0].GetComponent<RawImage>()!.Texture!.Name);
        while (talk.page < 3) talk.Advance();
        f.Run();
        Assert.Equal("President_Normal", Named("Speaker")[0].GetComponent<RawImage>()!.Texture!.Name);
    }

    [Fact]
    public void SinglePageJoinsEveryPageUnderTheFirstLinesMood()
    {
        TalkLines.Load("@ 一行目\n[bottom pc ja]\n一\n---\n二\n");
        var talk = app.Talk(["一行目", "二行目"], null, GameApp.TalkBottom, moods: ["pout", "open"], singlePage: true);
        Assert.Single(talk.pages);
        // The pages and lines are joined by line breaks. Carriage returns are taken out first so
        // that the comparison does not depend on the kind of line break used.
        Assert.Equal("一\n二\n二行目", talk.pages[0].Replace("\r", ""));
        f.Run();
        Assert.Equal("President_Pout", Named("Speaker")[0].GetComponent<RawImage>()!.Texture!.Name);
    }

    [Fact]
    public void PagesAreTranslatedAndFormattedWithTheArguments()
    {
        Loc.Use("en");
        var talk = app.Talk(["トース部長"], null, GameApp.TalkBottom);
        Assert.Equal(["President Thoth"], talk.pages);
        Loc.Use("ja");
        // A placeholder without an argument stays as it is and does not throw: with two arguments,
        // {2} is shown literally.
        talk = app.Talk(["{0}さん、{1}枚目ね。{2}"], null, GameApp.TalkBottom, args: ["ミナ", 3]);
        Assert.Equal(["ミナさん、3枚目ね。{2}"], talk.pages);
    }

    [Fact]
    public void ANewTalkReplacesTheOldOneAndLogsWhatItShowed()
    {
        TalkLines.Load("@ 一行目\n[bottom pc ja]\n一\n---\n二\n---\n三\n");
        var first = app.Talk(["一行目"], null, GameApp.TalkBottom);
        var firstLayer = app.talk!;
        first.Advance();
        first.Advance();
        // Two calls turn only one page, because the first merely finishes the typing of 一. Page 三
        // is never shown and so must not appear in the backlog below.
        Assert.Equal(1, first.page);
        app.Talk(["次の話"], null, GameApp.TalkBottom);
        // The old layer is switched off at once but destroyed only by the next frame. Code that
        // searches the children in between has to skip it.
        Assert.False(firstLayer.ActiveSelf);
        Assert.Equal([("一", false), ("二", false)], app.backlog);
        f.Run();
        Assert.True(firstLayer.IsDestroyed);
        Assert.Single(app.root.Children, c => c.Name == "Restore dialogue" && !c.IsDestroyed);
    }

    [Fact]
    public void TalksGoUnderTheTalkLayerWhenAStoryScenePutOneUp()
    {
        app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
        app.Talk(Line, null, GameApp.TalkBottom);
        Assert.Same(app.talkLayer, app.talk!.Parent);
        // Beginning a page clears the layer, so a later talk goes under the new page and not under
        // an element of the old one.
        app.Begin("settings");
        Assert.Null(app.talkLayer);
        app.Talk(Line, null, GameApp.TalkBottom);
        Assert.Same(app.page, app.talk!.Parent);
    }

    [Fact]
    public void TheKeysAdvanceTheWindowWhenNothingIsSelected()
    {
        int done = 0;
        var talk = app.Talk(Line, () => done++, GameApp.TalkBottom);
        // The first key finishes the typing and the second ends the talk, just as two clicks
        // would. Enter and Space both work.
        f.Tap(Key.Enter);
        Assert.False(talk.Typing);
        f.Tap(Key.Space);
        Assert.Equal(1, done);
    }

    [Fact]
    public void HidingTheWindowHidesTheInterfaceUntilTheNextClick()
    {
        app.Begin("gallery-hub");
        var button = app.ui.Button(app.page!, "見本", 320, 220, 160, 60, () => { });
        f.RunFor(1);
        var talk = app.Talk(Line, null, GameApp.TalkBottom);
        f.Click("Button 隠す");
        Assert.True(talk.hidden);
        // The page's own button and the backlog button fade together with the window. They stay in
        // place at opacity 0, and a click on Restore dialogue brings them back.
        Assert.Equal(0, OpacityGroup.AlphaOf(button.Element));
        Assert.Equal(0, OpacityGroup.AlphaOf(Named("Button ログ")[0]));
        f.Run();
        f.Click("Restore dialogue");
        Assert.False(talk.hidden);
        Assert.Equal(1, OpacityGroup.AlphaOf(button.Element));
    }

    [Fact]
    public void ClosingATalkKeepsOrEmptiesTheBacklog()
    {
        var talk = app.Talk(["一つ目。"], null, GameApp.TalkBottom);
        var layer = app.talk!;
        // With true the page shown goes into the backlog and the backlog is kept. Without it,
        // below, the whole backlog is emptied, including the entry kept here.
        app.CloseTalk(true);
        Assert.Null(app.talk);
        Assert.Null(app.talking);
        Assert.False(layer.ActiveSelf);
        Assert.Equal([("一つ目。", false)], app.backlog);
        app.Talk(["二つ目。"], null, GameApp.TalkBottom);
        app.CloseTalk();
        Assert.Empty(app.backlog);
        Assert.Null(app.talking);
        f.Run();
        Assert.DoesNotContain(app.root.Children, c => c.Name == "Restore dialogue" && !c.IsDestroyed);
        _ = talk;
    }
}

/// <summary>Compares rectangles component by component within a tolerance.</summary>
sealed class Vector4Close(float tolerance) : IEqualityComparer<Vector4>
{
    public bool Equals(Vector4 a, Vector4 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance
        && MathF.Abs(a.Z - b.Z) <= tolerance && MathF.Abs(a.W - b.W) <= tolerance;

    /// <summary>
    /// Values within the tolerance count as equal and so must have equal hashes. Since no rounding
    /// of the components could promise that, all rectangles share one hash, which is correct but
    /// would be slow in a large set.
    /// </summary>
    public int GetHashCode(Vector4 v) => 0;
}

/// <summary>
/// Spares the tests a null check when they reach for a window's label.
/// </summary>
static class ElementSearch
{
    /// <summary>The first component of a kind on the element or under it.</summary>
    public static T GetComponentInChildrenOf<T>(this Element e) where T : class
    {
        // Indexing the list throws when nothing was found, so a missing component fails the test
        // at the lookup and not later on a null.
        var found = new List<T>();
        e.GetComponentsInChildren(found, true);
        return found[0];
    }
}
