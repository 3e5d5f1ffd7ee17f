/*
 * Runs the prompt sheet, the description views and the completion page on a booted application and
 * checks where elements land, which pictures they show and what is stored. Each test boots through
 * AppFixture, opens a page with Begin or a Show method, then looks elements up by name. Layout
 * expectations are computed from the same FitBookText and ModelCrop functions that the pages use,
 * with the margins written out as sums. The completion tests feed PNG bytes to
 * ShowGalleryCompletion and follow the finish button to the gallery store, the story handler or an
 * error notice.
 */
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.MatchScreens;

/// <summary>The prompt sheet, the description panel and overlay, the portrait model, and the completion page.</summary>
public sealed class PromptSheetTests : IDisposable
{
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The preference has to be set before the boot to be seen by it. A 6.1 inch diagonal selects
    /// the phone layout; null leaves the fixture's default.
    /// </summary>
    GameApp Boot(bool phone = false)
    {
        f.Prefs.SetString("guide", "1");
        return f.Boot(diagonalInches: phone ? 6.1 : null);
    }

    /// <summary>
    /// The name carries a bracketed reading, so that the sheet has something to split into two
    /// labels.
    /// </summary>
    static readonly DrawPrompt Short = new() { id = "ent_test", name = "試し（ためし）", text = "影。" };

    /// <summary>
    /// 24 repeats of a 25-character sentence make 600 characters. At size 32 about 32 fit across
    /// 1044, giving some 19 lines, far more than a 340-high view holds.
    /// </summary>
    static DrawPrompt Long => new() { id = "ent_test", name = "試し", text = string.Concat(Enumerable.Repeat("月の下で骨をかじる影が、長い夜をかけて歩いている。", 24)) };

    /// <summary>
    /// Relies on the text being the first child of the scrolled Content element.
    /// </summary>
    static TextGraphic Body(Element sheet)
    {
        var content = sheet.FindDeep("Content")!;
        return content.Children[0].GetComponent<TextGraphic>()!;
    }

    [Fact]
    public void AShortTextIsCentredAndALongOneScrollsUnderAFade()
    {
        var app = Boot();
        app.Begin("prompt", back: false);
        var sheet = app.PromptSheet(Short, 540, 32, 120);
        // Placed gives x, y, width and height, so the sheet's arguments 540 and 120 come back as
        // its height and top.
        Assert.Equal(new Vector4(100, 120, 1240, 540), AppFixture.Placed(sheet));
        // The inner view is the sheet less its margins: 1240 - 2 * 80 = 1080 wide and 540 - 170 -
        // 30 = 340 high.
        var fit = app.FitBookText(Short.text, 1080, 340, 32, true, out _, out _);
        Assert.True(fit.Fits);
        Assert.Equal((1080 - fit.Width) / 2, fit.Left, 3);
        Assert.Equal((340 - fit.Height) / 2, fit.Top, 3);
        Assert.Equal(340, fit.ContentHeight);
        var body = Body(sheet);
        // The text box keeps the full line width of 1044, which is 1080 less 18 on each side, even
        // when the text is narrower; only its position moves to centre the text.
        KitScene.Near(new Vector4(100 + 80 + fit.Left, 120 + 170 + fit.Top, 1044, fit.Height), AppFixture.Placed(body.Element));
        Assert.Null(sheet.Find("Fade"));
        // The lines are already broken by FitBookText, so the label must not wrap them a second
        // time.
        Assert.Equal(HorizontalWrapMode.Overflow, body.HorizontalOverflow);
        Assert.Same(app.ui.Book, body.Font);
        // The reading of the name goes under it, smaller.
        var names = sheet.Children.Select(c => c.GetComponent<TextGraphic>()).Where(t => t != null).Select(t => t!.Text).ToList();
        Assert.Contains("試し", names);
        Assert.Contains("（ためし）", names);

        app.Begin("prompt", back: false);
        var tall = app.PromptSheet(Long, 540, 32, 120);
        var longFit = app.FitBookText(Long.text, 1080, 340, 32, true, out _, out _);
        Assert.False(longFit.Fits);
        Assert.Equal(18, longFit.Left);
        Assert.Equal(20, longFit.Top);
        // The extra 80 is 20 above the text and 60 below it, so that the last line can be scrolled
        // up nearly clear of the 64-high fade.
        Assert.Equal(longFit.Height + 80, longFit.ContentHeight);
        Assert.Equal(longFit.ContentHeight, tall.FindDeep("Content")!.Size.Y);
        var fade = tall.Find("Fade")!;
        // The fade covers the bottom 64 of the view: 120 + 170 + 340 - 64 puts its top at 566.
        Assert.Equal(new Vector4(180, 120 + 170 + 340 - 64, 1080, 64), AppFixture.Placed(fade));
        Assert.Equal(GameUI.Surface, fade.GetComponent<Image>()!.Color);
        // The kit's real metrics: every broken line fits the inner width.
        var settings = app.BookSettings(1044, 32);
        foreach (var line in longFit.Text.Split('\n')) Assert.True(TextLayout.PreferredWidth(line, settings) <= 1044 + 0.5f, line);
    }

    [Fact]
    public void TheDescriptionPanelIsNotCentred()
    {
        var app = Boot();
        app.Begin("drawing", back: false);
        var panel = app.DescriptionPanel(Short, 862, 150, 526, 548, 26);
        var body = Body(panel);
        // The same short text would be centred on the prompt sheet. Here it starts at the fixed
        // left margin, 862 + 30 + 18 = 910.
        Assert.Equal(862 + 30 + 18, AppFixture.Placed(body.Element).X, 3);
    }

    /// <summary>
    /// A picture wider than its room is cut to a share of room / natural, such as 498 / 1000 =
    /// 0.498, centred on the same point of the face: 0.2372 + 0.498 / 2 and 0.4566 + 0.0592 / 2
    /// both give 0.4862. A picture narrower than the room is shown whole at its own width.
    /// </summary>
    [Theory]
    [InlineData(1000f, 498f, 0.2372024f, 0.498f, 498f)]
    [InlineData(300f, 498f, 0f, 1f, 300f)]
    [InlineData(5000f, 296f, 0.4566024f, 0.0592f, 296f)]
    public void ThePortraitModelCropsAroundTheFace(float natural, float room, float start, float share, float width)
    {
        var (s, sh, w) = GameApp.ModelCrop(natural, room);
        Assert.Equal(start, s, 5);
        Assert.Equal(share, sh, 5);
        Assert.Equal(width, w, 3);
    }

    [Fact]
    public void ThePortraitRequestShowsTheFaceInThePanelAndOnThePhoneButton()
    {
        f.PictureSizes["UI/President_InhumanReach"] = (300, 600);
        var app = Boot();
        // A handler marks the drawing as a story request; what it does with the picture plays no
        // part here.
        app.storyDrawing = _ => { };
        var thoth = new DrawPrompt { id = GameApp.ThothId, name = "部長", text = "部長の顔を描いて" };
        app.Begin("practice-drawing", back: false);
        var panel = app.DescriptionPanel(thoth, 862, 150, 526, 464, 26);
        var model = panel.Find("Model")!;
        var image = model.GetComponent<RawImage>()!;
        var face = image.Texture!;
        // The picture's width once its upper 78 % is scaled to a height of 436. At 300 by 600 that
        // is 436 * 300 / 468, about 279, which is under 498, so the whole width is shown.
        float natural = 436f * face.Width / (face.Height * 0.78f);
        var (start, share, width) = GameApp.ModelCrop(natural, 498);
        Assert.Equal(new Engine.Rect(start, 0.22f, share, 0.78f), image.UvRect);
        Assert.Equal(width, AppFixture.Placed(model).Z, 3);
        Assert.NotNull(panel.Find("Model text ground"));
        Assert.NotNull(panel.Find("Model fade"));

        GameUI.Phone = true;
        app.Begin("practice-drawing", back: false);
        app.PhoneDescriptionButton(thoth);
        var button = f.Shown("Button お題");
        var crop = GameApp.ModelCrop(206f * 300 / (600 * 0.42f), 296);
        // The phone button shows a tighter cut, the upper 42 %: the rectangle starts at 0.58 and
        // ends at 1.
        Assert.Equal(new Engine.Rect(crop.start, 0.58f, crop.share, 0.42f), button.GetComponent<RawImage>()!.UvRect);
        Assert.NotNull(button.GetComponent<Button>());

        // Without the portrait the panel shows the text.
        f.MissingPictures.Add("UI/President_InhumanReach");
        // The portrait loaded earlier is dropped, so that the next panel has to look it up again
        // and finds it missing.
        app.faces.Clear();
        GameUI.Phone = false;
        app.Begin("practice-drawing", back: false);
        Assert.Null(app.DescriptionPanel(thoth, 862, 150, 526, 464, 26).Find("Model"));
    }

    [Fact]
    public void ThePhoneOverlayClosesByItsButtonTheShadeAndTheBackKey()
    {
        var app = Boot(phone: true);
        app.ShowDrawing(Short, practice: true, draft: null, tutorial: false);
        // Each way of closing gets a freshly opened overlay. The point (20, 20) lies outside the
        // panel, which starts at (160, 60), so that click lands on the shade.
        foreach (var close in new Action[] { () => f.Click("Button 閉じる"), () => f.ClickAt(new Vector2(20, 20)), () => f.Tap(Key.Escape) })
        {
            f.Click("Button お題");
            var shade = f.Shown("Description");
            Assert.NotNull(app.closeOverlay);
            Assert.Equal(new Vector4(160, 60, 1120, 660), AppFixture.Placed(shade.FindDeep("Description panel")!));
            close();
            f.Run();
            Assert.Null(f.Find("Description"));
            Assert.Null(app.closeOverlay);
            // The back key must be used up by the overlay; if it also reached the page, the
            // drawing would be left.
            Assert.Equal("practice-drawing", app.screen);
        }
    }

    /// <summary>
    /// A mostly transparent picture with 5000 opaque pixels, enough to count as drawn on, unlike
    /// the blank one below.
    /// </summary>
    static byte[] Marked()
    {
        var pixels = new Color32[PaintSurface.Size * PaintSurface.Size];
        for (int i = 0; i < 5000; i++) pixels[i] = new Color32(168, 49, 79, 255);
        return PaintSurface.EncodePng(pixels);
    }

    [Fact]
    public void CompletingAGalleryDrawingSavesItAndOpensItsPage()
    {
        var app = Boot();
        app.practiceMode = "shapes";
        app.galleryArt = 3;
        var png = Marked();
        app.ShowGalleryCompletion(Short, png);
        Assert.Equal("practice-complete", app.screen);
        Assert.Equal(new Vector4(75, 160, 640, 640), AppFixture.Placed(f.Shown("Frame")));
        f.Click("Button 完成");
        var saved = app.store.List().Single();
        Assert.Equal(Short.id, saved.creatureId);
        Assert.Equal("shapes", saved.mode);
        Assert.Equal("", saved.order);
        // The stored file matches byte for byte, so the picture is not encoded again on its way to
        // the gallery.
        Assert.Equal(png, app.store.ReadImage(saved));
        Assert.Equal(0, app.galleryArt);
        Assert.Equal("practice", app.screen);
    }

    [Fact]
    public void CompletingAStoryRequestSavesNothing()
    {
        var app = Boot();
        byte[]? handed = null;
        app.storyDrawing = p => handed = p;
        var png = Marked();
        app.ShowGalleryCompletion(Short, png);
        f.Click("Button 完成");
        Assert.Equal(png, handed);
        Assert.Null(app.storyDrawing);
        Assert.Empty(app.store.List());
        // The picture goes to the handler, and the page stays because this handler opens no other.
        Assert.Equal("practice-complete", app.screen);
    }

    [Fact]
    public void ABlankDrawingCannotBeCompleted()
    {
        var app = Boot();
        app.ShowGalleryCompletion(Short, PaintSurface.EncodePng(new Color32[PaintSurface.Size * PaintSurface.Size]));
        Assert.False(f.Shown("Button 完成").GetComponent<Button>()!.IsInteractable());
    }

    [Fact]
    public void APictureThatDoesNotDecodeGoesBackToTheDrawing()
    {
        var app = Boot();
        // Seven bytes are shorter than a PNG's eight-byte signature, so decoding has to fail.
        app.ShowGalleryCompletion(Short, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        Assert.Equal("practice-drawing", app.screen);
        Assert.NotNull(app.toast);
        var texts = new List<TextGraphic>();
        app.toast!.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Text == Loc.T(GameApp.ShowFailedNotice));
    }

    [Fact]
    public void AFailedSaveKeepsTheCompletionPage()
    {
        var app = Boot();
        Directory.CreateDirectory(Path.GetDirectoryName(app.store.Root)!);
        if (Directory.Exists(app.store.Root)) Directory.Delete(app.store.Root, true);
        // A plain file now stands where the store expects its folder, so nothing can be written
        // below it. The parent must exist and an existing folder must go first, or this write
        // would itself fail.
        File.WriteAllText(app.store.Root, "");
        app.ShowGalleryCompletion(Short, Marked());
        f.Click("Button 完成");
        // Staying on the page keeps the drawing within reach for another try.
        Assert.Equal("practice-complete", app.screen);
        var texts = new List<TextGraphic>();
        app.toast!.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Text == Loc.T(GameApp.SaveFailedNotice));
    }
}
