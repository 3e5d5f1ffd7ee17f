using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>The portrait fit and the true form's wall shadow, on the fixture's stepped clock.</summary>
public sealed class PortraitFitTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;

    public PortraitFitTests()
    {
        app = f.BootOnGalleryHub(storyLayer: false);
    }

    public void Dispose() => f.Dispose();

    RawImage Portrait(string mood, out InhumanFit fit)
    {
        var r = app.PlaceSpeaker(app.page!, GameApp.TalkBottom)!;
        r.Texture = app.Face(mood);
        fit = r.Element.GetComponent<InhumanFit>()!;
        return r;
    }

    [Fact]
    public void AHumanPortraitShowsThroughItsOverlayWithoutAShadow()
    {
        var r = Portrait("open", out var fit);
        f.Run();
        var over = fit.Overlay!;
        Assert.Equal("Human", over.Element.Name);
        Assert.Equal(0, over.Element.SiblingIndex);
        Assert.Equal(new Vector2(0.052238792f, 0), over.Element.AnchorMin);
        Assert.Equal(new Vector2(1.0522388f, 1), over.Element.AnchorMax);
        Assert.Same(r.Texture, over.Texture);
        Assert.Equal(0, r.RenderAlpha);
        Assert.Null(fit.Shadow);
    }

    [Fact]
    public void TheTrueFormOverhangsItsFrameAndCastsAGrowingShadowBehindIt()
    {
        var r = Portrait("true", out var fit);
        f.Run();
        Assert.Equal("Inhuman", fit.Overlay!.Element.Name);
        Assert.Equal(InhumanFit.Min, fit.Overlay.Element.AnchorMin);
        Assert.Equal(InhumanFit.Max, fit.Overlay.Element.AnchorMax);
        var shadow = fit.Shadow!;
        Assert.Equal("Wall shadow", shadow.Element.Name);
        Assert.Same(r.Element.Parent, shadow.Element.Parent);
        Assert.Equal(r.Element.SiblingIndex - 1, shadow.Element.SiblingIndex);
        Assert.Same(r.Texture, shadow.Texture);
        Assert.NotNull(shadow.Material);
        Assert.Equal(0f, shadow.Material!.GetFloat("_Still"));
        Assert.NotNull(shadow.Element.GetComponent<EndingMaterialOwner>());

        // Growing in: faint, small and low at first; full after 1.4 s.
        float early = shadow.Color.a;
        Assert.True(early < 0.05f, $"alpha {early}");
        var low = shadow.Element.AnchoredPosition.Y;
        f.RunFor(1.5);
        Assert.Equal(InhumanFit.WallAlpha, shadow.Color.a, 4);
        Assert.Equal(new Color(0, 0.02f, 0.02f, InhumanFit.WallAlpha), shadow.Color);
        var size = shadow.Element.SizeDelta;
        var frame = r.Element.Rect.Size * (InhumanFit.Max - InhumanFit.Min) * InhumanFit.WallScale;
        Assert.InRange(size.X / frame.X, 0.97f, 1.03f);
        float top = shadow.Element.AnchoredPosition.Y;
        Assert.True(top > low + 100, $"rose from {low} to {top}");
        // Its top lies 330 above the portrait's, less the overhang, and it is centred on the figure.
        float want = InhumanFit.WallRise - (1 - InhumanFit.Max.Y) * r.Element.Rect.Height + r.Element.AnchoredPosition.Y;
        Assert.Equal(want, top, 0.5f);

        r.Element.Destroy();
        f.Run();
        Assert.True(shadow.IsDestroyed);
    }

    [Fact]
    public void AShadowReplacingOneWithinHalfASecondShowsAtFullSizeAtOnce()
    {
        var first = Portrait("true", out _);
        f.RunFor(0.5);
        first.Element.Destroy();
        f.RunFor(0.2);
        Portrait("true-open", out var fit);
        f.Run();
        Assert.Equal(InhumanFit.WallAlpha, fit.Shadow!.Color.a, 4);

        // Long after the last shadow a new one grows again.
        fit.Element.Destroy();
        f.RunFor(1);
        Portrait("true", out var later);
        f.Run();
        Assert.True(later.Shadow!.Color.a < 0.1f);
    }

    [Fact]
    public void AShadowMadeAheadStaysHiddenUntilCastAndThenGrowsInFromThere()
    {
        var r = Portrait("normal", out var fit);
        f.Run();
        var material = fit.PrepareWall();
        Assert.NotNull(material);
        Assert.Same(material, fit.PrepareWall());
        var shadow = fit.Shadow!;
        f.RunFor(1);
        Assert.False(shadow.Element.ActiveSelf);
        Assert.Null(shadow.Element.Parent);

        r.Texture = app.Face("true");
        f.Run();
        Assert.Same(shadow, fit.Shadow);
        Assert.Same(material, shadow.Material);
        Assert.True(shadow.Element.ActiveInHierarchy);
        Assert.Same(r.Element.Parent, shadow.Element.Parent);
        Assert.Equal(r.Element.SiblingIndex - 1, shadow.Element.SiblingIndex);
        Assert.True(shadow.Color.a < 0.05f, $"alpha {shadow.Color.a}");
        f.RunFor(1.5);
        Assert.Equal(InhumanFit.WallAlpha, shadow.Color.a, 4);

        // One made ahead and never cast goes with its portrait all the same.
        var other = Portrait("normal", out var unused);
        f.Run();
        var ahead = unused.PrepareWall()!;
        var aheadShadow = unused.Shadow!;
        other.Element.Destroy();
        f.Run();
        Assert.True(aheadShadow.IsDestroyed);
        Assert.True(ahead.IsDestroyed);
    }

    [Fact]
    public void TurningHumanDisablesTheShadowAndAPlainPictureRestoresItsOwnOpacity()
    {
        var r = Portrait("true", out var fit);
        f.Run();
        r.Texture = app.Face("normal");
        f.Run();
        Assert.Equal("Human", fit.Overlay!.Element.Name);
        Assert.False(fit.Shadow!.Element.ActiveSelf);
        r.Texture = new Texture(2, 2) { Name = "Drawing" };
        f.Run();
        Assert.False(fit.Overlay.Enabled);
        Assert.Equal(1, r.RenderAlpha);
    }

    [Fact]
    public void AShadowOnAnotherRootGoesWithItsPortraitSwitchedOffAndComesBackWithIt()
    {
        var stage = new Element("Stage", app.page!);
        var talk = new Element("Talk", app.page!);
        var r = app.PlaceSpeaker(talk, GameApp.TalkBottom)!;
        r.Texture = app.Face("true");
        var fit = r.Element.GetComponent<InhumanFit>()!;
        fit.ShadowRoot = stage;
        f.Run();
        var shadow = fit.Shadow!;
        Assert.Same(stage, shadow.Element.Parent);
        Assert.True(shadow.Element.ActiveInHierarchy);

        // A talk closed for the next one is switched off at once and destroyed at the frame's end:
        // its shadow is not drawn in between beside the next talk's.
        talk.SetActive(false);
        Assert.False(shadow.Element.ActiveSelf);
        talk.SetActive(true);
        f.Run();
        Assert.True(shadow.Element.ActiveSelf);
        talk.SetActive(false);
        talk.Destroy();
        f.Run();
        Assert.True(shadow.IsDestroyed);
    }

    [Fact]
    public void UnderReducedMotionTheShadowHoldsStill()
    {
        var r = Portrait("true", out var fit);
        f.RunFor(2);
        var moving = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            f.Run(3);
            moving.Add(fit.Shadow!.Element.AnchoredPosition.X);
        }
        Assert.True(moving.Max() - moving.Min() > 1, "the shadow sways");

        GameUI.ReducedMotion = true;
        f.Run();
        Assert.Equal(1f, fit.Shadow!.Material!.GetFloat("_Still"));
        var still = new List<Vector2>();
        for (int i = 0; i < 30; i++)
        {
            f.Run(3);
            still.Add(fit.Shadow.Element.AnchoredPosition);
            still.Add(fit.Shadow.Element.SizeDelta);
        }
        Assert.Single(still.Distinct().Where((_, i) => i % 2 == 0));
        Assert.Single(still.Distinct().Where((_, i) => i % 2 == 1));
        _ = r;
    }

    [Fact]
    public void AShadowRootTakesTheShadowBehindItsBook()
    {
        var stage = app.ui.Rect(app.page!, "Stage", 0, 0, 1440, 900);
        app.ui.Rect(stage, "Ground", 0, 0, 10, 10);
        app.ui.Rect(stage, "Light", 0, 0, 10, 10);
        app.ui.Rect(stage, "Marked book", 0, 0, 10, 10);
        var r = Portrait("true", out var fit);
        fit.ShadowRoot = stage;
        fit.WallStrength = 0.5f;
        f.RunFor(2);
        Assert.Same(stage, fit.Shadow!.Element.Parent);
        Assert.Equal(2, fit.Shadow.Element.SiblingIndex);
        Assert.Equal("Marked book", stage.Children[3].Name);
        Assert.Equal(0.5f * InhumanFit.WallAlpha, fit.Shadow.Color.a, 4);
        _ = r;
    }

    // The texels of `texture` that the screen's batches drawing it with a material `drawing` takes cover, from their texture coordinates.
    bool[,] Drawn(Texture texture, Func<Material?, bool> drawing)
    {
        var list = f.Host.DrawList;
        var covered = new bool[texture.Width, texture.Height];
        var screen = list.Passes.Single(p => p.Target == null);
        for (int b = screen.BatchStart; b < screen.BatchStart + screen.BatchCount; b++)
        {
            var batch = list.Batches[b];
            if (batch.Texture != texture || !drawing(batch.Material)) continue;
            for (int i = batch.IndexStart; i < batch.IndexStart + batch.IndexCount; i += 6)
            {
                float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
                for (int k = 0; k < 6; k++)
                {
                    var uv = list.Vertices[list.Indices[i + k]].Uv;
                    u0 = MathF.Min(u0, uv.X); v0 = MathF.Min(v0, uv.Y);
                    u1 = MathF.Max(u1, uv.X); v1 = MathF.Max(v1, uv.Y);
                }
                for (int ty = (int)MathF.Round(v0 * texture.Height); ty < (int)MathF.Round(v1 * texture.Height); ty++)
                    for (int tx = (int)MathF.Round(u0 * texture.Width); tx < (int)MathF.Round(u1 * texture.Width); tx++)
                        covered[tx, ty] = true;
            }
        }
        return covered;
    }

    static int Count(bool[,] covered) => covered.Cast<bool>().Count(c => c);

    // Every texel within (x, y) of a set texel of `texture` is covered.
    static void AllNear(Texture texture, bool[,] covered, int x, int y, string what)
    {
        for (int ty = 0; ty < texture.Height; ty++)
            for (int tx = 0; tx < texture.Width; tx++)
                if (texture.GetPixel(tx, ty).a != 0)
                    for (int dy = -y; dy <= y; dy++)
                        for (int dx = -x; dx <= x; dx++)
                            if ((uint)(tx + dx) < texture.Width && (uint)(ty + dy) < texture.Height)
                                Assert.True(covered[tx + dx, ty + dy], $"{what}: texel {tx + dx}, {ty + dy} near the set {tx}, {ty} is drawn");
    }

    [Fact]
    public void TheFigureAndItsShadowAreDrawnOverTheTilesOfTheirPictureWithinWhatTheyRead()
    {
        // A true form of a body and a thin arm far out, clear around them.
        const int W = 300, H = 360;
        var picture = new Texture(W, H);
        for (int y = 40; y < 300; y++)
            for (int x = 120; x < 180; x++) picture.SetPixel(x, y, new Color32(90, 20, 40, 255));
        for (int x = 200; x < 290; x++) picture.SetPixel(x, 250, new Color32(90, 20, 40, 7));
        picture.Apply();
        f.PictureFiles["UI/President_InhumanReach"] = picture.EncodePng();
        var r = Portrait("true-reach", out var fit);
        var face = r.Texture!;
        // Measured as it was decoded, for the figure and for the shadow's reach.
        var spread = InhumanFit.WallSpread(face);
        Assert.Equal(((int)MathF.Ceiling(0.024f * W) + 1, (int)MathF.Ceiling(0.012f * H) + 1), spread);
        Assert.NotNull(app.contentOutlines.Known(face, 48, true));
        Assert.NotNull(app.contentOutlines.Known(face, 48, true, spread));
        f.RunFor(1.5);
        f.Run();

        // The figure: every texel that bilinear filtering can pick up, and far less than the whole.
        var figure = Drawn(face, m => m == null);
        AllNear(face, figure, 1, 1, "figure");
        Assert.InRange(Count(figure), 1, W * H / 2);
        // The shadow: as far as its shader's sway and soft edge read around each point, and more than the figure.
        var shadow = Drawn(face, m => m == fit.Shadow!.Material);
        AllNear(face, shadow, (int)MathF.Ceiling(0.024f * W) + 1, (int)MathF.Ceiling(0.012f * H) + 1, "shadow");
        Assert.InRange(Count(shadow), Count(figure) + 1, W * H * 3 / 4);

        // A material on the portrait that may show where the picture is clear has the figure drawn whole;
        // one that keeps clear where it is clear (a silhouette), over its tiles again.
        var own = new Material(Shader.Find("Shaders/Silhouette")!);
        r.Material = own;
        f.Run();
        Assert.Equal(W * H, Count(Drawn(face, m => m == own)));
        fit.MaterialKeepsClear = true;
        f.Run();
        Assert.Equal(Count(figure), Count(Drawn(face, m => m == own)));
    }

    [Fact]
    public void CenteredLeftPutsTheFigureOnTheCentre() =>
        Assert.Equal(720 - 0.48620236f * 500, InhumanFit.CenteredLeft(720, 500));
}
