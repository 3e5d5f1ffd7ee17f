/*
 * Checks the textures and small components that the endings and the push-back draw, from the seal
 * crack and chant ring to the lights, motes and embossed mark. xUnit makes a new instance for each
 * test, so each has its own AppFixture, which Dispose closes. Tests of pure generators call
 * GameApp's static methods directly, while the others start an app through Boot and build elements
 * on its page. Names put in the fixture's MissingPictures steer a test to the generated texture
 * instead of the baked one. The seal crack is cached behind a static method, so a test that needs
 * it made anew destroys the cached one first.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>The generated textures of the endings and the push-back's components: their rows run from the bottom, their seeds hold.</summary>
public sealed class SceneTextureTests : IDisposable
{
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    GameApp Boot()
    {
        var app = f.BootOnGalleryHub(storyLayer: false);
        return app;
    }

    [Fact]
    public void TheSealCrackIsCachedRegeneratedIdenticallyAndCentredOnTheChestFromTheBottom()
    {
        var first = GameApp.SealCrackTexture();
        Assert.Same(first, GameApp.SealCrackTexture());
        Assert.Equal((512, 599), (first.Width, first.Height));
        // The pixels are cloned before Destroy, so the comparison below has its own copy.
        // Destroying the cached texture is what makes the next call generate again, and equal
        // pixels then show that the pattern comes from a fixed seed.
        var pixels = (Color32[])first.Pixels.Clone();
        first.Destroy();
        var again = GameApp.SealCrackTexture();
        Assert.NotSame(first, again);
        Assert.Equal(pixels, again.Pixels);

        // The chest lies 254 rows below the top: about 345 rows up from the bottom as stored, and so after a round trip through a PNG.
        Assert.True(again.GetPixel(256, 345).g < 20, "the depth is near 0 at the centre");
        Assert.True(again.GetPixel(256, 345).r > 100, "the centre is cracked");
        // Row 254 is the mirror of row 345 (599 - 345). Full green here and almost none there
        // means that a picture stored upside down would fail.
        Assert.Equal(255, again.GetPixel(256, 254).g);
        var (w, h, top) = Png.Decode(again.EncodePng());
        Assert.Equal((512, 599), (w, h));
        // The decoded array is indexed with the same row, 345, as GetPixel, so Decode hands its
        // rows back from the bottom too.
        Assert.Equal(again.GetPixel(256, 345), top[345 * 512 + 256]);

        // Far from the cracks: no crack, no depth, alpha full; the glow fades away from them.
        var corner = again.GetPixel(0, 0);
        Assert.Equal((0, 255, 255), (corner.r, corner.g, corner.a));
        Each.Holds(again.Pixels, p => p.a == 255);
    }

    [Fact]
    public void APreloadedSealCrackIsTheSamePatternTakenOverOnceAndNoneIsStartedWhileOneIsMade()
    {
        var app = Boot();
        var made = GameApp.SealCrackTexture();
        var pixels = (Color32[])made.Pixels.Clone();
        // With a crack already cached, preloading must not replace it: both accessors still return
        // the object made above.
        app.PreloadSealCrack();
        Assert.Same(made, app.SealCrackIfReady());
        Assert.Same(made, app.SealCrack());

        // Destroying the cached crack gives the preload something to make. SealCrack then takes
        // over that result, and from there the static method and both accessors must agree on one
        // object.
        made.Destroy();
        app.PreloadSealCrack();
        var taken = app.SealCrack();
        Assert.NotSame(made, taken);
        Assert.Equal(pixels, taken.Pixels);
        Assert.Equal((TextureWrap.Clamp, TextureFilter.Bilinear, "Seal cracks"), (taken.Wrap, taken.Filter, taken.Name));
        Assert.Same(taken, GameApp.SealCrackTexture());
        Assert.Same(taken, app.SealCrackIfReady());
        Assert.Same(taken, app.SealCrack());
    }

    [Fact]
    public void TheChantRingKeepsTheLargerAlphaStaysInsideAndRepeats()
    {
        var a = GameApp.ChantRingPixels();
        Assert.Equal(580 * 580, a.Length);
        // Two calls give equal arrays, so the pattern does not vary between calls.
        Assert.Equal(a, GameApp.ChantRingPixels());
        int inner = 0, outer = 0;
        for (int y = 0; y < 580; y++)
            for (int x = 0; x < 580; x++)
            {
                var p = a[y * 580 + x];
                // Clear texels are skipped, so the colour and the distance from the centre (290,
                // 290) are checked only where something is drawn. The corners, about 410 texels
                // away, must therefore be clear.
                if (p.a == 0) continue;
                Assert.Equal((210, 74, 94), (p.r, p.g, p.b));
                float r = Vector2.Distance(new Vector2(x, y), new Vector2(290, 290));
                Assert.InRange(r, 180, 290);
                // Radius 234 parts an inner band from a fainter outer one. Only the strongest
                // alpha of each is kept, and the upper limits of 220 and 140 would catch strokes
                // whose alphas were added up where they cross.
                if (r < 234) inner = Math.Max(inner, p.a);
                else outer = Math.Max(outer, p.a);
            }
        Assert.InRange(inner, 200, 220);
        Assert.InRange(outer, 120, 140);
    }

    [Fact]
    public void ABakedPictureReplacesTheGeneratedRingAndIsNotThePagesToRelease()
    {
        // With the baked picture missing, ChantRing falls back to generated pixels. Each of the
        // two calls makes a separate texture, and the page owns it, so it goes when the page does.
        f.MissingPictures.Add("UI/ChantRing");
        var app = Boot();
        var generated = app.ChantRing();
        Assert.Equal((580, 580), (generated.Width, generated.Height));
        Assert.Contains(generated, app.ownedTextures);
        Assert.NotSame(generated, app.ChantRing());
    }

    [Fact]
    public void ABakedRingIsUsedAsItIs()
    {
        var app = Boot();
        var baked = app.ChantRing();
        Assert.Equal("ChantRing", baked.Name);
        // A baked picture stays out of ownedTextures, because leaving the page would otherwise
        // destroy a picture that the page did not make.
        Assert.DoesNotContain(baked, app.ownedTextures);
    }

    [Fact]
    public void CenteringKeepsTheRectangleInPlace()
    {
        var app = Boot();
        var r = app.ui.Rect(app.page!, "Box", 100, 50, 40, 20);
        var before = r.WorldBounds;
        GameApp.Centered(r);
        Assert.Equal(new Vector2(0.5f, 0.5f), r.Pivot);
        // The box spans 100 to 140 across and 50 to 70 down, so its middle is (120, 60). Anchored
        // y grows upwards, hence -60. Moving the pivot without this shift would displace the box.
        Assert.Equal(new Vector2(120, -60), r.AnchoredPosition);
        Assert.Equal(before, r.WorldBounds);
    }

    [Fact]
    public void TheGlowAndTheBandRunFromTheBottom()
    {
        var glow = GameApp.PushBackGlowPixels();
        Assert.Equal(128 * 128, glow.Length);
        Assert.True(glow[64 * 128 + 64].a >= 245);
        Assert.Equal(0, glow[0].a);
        // The corner is fully clear but still white, so smooth sampling near the edge blends
        // towards white and not towards black.
        Assert.Equal(new Color32(255, 255, 255, 0), glow[127 * 128 + 127]);
        var band = GameApp.PushBackBandTexture();
        Assert.Same(band, GameApp.PushBackBandTexture());
        Assert.Equal((1, 64), (band.Width, band.Height));
        Assert.Equal(255, band.GetPixel(0, 0).a);
        Assert.Equal(0, band.GetPixel(0, 63).a);
        // Alpha falls evenly from 255 in the bottom row to 0 in the top one: row 32 of 63 leaves
        // about 255 × 31 / 63 = 125.
        Assert.InRange((int)band.GetPixel(0, 32).a, 124, 132);
    }

    [Fact]
    public void LightsUseTheGlowPictureWhenThereIsOneAndTheGeneratedOneOtherwise()
    {
        f.MissingPictures.Add("UI/PushBackGlow");
        var app = Boot();
        var light = app.PushBackLight(app.page!, "Light", 100, 200, 30, GameApp.PushBackGold);
        Assert.Equal((128, 128), (light.Texture!.Width, light.Texture.Height));
        // The position given is the light's centre and 30 its radius: 100 - 30 = 70, 200 - 30 =
        // 170, and 60 each way.
        Assert.Equal(new Vector4(70, 170, 60, 60), AppFixture.Placed(light.Element));
        Assert.False(light.RaycastTarget);

        // Placing takes a centre and two half sizes, so 50 and 20 give a 100 × 40 ellipse whose
        // corner is at (250, 380).
        GameApp.PushBackPlace(light, 300, 400, 50, 20);
        Assert.Equal(new Vector4(250, 380, 100, 40), AppFixture.Placed(light.Element));
    }

    [Fact]
    public void AGlowPictureIsUsedUnchanged()
    {
        var app = Boot();
        Assert.Equal("PushBackGlow", app.PushBackLight(app.page!, "Light", 0, 0, 1, Color.White).Texture!.Name);
    }

    [Fact]
    public void APictureNeverPreloadedLoadsAtOnceAndAFailedPreloadGivesNone()
    {
        var app = Boot();
        var loaded = app.PushBackTexture("UI/PushBackStorm");
        Assert.Equal("PushBackStorm", loaded!.Name);
        // A finished task holding null plays the part of a failed preload. The result is taken as
        // it is, with no second attempt to load the picture.
        app.pushBackLoads["UI/PushBackCalm"] = Task.FromResult<Texture?>(null);
        Assert.Null(app.PushBackTexture("UI/PushBackCalm"));
        // Forgetting the planted failure lets the preload below start the calm picture again,
        // since a name that already has a load keeps it.
        app.pushBackLoads.Clear();
        // The storm the application keeps already is not decoded a second time.
        app.PreloadPushBack();
        Assert.Equal(["UI/PushBackCalm", "UI/PushBackSwirl"], app.pushBackLoads.Keys.Order());
        var load = app.pushBackLoads["UI/PushBackCalm"];
        app.PreloadPushBack();
        Assert.Same(load, app.pushBackLoads["UI/PushBackCalm"]);
        Assert.Same(loaded, app.PushBackTexture("UI/PushBackStorm"));
        var calm = app.PushBackTexture("UI/PushBackCalm");
        Assert.Equal("PushBackCalm", calm!.Name);
        Assert.Equal((1440, 900), (calm.Width, calm.Height));
        // A preloaded picture, once taken, is also what Picture returns, so it is not decoded
        // twice.
        Assert.Same(calm, app.Picture("UI/PushBackCalm"));
    }

    [Fact]
    public void TheMoteFieldDrawsOnlyLitMotesAsOneMeshWithoutAllocating()
    {
        var app = Boot();
        var field = app.ui.Rect(app.page!, "Motes", 0, 0, 200, 100).AddComponent<PushBackMoteField>();
        // No texture is given, so the field draws with the plain white one. The count of 2800
        // bounds the indexes that Set is called with here.
        field.Prepare(null, 2800);
        Assert.False(field.RaycastTarget);
        Assert.Equal(0, field.Mesh.Count);
        field.Set(3, new Vector2(10, 20), 5, new Color(1, 0, 0, 1));
        // Alpha 0 leaves this mote out of the mesh, so only mote 3 adds its 4 vertices and 6
        // indices.
        field.Set(4, new Vector2(50, 50), 5, new Color(1, 0, 0, 0));
        field.SetVerticesDirty();
        var mesh = field.Mesh;
        Assert.Equal(4, mesh.Count);
        Assert.Equal(6, mesh.IndexCount);
        var r = field.Element.Rect;
        // Mote 3 reaches 5 each way from (10, 20), measured from the top left. Its lower edge is
        // 25 down, or 100 - 25 = 75 up from the bottom. Vertex 0 is the lower left corner and
        // vertex 2 the upper right.
        Assert.Equal(new Vector2(r.XMin + 5, r.YMin + 100 - 25), new Vector2(mesh.GetVertex(0).Position.X, mesh.GetVertex(0).Position.Y));
        Assert.Equal(new Vector2(r.XMin + 15, r.YMin + 100 - 15), new Vector2(mesh.GetVertex(2).Position.X, mesh.GetVertex(2).Position.Y));
        Assert.Equal(new Vector2(0, 1), mesh.GetVertex(1).Uv0);
        Assert.Equal(Texture.White, field.MainTexture);

        // One full round with all 2800 motes comes before the measurement, so that buffers growing
        // to their full size are not counted as garbage of the frames.
        for (int i = 0; i < 2800; i++) field.Set(i, new Vector2(i % 200, i % 100), 3, Color.White);
        field.SetVerticesDirty();
        _ = field.Mesh;
        Assert.Equal(0, Garbage.Least(() =>
        {
            for (int frame = 0; frame < 3; frame++)
            {
                for (int i = 0; i < 2800; i++) field.Set(i, new Vector2(i % 200, frame), 3, Color.White);
                field.SetVerticesDirty();
                _ = field.Mesh;
            }
        }));
        Assert.Equal(2800 * 4, field.Mesh.Count);

        field.Hide();
        Assert.Equal(0, field.Mesh.Count);
    }

    [Fact]
    public void AHoldAreaDisabledWhilePressedIsNoLongerHeld()
    {
        var app = Boot();
        var hold = app.ui.Rect(app.page!, "Hold", 0, 0, 10, 10).AddComponent<PushBackHold>();
        hold.OnPointerDown(null!);
        Assert.True(hold.Held && hold.Touched);
        // Disabling ends the hold without any pointer-up, while Touched goes on recording that the
        // area was pressed.
        hold.Enabled = false;
        Assert.False(hold.Held);
        Assert.True(hold.Touched);
    }

    [Fact]
    public void TheFlashFadeStopsWithItsFlashAndOtherwiseRemovesIt()
    {
        var app = Boot();
        var flash = app.ui.Box(app.page!, "Flash", 0, 0, 10, 10, Color.White);
        app.StartRoutine(app.PushBackLightFade(flash));
        // About half the alpha is left after 54 frames, which fits a fade of some 108. The 56
        // frames that follow carry it past its end, where the routine destroys the element.
        f.Run(54);
        Assert.InRange(flash.Color.a, 0.45f, 0.55f);
        f.Run(56);
        Assert.True(flash.Element.IsDestroyed);
    }

    [Fact]
    public void TheEmbossedMarkKeepsItsInkWhereItIsAndAlmostClearsBlankPaper()
    {
        const int S = 176;
        var sign = new Texture(S, S);
        Array.Fill(sign.Pixels, new Color32(255, 255, 255, 255));
        for (int y = 10; y < 50; y++)
            for (int x = 10; x < 50; x++)
                sign.SetPixel(x, y, new Color32(0, 0, 0, 255));
        var mark = GameApp.EmbossedMark(sign);
        Assert.Equal((S, S), (mark.Width, mark.Height));
        Assert.Equal(255, mark.GetPixel(30, 30).a);
        // Row S - 31 = 145 mirrors row 30 and is blank paper, so ink found there would mean that
        // the mark was flipped.
        Assert.InRange((int)mark.GetPixel(30, S - 31).a, 0, 3);
        Assert.Equal(new Color32(0, 0, 0, 0), mark.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 0, 0), mark.GetPixel(S - 1, 100));

        var blank = new Texture(S, S);
        Array.Fill(blank.Pixels, new Color32(255, 255, 255, 255));
        var flat = GameApp.EmbossedMark(blank);
        var p = flat.GetPixel(100, 100);
        // Blank paper keeps an alpha of 1 out of 255 with a warm tint, unlike the border texels
        // above, which are entirely zero.
        Assert.Equal(1, p.a);
        Assert.Equal((255, 235, 209), (p.r, p.g, p.b));
    }
}
