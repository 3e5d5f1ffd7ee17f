/*
 * Runs the story's hooks on a GameApp held by a StoryRig and checks what they place, show and
 * call. A test usually opens the gallery hub first, because the boxes it adds hang from the
 * current page, then calls a hook directly or takes one from InviteBeats. Rectangles are x, y,
 * width and height on a page of 1440 by 900. Timed effects move on only while the test runs the
 * rig's frames. The counter named went counts how often a hook lets the story continue.
 */
using System.Collections;
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Story;

/// <summary>
/// The chapters' own hooks on the live application: the tour's holes and windows measured on the
/// page, the one-button answers, the rigged choice, the tentacle reveal, the moving picture, the
/// mark choice and the materialise step.
/// </summary>
public sealed class ChapterHookTests : IDisposable
{
    /// <summary>
    /// Not readonly, because UsePhone swaps in another rig. App reads through this field, so it
    /// follows the swap.
    /// </summary>
    StoryRig r = new();
    GameApp App => r.App;

    public void Dispose() => r.Dispose();

    /// <summary>
    /// Call this before anything else touches App: the first rig is disposed, and pages or beats
    /// taken from it do not belong to the new one.
    /// </summary>
    void UsePhone()
    {
        r.Dispose();
        r = new StoryRig(phone: true);
        Assert.True(GameUI.Phone);
    }

    /// <summary>
    /// A flat grey picture; the shade only serves to make one drawing's bytes differ from
    /// another's.
    /// </summary>
    static byte[] Png(byte shade) => new Texture(64, 64, Enumerable.Repeat(new Color32(shade, shade, shade, 255), 64 * 64).ToArray()).EncodePng();

    /// <summary>
    /// The hooks find their targets by element name, such as "Button 描く", so a box with the right
    /// name decides what they measure.
    /// </summary>
    Element Box(Element parent, string name, float x, float y, float w, float h) => App.ui.Rect(parent, name, x, y, w, h);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TabsAreMeasuredOnThePageCutAtTheRightEdgeAndTheirWindowStaysInItsBand(bool phone)
    {
        if (phone) UsePhone();
        App.ShowGalleryHub(null, true);
        // With no tabs on the page the hole falls back to a fixed place, which is wider on the
        // phone.
        Assert.Equal(GameApp.Around(new Vector4(1356, 170, phone ? 86 : 76, 300), 8), App.TabsHole());

        for (int i = 0; i < GameApp.GalleryKinds.Length; i++) Box(App.page!, "Button " + GameApp.GalleryKinds[i], 1400, 52 * i, 76, 48);
        var hole = App.TabsHole();
        // The tabs run from 1400 to 1476 but the page ends at 1440, so 40 remain visible; a margin
        // of 8 on each side makes 56. Downwards the sixth tab ends at 5 * 52 + 48 = 308, which
        // with the margins makes 324.
        Assert.Equal(new Vector4(1392, -8, 56, 5 * 52 + 48 + 16), hole);
        Assert.Equal(1448, hole.X + hole.Z);

        var window = App.InviteBeats[3].Window!();
        float w = phone ? 1220 : 1140, h = phone ? 280 : 250, a = phone ? 80 : 64;
        // Counted leftwards from the hole: 12, a strip of 64 (80 on the phone), 12 again, then the
        // window's width. On the desktop that gives x = 1392 - 12 - 64 - 12 - 1140 = 164. The top
        // stops at 40 although the hole begins at -8.
        Assert.Equal(new Vector4(hole.X - 12 - a - 12 - w, 40, w, h), window);

        App.ShowGalleryHub(null, true);
        for (int i = 0; i < GameApp.GalleryKinds.Length; i++) Box(App.page!, "Button " + GameApp.GalleryKinds[i], 1300, 700 + 40 * i, 60, 36);
        // With the tabs low on the page the window's bottom stops at 860, so its top is 610 on the
        // desktop and 580 on the phone.
        Assert.Equal(860 - h, App.InviteBeats[3].Window!().Y);
    }

    [Fact]
    public void TargetsAreTheButtonsWorldCornersOnThePageGrownBy10()
    {
        App.ShowGalleryHub(null, true);
        // No such button is on the page yet, so this is the fixed place.
        Assert.Equal(new Vector4(282, 211, 386, 470), App.Target("描く"));
        var holder = Box(App.page!, "Holder", 100, 50, 400, 400);
        holder.Scale = new Vector2(2, 2);
        Box(holder, "Button 描く", 10, 20, 30, 40);
        // The holder's scale counts: x is 100 + 2 * 10 = 120, y is 50 + 2 * 20 = 90, and the size
        // is 60 by 80. Growing that by 10 on each side gives 110, 80, 80, 100.
        Assert.Equal(new Vector4(110, 80, 80, 100), App.Target("描く"));
    }

    [Fact]
    public void TheCountRowIsMeasuredOnThePageWithItsFixedPlaceWhenMissing()
    {
        App.ShowGalleryHub(null, true);
        // The entrance's own tile carries the row; without it the fixed place stands.
        var real = r.F.Shown("Button あなたのネクロノミコン");
        Assert.NotNull(StoryRig.Child(real, "Counts"));
        // Renaming the real tile hides it from the lookup by name, which is what brings out the
        // fixed place.
        real.Name = "Replaced tile";
        Assert.Equal(new Vector4(254, 175, 440, 44), App.HubCount);
        var tile = Box(App.page!, "Button あなたのネクロノミコン", 254, 175, 440, 550);
        Box(tile, "Counts", 20, 490, 400, 44);
        // The row's place is the tile's plus its own: 254 + 20 = 274 and 175 + 490 = 665.
        Assert.Equal(new Vector4(274, 665, 400, 44), App.HubCount);
        var talk = Box(App.page!, "Talk", 0, 0, 1440, 900);
        App.CountCopy(talk);
        var pointer = StoryRig.Child(talk, "Pointer")!;
        // Across, the pointer starts 32 left of the row's middle, at 442; down, it starts 12 below
        // the row's bottom, at 721. AnchoredPosition counts upwards, hence the minus sign.
        Assert.Equal(new Vector2(274 + 200 - 32, -(665 + 44 + 12)), pointer.AnchoredPosition);
    }

    /// <summary>
    /// The window changes sides somewhere between a row top of 320 and one of 350; the cases pin no
    /// exact limit.
    /// </summary>
    [Theory]
    [InlineData(400, true)]
    [InlineData(350, true)]
    [InlineData(320, false)]
    public void TheContentsWindowMovesToTheTopWhenTheSampleRowLiesLow(float rowTop, bool top)
    {
        // The sample has to be an ordinary gallery page: story pages are passed over, and the
        // prompt must appear in the gallery's order.
        var prompt = App.prompts.First(p => !GameApp.StoryPages.Contains(p.id) && App.GalleryOrder.Any(o => o.id == p.id));
        App.store.Save(prompt.id, prompt.name, Png(80), null, "oil", prompt.text, 0, "");
        // The beats are taken before the hub opens and the row exists. This works because Window
        // and Hole are functions that measure when they are called.
        var beats = App.InviteBeats;
        App.ShowGalleryHub(null, true);
        Box(App.page!, "Button " + prompt.name, 200, rowTop + 10, 500, 60);
        Assert.Equal(rowTop, App.Target(prompt.name).Y);
        Assert.Equal(top ? GameApp.GuideTop : GameApp.TalkBottom, beats[4].Window!());
        Assert.Equal(new Vector4(190, rowTop, 520, 80), beats[4].Hole!());
    }

    [Fact]
    public void WithoutASampleTheViewsShowTheEntranceAndTheHolesFallBack()
    {
        var beats = App.InviteBeats;
        // With nothing drawn there is no row or picture to open, so both views settle for the hub.
        beats[2].View!();
        Assert.Equal("gallery-hub", App.CurrentScreen);
        beats[5].View!();
        Assert.Equal("gallery-hub", App.CurrentScreen);
        Assert.Equal(new Vector4(282, 211, 386, 470), beats[5].Hole!());
        Assert.Equal(new Vector4(56, 114, 1308, 768), beats[2].Hole!());
        Assert.Equal(GameApp.BookHole, beats[1].Hole!());
        // The same rectangle as the tile in the count row's test, 254, 175, 440, 550, grown by 8
        // on each side.
        Assert.Equal(new Vector4(246, 167, 456, 566), GameApp.BookHole);
    }

    [Fact]
    public void WithASampleTheContentsOpenAtItsRowOfItsKind()
    {
        var prompt = App.GalleryOrder.Last(p => !GameApp.StoryPages.Contains(p.id));
        App.store.Save(prompt.id, prompt.name, Png(80), null, "oil", prompt.text, 0, "");
        var beats = App.InviteBeats;
        // Set to a value other than 0 so that the last check proves the view resets it.
        App.bookMotion = 1;
        beats[2].View!();
        var kind = GameApp.GalleryKindOf(prompt);
        Assert.Equal(Array.IndexOf(GameApp.GalleryKinds, kind), App.galleryKind);
        Assert.True(App.galleryToc);
        var order = App.GalleryOrder.Where(p => GameApp.GalleryKindOf(p) == kind).ToList();
        // The contents open at the spread that holds the sample's row.
        int row = order.FindIndex(p => p.id == prompt.id);
        var spreads = GameApp.TocSpreads(order.Count, GameApp.TocRows());
        // The right spread is the last one starting at or before the row: with starts at 0, 10 and
        // 20, row 13 lies in spread 1.
        Assert.Equal(spreads.FindLastIndex(sp => sp.start <= row), App.galleryTocPage);
        Assert.Equal(0, App.bookMotion);
    }

    /// <summary>
    /// The desktop value also stands in the invite table of ChapterListTests, so a change of place
    /// has to be made in both.
    /// </summary>
    [Theory]
    [InlineData(false, 1104)]
    [InlineData(true, 1095)]
    public void TheBookBeatStandsBesideTheSideWindow(bool phone, float x)
    {
        if (phone) UsePhone();
        Assert.Equal(x, App.InviteBeats[1].SpeakerX);
        Assert.Equal(GameApp.TalkSide, App.InviteBeats[1].Window!());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void YesIsTheOnlyWayOnAndIsLoggedAsThePlayersLine(bool phone)
    {
        if (phone) UsePhone();
        App.ShowGalleryHub(null, true);
        int went = 0;
        App.Talk(["まずは25種類の挿絵を描いて、またここに来てちょうだい。お願いできるかしら？"], null, GameApp.TalkBottom);
        App.YesButton(() => went++);
        var yes = r.F.Shown("Button はい");
        float w = phone ? 620 : 500;
        // Centred on 720, the button begins at x = 470 on the desktop and 410 on the phone.
        Assert.Equal(new Vector4(720 - w / 2, phone ? 310 : 353, w, phone ? 100 : 84), AppFixture.Placed(yes));
        // Neither advancing the talk twice nor letting three seconds pass answers the question;
        // only the button does.
        r.Advance();
        r.F.RunFor(3);
        r.Advance();
        Assert.Equal(0, went);
        r.F.Click("Button はい");
        Assert.Equal(1, went);
        Assert.Equal(("はい", true), App.backlog[^1]);
    }

    /// <summary>
    /// Agreeing does not continue the story: it takes away the refusal, plays one page of narration
    /// and then leaves refusing as the only button. The continuation runs after the rewrite that
    /// follows that click.
    /// </summary>
    [Fact]
    public void AgreeingTemptsARefusalAndEveryPathEndsInTheRewriteOnce()
    {
        App.ShowGalleryHub(null, true);
        // No Talk is started before this choice, so the test provides the layer itself.
        App.talkLayer = App.ui.Rect(App.page!, "Talk layer", 0, 0, 1440, 900);
        int went = 0;
        App.ShowRiggedChoice(() => went++, false);
        r.Type();
        r.F.Click("Button 協力する");
        Assert.Null(r.F.Find("Button 協力しない"));
        Assert.Contains("試しに断ってみたくなった。", string.Join("", r.Pages));
        Assert.Single(r.Pages);
        r.Say();
        r.Type();
        Assert.Null(r.F.Find("Button 協力する"));
        // The component is kept so that it can be checked, and handed to Rewrite again, after the
        // button has been used.
        var no = r.F.Shown("Button 協力しない").GetComponent<Button>()!;
        Assert.Equal(0, went);
        r.F.Click("Button 協力しない");
        // The rewrite plays out before the chapter goes on.
        r.F.RunFor(6.5);
        Assert.Equal(1, went);
        Assert.False(no.Interactable);
        // A second Rewrite with the spent button leaves the count at 1.
        App.Rewrite(no, () => went++);
        Assert.Equal(1, went);
    }

    [Fact]
    public void AnOpenQuestionGetsItsButtonsAtOnceAndRefusingGoesStraightToTheRewrite()
    {
        App.ShowGalleryHub(null, true);
        App.Talk(["それで、これからも私に協力してくれるかしら？"], null, GameApp.TalkBottom);
        int went = 0;
        App.ShowRiggedChoice(() => went++, false);
        // The text has not been typed out here, yet the buttons are already up: the choice does
        // not wait for an open question to finish.
        r.F.Shown("Button 協力する");
        r.F.Click("Button 協力しない");
        Assert.Equal(0, went);
        // The rewrite plays out before the story goes on.
        r.F.RunFor(6.5);
        Assert.Equal(1, went);
        App.Rewrite(null, () => went++);
        Assert.Equal(1, went);
    }

    // Runs a scene routine to its end as the runner does: nested routines at once, a frame of the
    // stepped clock for every other yield (its holds wait on that clock). A cap stops a routine that never ends.
    void Drain(IEnumerator run)
    {
        // The top of the stack is the routine being stepped. When it ends it is popped and the one
        // that yielded it resumes, so the order is that of nested calls. The frame count runs
        // across all levels, and entering a nested routine costs no frame.
        var stack = new Stack<IEnumerator>();
        stack.Push(run);
        int frames = 0;
        while (stack.Count > 0)
        {
            if (!stack.Peek().MoveNext()) stack.Pop();
            else if (stack.Peek().Current is IEnumerator nested) stack.Push(nested);
            else
            {
                Assert.True(++frames < 60 * 60, "the routine did not end within a minute of frames");
                r.F.Run();
            }
        }
    }

    /// <summary>
    /// The outer routine is stepped by hand because each yield marks a stage: the human evil face,
    /// then the glitch over the screen, then the other evil face. The nested routines must be
    /// drained in between, as the runner would do, or the next stage would be checked too early.
    /// </summary>
    [Fact]
    public void TheRevealTurnsTheFaceEvilThroughAGlitchAndGivesTheFaceBack()
    {
        App.ShowGalleryHub(null, true);
        App.Talk(["ふふ……契約は成立したわ。さっきの似顔絵も、契約だったのよ。"], null, GameApp.TalkBottom, moods: ["evil"]);
        var speaker = StoryRig.Child(App.talk, "Speaker")!;
        var image = speaker.GetComponent<RawImage>()!;
        var face = speaker.GetComponent<SpeakerFace>()!;
        var run = App.RevealTentaclesRun(App.talk!);
        Assert.True(run.MoveNext());
        Assert.Same(App.Face("evil-human"), image.Texture);
        // SpeakerFace is off while the reveal sets the pictures itself, and must be on again at
        // the end.
        Assert.False(face.Enabled);
        Drain((IEnumerator)run.Current!);
        Assert.True(run.MoveNext());
        Assert.NotNull(StoryRig.Child(App.root, "Glitch"));
        Drain((IEnumerator)run.Current!);
        Assert.True(run.MoveNext());
        Assert.Same(App.Face("evil"), image.Texture);
        Drain(run);
        Assert.Null(StoryRig.Child(App.root, "Glitch"));
        Assert.True(face.Enabled);
    }

    [Fact]
    public void WithoutASpeakerTheRevealStillGlitches()
    {
        App.ShowGalleryHub(null, true);
        App.Talk(["冷たい力が流れ込んでくる――だが、それは途中で止まった。自分の中の力が、彼女の支配を押し返している。"], null, GameApp.TalkBottom, name: "");
        Assert.Null(StoryRig.Child(App.talk, "Speaker"));
        var run = App.RevealTentaclesRun(App.talk!);
        // The glitch is gone by the end, so its presence is gathered after each step.
        bool glitched = false;
        while (run.MoveNext())
        {
            glitched |= StoryRig.Child(App.root, "Glitch") != null;
            if (run.Current is IEnumerator nested) Drain(nested);
        }
        Assert.True(glitched);
        Assert.Null(StoryRig.Child(App.root, "Glitch"));
    }

    [Fact]
    public void APictureMovesOnceAndThePresidentsTalkGoesOn()
    {
        App.ShowGalleryHub(null, true);
        var frame = Box(App.page!, "Frame", 400, 200, 300, 300);
        var art = Box(frame, "Art", 0, 0, 300, 300).AddComponent<RawImage>();
        int went = 0;
        App.MovedPicture(art, () => went++);
        // The second call on the same picture would add 10, so the final count of 1 shows that its
        // continuation never ran.
        App.MovedPicture(art, () => went += 10);
        var shades = App.page!.Children.Where(c => c.Name == "Moving artwork shade" && !c.IsDestroyed).ToList();
        var shade = Assert.Single(shades);
        var bottom = StoryRig.Child(shade, "Bottom")!;
        // The shade leaves the picture free and reaches 1000 beyond the page. The bottom piece
        // starts at 200 + 300 = 500, is 1440 + 2 * 1000 wide and 1900 - 500 = 1400 high. The left
        // piece runs from -1000 to the picture's edge at 400, only as high as the picture.
        Assert.Equal((new Vector2(-1000, -500), new Vector2(3440, 1400)), (bottom.AnchoredPosition, bottom.Size));
        var left = StoryRig.Child(shade, "Left")!;
        Assert.Equal((new Vector2(-1000, -200), new Vector2(1400, 300)), (left.AnchoredPosition, left.Size));
        r.F.RunFor(1.5);
        Assert.NotNull(art.Element.GetComponent<Stir>());
        r.F.RunFor(3);
        Assert.True(shade.IsDestroyed);
        // Line breaks are taken out because the pages hold wrapped text, while the source lines
        // have none there.
        Assert.Equal(GameApp.MovedLines.Select(Loc.T), r.Pages.Select(p => p.Replace("\n", "")));
        r.Say();
        r.Say();
        Assert.Equal(1, went);

        // Without a picture there is nothing to move, and the continuation runs at once.
        App.MovedPicture(null, () => went++);
        Assert.Equal(2, went);
    }

    [Fact]
    public void APageChangeDropsTheMovingPicturesDelays()
    {
        App.ShowGalleryHub(null, true);
        var art = Box(Box(App.page!, "Frame", 400, 200, 300, 300), "Art", 0, 0, 300, 300).AddComponent<RawImage>();
        int went = 0;
        App.MovedPicture(art, () => went++);
        App.ShowTitle();
        // Six seconds is longer than the 4.5 after which the talk is up in the test above, so a
        // delay that survived the page change would show.
        r.F.RunFor(6);
        Assert.Null(App.talking);
        Assert.Equal(0, went);
    }

    /// <summary>
    /// SignChoice decides by whether a drawing with this id is in the store, so saving it is what
    /// brings up the two buttons.
    /// </summary>
    ArtworkRecord SaveSign() => App.store.Save("ent_contract_sign", "契約の印", Png(50), null, "oil", "", 0, "");

    [Fact]
    public void WithoutAnEarlierMarkTheMarkIsDrawnAtOnce()
    {
        App.ShowGalleryHub(null, true);
        App.SignChoice(() => { });
        Assert.Equal("practice-prompt", App.CurrentScreen);
        Assert.True(App.storyPen);
    }

    [Fact]
    public void AReadableEarlierMarkCanBeUsedAsItIs()
    {
        SaveSign();
        // Single holds because SaveSign made the only PNG. The bytes are read beforehand to show
        // that the mark is passed on exactly as stored, not encoded again.
        var bytes = File.ReadAllBytes(Directory.GetFiles(App.store.Root, "*.png").Single());
        App.ShowGalleryHub(null, true);
        App.Talk(["あなたの本に、あなただけの印をつけましょう。赤い丸が中心よ。そのまわりに線を描いてちょうだい。"], null, GameApp.TalkBottom);
        int went = 0;
        App.SignChoice(() => went++);
        r.F.Shown("Button 描き直す").Find("Ground");
        r.F.Click("Button 前の印を使う");
        Assert.Equal(1, went);
        Assert.Equal(bytes, App.storyPng);
    }

    [Theory]
    [InlineData("前の印を使う")]
    [InlineData("描き直す")]
    public void AnUnreadableMarkOrARedrawLeadsToANewDrawing(string button)
    {
        SaveSign();
        App.ShowGalleryHub(null, true);
        App.Talk(["あなたの本に、あなただけの印をつけましょう。赤い丸が中心よ。そのまわりに線を描いてちょうだい。"], null, GameApp.TalkBottom);
        int went = 0;
        App.SignChoice(() => went++);
        // Deleted only once the choice is on screen: the record still offers the old mark, and
        // reading it fails at the click.
        if (button == "前の印を使う") File.Delete(Directory.GetFiles(App.store.Root, "*.png").Single());
        r.F.Click("Button " + button);
        Assert.Equal(0, went);
        Assert.Equal("practice-prompt", App.CurrentScreen);
        // Stands for finishing the drawing: the page's callback receives the PNG, the hub returns
        // and the story goes on once.
        App.storyDrawing!(Png(20));
        Assert.Equal(1, went);
        Assert.Equal("gallery-hub", App.CurrentScreen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MaterialisingIsTheOnlyWayOnUnderItsShade(bool phone)
    {
        if (phone) UsePhone();
        App.ShowGalleryHub(null, true);
        int went = 0;
        App.Materialize(() => went++);
        Assert.True(App.storyShowsGallery);
        var button = r.F.Shown("Button 具現化する");
        float w = phone ? 620 : 466, h = phone ? 100 : 84;
        // Centred both ways: 487, 408 on the desktop and 410, 400 on the phone.
        Assert.Equal(new Vector4(720 - w / 2, (900 - h) / 2, w, h), AppFixture.Placed(button));
        var shade = StoryRig.Child(App.talkLayer, "Shade")!;
        Assert.True(shade.GetComponent<Image>()!.RaycastTarget);
        // This point lies outside the button, so the shade receives the click and nothing happens.
        r.F.ClickAt(new Vector2(40, 40));
        Assert.Equal(0, went);
        r.F.Click("Button 具現化する");
        Assert.Equal(1, went);
        Assert.True(shade.IsDestroyed);
        Assert.Null(r.F.Find("Button 具現化する"));
    }

    [Fact]
    public void TheRouteChoiceOffersTwoAlikeButtonsThatEachPlayAnEnding()
    {
        App.ShowGalleryHub(null, true);
        App.talkLayer = App.ui.Rect(App.page!, "Talk layer", 0, 0, 1440, 900);
        App.Talk(["以前とは違い、今は彼女の支配に抵抗できるだけの力がある。選びたい道を選べるようだ。"], null, GameApp.TalkBottom, name: "");
        // The continuation throws because this choice must not use it: each button starts its
        // ending directly.
        App.RulerChoice(() => throw new InvalidOperationException("the choice plays the endings itself"));
        var yes = r.F.Shown("Button 協力する");
        var no = r.F.Shown("Button 協力しない");
        Assert.NotNull(StoryRig.Child(yes, "Ground"));
        Assert.NotNull(StoryRig.Child(no, "Ground"));
        // A missing shadow and an inactive one both pass. With the equal widths checked next,
        // neither button looks like the preferred one.
        Assert.False(StoryRig.Child(yes, "Shadow")?.ActiveSelf ?? false);
        Assert.Equal(AppFixture.Placed(yes).Z, AppFixture.Placed(no).Z);
        r.F.Click("Button 協力しない");
        r.Type();
        Assert.Equal(Loc.T("そう……残念だわ。それなら、私ひとりでやるまでよ。"), r.Pages[0]);
    }
}
