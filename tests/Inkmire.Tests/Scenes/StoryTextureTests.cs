/*
 * Checks how drawings become textures of the page: InkMask turns a picture into a white silhouette
 * whose alpha is the ink, SmoothInk rounds that mask in place, and StoryTexture and EndingLoad
 * decode PNGs. It also checks which saved work LatestWork picks for a creature. The constructor
 * boots an app in Japanese for each test, and the pictures are built in memory by Owned. Textures
 * that the app makes join ownedTextures, which decides what SmoothInk may change and what goes
 * when another page begins.
 */
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>Story drawings as page textures, the ink silhouette and its smoothing, and the newest saved work of a creature.</summary>
public sealed class StoryTextureTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;

    public StoryTextureTests()
    {
        // The language is set before the boot so that the app starts with it, matching the
        // Japanese room list that the tests look creatures up in.
        f.Prefs.SetString("lang", "ja");
        app = f.Boot();
        f.Run();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Builds a texture texel by texel. Despite its name it does not add the texture to the app's
    /// ownedTextures, so SmoothInk treats the result as foreign.
    /// </summary>
    Texture Owned(int w, int h, Func<int, int, Color32> pixel)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, pixel(x, y));
        return t;
    }

    [Fact]
    public void AnOpaqueDrawingCountsItsDarkStrokesAsInk()
    {
        var colours = new[] { new Color32(0, 0, 0, 255), new Color32(204, 204, 204, 255), new Color32(255, 255, 255, 255), new Color32(255, 40, 200, 255) };
        var source = Owned(4, 1, (x, _) => colours[x]);
        var mask = app.InkMask(source)!;
        Assert.NotSame(source, mask);
        Assert.Contains(mask, app.ownedTextures);
        // Black gives full ink, the light grey 204 only 61 and white none. The strong pink counts
        // as full ink although its red is 255, so colour marks are kept as well as dark ones.
        Assert.Equal([255, 61, 0, 255], mask.Pixels.Select(p => (int)p.a));
        Each.Holds(mask.Pixels, p => (p.r, p.g, p.b) == (255, 255, 255));
        Assert.Equal(TextureWrap.Clamp, mask.Wrap);
    }

    [Fact]
    public void ADrawingWithTransparencyKeepsItsAlphaInWhite()
    {
        var source = Owned(3, 1, (x, _) => new Color32(10, 200, 30, (byte)(new[] { 249, 128, 255 })[x]));
        var mask = app.InkMask(source)!;
        // The alphas come through exactly. Judged by darkness, these texels would all have had the
        // same ink, as they share one colour.
        Assert.Equal([249, 128, 255], mask.Pixels.Select(p => (int)p.a));
        // An opaque white picture has no transparency to go by, so its ink is judged by darkness
        // and comes out empty.
        var white = app.InkMask(Owned(2, 2, (_, _) => new Color32(255, 255, 255, 255)))!;
        Each.Holds(white.Pixels, p => p.a == 0);
        Assert.Null(app.InkMask(null));
    }

    [Fact]
    public void SmoothingBlursThenSharpensInPlaceAndOnlyTexturesOfThePage()
    {
        // A lopsided mark: a solid 5 × 5 block in the lower left of a 12 × 9 field, and one stray pixel.
        var mask = app.InkMask(Owned(12, 9, (x, y) => x < 5 && y < 5 || x == 10 && y == 7 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255)))!;
        int version = mask.Version;
        Assert.Same(mask, app.SmoothInk(mask));
        // The object stays the same, so the raised version is what tells that its pixels were
        // rewritten.
        Assert.True(mask.Version > version);
        Assert.Equal(255, mask.GetPixel(1, 1).a);
        // The two blurs leave the stray pixel at most 0.2 × 0.2 = 0.04, far below the 0.25 where
        // ink begins, so it vanishes.
        Assert.Equal(0, mask.GetPixel(10, 7).a);
        Assert.Equal(0, mask.GetPixel(11, 8).a);
        Assert.Equal(mask.GetPixel(4, 1).a, mask.GetPixel(1, 4).a);
        // Across the block's edge the blurred values are 0.6 × 0.96 = 0.576 at x = 4 and 0.4 ×
        // 0.96 = 0.384 at x = 5, which sharpen to alphas of about 251 and 83.
        Assert.True(mask.GetPixel(5, 1).a < mask.GetPixel(4, 1).a);
        Assert.True(mask.GetPixel(0, 0).a == 255);

        // The same fixture by hand: two passes of the 5-tap box, then the smoothstep from 0.25 to 0.6.
        var values = new float[12 * 9];
        for (int y = 0; y < 9; y++)
            for (int x = 0; x < 12; x++) values[y * 12 + x] = x < 5 && y < 5 || x == 10 && y == 7 ? 1 : 0;
        for (int pass = 0; pass < 2; pass++)
        {
            // Rows are blurred into a separate array and columns read from it, so no tap sees a
            // value already changed in the same step. Clamping repeats the edge texels, which
            // keeps the corner (0, 0) at full ink.
            var rows = new float[values.Length];
            for (int y = 0; y < 9; y++)
                for (int x = 0; x < 12; x++)
                    rows[y * 12 + x] = Enumerable.Range(-2, 5).Sum(d => values[y * 12 + Math.Clamp(x + d, 0, 11)]) / 5;
            for (int y = 0; y < 9; y++)
                for (int x = 0; x < 12; x++)
                    values[y * 12 + x] = Enumerable.Range(-2, 5).Sum(d => rows[Math.Clamp(y + d, 0, 8) * 12 + x]) / 5;
        }
        for (int i = 0; i < values.Length; i++)
        {
            float u = Math.Clamp((values[i] - 0.25f) / 0.35f, 0, 1);
            int want = (int)MathF.Floor(255 * (3 * u * u - 2 * u * u * u));
            // One step either way is allowed for float rounding.
            Assert.InRange(mask.Pixels[i].a, want - 1, want + 1);
        }

        var foreign = Owned(4, 4, (_, _) => new Color32(255, 255, 255, 255));
        var before = foreign.Pixels.ToArray();
        Assert.Same(foreign, app.SmoothInk(foreign));
        Assert.Equal(before, foreign.Pixels);
        app.Begin("settings");
        // Beginning another page destroys the mask, because it belongs to the page that was left.
        Assert.True(mask.IsDestroyed);
    }

    [Fact]
    public void StoryTexturesComeFromThePngOrNone()
    {
        Assert.Null(app.StoryTexture());
        var png = Owned(3, 2, (x, y) => new Color32((byte)(x * 80), (byte)(y * 200), 0, 255)).EncodePng();
        app.storyPng = png;
        var t = app.StoryTexture()!;
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(new Color32(160, 200, 0, 255), t.GetPixel(2, 1));
        Assert.Contains(t, app.ownedTextures);
        Assert.Null(app.StoryTexture([1, 2, 3, 4]));
        // The four bytes are no PNG and leave no texture behind: only the one decoded above is
        // owned.
        Assert.Single(app.ownedTextures);
    }

    [Fact]
    public void TheLatestWorkIsTheNewestOfAKnownCreature()
    {
        var prompt = RoomDirectory.In("ja")[0];
        var png = Owned(4, 4, (_, _) => new Color32(20, 20, 20, 255)).EncodePng();
        var older = app.store.Save(prompt.id, prompt.name, png, null, "oil", prompt.Variant(0), 0, "");
        // The clock is moved on so that the two works get different createdAt strings, whose
        // ordinal order must follow time.
        f.Time.Advance(TimeSpan.FromMinutes(5));
        var newer = app.store.Save(prompt.id, prompt.name, png, null, "oil", prompt.Variant(0), 0, "");
        f.Time.Advance(TimeSpan.FromMinutes(5));
        app.store.Save("ent_no_such_creature", "誰か", png, null, "oil", "", 0, "");
        Assert.True(string.CompareOrdinal(newer.createdAt, older.createdAt) > 0);
        Assert.Equal(newer.id, app.LatestWork(prompt.id)!.id);
        // This work was saved last of all, yet its creature is not in the room list, so none is
        // returned. The next line asks for a listed creature without works.
        Assert.Null(app.LatestWork("ent_no_such_creature"));
        Assert.Null(app.LatestWork(RoomDirectory.In("ja")[1].id));

        var texture = app.EndingLoad(newer)!;
        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.Contains(texture, app.ownedTextures);
        Assert.Null(app.EndingLoad(null));
        Assert.Null(app.EndingLoad(new ArtworkRecord { id = "../../etc" }));
        // The record is still in hand but its picture is gone, so loading gives null instead of
        // throwing.
        File.Delete(Path.Combine(app.store.Root, newer.id + ".png"));
        Assert.Null(app.EndingLoad(newer));
    }

    [Fact]
    public void AnUnreadableArtworkFolderHasNoLatestWork()
    {
        // The parent folder must exist before the file can be written, and a folder already at the
        // root must go first, as both cannot share one name. With a plain file there, LatestWork
        // has to answer null and not throw.
        Directory.CreateDirectory(Path.GetDirectoryName(app.store.Root)!);
        if (Directory.Exists(app.store.Root)) Directory.Delete(app.store.Root, true);
        File.WriteAllText(app.store.Root, "not a folder");
        Assert.Null(app.LatestWork(RoomDirectory.In("ja")[0].id));
    }
}
