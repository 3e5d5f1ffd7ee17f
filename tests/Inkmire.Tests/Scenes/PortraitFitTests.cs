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

    /// <summary>
    /// Gives the speaker its mood's face before a frame has run, so that the fit's first frame
    /// already sees that face. The caller steps the clock before reading the overlay or shadow from
    /// fit.
    /// </summary>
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
        // The anchors lie 1 apart both ways, so the overlay keeps the frame's size and is moved
        // right by about 5.2% of its width: 26 units on a frame 500 wide.
        Assert.Equal(new Vector2(0.052238792f, 0), over.Element.AnchorMin);
        Assert.Equal(new Vector2(1.0522388f, 1), over.Element.AnchorMax);
        Assert.Same(r.Texture, over.Texture);
        // The portrait keeps its texture but is drawn at opacity 0, otherwise the picture would
        // show twice, once unshifted.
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

        // The shadow is a sibling and not a child, so the tree does not take it along: it has to
        // be destroyed on the portrait's account.
        r.Element.Destroy();
        f.Run();
        Assert.True(shadow.IsDestroyed);
    }

    public static TheoryData<string> NotPlainCases() =>
        ["fading", "tinted below full alpha", "at a lower render alpha", "shaded", "in a fading group", "turned", "masked",
         "drawn into a texture", "with a drop shadow", "hidden", "a human face"];

    // The true form's figure is written without blending in its opaque parts (a texel in) only while
    // it paints them its own colour: in each state that does not, it has no solid parts and none of its
    // batches is marked opaque; back to plain at full alpha, it has them again.
    [Theory]
    [MemberData(nameof(NotPlainCases))]
    public async Task TheTrueFormsOpaquePartsAreWrittenUnblendedOnlyWhileSheIsPlainAtFullAlpha(string state)
    {
        var picture = FigurePictures.BodyAndVeils(300, 360, new Color32(90, 20, 40, 255), (100, 200, 40, 300), (10, 290, 20, 340, 40), 100);
        f.PictureFiles["UI/President_InhumanPanic"] = picture.EncodePng();
        var r = Portrait("true-panic", out var fit);
        f.Run();
        await app.Behind(() => 0);
        // The page's fade-in over.
        f.RunFor(1.5);
        var figure = fit.Overlay!;
        var face = figure.Texture!;
        var want = ClearParts.Inside(app.clearParts.Solid(face)!, face.Width, face.Height);
        Assert.NotEmpty(want);
        bool Marked() => f.Host.DrawList.Batches.Any(b => b.Texture == face && b.IndexCount > 0 && b.SolidInClip);
        void Plain(string when)
        {
            Assert.True(figure.Solid is { } solid && solid.SequenceEqual(want), $"{when}: solid parts {figure.Solid?.Count.ToString() ?? "none"}");
            Assert.True(Marked(), $"{when}: no batch of her figure is marked opaque");
        }
        Plain("plain");

        Action undo;
        switch (state)
        {
            case "fading":
                r.Color = r.Color with { a = 0.6f };
                undo = () => r.Color = r.Color with { a = 1 };
                break;
            case "tinted below full alpha":
                figure.Tint = new Color(1, 1, 1, 0.9f);
                undo = () => figure.Tint = Color.White;
                break;
            case "at a lower render alpha":
                figure.RenderAlpha = 0.5f;
                undo = () => figure.RenderAlpha = 1;
                break;
            case "shaded":
                var material = new Material(new Shader("shade", "uniform float _Clock;"));
                r.Material = material;
                undo = () => r.Material = null;
                break;
            case "in a fading group":
                var group = r.Element.AddComponent<OpacityGroup>();
                group.Alpha = 0.5f;
                undo = () => group.Alpha = 1;
                break;
            case "turned":
                r.Element.Rotation = 0.1f;
                undo = () => r.Element.Rotation = 0;
                break;
            case "masked":
                var mask = r.Element.AddComponent<RectMask>();
                undo = () => mask.Enabled = false;
                break;
            case "drawn into a texture":
                var view = r.Element.AddComponent<RenderTextureView>();
                view.Target = new RenderTexture(64, 64);
                undo = () => view.Enabled = false;
                break;
            case "with a drop shadow":
                var shadow = figure.Element.AddComponent<DropShadow>();
                undo = () => shadow.Enabled = false;
                break;
            case "hidden":
                r.Enabled = false;
                undo = () => r.Enabled = true;
                break;
            case "a human face":
                r.Texture = app.Face("normal");
                undo = () => r.Texture = face;
                break;
            default:
                throw new ArgumentException(state);
        }
        f.Run();
        Assert.Null(figure.Solid);
        Assert.False(Marked(), $"{state}: a batch of her figure is marked opaque");
        undo();
        f.Run();
        Plain($"plain again after {state}");
    }

    [Fact]
    public void AShadowReplacingOneWithinHalfASecondShowsAtFullSizeAtOnce()
    {
        // This shadow is 0.5 s into its 1.4 s growth when it goes, yet its successor 0.2 s later
        // starts at full strength: the gap decides, not how far the first had grown.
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
        // Its middle, given a part ahead to ready its code, is left with none.
        var core = shadow.Element.Children.Select(c => c.GetComponent<WallCore>()).Single(c => c != null)!;
        Assert.Empty(core.Parts);
        f.RunFor(1);
        Assert.False(shadow.Element.ActiveSelf);
        Assert.Null(shadow.Element.Parent);

        r.Texture = app.Face("true");
        f.Run();
        Assert.Same(shadow, fit.Shadow);
        Assert.Same(material, shadow.Material);
        // The clock given ahead is the cast's own by the time it is drawn, the middle's too.
        float now = (float)f.Host.Time.UnscaledTime;
        Assert.Equal(now, material!.GetFloat("_Clock"));
        Assert.Equal(now, core.Material!.GetFloat("_Clock"));
        Assert.True(now > 1);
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
        // Overlay and shadow outlive the change of face: a human face renames the one and switches
        // off the other. A texture that is no face switches the overlay off, so the portrait has
        // to be drawn itself again.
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
        // Beside the portrait the shadow would vanish with the talk by itself; on another root the
        // switch has to be passed on to it.
        fit.ShadowRoot = stage;
        f.Run();
        var shadow = fit.Shadow!;
        Assert.Same(stage, shadow.Element.Parent);
        Assert.True(shadow.Element.ActiveInHierarchy);

        // A talk closed for the next one is switched off at once and destroyed at the frame's end:
        // its shadow is not drawn in between beside the next talk's.
        talk.SetActive(false);
        // No frame has run since the talk was switched off, so the shadow must go within SetActive
        // itself. Coming back may wait for the next frame.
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
        // Two seconds carry the shadow past its growth, so the change in X over the next 90 frames
        // is sway alone.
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
        // Positions and sizes were added in turn, so with nothing moving two distinct values
        // remain, the position at index 0 and the size at 1. A third value would land at index 2
        // and fail this check.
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
        // Ground, Light and Marked book stood at 0 to 2. The shadow goes in at 2 and pushes the
        // book to 3, so it is drawn over the light but behind the book.
        Assert.Equal(2, fit.Shadow.Element.SiblingIndex);
        Assert.Equal("Marked book", stage.Children[3].Name);
        Assert.Equal(0.5f * InhumanFit.WallAlpha, fit.Shadow.Color.a, 4);
        _ = r;
    }

    // The screen pixels (centres) that the batches drawing `texture` with a material `drawing` takes
    // leave out of the rectangle they all share: their clip parts' complement in it.
    (Rect box, List<Rect> parts) Pieces(Texture texture, Func<Material?, bool> drawing)
    {
        var list = f.Host.DrawList;
        var screen = list.Passes.Single(p => p.Target == null);
        var batches = Enumerable.Range(screen.BatchStart, screen.BatchCount).Select(b => list.Batches[b])
            .Where(b => b.Texture == texture && drawing(b.Material) && b.IndexCount > 0).ToList();
        Assert.NotEmpty(batches);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var b in batches)
            for (int i = b.IndexStart; i < b.IndexStart + b.IndexCount; i++)
            {
                var p = list.Vertices[list.Indices[i]].Position;
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        return (Rect.FromMinMax(new Vector2(x0, y0), new Vector2(x1, y1)), batches.Select(b => b.Clipped ? b.Clip : new Rect(-1e6f, -1e6f, 2e6f, 2e6f)).ToList());
    }

    // For every pixel of `box` on the screen (every third) left out by `parts`: all the texels within
    // (x, y) of the point its centre maps to on `texture` are clear, or else `covered` says it is painted
    // over; the pixels left out, and how many of them only for being covered. Those `drawnBy` says
    // another graphic draws in its stead (the wall's core) are not left out.
    (int left, int covered) LeftOut(Texture texture, Rect box, List<Rect> parts, float x, float y, Func<Vector2, bool>? covered = null,
        Func<Vector2, bool>? drawnBy = null)
    {
        var screen = f.Host.DrawList.Passes.Single(p => p.Target == null);
        var target = new Rect(0, 0, screen.Width, screen.Height);
        int left = 0, under = 0;
        // How many texels show (alpha above 0) at or below and left of each: a window's count in four reads.
        int w = texture.Width, h = texture.Height;
        var pixels = texture.Pixels;
        var showing = new int[(w + 1) * (h + 1)];
        for (int ty = 0; ty < h; ty++)
            for (int tx = 0, row = 0; tx < w; tx++)
            {
                row += pixels[ty * w + tx].a != 0 ? 1 : 0;
                showing[(ty + 1) * (w + 1) + tx + 1] = showing[ty * (w + 1) + tx + 1] + row;
            }
        for (float py = MathF.Floor(box.YMin) + 0.5f; py < box.YMax; py += 3)
            for (float px = MathF.Floor(box.XMin) + 0.5f; px < box.XMax; px += 3)
            {
                var c = new Vector2(px, py);
                if (!box.Contains(c) || !target.Contains(c) || parts.Any(r => r.Contains(c)) || drawnBy?.Invoke(c) == true) continue;
                left++;
                float u = (px - box.XMin) / box.Width * texture.Width, v = (py - box.YMin) / box.Height * texture.Height;
                // The texels read, each clamped to the picture's edge: the window between the clamped ends.
                int tx0 = Math.Clamp((int)MathF.Floor(u - x), 0, w - 1), tx1 = Math.Clamp((int)MathF.Floor(u + x), 0, w - 1);
                int ty0 = Math.Clamp((int)MathF.Floor(v - y), 0, h - 1), ty1 = Math.Clamp((int)MathF.Floor(v + y), 0, h - 1);
                bool clear = showing[(ty1 + 1) * (w + 1) + tx1 + 1] - showing[ty0 * (w + 1) + tx1 + 1]
                    - showing[(ty1 + 1) * (w + 1) + tx0] + showing[ty0 * (w + 1) + tx0] == 0;
                if (clear) continue;
                Assert.True(covered?.Invoke(c) == true, $"pixel {px}, {py} left out reads texels about {u}, {v} that are not clear, and nothing paints it over");
                under++;
            }
        return (left, under);
    }

    // Whether the figure drawn over `box` at full alpha paints the pixel centred on `c`: its samples
    // there (a texel round the point) read only opaque texels.
    static bool Opaque(Texture texture, Rect box, Vector2 c)
    {
        if (!box.Contains(c)) return false;
        float u = (c.X - box.XMin) / box.Width * texture.Width, v = (c.Y - box.YMin) / box.Height * texture.Height;
        for (int ty = (int)MathF.Floor(v - 1); ty <= (int)MathF.Floor(v + 1); ty++)
            for (int tx = (int)MathF.Floor(u - 1); tx <= (int)MathF.Floor(u + 1); tx++)
                if ((uint)tx >= texture.Width || (uint)ty >= texture.Height || texture.GetPixel(tx, ty).a != 255) return false;
        return true;
    }

    [Fact]
    public async Task TheFigureAndItsShadowAreDrawnAroundTheClearPartsOfTheirPictureWithinWhatTheyRead()
    {
        // A true form of a body with a thin arm far out, clear around them.
        const int W = 300, H = 360;
        var picture = new Texture(W, H);
        for (int y = 40; y < 300; y++)
            for (int x = 120; x < 180; x++) picture.SetPixel(x, y, new Color32(90, 20, 40, 255));
        for (int x = 200; x < 290; x++) picture.SetPixel(x, 250, new Color32(90, 20, 40, 7));
        picture.Apply();
        f.PictureFiles["UI/President_InhumanReach"] = picture.EncodePng();
        var r = Portrait("true-reach", out var fit);
        var face = r.Texture!;
        // Worked out on a task from the next frame on, from its pixels as decoded (the work queued after it waits for it).
        f.Run();
        await app.Behind(() => 0);
        Assert.NotNull(app.clearParts.Known(face));
        f.RunFor(1.5);

        // The figure is left out only where its samples (half a texel round the point) read clear texels;
        // the shadow, where its shader's sway and soft edge (0.024 across, 0.012 up) read clear texels,
        // or under the figure's opaque parts, which it draws over at full alpha.
        var (box, parts) = Pieces(face, m => m == null);
        var (figureLeft, _) = LeftOut(face, box, parts, 1, 1);
        var shadowMaterial = fit.Shadow!.Material!;
        // Where the wall's core draws its middle in its stead, the wall is not left out.
        var core = fit.Shadow.Element.Children.Select(c => c.GetComponent<WallCore>()).Single(c => c != null)!;
        // Where the core's parts lie now, read once for each look (nothing moves while a frame is looked at).
        Func<Vector2, bool> Cored()
        {
            if (!core.Element.ActiveInHierarchy) return _ => false;
            var toWorld = core.Element.LocalToWorld;
            var at = core.Parts.Select(p => Rect.FromMinMax(Vector2.Transform(p.min, toWorld), Vector2.Transform(p.max, toWorld))).ToList();
            return c => at.Any(r => r.Contains(c));
        }
        var (wallBox, wallParts) = Pieces(face, m => m == shadowMaterial);
        var (shadowLeft, underFigure) = LeftOut(face, wallBox, wallParts, 0.024f * W + 1, 0.012f * H + 1, c => Opaque(face, box, c), Cored());
        // Much of each is left out: the picture is mostly clear; and some of the shadow under her body.
        Assert.True(figureLeft > 0.3 * box.Width * box.Height / 9, $"the figure leaves out {figureLeft} of {box.Width * box.Height / 9}");
        Assert.True(shadowLeft > 0.2 * wallBox.Width * wallBox.Height / 9, $"the shadow leaves out {shadowLeft} of {wallBox.Width * wallBox.Height / 9}");
        Assert.True(underFigure > 100, $"the shadow leaves out {underFigure} under the figure");

        // On a root drawn before the figure, the shadow is still left out under it.
        var before = app.ui.Rect(app.page!, "Before", 0, 0, 1440, 900);
        before.SetAsFirstSibling();
        fit.ShadowRoot = before;
        f.Run();
        var (rooted, rootedParts) = Pieces(face, m => m == shadowMaterial);
        Assert.True(LeftOut(face, rooted, rootedParts, 0.024f * W + 1, 0.012f * H + 1, c => Opaque(face, box, c), Cored()).covered > 100);
        fit.ShadowRoot = null;
        f.Run();

        // Not painted over at full alpha (the figure fading, in a fading group, or the shadow on a root
        // drawn after the figure), the shadow is drawn under the figure again.
        var after = app.ui.Rect(app.page!, "After", 0, 0, 1440, 900);
        foreach (var change in new Action<bool>[]
        {
            on => r.Color = on ? new Color(1, 1, 1, 0.98f) : Color.White,
            on => (r.Element.Parent!.GetComponent<OpacityGroup>() ?? r.Element.Parent.AddComponent<OpacityGroup>()).Alpha = on ? 0.9f : 1,
            on => fit.ShadowRoot = on ? after : null,
        })
        {
            change(true);
            f.Run();
            // Every pixel left out reads clear texels only (LeftOut asserts it), but for those its core draws.
            var (again, againParts) = Pieces(face, m => m == shadowMaterial);
            LeftOut(face, again, againParts, 0.024f * W + 1, 0.012f * H + 1, drawnBy: Cored());
            change(false);
            f.Run();
            var (back, backParts) = Pieces(face, m => m == shadowMaterial);
            Assert.True(LeftOut(face, back, backParts, 0.024f * W + 1, 0.012f * H + 1, c => Opaque(face, box, c), Cored()).covered > 100);
        }

        // A material on the portrait that may show where the picture is clear has the figure drawn whole;
        // one that shows nothing there (a silhouette), around the clear parts again.
        var own = new Material(Shader.Find("Shaders/Silhouette")!);
        r.Material = own;
        f.Run();
        Assert.All(Pieces(face, m => m == own).parts, p => Assert.True(p.Width > 1e5f));
        fit.MaterialKeepsClear = true;
        f.Run();
        // The same pixels drawn as plain (plain, where it is opaque it is drawn in pieces of their own).
        var (keptBox, kept) = Pieces(face, m => m == own);
        Assert.Equal(box, keptBox);
        Assert.DoesNotContain(f.Host.DrawList.Batches, b => b.Texture == face && b.SolidInClip);
        for (float py = MathF.Floor(box.YMin) + 0.5f; py < box.YMax; py += 3)
            for (float px = MathF.Floor(box.XMin) + 0.5f; px < box.XMax; px += 3)
            {
                var c = new Vector2(px, py);
                if (parts.Count(p => p.Contains(c)) != kept.Count(p => p.Contains(c))) Assert.Fail($"pixel {px}, {py} is drawn {kept.Count(p => p.Contains(c))} times under the silhouette and {parts.Count(p => p.Contains(c))} plain");
            }
    }

    /// <summary>
    /// The figure's middle lies 48.6% across the picture, not at half. For a width of 500 that is
    /// 243.1, so the left edge is 476.9, where plain centring would give 470.
    /// </summary>
    [Fact]
    public void CenteredLeftPutsTheFigureOnTheCentre() =>
        Assert.Equal(720 - 0.48620236f * 500, InhumanFit.CenteredLeft(720, 500));
}
