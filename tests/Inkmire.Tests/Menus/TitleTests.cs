/*
 * Checks where the title puts its logo, buttons and picture frames, and which drawings end up in
 * the frames. The constructor fixes the logo sizes before Boot, since the block's position follows
 * from them. Frames, Art and ShadeOf read back what a slot shows: saved drawings are solid colours
 * whose red value identifies them, while built-in pictures are known by texture name. A test that
 * changes the store, the last match or the random source calls ShowTitle again, because the title
 * picks up such changes when it is shown.
 */
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Online;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Menus;

/// <summary>The title: its layout for each logo and layout, the small row, the picture frames and their candidates.</summary>
public sealed class TitleTests : IDisposable
{
    readonly AppFixture f = new();

    public TitleTests()
    {
        f.Prefs.SetString("guide", "1");
        // The two shapes lead to different layouts: the English logo counts as wide, the Japanese
        // one does not.
        f.PictureSizes["UI/Logo_en"] = (740, 272);
        f.PictureSizes["UI/Logo_ja"] = (600, 400);
    }

    public void Dispose() => f.Dispose();

    GameApp Boot(string lang, bool phone = false)
    {
        f.Prefs.SetString("lang", lang);
        f.Prefs.Save();
        var app = f.Boot(diagonalInches: phone ? 6 : null);
        f.Run();
        return app;
    }

    /// <summary>
    /// Compares x, y, width and height in turn, with a tolerance of 0.02 units for float rounding.
    /// </summary>
    static void Near(Vector4 expected, Vector4 actual)
    {
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i], actual[i], 0.02f);
    }

    /// <summary>
    /// The Japanese logo is scaled to the area of the wide one: 740 × 272 = 201280, so 600 × 400
    /// shrinks by about 0.916 to 549.47 × 366.31. Phones take 0.72 of either. The whole block is
    /// centred on y 474, or 509 with the Japanese logo, and its top is rounded: in the first case
    /// it is 582 high, and 474 - 291 = 183.
    /// </summary>
    [Theory]
    // The wide logo: no correction above it; the other logo 35 units lower; the block centred, halves to even.
    [InlineData("en", false, 350, 183, 740, 272, 500, 440, 82, 18, 715, 405, 150, 50)]
    [InlineData("en", true, 453.6f, 176, 532.8f, 195.84f, 440, 560, 112, 20, 671.84f, 236, 230, 100)]
    [InlineData("ja", false, 445.2638f, 171, 549.4724f, 366.3149f, 500, 440, 82, 18, 797.3149f, 405, 150, 50)]
    [InlineData("ja", true, 522.19f, 177, 395.62f, 263.7467f, 440, 560, 112, 20, 740.7467f, 236, 230, 100)]
    public void TheTitleLaysOutItsBlockForEachLogoAndLayout(string lang, bool phone, float lx, float top, float w, float h,
        float mx, float mw, float b, float g2, float smallY, float smallLeft, float sw, float sh)
    {
        Boot(lang, phone);
        Near(new Vector4(lx, top, w, h), AppFixture.Placed(f.Shown("Logo")));
        // Gap between the logo and the first button. In the first case that button starts at 183 +
        // 272 + 44 = 499 and the second at 499 + 82 + 18 = 599.
        float g1 = phone ? 30 : 44;
        Near(new Vector4(mx, top + h + g1, mw, b), AppFixture.Placed(f.Shown("Button みんなで絵を描く")));
        Near(new Vector4(mx, top + h + g1 + b + g2, mw, b), AppFixture.Placed(f.Shown("Button ギャラリー")));
        // Gap between small buttons. Four of 150 with three gaps of 10 make 630, so the desktop
        // row starts at 720 - 315 = 405; on the phone 968 leads to 236.
        float k = phone ? 16 : 10;
        string[] small = ["チュートリアル", "実績", "設定", "クレジット"];
        for (int i = 0; i < small.Length; i++)
            Near(new Vector4(smallLeft + (sw + k) * i, smallY, sw, sh), AppFixture.Placed(f.Shown("Button " + small[i])));
    }

    [Theory]
    [InlineData("ja", false)]
    [InlineData("ja", true)]
    [InlineData("en", false)]
    [InlineData("en", true)]
    [InlineData("zh", true)]
    [InlineData("ko", true)]
    public void EverySmallButtonKeepsItsWordsOnOneLineInsideItsFace(string lang, bool phone)
    {
        var app = Boot(lang, phone);
        // Elements keep their Japanese names in all the languages tested, so these lookups hold
        // while the words on the buttons change.
        foreach (var name in new[] { "チュートリアル", "実績", "設定", "クレジット" })
        {
            var label = GameApp.ButtonText(f.Shown("Button " + name).GetComponent<Button>()!)!;
            var layout = label.Layout;
            Assert.Single(layout.lines);
            Assert.True(layout.size.X <= label.Element.Rect.Width + 0.5f, $"{lang} {name}: {layout.size.X} wide in {label.Element.Rect.Width}");
        }
    }

    /// <summary>
    /// The fallback size equals that of the wide logo, so the rest of the block still has a shape
    /// to be placed under. The Logo element stays and only its image is switched off.
    /// </summary>
    [Fact]
    public void WithoutAnyLogoTheBlockTakesTheWideShapeAndDrawsNothing()
    {
        f.MissingPictures.Add("UI/Logo_ja");
        f.MissingPictures.Add("UI/Logo_en");
        var app = Boot("ja");
        Assert.Equal((740f, 272f), app.LogoSize());
        Assert.False(f.Shown("Logo").GetComponent<RawImage>()!.Enabled);
    }

    [Fact]
    public void ALastMatchPutsItsButtonFirstInARowOfFive()
    {
        var app = Boot("ja");
        app.lastMatch.Begin("ABCDEF");
        app.lastMatch.Add(new ArtView { id = new string('a', 32), creatureId = "x" }, 1);
        // The title was built before the match existed, so it has to be shown again to gain the
        // fifth button.
        app.ShowTitle();
        f.Run();
        string[] row = ["前回の対戦", "チュートリアル", "実績", "設定", "クレジット"];
        // Five buttons and four gaps make 790, so the row starts at 720 - 395 = 325, and the next
        // button follows 160 further on.
        float left = 720 - (150 * 5 + 10 * 4) / 2f;
        for (int i = 0; i < row.Length; i++)
            Assert.Equal(left + 160 * i, AppFixture.Placed(f.Shown("Button " + row[i])).X, 0.02f);
        f.Click("Button 設定");
        Assert.Equal("settings", app.CurrentScreen);
    }

    [Fact]
    public void AskedWhileConnectedTheTitleAsksToLeaveAndKeepsThePage()
    {
        var app = Boot("ja");
        app.ShowSettings(null);
        var settings = app.page;
        app.online.Attach(new FakeLink(app.online));
        app.ShowTitle();
        Assert.Equal("settings", app.CurrentScreen);
        // The very same page object must remain: the question lies over the settings, and nothing
        // is rebuilt until it is answered.
        Assert.Same(settings, app.page);
        Assert.NotNull(app.confirmation);
        Assert.NotNull(f.Find("Button はい"));
    }

    // The frames' pieces in slot order, each with its pieces by name.
    List<Element> Frames(GameApp app) => [.. app.titleStage!.Children.Where(c => c.Name == "Frame")];

    static Texture? Art(Element frame) => frame.Find("Artwork")!.GetComponent<RawImage>()!.Texture;

    /// <summary>
    /// A drawing in one colour, with the shade in the red channel. Equal shades encode the same
    /// pixels, which is how a test makes two records with identical images.
    /// </summary>
    static byte[] Solid(byte shade)
    {
        var pixels = new Color32[PaintSurface.Size * PaintSurface.Size];
        Array.Fill(pixels, new Color32(shade, 40, 60, 255));
        return PaintSurface.EncodePng(pixels);
    }

    /// <summary>
    /// One pixel is enough because the drawings are solid. It tells nothing about a built-in
    /// picture, which tests recognise by its name instead.
    /// </summary>
    static byte ShadeOf(Texture? t) => t!.GetPixel(10, 10).r;

    [Fact]
    public void WithNoDrawingsEachSlotShowsItsBuiltInPictureAndTheCanvasesTheirOilEdges()
    {
        var app = Boot("ja");
        var frames = Frames(app);
        Assert.Equal(4, frames.Count);
        for (int i = 0; i < 4; i++) Assert.Equal("TitleArt" + i, Art(frames[i])!.Name);
        string[] framed = ["Shadow", "Wood", "Paper", "Artwork"];
        Assert.Equal(framed, frames[0].Children.Select(c => c.Name));
        Near(new Vector4(140, 150, 180, 180), AppFixture.Placed(frames[0].Find("Wood")!));
        // The shadow lies 6 left of the wood and 10 below it. On the right it is mirrored across
        // the 1440 wide stage: 1440 - 134 - 180 = 1126.
        Near(new Vector4(134, 160, 180, 180), AppFixture.Placed(frames[0].Find("Shadow")!));
        Near(new Vector4(1126, 160, 180, 180), AppFixture.Placed(frames[1].Find("Shadow")!));
        Assert.Equal(GameApp.FrameWood, frames[0].Find("Wood")!.GetComponent<Image>()!.Color);

        // The lower left canvas: 284 square, standing on y 662, its side to the left.
        var canvas = frames[2];
        Assert.Equal(["Shadow", "Paper", "Artwork", "Side", "Side shade", "Edge", "Edge", "Edge", "Edge"], canvas.Children.Select(c => c.Name));
        Near(new Vector4(38, 378, 284, 284), AppFixture.Placed(canvas.Find("Paper")!));
        // It starts 4 lower than the canvas but is 4 shorter, so both end on y 662.
        Near(new Vector4(36, 382, 284, 280), AppFixture.Placed(canvas.Find("Shadow")!));
        Near(new Vector4(35, 378, 3, 284), AppFixture.Placed(canvas.Find("Side")!));
        Assert.Equal(1, canvas.Find("Side shade")!.GetComponent<Image>()!.Color.a);
        // The four edges share one name, so only their order among the children tells them apart;
        // a new order would break the indexes below.
        var edges = canvas.Children.Where(c => c.Name == "Edge").Select(c => c.GetComponent<Image>()!.Color).ToList();
        Assert.Equal(0.35f, edges[0].a, 0.001f);
        Assert.Equal(1, edges[2].a);
        Assert.Equal(20 / 255f, edges[3].r, 0.001f);
        // The right canvas mirrors the left one: its side begins where the canvas ends, at 1402,
        // which is 38 from the stage's right border.
        Near(new Vector4(1118 + 284, 378, 3, 284), AppFixture.Placed(frames[3].Find("Side")!));
    }

    [Fact]
    public void TheParchmentShowsItsGroundPointThroughAWindowCountedFromTheBottom()
    {
        var app = Boot("ja");
        var paper = Frames(app)[0].Find("Paper")!;
        var image = paper.GetComponent<RawImage>()!;
        // 156 units of paper at ground (120, 200): 234 sheet units from x 120 and from y 200 down.
        Assert.Equal(120 / 1950f, image.UvRect.X, 5);
        // The window is measured from the bottom while the ground point counts from the top, so
        // the lower border of the piece is subtracted: 1 - 434 / 1140 is about 0.619.
        Assert.Equal(1 - (234 + 200) / 1140f, image.UvRect.Y, 5);
        Assert.Equal(234 / 1950f, image.UvRect.Width, 5);
        Assert.Equal(234 / 1140f, image.UvRect.Height, 5);
        Assert.Equal("GallerySpread", image.Texture!.Name);
        Assert.Equal(GameApp.TitleCream, paper.Find("Cream")!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void TheWideLogoMovesTheUpperFramesOutward()
    {
        var app = Boot("en");
        Assert.True(app.WideLogo);
        var frames = Frames(app);
        // Both frames move 60 outward from where they hang beside the narrower logo, 140 to 80 on
        // the left, and stay mirrored: 1440 - 80 - 180 = 1180.
        Assert.Equal(80, AppFixture.Placed(frames[0].Find("Wood")!).X, 0.02f);
        Assert.Equal(1180, AppFixture.Placed(frames[1].Find("Wood")!).X, 0.02f);
    }

    [Fact]
    public void FavouritesComeFirstStoryPagesNeverIdenticalImagesOnceAndUnreadableRecordsArePassedOver()
    {
        var app = Boot("ja");
        var prompts = RoomDirectory.In("ja").Where(p => Array.IndexOf(GameApp.StoryPages, p.id) < 0).ToArray();
        // The index picks a prompt that is not a story page; when a creature is named, that prompt
        // is used and the index is ignored.
        ArtworkRecord Save(int i, byte shade, string? creature = null)
        {
            var p = creature == null ? prompts[i] : RoomDirectory.In("ja").First(q => q.id == creature);
            return app.store.Save(p.id, p.name, Solid(shade), null, "oil", p.Variant(0), 0, "");
        }
        var plain = Save(0, 10);
        var twin = Save(1, 10);
        var story = Save(0, 200, "ent_contract_sign");
        var broken = Save(2, 30);
        // Three bytes are no PNG, so the record stays in the store but its picture cannot be
        // decoded.
        File.WriteAllBytes(Path.Combine(app.store.Root, broken.id + ".png"), [1, 2, 3]);
        var favourite = Save(3, 50);
        app.store.SetFavorite(favourite, true);
        // The store does list the story page, so its absence from the frames below is the title's
        // own choice.
        Assert.Contains(app.store.List(), r => r.id == story.id);

        // Several seeds make sure the outcome comes from the rules and not from a lucky shuffle.
        // Five records leave two pictures: the favourite with 50, then one of the two with 10.
        // Slots 2 and 3 fall back to built-in pictures.
        for (int seed = 0; seed < 6; seed++)
        {
            app.random = new Random(seed);
            app.ShowTitle();
            f.Run();
            var frames = Frames(app);
            Assert.Equal(50, ShadeOf(Art(frames[0])));
            Assert.Equal(10, ShadeOf(Art(frames[1])));
            Assert.Equal("TitleArt2", Art(frames[2])!.Name);
            Assert.Equal("TitleArt3", Art(frames[3])!.Name);
            // The two textures decoded from drawings are counted here; the built-in ones are not
            // among them.
            Assert.Equal(2, app.ownedTextures.Count);
        }
        // Copied before leaving, so the check does not depend on what the app does with its own
        // list.
        var owned = app.ownedTextures.ToList();
        app.ShowSettings(null);
        Assert.All(owned, t => Assert.True(t.IsDestroyed));
        Assert.Null(app.titleStage);
    }

    [Fact]
    public void EachShowingDrawsAFreshOrder()
    {
        var app = Boot("ja");
        var prompts = RoomDirectory.In("ja").Where(p => Array.IndexOf(GameApp.StoryPages, p.id) < 0).ToArray();
        for (int i = 0; i < 6; i++) app.store.Save(prompts[i].id, prompts[i].name, Solid((byte)(10 * i + 10)), null, "oil", prompts[i].Variant(0), 0, "");
        // Set once before the loop, so the showings draw on from one sequence. Seeding inside the
        // loop would restart it and repeat the same order.
        app.random = new Random(1);
        var orders = new HashSet<string>();
        for (int n = 0; n < 8; n++)
        {
            app.ShowTitle();
            orders.Add(string.Join(",", Frames(app).Select(fr => ShadeOf(Art(fr)))));
        }
        Assert.True(orders.Count > 1);
        // Six drawings compete for four slots, and none may hang twice in one showing.
        Assert.All(orders, o => Assert.Equal(4, o.Split(',').Distinct().Count()));
    }

    [Fact]
    public void AnUnlistableFolderShowsTheBuiltInPictures()
    {
        var app = Boot("ja");
        // With the folder gone, ShowTitle must still finish and fill the four slots from the
        // built-in pictures.
        Directory.Delete(app.store.Root, recursive: true);
        app.ShowTitle();
        Assert.All(Frames(app).Select((fr, i) => (fr, i)), p => Assert.Equal("TitleArt" + p.i, Art(p.fr)!.Name));
    }
}
