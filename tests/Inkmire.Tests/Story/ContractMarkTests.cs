/*
 * Checks the drawing code behind the contract sign, from single pixels up to the booted app. The
 * early tests feed small synthetic textures to GameApp's static methods, which clear the centre,
 * draw the ring, blur, burn the mark and cut it out of a logo. The later ones boot the app through
 * AppFixture, save a sign in its store and follow MarkTexture, MarkLogo and ContractGlow. Two row
 * orders meet throughout: a Texture counts rows from the bottom, a decoded PNG from the top.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;
using StbImageSharp;

namespace Inkmire.Tests.Story;

/// <summary>The contract centre and ring, the burned mark, the cut logo, the blur and the cache of mark textures.</summary>
public sealed class ContractMarkTests : IDisposable
{
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Calls pixel once for each position, with y = 0 as the bottom row.
    /// </summary>
    static Texture Filled(int w, int h, Func<int, int, Color32> pixel)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, pixel(x, y));
        return t;
    }

    static readonly Color32 Black = new(0, 0, 0, 255);
    static readonly Color32 White = new(255, 255, 255, 255);

    // A sign inked only in its upper-left quarter (rows are bottom first, so "upper" is high y).
    static Texture Lopsided(int size) => Filled(size, size, (x, y) => x < size / 2 && y >= size / 2 ? Black : White);

    /// <summary>
    /// Decodes with StbImageSharp, which puts the top row first, four bytes to a pixel; so pixel
    /// (x, y) starts at (y * w + x) * 4 and y counts downwards, unlike in a Texture.
    /// </summary>
    static (int w, int h, byte[] rgba) Upright(byte[] png)
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        return (image.Width, image.Height, image.Data);
    }

    [Fact]
    public void TheCentreOfA512DrawingIsClearedToARadiusOf31PixelsInsideAnEightPixelRing()
    {
        var red = Filled(512, 512, (_, _) => new Color32(200, 30, 40, 255)).EncodePng();
        var (w, h, rgba) = Upright(GameApp.ClearContractCenter(red));
        Assert.Equal((512, 512), (w, h));
        // ContractRadius is a fraction of the picture's width, about 0.061, so the same constant
        // serves other sizes.
        Assert.Equal(31.3f, GameApp.ContractRadius * 512, 0.1f);
        Color32 At(int x, int y) { int i = (y * w + x) * 4; return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]); }
        // With an outer radius of 31.3 and a ring of eight pixels, the ring starts about 23.3 from
        // the middle. Offset 20 is therefore cleared, 27 is ring and 34 is untouched drawing.
        // Cleared pixels are white with alpha 0.
        Assert.Equal(new Color32(255, 255, 255, 0), At(256, 256));
        Assert.Equal(new Color32(255, 255, 255, 0), At(256 + 20, 256));
        Assert.Equal(new Color32(0, 0, 0, 255), At(256 + 27, 256));
        Assert.Equal(new Color32(0, 0, 0, 255), At(256, 256 - 27));
        Assert.Equal(new Color32(200, 30, 40, 255), At(256 + 34, 256));
        Assert.Equal(new Color32(200, 30, 40, 255), At(10, 10));
    }

    [Fact]
    public void BytesThatAreNoWholePictureComeBackUnchanged()
    {
        byte[] text = "not a picture"u8.ToArray();
        // Assert.Same asks for the very array passed in, not an equal copy.
        Assert.Same(text, GameApp.ClearContractCenter(text));
        var png = Filled(8, 8, (_, _) => Black).EncodePng();
        // A PNG ends in a 12-byte IEND chunk, so taking 10 bytes off leaves the header and pixel
        // data and breaks only the end; even that must count as no whole picture.
        var cut = png[..(png.Length - 10)];
        Assert.Same(cut, GameApp.ClearContractCenter(cut));
    }

    [Fact]
    public void TheRingDarkensColoursByTruncationAndRaisesAlphaByRoundingHalfToEven()
    {
        const int w = 64;
        // The odd values tell truncation from rounding: at half coverage 101 becomes 50.5 and is
        // stored as 50, while an alpha of 127.5 rounds to the even 128.
        var pixels = Enumerable.Repeat(new Color32(255, 101, 51, 10), w * w).ToArray();
        GameApp.ContractRing(pixels, w, w);
        float radius = GameApp.ContractRadius * w;
        for (int i = 0; i < w; i++)
            for (int j = 0; j < w; j++)
            {
                // Distances run from the pixel's centre, hence the added half, to the middle of
                // the picture at 32.
                float dx = j + 0.5f - 32, dy = i + 0.5f - 32, d = MathF.Sqrt(dx * dx + dy * dy);
                // Coverage is the outer edge times the inner edge of a ring one pixel wide, each
                // softened over one pixel. With the radius near 3.91, a pixel at distance 3.54
                // gets about 0.88 × 1, so roughly an eighth of its colour remains.
                float e = Math.Clamp(radius - d + 0.5f, 0, 1) * Math.Clamp(1 - radius + d + 0.5f, 0, 1);
                var expected = e > 0
                    ? new Color32((byte)(255 * (1 - e)), (byte)(101 * (1 - e)), (byte)(51 * (1 - e)), Math.Max((byte)10, (byte)MathF.Round(e * 255)))
                    : new Color32(255, 101, 51, 10);
                Assert.Equal(expected, pixels[i * w + j]);
            }
        // Makes sure some pixels are only partly covered; without them the rounding rules would go
        // untested.
        Assert.Contains(pixels, p => p.a > 10 && p.a < 255);
    }

    [Fact]
    public void BlurBelowItsThresholdCopiesAndAtItUsesAWindowOfThree()
    {
        var impulse = new float[9];
        // 27 is 3 × 3 × 3: each pass divides by three, so the result comes out in whole numbers.
        // Three passes reach three cells to each side, which leaves both ends at 0.
        impulse[4] = 27;
        var copy = GameApp.Blur(impulse, 9, 1, 0.29f);
        Assert.NotSame(impulse, copy);
        Assert.Equal(impulse, copy);
        // Three passes of a box of three spread an impulse as 1 3 6 7 6 3 1.
        var blurred = GameApp.Blur(impulse, 9, 1, 0.3f);
        Assert.Equal(new float[] { 0, 1, 3, 6, 7, 6, 3, 1, 0 }, blurred.Select(v => MathF.Round(v, 4)));
        // The same nine values as a column must give the same result, so both directions are
        // blurred alike and a side of length 1 changes nothing.
        var column = GameApp.Blur(impulse, 1, 9, 0.3f);
        Assert.Equal(blurred, column);
    }

    [Fact]
    public void TheBurnedMarkHasTheBurnColourEverywhereAndTheScorchAsAlpha()
    {
        Assert.Equal(new Color32(138, 106, 76, 255), GameApp.BurnColor());
        var burned = GameApp.BurnedMark(Filled(96, 96, (_, _) => Black));
        Each.Holds(burned.Pixels, p => (p.r, p.g, p.b) == (138, 106, 76));
        // (8, 48) lies 40 pixels left of the centre, in plain ink; (48, 48) is the centre itself,
        // where the contract disc is left out.
        Assert.True(burned.GetPixel(8, 48).a >= 150, $"a fully inked edge burns ({burned.GetPixel(8, 48).a})");
        Assert.True(burned.GetPixel(48, 48).a < burned.GetPixel(8, 48).a, "the centre disc holds no ink");
        // The pixels are black but fully transparent, so ink must be judged with alpha and not by
        // colour alone.
        var blank = GameApp.BurnedMark(Filled(32, 32, (_, _) => new Color32(0, 0, 0, 0)));
        Each.Holds(blank.Pixels, p => p.a == 0);
        Assert.Equal(TextureWrap.Clamp, burned.Wrap);
        burned.Destroy();
        blank.Destroy();
    }

    [Fact]
    public void ALopsidedSignStaysUprightThroughTheBurnedMarkAndTheCutLogo()
    {
        var sign = Lopsided(96);
        var (w, h, rgba) = Upright(GameApp.BurnedMark(sign).EncodePng());
        int Alpha(int x, int y) => rgba[(y * w + x) * 4 + 3];
        Assert.True(Alpha(20, 20) > 100, "ink of the upper left burns in the upper left");
        Assert.Equal(0, Alpha(w - 10, h - 10));

        var plain = Filled(200, 100, (_, _) => new Color32(10, 20, 30, 255));
        // Centre x and y, radius, then the width and height these are measured in. They equal the
        // picture's size here, so the scale is 1 and the cut square runs from 14 to 86.
        float[] m = [50, 50, 40, 200, 100];
        var logo = GameApp.CutLogo(plain, sign, m);
        var (lw, lh, logoRgba) = Upright(logo.EncodePng());
        int LogoAlpha(int x, int y) => logoRgba[(y * lw + x) * 4 + 3];
        // The cut square spans 0.9 × 40 either side of (50, 50) from the logo's top-left.
        Assert.True(LogoAlpha(24, 24) < 30, "the sign's upper left is cut from the logo's upper left");
        // (76, 76) is inside the square but under the sign's white part, (150, 50) is outside it;
        // both stay opaque.
        Assert.Equal(255, LogoAlpha(76, 76));
        Assert.Equal(255, LogoAlpha(150, 50));
        // Row 75 from the bottom is row 24 from the top, the spot cut above: CutLogo must leave
        // its source texture as it was.
        Assert.Equal(255, plain.GetPixel(24, 75).a);
    }

    [Theory]
    [InlineData("ja", 84.12f, 232.24f, 773.33f, 337.53f)]
    [InlineData("zh", 84.12f, 232.24f, 773.33f, 337.53f)]
    [InlineData("ko", 84.12f, 232.24f, 773.33f, 337.53f)]
    [InlineData("en", 163.16f, 264.93f, 1338.03f, 370.22f)]
    public void EachLanguageCutsTheMarkAtItsOwnRow(string lang, float cx, float cy, float lw, float lh)
    {
        var row = GameApp.LogoMark[lang];
        Assert.Equal([cx, cy, 74f, lw, lh], row);
        // Keeps the row's proportions at 400 pixels wide: English gives 400 × 370.22 / 1338.03,
        // rounded to 111.
        int H = (int)MathF.Round(400 * lh / lw);
        var plain = Filled(400, H, (_, _) => new Color32(10, 20, 30, 255));
        var logo = GameApp.CutLogo(plain, Filled(64, 64, (_, _) => Black), row);
        // The mark's centre from the logo's top-left, in pixels: half a radius beside it is cut, two radii beside it is not.
        float x = cx / lw * 400, r = 0.9f * 74 / lw * 400;
        // Turns the row counted from the top into one counted from the bottom. For English, 264.93
        // / 370.22 × 111 truncates to 79, so y is 111 - 1 - 79 = 31.
        int y = H - 1 - (int)(cy / lh * H);
        Assert.Equal(0, logo.GetPixel((int)(x + r / 2), y).a);
        Assert.Equal(0, logo.GetPixel((int)(x - r / 2), y).a);
        Assert.Equal(255, logo.GetPixel((int)(x + 2 * r), y).a);
        Assert.Equal(255, logo.GetPixel(399, 0).a);
    }

    /// <summary>
    /// Saves straight into the booted app's store under a new id, with the contract sign's creature
    /// id, which marks the artwork as a sign.
    /// </summary>
    ArtworkRecord SaveSign(GameApp app, Texture picture)
    {
        var prompt = RoomDirectory.In("ja").First(p => p.id == GameApp.ContractSignId);
        return app.store.Save(prompt.id, prompt.name, picture.EncodePng(), null, "oil", prompt.Variant(0), 0, "");
    }

    [Fact]
    public void EachDrawingIsMadeOnceAndAnUnreadableOneIsNeverCached()
    {
        var app = f.Boot();
        f.Run();
        var work = SaveSign(app, Filled(32, 32, (_, _) => Black));
        int made = 0;
        Texture? seen = null;
        Texture Make(Texture sign)
        {
            made++;
            seen = sign;
            // The maker gets the drawing ringed: the ring's middle is opaque black whatever was there.
            return new Texture(2, 2);
        }
        var first = app.MarkTexture(work, "test-once", Make);
        // The same artwork and key must return the cached texture without calling the maker again.
        var second = app.MarkTexture(work, "test-once", Make);
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(1, made);
        // MarkTexture destroys the drawing after the maker returns, so a maker must not keep it or
        // return it as its result.
        Assert.True(seen!.IsDestroyed, "the loaded drawing is released");
        Assert.Equal(TextureWrap.Clamp, first!.Wrap);

        // A malformed id and a well-formed one without files both give null, not an exception. The
        // key is already cached for another artwork, so the cache must tell artworks apart too.
        var broken = new ArtworkRecord { id = "../../etc", creatureId = GameApp.ContractSignId };
        Assert.Null(app.MarkTexture(broken, "test-once", Make));
        var missing = new ArtworkRecord { id = Guid.NewGuid().ToString("N"), creatureId = GameApp.ContractSignId };
        Assert.Null(app.MarkTexture(missing, "test-once", Make));
        Assert.Null(app.MarkTexture(work, "test-none", _ => null));
        // Neither unreadable drawing reached the maker.
        Assert.Equal(1, made);
    }

    [Fact]
    public void TheLogoCarriesTheMarkOnlyOnTimelineBWithASavedSignAndAKnownLanguage()
    {
        f.Prefs.SetString("lang", "ja");
        var app = f.Boot();
        f.Run();
        // The language is read from the texture's name, so the name decides which row of LogoMark
        // applies.
        var shown = new Texture(4, 4) { Name = "Logo_ja" };
        var art = new Element("Logo").AddComponent<RawImage>();
        art.Texture = shown;
        app.MarkLogo(art);
        Assert.Same(shown, art.Texture);

        app.Timeline = "B";
        // Timeline B alone is not enough while no sign is saved.
        app.MarkLogo(art);
        Assert.Same(shown, art.Texture);

        SaveSign(app, Lopsided(64));
        Assert.True(app.MarkActive);
        Assert.Null(app.OwnLogo(new Texture(4, 4) { Name = "Logo_fr" }));
        app.MarkLogo(art);
        Assert.NotSame(shown, art.Texture);
        // The replacement keeps the name, so a later call can still tell the language from it.
        Assert.Equal("Logo_ja", art.Texture!.Name);
        var own = art.Texture;
        // A second call must leave the finished logo alone and not cut the mark out of it again.
        app.MarkLogo(art);
        Assert.Same(own, art.Texture);

        // The sign is still saved; leaving timeline B is enough to switch the mark off.
        app.Timeline = "A";
        Assert.False(app.MarkActive);
    }

    [Fact]
    public void TheCentreGlowIsScaledToThePaper()
    {
        var app = f.Boot();
        f.Run();
        var glow = app.ContractGlow(app.page!, 500);
        // For a paper of 500 this is about 61.15, so the centred glow starts at about 219.4 on
        // both axes. The share of 0.1223 is twice the ContractRadius checked above, so the glow
        // fits the ring's outer edge.
        float a = 500 * 21.52518f / 176;
        Assert.Equal("Contract center", glow.Element.Name);
        Assert.False(glow.RaycastTarget);
        var at = AppFixture.Placed(glow.Element);
        Assert.Equal((500 - a) / 2, at.X, 0.01f);
        Assert.Equal((500 - a) / 2, at.Y, 0.01f);
        Assert.Equal(a, at.Z, 0.01f);
    }
}
