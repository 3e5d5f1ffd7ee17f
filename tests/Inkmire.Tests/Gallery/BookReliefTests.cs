/*
 * Checks how a drawing's ink is measured, how that ink is pressed and gilded into the book cover,
 * and what heading a special creature's page gets. Cover tests go through BootWithCover, which
 * puts small synthetic pictures into the fixture before the application boots, then hand a
 * generated sign to EmbossedBook and compare the cover's pixels with the flat Leather colour.
 * Because the plain cover is one colour, a pixel that differs from Leather was changed by the
 * relief. Texture rows run bottom first while the mark's box is measured from the top, so the
 * tests flip y when they read pixels directly.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;
using StbImageSharp;

namespace Inkmire.Tests.Gallery;

/// <summary>The ink measure of a drawing and the book cover with the sign pressed in.</summary>
public sealed class BookReliefTests : IDisposable
{
    const int W = 800, H = 920;
    static readonly Color32 Leather = new(90, 50, 30, 255);
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    static Texture Filled(int w, int h, Func<int, int, Color32> pixel)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, pixel(x, y));
        return t;
    }

    // Cover pictures of the real size and channel meanings: leather, a gentle ramp of height with its
    // reference level in blue, and a material that takes gold and returns light.
    GameApp BootWithCover(bool material = true)
    {
        f.PictureFiles["UI/GalleryBookPlain"] = Filled(W, H, (_, _) => Leather).EncodePng();
        // The height is a 16-bit number, high byte in red and low byte in green. It climbs from
        // 200 at the left to 299 at the right; at x = 448 it is 256, stored as red 1, green 0.
        // Blue holds h × 4 / 1023 in whole numbers, so it is 0 up to height 255 and 1 from 256.
        f.PictureFiles["UI/BookReliefHeight"] = Filled(W, H, (x, y) => { int h = 200 + x / 8; return new Color32((byte)(h >> 8), (byte)h, (byte)(h * 4 / 1023), 255); }).EncodePng();
        if (material) f.PictureFiles["UI/BookReliefMaterial"] = Filled(W, H, (_, _) => new Color32(220, 0, 230, 255)).EncodePng();
        else f.MissingPictures.Add("UI/BookReliefMaterial");
        var app = f.Boot();
        f.Run();
        return app;
    }

    /// <summary>
    /// The two rows whose lowest channel is 128 expect the same ink, so the darkest channel decides
    /// and not the average. Opacity scales the result: black at alpha 51 gives 51 / 255 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(255, 255, 255, 255, 0f)]
    [InlineData(0, 0, 0, 0, 0f)]
    [InlineData(0, 0, 0, 255, 1f)]
    [InlineData(128, 128, 128, 255, 0.893f)]
    [InlineData(128, 200, 250, 255, 0.893f)]
    [InlineData(0, 0, 0, 51, 0.2f)]
    public void InkCountsDarkAndOpaquePaint(byte r, byte g, byte b, byte a, float ink)
    {
        var t = Filled(64, 64, (_, _) => new Color32(r, g, b, a));
        var values = GameApp.InkAlpha(t);
        Assert.Equal(ink, values[3 * 64 + 3], 3);
        // These two texels lie at the middle of the 64 × 64 sign, inside the red centre, so they
        // stay at zero even for opaque black.
        Assert.Equal(0f, values[32 * 64 + 32]);
        Assert.Equal(0f, values[30 * 64 + 31]);
    }

    [Fact]
    public void TheRedCentreNeverCountsAsInk()
    {
        var values = GameApp.InkAlpha(Filled(200, 200, (_, _) => new Color32(0, 0, 0, 255)));
        // The disc's radius is a share of the picture's width, less 1/64 of it. Distances are
        // taken from texel centres, and texels within half a texel of the rim are left unchecked,
        // since either answer is acceptable there.
        float disc = (GameApp.ContractRadius - 1 / 64f) * 200;
        for (int i = 0; i < 200; i++)
            for (int j = 0; j < 200; j++)
            {
                float dx = j + 0.5f - 100, dy = i + 0.5f - 100;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < disc - 0.5f) Assert.Equal(0f, values[i * 200 + j]);
                if (d > disc + 0.5f) Assert.Equal(1f, values[i * 200 + j]);
            }
    }

    [Fact]
    public void ATransparentSignLeavesThePlainCover()
    {
        var app = BootWithCover();
        var cover = app.EmbossedBook(Filled(64, 64, (_, _) => new Color32(0, 0, 0, 0)))!;
        Assert.Equal((W, H), (cover.Width, cover.Height));
        Each.Holds(cover.Pixels, p => p == Leather);
        Assert.Equal(TextureWrap.Clamp, cover.Wrap);
        cover.Destroy();
    }

    [Fact]
    public void AMissingCoverPictureGivesNoCover()
    {
        // The cover needs its material picture as well as the other two: without it the result is
        // null, even for a fully inked sign.
        var app = BootWithCover(material: false);
        Assert.Null(app.EmbossedBook(Filled(64, 64, (_, _) => new Color32(0, 0, 0, 255))));
    }

    [Fact]
    public void TheSignIsGildedOnlyInsideTheMarkBox()
    {
        var app = BootWithCover();
        var cover = app.EmbossedBook(Filled(128, 128, (_, _) => new Color32(0, 0, 0, 255)))!;
        // The mark's box is 176 units on a side and the cover has two pixels to a unit, hence the
        // x / 2f and y / 2f below. That makes it about 352 × 352 = 123,904 pixels, so the floor of
        // 100,000 changed pixels leaves room for the bare red centre.
        float bx = GameApp.BookMark.X - 42, by = GameApp.BookMark.Y;
        int changed = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var p = cover.Pixels[(H - 1 - y) * W + x];
                bool inside = x / 2f >= bx && x / 2f <= bx + 176 && y / 2f >= by && y / 2f <= by + 176;
                if (p == Leather) continue;
                Assert.True(inside, $"({x}, {y}) lies outside the mark");
                Assert.Equal(255, p.a);
                changed++;
            }
        Assert.True(changed > 100_000, $"only {changed} pixels took the relief");
        // Gilt: the pressed leather turns to gold, red above green above blue.
        var gilt = cover.Pixels[(H - 1 - (int)(by * 2 + 40)) * W + (int)(bx * 2 + 40)];
        // The sample lies 40 pixels in from the box's top left corner, clear of the centre.
        // Leather's red is 90, so the gilt's red must be above 150.
        Assert.True(gilt.r > gilt.g && gilt.g > gilt.b && gilt.r > Leather.r + 60, gilt.ToString());
        // The sign's red centre is not pressed.
        var centre = cover.Pixels[(H - 1 - (int)((by + 88) * 2)) * W + (int)((bx + 88) * 2)];
        Assert.Equal(Leather, centre);
        cover.Destroy();
    }

    [Fact]
    public void ALopsidedSignIsPressedUpright()
    {
        var app = BootWithCover();
        // Ink only in the sign's upper-left quarter (rows bottom first, so upper is high y).
        var cover = app.EmbossedBook(Filled(128, 128, (x, y) => x < 64 && y >= 64 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255)))!;
        // Reading the cover back through its PNG covers the encoder's row order too. The decoded
        // rows run top first, so At indexes y directly, without the flip used on Pixels.
        var image = ImageResult.FromMemory(cover.EncodePng(), ColorComponents.RedGreenBlueAlpha);
        float bx = GameApp.BookMark.X - 42, by = GameApp.BookMark.Y;
        Color32 At(float x, float y)
        {
            int i = ((int)y * W + (int)x) * 4;
            return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
        }
        // The four samples mirror each other, 30 units in from the box's sides (146 = 176 - 30).
        // Only the upper left may differ from leather, so a cover flipped either way or turned
        // fails.
        Assert.NotEqual(Leather, At((bx + 30) * 2, (by + 30) * 2));
        Assert.Equal(Leather, At((bx + 146) * 2, (by + 146) * 2));
        Assert.Equal(Leather, At((bx + 146) * 2, (by + 30) * 2));
        Assert.Equal(Leather, At((bx + 30) * 2, (by + 146) * 2));
        cover.Destroy();
    }

    static List<string> Names(Element scope)
    {
        var found = new List<Element>();
        void Walk(Element e) { found.Add(e); foreach (var c in e.Children) Walk(c); }
        Walk(scope);
        return [.. found.Select(e => e.Name)];
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("A", false)]
    [InlineData("B", true)]
    public void ThePresidentsPageShowsHerMessageOnlyOnTimelineB(string timeline, bool message)
    {
        f.Prefs.SetString("lang", "ja");
        var app = f.Boot();
        f.Run();
        // The timeline has to be set before SpecialHeading builds the column, as the heading is
        // chosen while it is built.
        app.Timeline = timeline;
        var thoth = app.prompts.First(p => p.id == GameApp.ThothId);
        var column = new Element("Column");
        app.SpecialHeading(column, thoth, 84, 560, 150);
        var names = Names(column);
        Assert.Contains("Number", names);
        Assert.Equal(message, names.Contains("Thoth message"));
        // The message takes the summary's place. Without the message, a summary is expected only
        // if the room directory has Japanese text for this creature.
        Assert.Equal(!message && !string.IsNullOrEmpty(RoomDirectory.Summary(thoth.id, "ja")), names.Contains("Summary"));
        if (message)
        {
            var picture = column.Find("Thoth message")!;
            // Offset and half the height are checked as a sum, so the picture's height may change
            // if its position follows: a height of 300 would need an anchored Y of -378. The width
            // must equal the 560 passed to SpecialHeading.
            Assert.Equal(528, -picture.AnchoredPosition.Y + picture.SizeDelta.Y / 2, 0.5f);
            Assert.Equal(560, picture.SizeDelta.X, 0.01f);
        }
    }

    [Fact]
    public void AStoryPagesHeadingCarriesItsSummaryAndRule()
    {
        f.Prefs.SetString("lang", "en");
        var app = f.Boot();
        f.Run();
        var key = app.prompts.First(p => p.id == GameApp.SilverKeyId);
        var column = new Element("Column");
        app.SpecialHeading(column, key, 84, 560, 150);
        var summary = column.Find("Summary")!.GetComponent<TextGraphic>()!;
        Assert.False(string.IsNullOrEmpty(summary.Text));
        Assert.NotNull(column.Find("Summary rule"));
        // Only the number's length is checked, three characters, not its value.
        Assert.Equal("001".Length, column.Find("Number")!.GetComponent<TextGraphic>()!.Text.Length);
    }
}
