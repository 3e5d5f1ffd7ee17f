/*
 * Checks how BrushArt finds, substitutes, paints, caches and fits its sprites, with no shipped
 * file involved. Each body runs through Faked, which points the lookup's two readers at this
 * class's fields: images holds the fake files, index the text of the baked index, and reads the
 * picture names asked for. A test fills these, often through Bake, before its first lookup, since
 * later ones may be answered from the cache or from an index already read. Expected sizes are in
 * texels, commonly two to a unit of the size asked for.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

/// <summary>The lookup order, the cache, the makers' substitutes and the fitting of sprites, on fake resources.</summary>
public sealed class BrushArtLookupTests
{
    private readonly Dictionary<string, byte[]> images = new();
    private readonly List<string> reads = [];
    private string? index;

    /// <summary>
    /// Runs a test's body off every host, in an application's toolkit state of its own (see <see cref="Apart"/>),
    /// whose lookup reads the test's fake resources: on a test thread, the state would be that of whichever
    /// host another test left current there, which that test may dispose midway.
    /// </summary>
    private void Faked(Action body) => Apart.Run(() =>
    {
        BrushArt.readImage = name =>
        {
            // Noted before the answer is known, so a name in this list was asked for, whether or
            // not a picture was there.
            reads.Add(name);
            return images.GetValueOrDefault(name);
        };
        // The field is read when the lookup asks, not when the reader is set, so a body can still
        // assign it.
        BrushArt.readText = name => name == "BakedSprites/index" ? index : null;
        body();
    });

    /// <summary>Pre-renders a key the way the bake tool does.</summary>
    private void Bake(string folder, string key)
    {
        Assert.True(BrushArt.Render(key, out var pixels, out int w, out int h, out _, out _, out _));
        // FileName puts underscores for spaces, as in disc_14_1.2 for "disc 14 1.2". Just the
        // pixels are stored; border, pixels per unit and mipmaps are dropped here, so a loaded
        // sprite must get them from its key.
        images[folder + "/" + BrushArt.FileName(key)] = Png.Encode(w, h, pixels);
    }

    [Fact]
    public void PaintedSpritesAreCachedTexturesOfTheirKey() => Faked(() =>
    {
        var pill = BrushArt.Pill(120, 40, true)!;
        Assert.Equal("pill 120x40 True", pill.Texture.Name);
        Assert.Equal((240, 80), (pill.Texture.Width, pill.Texture.Height));
        Assert.Equal((TextureWrap.Clamp, TextureFilter.Bilinear, false), (pill.Texture.Wrap, pill.Texture.Filter, pill.Texture.Mipmaps));
        Assert.Equal(new Vector2(0.5f, 0.5f), pill.Pivot);
        Assert.Equal(100, pill.PixelsPerUnit);
        Assert.Same(pill, BrushArt.Pill(120, 40, true));
        Assert.True(BrushArt.Ready("pill 120x40 True", out var ready));
        Assert.Same(pill, ready);
        // It looked for its settings sprite, then (with no baked index) for nothing else.
        Assert.Equal(["SettingsSprites/pill_120x40_True"], reads.Distinct());
    });

    /// <summary>
    /// No pill of 120 × 40 is baked, but a strip for height 44 is, and it is preferred to painting.
    /// The strip is 88 texels high, and its borders of 43 above and below leave 2 in the middle to
    /// repeat.
    /// </summary>
    [Fact]
    public void PillFallsBackToItsNearestStripBeforePainting() => Faked(() =>
    {
        index = "pill-slice 44 True\n";
        Bake("BakedSprites", "pill-slice 44 True");
        var pill = BrushArt.Pill(120, 40, true)!;
        Assert.Equal((292, 88), (pill.Texture.Width, pill.Texture.Height));
        Assert.Equal(new Vector4(50, 43, 50, 43), pill.Border);
        Assert.Equal(200, pill.PixelsPerUnit);
        // Height 46 has the same nearest strip, and the width plays no part, so the very same
        // sprite comes back.
        Assert.Same(pill, BrushArt.Pill(500, 46, true));
        Assert.False(BrushArt.Ready("pill 120x40 True", out _), "a substitute is cached under its own key only");
    });

    /// <summary>
    /// The index stays null here: pictures in SettingsSprites are asked for by name alone, without
    /// being listed.
    /// </summary>
    [Fact]
    public void SettingsSpritesLoadWithoutTheIndex() => Faked(() =>
    {
        Bake("SettingsSprites", "disc 14 1.2");
        var disc = BrushArt.Disc(14, 1.2f)!;
        Assert.Equal((74, 74), (disc.Texture.Width, disc.Texture.Height));
        Assert.Contains("SettingsSprites/disc_14_1.2", reads);
        Assert.True(BrushArt.Render("disc 14 1.2", out var painted, out _, out _, out _, out _, out _));
        Assert.Equal(painted, disc.Texture.Pixels);
    });

    [Fact]
    public void IndexLinesAreTrimmedAndReadOnce() => Faked(() =>
    {
        // Leading spaces, a carriage return and blank lines must not become part of a key or a key
        // of their own.
        index = "  field-slice 10 \r\n\n\nicon-base eye\r\n";
        Bake("BakedSprites", "field-slice 10");
        Bake("BakedSprites", "icon-base eye");
        var field = BrushArt.Field(300, 60, 10)!;
        Assert.Equal(new Vector4(32), field.Border);
        var eye = BrushArt.Icon("eye", 24)!;
        Assert.True(eye.Texture.Mipmaps, "icon bases carry mipmaps");
        // Once the first lookup has read the index its keys are kept, so taking the text away
        // changes nothing.
        index = null;
        Assert.NotNull(BrushArt.LoadBaked("field-slice 10"));
    });

    /// <summary>
    /// In each case the index promises a sprite that cannot be used: no file at all, four bytes
    /// that are no picture, or a valid picture of 2 × 2 where 200 × 20 is due. LoadBaked must
    /// answer null, and Bar must go on to paint.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("wrong size")]
    public void AMissingOrDamagedBakedSpriteIsPainted(string damage) => Faked(() =>
    {
        index = "bar 100x10";
        if (damage == "garbage") images["BakedSprites/bar_100x10"] = [1, 2, 3, 4];
        if (damage == "wrong size") images["BakedSprites/bar_100x10"] = Png.Encode(2, 2, new Color32[4]);
        Assert.Null(BrushArt.LoadBaked("bar 100x10"));
        var bar = BrushArt.Bar(100, 10)!;
        Assert.Equal((200, 20), (bar.Texture.Width, bar.Texture.Height));
    });

    [Fact]
    public void OnlyPillAndBlockStripsFitTheirHeight() => Faked(() =>
    {
        index = "pill-slice 44 True\nblock-slice 30 False\nfield-slice 10";
        foreach (var key in index.Split('\n')) Bake("BakedSprites", key);
        var image = new Element("probe").AddComponent<Image>();

        image.Sprite = BrushArt.Pill(120, 40, true);
        BrushArt.Fit(image, 40, false);
        Assert.Equal(ImageType.Tiled, image.Type);
        // The strip's own height is 88 / 200 × 100 = 44 units. Divided by the 40 wanted it gives
        // 1.1, which packs the texels closer so that the strip's height fits the image once.
        Assert.Equal(88f / 200 * 100 / 40, image.PixelsPerUnitMultiplier, 1e-5f);

        image.Sprite = BrushArt.Block(90, 28, false);
        BrushArt.Fit(image, 28, false);
        // The same for the block: 60 texels are 30 units, and 30 / 28 is about 1.07.
        Assert.Equal(60f / 200 * 100 / 28, image.PixelsPerUnitMultiplier, 1e-5f);

        // A field strip has a border and is tiled too, but keeps a multiplier of 1 at any height,
        // so its corners keep their size.
        image.Sprite = BrushArt.Field(720, 82, 10);
        BrushArt.Fit(image, 82, false);
        Assert.Equal((ImageType.Tiled, 1f), (image.Type, image.PixelsPerUnitMultiplier));
    });

    [Fact]
    public void FitLeavesBorderlessSpritesSimpleUnlessReset() => Faked(() =>
    {
        var image = new Element("probe").AddComponent<Image>();
        // An image without a sprite is accepted, and counts as borderless.
        BrushArt.Fit(image, 40, true);
        Assert.Equal(ImageType.Simple, image.Type);
        image.Sprite = BrushArt.Bar(40, 10);
        image.Type = ImageType.Tiled;
        image.PixelsPerUnitMultiplier = 3;
        // The last argument is whether to reset. Without it a borderless sprite leaves the image's
        // type and multiplier as the caller set them; with it they go back to Simple and 1.
        BrushArt.Fit(image, 10, false);
        Assert.Equal((ImageType.Tiled, 3f), (image.Type, image.PixelsPerUnitMultiplier));
        BrushArt.Fit(image, 10, true);
        Assert.Equal((ImageType.Simple, 1f), (image.Type, image.PixelsPerUnitMultiplier));
    });

    [Fact]
    public void EveryPanelSharesOnePaper() => Faked(() =>
    {
        // The sizes and the radius passed in do not affect the result: one sliced sheet is
        // stretched to fit. Its borders of 24 at the sides and 36 + 24 vertically leave a centre
        // of 192 × 192 texels.
        var paper = BrushArt.Paper(1240, 540, 20)!;
        Assert.Same(paper, BrushArt.Paper(150, 628, 21));
        Assert.Same(paper, BrushArt.Paper());
        Assert.Equal("paper slice", paper.Texture.Name);
        Assert.Equal((240, 252), (paper.Texture.Width, paper.Texture.Height));
        Assert.Equal(new Vector4(24, 36, 24, 24), paper.Border);
        Assert.Equal(200, paper.PixelsPerUnit);
        var mask = BrushArt.ArtworkPaper()!;
        Assert.Same(mask, BrushArt.ArtworkPaper());
        Assert.Equal((240, 240, new Vector4(24)), (mask.Texture.Width, mask.Texture.Height, mask.Border));
    });

    // A panel's centre, drawn from the texels inside the sprite's borders (and blended with those half a
    // texel round them), paints every pixel over: the layers under a talk window are left out there.
    [Fact]
    public void ThePapersCentreIsOpaqueATexelBeyondItsBorders() => Faked(() =>
    {
        var paper = BrushArt.Paper()!;
        var t = paper.Texture;
        // The texture must still hold its pixels in memory for GetPixel to have something to read.
        Assert.True(t.PixelsHeld);
        // With the sheet's 240 × 252 texels the loops cover 23 to 216 across and 35 to 228 down
        // the rows: the centre, and one texel of border on each side.
        int x0 = (int)paper.Border.X - 1, y0 = (int)paper.Border.Y - 1, x1 = t.Width - (int)paper.Border.Z + 1, y1 = t.Height - (int)paper.Border.W + 1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                Assert.True(t.GetPixel(x, y).a == 255, $"texel {x}, {y} of the paper's centre is not opaque");
    });

    [Fact]
    public void ModalFrameRecutsTheFieldWithAWideBorder() => Faked(() =>
    {
        var frame = BrushArt.ModalFrame()!;
        var field = BrushArt.Field(144, 144, 18)!;
        // The frame is a second sprite over the field's texture, not a copy: changing those pixels
        // would change both. It differs in its border, 48 texels on each side of the 288.
        Assert.Same(field.Texture, frame.Texture);
        Assert.Equal(new Vector4(48), frame.Border);
        Assert.Equal(200, frame.PixelsPerUnit);
        Assert.Equal(new Rect(0, 0, 288, 288), frame.Rect);
        Assert.Same(frame, BrushArt.ModalFrame());
    });

    [Fact]
    public void DrawingDiscDropsTheDiscsMargin() => Faked(() =>
    {
        var disc = BrushArt.DrawingDisc()!;
        Assert.Equal((1032, 1032), (disc.Texture.Width, disc.Texture.Height));
        // Cutting 4 texels from each edge takes 1032 to 1024, so the drawn circle is not shrunk by
        // the empty rim.
        Assert.Equal(new Rect(4, 4, 1024, 1024), disc.Rect);
        Assert.Same(BrushArt.Disc(256, 0)!.Texture, disc.Texture);
        Assert.Same(disc, BrushArt.DrawingDisc());
    });

    [Fact]
    public void AnUnknownIconFailsEveryTimeAndCachesNothing() => Faked(() =>
    {
        // The lookup is made twice because a failure must not be remembered as a result: the
        // second must throw the same, not return null from the cache.
        Assert.Equal("x", Assert.ThrowsAny<Exception>(() => BrushArt.Icon("x", 24)).Message);
        Assert.False(BrushArt.Ready("icon x 24", out _));
        Assert.Equal("x", Assert.ThrowsAny<Exception>(() => BrushArt.Icon("x", 24)).Message);
        // The painter's period is state shared beyond this call, so it must be off again even when
        // painting throws.
        Assert.False(BrushArt.period.On);
    });

    [Fact]
    public void TheRecordOfMissesIsOffInTheGame() => Faked(() =>
    {
        var path = BrushArt.MissesPath;
        Assert.Equal("BakeMisses.txt", Path.GetFileName(path));
        Assert.Equal(AppFolders.For(GameApp.AppName).Data, Path.GetDirectoryName(path));
        // The path is in the application's real data folder, where a record may already lie.
        // Presence and length are therefore compared before and after, rather than expecting no
        // file.
        bool existed = File.Exists(path);
        long length = existed ? new FileInfo(path).Length : 0;
        BrushArt.Missed("pill 999x99 True");
        Assert.Equal(existed, File.Exists(path));
        if (existed) Assert.Equal(length, new FileInfo(path).Length);
    });

    [Fact]
    public void RenderRefusesUnknownKeys() => Faked(() =>
    {
        Assert.False(BrushArt.Render("sparkle 3x3", out var pixels, out int w, out int h, out var border, out float ppu, out bool mip));
        // A refused key still sets every out value: no pixels, no size, no border, 100 pixels per
        // unit and no mipmaps.
        Assert.Equal((null, 0, 0, Vector4.Zero, 100f, false), (pixels, w, h, border, ppu, mip));
        Assert.True(BrushArt.Render("icon-base star", out pixels, out w, out h, out border, out ppu, out mip));
        Assert.Equal((192, 192, 192 * 192, true), (w, h, pixels!.Length, mip));
    });
}
