using System.Numerics;
using static Inkmire.Engine.Tests.TestPage;

namespace Inkmire.Engine.Tests;

public class DrawListTests
{
    // Room made ahead for so many more vertices, indices and batches than the list holds is at least
    // what adding them would grow it to (doubled, as adding them a few at a time grows it, so within
    // twice that), and adding them after grows nothing.
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(100, 10, 200, 20, 3, 5)]
    [InlineData(3000, 4000, 11200, 16800, 40, 140)]
    [InlineData(5000, 9000, 40000, 60000, 130, 700)]
    public void RoomMadeAheadIsTheRoomAddingWouldMake(int held, int heldIndices, int more, int moreIndices, int heldBatches, int moreBatches)
    {
        var grown = new DrawList();
        grown.ReserveVertices(held);
        grown.ReserveIndices(heldIndices);
        for (int i = 0; i < heldBatches; i++) grown.Batches.Add(default);
        grown.ReserveVertices(more);
        grown.ReserveIndices(moreIndices);
        for (int i = 0; i < moreBatches; i++) grown.Batches.Add(default);

        var ahead = new DrawList();
        ahead.ReserveVertices(held);
        ahead.ReserveIndices(heldIndices);
        for (int i = 0; i < heldBatches; i++) ahead.Batches.Add(default);
        int lengthBefore = ahead.Vertices.Length, batchesBefore = ahead.Batches.Capacity;
        ahead.Reserve(more, moreIndices, moreBatches);
        Assert.Equal(held, ahead.VertexCount);
        Assert.Equal(heldIndices, ahead.IndexCount);
        Assert.Equal(heldBatches, ahead.Batches.Count);
        Assert.True(ahead.Vertices.Length >= Math.Max(lengthBefore, held + more));
        var (vertices, indices, batches) = (ahead.Vertices, ahead.Indices, ahead.Batches.Capacity);
        ahead.ReserveVertices(more);
        ahead.ReserveIndices(moreIndices);
        for (int i = 0; i < moreBatches; i++) ahead.Batches.Add(default);
        Assert.Same(vertices, ahead.Vertices);
        Assert.Same(indices, ahead.Indices);
        Assert.Equal(batches, ahead.Batches.Capacity);
        Assert.InRange(ahead.Vertices.Length, grown.Vertices.Length, 2 * Math.Max(grown.Vertices.Length, lengthBefore));
        Assert.InRange(ahead.Indices.Length, grown.Indices.Length, 2 * Math.Max(grown.Indices.Length, 8192));
        Assert.InRange(ahead.Batches.Capacity, grown.Batches.Capacity, 2 * Math.Max(grown.Batches.Capacity, batchesBefore));
    }

    public static TheoryData<string> BareCases() => ["point", "smooth", "clipped", "two parts", "turned", "mipmapped", "material", "material drawn whole", "cut in place", "bent", "narrower than a texel"];

    // Cuts a quad into its left and right halves, each showing its half of the texture (the placement
    // kept), or moves the quad's top a pixel right (the placement bent).
    sealed class Halves(bool bend) : MeshEffect
    {
        public override bool KeepsPlacement => !bend;

        public override void ModifyMesh(VertexList mesh)
        {
            var bl = mesh.GetVertex(0);
            var tr = mesh.GetVertex(2);
            var min = new Vector2(bl.Position.X, bl.Position.Y);
            var max = new Vector2(tr.Position.X, tr.Position.Y);
            mesh.Clear();
            if (bend)
            {
                mesh.AddQuad(min, max + Vector2.UnitX, bl.Color, Vector2.Zero, Vector2.One);
                return;
            }
            float mid = (min.X + max.X) / 2;
            mesh.AddQuad(min, new Vector2(mid, max.Y), bl.Color, Vector2.Zero, new Vector2(0.5f, 1));
            mesh.AddQuad(new Vector2(mid, min.Y), max, bl.Color, new Vector2(0.5f, 0), Vector2.One);
        }
    }

    // A picture over 1440 × 900 whose texture (16 × 10 texels, 90 pixels each) is clear in its middle:
    // drawn as parts around the clear pixels that share no pixel, cover all the rest, and leave out only
    // pixels whose samples read clear texels; drawn whole when turned or mipmapped, when a mesh effect
    // may bend it, when its part is narrower than the texel its smooth samples blend in, or through a
    // material unless its owner says the parts hold for it too.
    [Theory]
    [MemberData(nameof(BareCases))]
    public void AGraphicIsDrawnAroundItsBarePartsAndNowhereTwice(string what)
    {
        var (host, page) = Make();
        Element parent = page;
        if (what == "clipped")
        {
            parent = At(page, "clip", 100.5f, 50, 1200, 700);
            parent.AddComponent<RectMask>();
        }
        var e = At(parent, "grain", what == "clipped" ? -100.5f : 0, what == "clipped" ? -50 : 0, 1440, 900);
        if (what == "turned") e.Rotation = 0.5f;
        var t = new Texture(16, 10, null, what is "smooth" or "narrower than a texel" ? TextureFilter.Bilinear : TextureFilter.Point, mipmaps: what == "mipmapped") { Name = "Grain" };
        var image = e.AddComponent<RawImage>();
        image.Texture = t;
        Rect[] bare = what switch
        {
            "two parts" => [new(0.25f, 0.2f, 0.5f, 0.3f), new(0.125f, 0.5f, 0.75f, 0.3f)],
            // Less than a texel across (a sixteenth): a smooth sample anywhere in it reads the texels beside it.
            "narrower than a texel" => [new(0.5f, 0.2f, 0.05f, 0.6f)],
            _ => [new(0.25f, 0.2f, 0.5f, 0.6f)],
        };
        image.Bare = bare;
        if (what is "cut in place" or "bent") e.AddComponent(new Halves(what == "bent"));
        if (what.StartsWith("material", StringComparison.Ordinal))
        {
            image.Material = new Material(new Shader("shade", "uniform float _Clock;"));
            image.BareUnderMaterial = what == "material";
        }
        host.Step();
        var batches = host.DrawList.Batches.Where(b => b.Texture == t && b.IndexCount > 0).ToList();
        Assert.All(batches, b => Assert.Same(image.Material, b.Material));
        if (what is "turned" or "mipmapped" or "material drawn whole" or "bent" or "narrower than a texel")
        {
            Assert.Single(batches);
            Assert.False(batches[0].Clipped);
            return;
        }
        // The parts: whole pixels, within the picture (and its clip), no two sharing a pixel.
        var parts = batches.Select(b => b.Clip).ToList();
        Assert.All(batches, b => Assert.True(b.Clipped));
        // Each part draws every triangle of the mesh as the effect left it, clipped to the part.
        Assert.All(batches, b => Assert.Equal(what == "cut in place" ? 12 : 6, b.IndexCount));
        Assert.All(parts, r => Assert.True(r.X == MathF.Floor(r.X) && r.Y == MathF.Floor(r.Y) && r.Width == MathF.Floor(r.Width) && r.Height == MathF.Floor(r.Height)));
        for (int a = 0; a < parts.Count; a++)
            for (int b = a + 1; b < parts.Count; b++)
                Assert.False(parts[a].Overlaps(parts[b]), $"{parts[a]} and {parts[b]} share pixels");
        var box = what == "clipped" ? new Rect(100, 150, 1201, 700) : new Rect(0, 0, 1440, 900);
        Assert.All(parts, r => Assert.Equal(r, r.Intersect(box)));
        // Every pixel of the picture left out has its centre in a bare part, half a texel in when sampled smoothly.
        float margin = what == "smooth" ? 0.5f : 0;
        long covered = 0;
        foreach (var r in parts) covered += (long)(r.Width * r.Height);
        long left = 0;
        for (int y = (int)box.YMin; y < box.YMax; y += 3)
            for (int x = (int)box.XMin; x < box.XMax; x += 3)
            {
                var c = new Vector2(x + 0.5f, y + 0.5f);
                if (parts.Any(r => r.Contains(c))) continue;
                left++;
                float u = c.X / 1440 * 16, v = c.Y / 900 * 10;
                Assert.Contains(bare, r => u >= r.XMin * 16 + margin && u <= r.XMax * 16 - margin && v >= r.YMin * 10 + margin && v <= r.YMax * 10 - margin);
            }
        Assert.True(left > 0);
        long holes = (long)(box.Width * box.Height) - covered;
        Assert.InRange(holes, 1, (long)(bare.Sum(r => r.Width * r.Height) * 1440 * 900) + 1);
    }

    public static TheoryData<string> SolidCases() =>
        ["point", "smooth", "clipped", "beside bare parts", "under a rectangle on the target", "turned", "mipmapped", "material", "bent", "narrower than a texel"];

    // A picture over 1440 × 900 (16 × 10 texels, 90 pixels each) whose owner says it is opaque in a part:
    // every pixel it drew is drawn once still, by the same triangles, and those marked as opaque in their
    // clip are all pixels whose samples read only that part's texels (half a texel in when smooth), most
    // of the part's pixels; beside bare parts and rectangles on the target, none of those is drawn. Drawn
    // whole, and marked nowhere, when turned or mipmapped, through a material, when a mesh effect may
    // bend it, or when its part is narrower than the texel its smooth samples blend in.
    [Theory]
    [MemberData(nameof(SolidCases))]
    public void AGraphicsSolidPartsAreMarkedOpaqueAndEveryPixelIsStillDrawnOnce(string what)
    {
        var (host, page) = Make();
        Element parent = page;
        if (what == "clipped")
        {
            parent = At(page, "clip", 100.5f, 50, 1200, 700);
            parent.AddComponent<RectMask>();
        }
        var e = At(parent, "figure", what == "clipped" ? -100.5f : 0, what == "clipped" ? -50 : 0, 1440, 900);
        if (what == "turned") e.Rotation = 0.5f;
        var t = new Texture(16, 10, null, what is "smooth" or "narrower than a texel" ? TextureFilter.Bilinear : TextureFilter.Point,
            mipmaps: what == "mipmapped") { Name = "Figure" };
        var image = e.AddComponent<RawImage>();
        image.Texture = t;
        Rect solid = what == "narrower than a texel" ? new(0.2f, 0.2f, 0.05f, 0.6f) : new(0.125f, 0.2f, 0.375f, 0.6f);
        image.Solid = [solid];
        Rect[] bare = what == "beside bare parts" ? [new(0.625f, 0.2f, 0.25f, 0.6f)] : [];
        if (bare.Length > 0) image.Bare = bare;
        Rect[] onTarget = what == "under a rectangle on the target" ? [new(300.5f, 400.25f, 400, 200)] : [];
        if (onTarget.Length > 0) image.BareOnTarget = onTarget;
        if (what == "bent") e.AddComponent(new Halves(bend: true));
        if (what == "material") image.Material = new Material(new Shader("shade", "uniform float _Clock;"));
        host.Step();
        var batches = host.DrawList.Batches.Where(b => b.Texture == t && b.IndexCount > 0).ToList();
        if (what is "turned" or "mipmapped" or "material" or "bent" or "narrower than a texel")
        {
            Assert.Single(batches);
            Assert.False(batches[0].Clipped);
            Assert.False(batches[0].SolidInClip);
            return;
        }
        Assert.All(batches, b => Assert.True(b.Clipped && b.IndexCount == 6));
        var marked = batches.Where(b => b.SolidInClip).ToList();
        Assert.NotEmpty(marked);
        Assert.True(batches.Count > marked.Count);
        var box = what == "clipped" ? new Rect(100, 150, 1201, 700) : new Rect(0, 0, 1440, 900);
        float margin = what == "smooth" ? 0.5f : 0;
        bool In(Rect r, float u, float v, float m) => u >= r.XMin * 16 + m && u <= r.XMax * 16 - m && v >= r.YMin * 10 + m && v <= r.YMax * 10 - m;
        long solidPixels = 0, inPart = 0;
        for (int y = (int)box.YMin; y < box.YMax; y += 3)
            for (int x = (int)box.XMin; x < box.XMax; x += 3)
            {
                var c = new Vector2(x + 0.5f, y + 0.5f);
                float u = c.X / 1440 * 16, v = c.Y / 900 * 10;
                int drawn = batches.Count(b => b.Clip.Contains(c));
                bool left = bare.Any(r => In(r, u, v, margin)) || onTarget.Any(r => x >= r.XMin && x + 1 <= r.XMax && y >= r.YMin && y + 1 <= r.YMax);
                if (left)
                {
                    Assert.Equal(0, drawn);
                    continue;
                }
                Assert.Equal(1, drawn);
                if (In(solid, u, v, margin)) inPart++;
                if (!marked.Any(b => b.Clip.Contains(c))) continue;
                solidPixels++;
                Assert.True(In(solid, u, v, margin), $"pixel ({x}, {y}) is marked opaque outside the part");
            }
        // Most of the part's pixels drawn are marked: all but those at its edges.
        Assert.InRange(solidPixels, 0.95 * inPart, inPart);
    }

    public static TheoryData<string> OnTargetCases() => ["turned", "turned and clipped", "upright with bare parts too", "material drawn whole", "reaching past the screen"];

    // A picture turned 30° whose owner says it shows nothing in two rectangles of the screen (overlapping,
    // at fractions of a pixel): its pixels are those it covers drawn whole, less only those wholly inside
    // a rectangle, each drawn once by the same triangles, in parts that lie on the screen (one reaching
    // past its edges, as a swirl wider than the screen does, draws nothing there); through a material it
    // is drawn whole unless its owner says the parts hold for it.
    [Theory]
    [MemberData(nameof(OnTargetCases))]
    public void AGraphicIsDrawnAroundItsRectanglesOnTheTargetHoweverTurnedAndNowhereTwice(string what)
    {
        Rect[] onTarget = [new(-50, -50, 1540, 350.5f), new(400.25f, 280.5f, 300.5f, 260)];
        (HeadlessHost host, RawImage image) Draw(bool cut)
        {
            var (host, page) = Make();
            Element parent = page;
            if (what == "turned and clipped")
            {
                parent = At(page, "clip", 350.5f, 120, 700, 600);
                parent.AddComponent<RectMask>();
            }
            var e = what == "reaching past the screen"
                ? At(parent, "swirl", -400.5f, -150.25f, 2240, 1200)
                : At(parent, "swirl", what == "turned and clipped" ? -50.5f : 300, what == "turned and clipped" ? 80 : 200, 800, 500);
            e.Rotation = what == "upright with bare parts too" ? 0 : 30;
            var image = e.AddComponent<RawImage>();
            image.Texture = new Texture(16, 16, null, TextureFilter.Bilinear) { Name = "Swirl" };
            if (cut)
            {
                image.BareOnTarget = onTarget;
                if (what == "upright with bare parts too") image.Bare = [new(0.6f, 0.6f, 0.3f, 0.3f)];
                if (what == "material drawn whole") image.Material = new Material(new Shader("shade", "uniform float _Clock;"));
            }
            else if (what == "material drawn whole") image.Material = new Material(new Shader("shade", "uniform float _Clock;"));
            host.Step();
            return (host, image);
        }
        var (wholeHost, wholeImage) = Draw(false);
        var (cutHost, cutImage) = Draw(true);
        List<DrawBatch> Of(HeadlessHost host, RawImage image) =>
            host.DrawList.Batches.Where(b => b.Texture == image.Texture && b.IndexCount > 0).ToList();
        var whole = Of(wholeHost, wholeImage);
        var cut = Of(cutHost, cutImage);
        Assert.Single(whole);
        if (what == "material drawn whole")
        {
            Assert.Single(cut);
            Assert.Equal(whole[0].Clip, cut[0].Clip);
            return;
        }
        Assert.True(cut.Count > 1);
        // Each part draws the triangles drawn whole, at the same places.
        Vector2[] Corners(HeadlessHost host, DrawBatch b) =>
            Enumerable.Range(b.IndexStart, b.IndexCount).Select(i => host.DrawList.Vertices[host.DrawList.Indices[i]].Position).ToArray();
        var triangles = Corners(wholeHost, whole[0]);
        Assert.All(cut, b => Assert.Equal(triangles, Corners(cutHost, b)));
        Assert.All(cut, b => Assert.True(b.Clipped && b.Clip.X == MathF.Floor(b.Clip.X) && b.Clip.Y == MathF.Floor(b.Clip.Y)
            && b.Clip.Width == MathF.Floor(b.Clip.Width) && b.Clip.Height == MathF.Floor(b.Clip.Height)));
        var screen = new Rect(0, 0, 1440, 900);
        Assert.All(cut, b => Assert.True(b.Clip.Width > 0 && b.Clip.Height > 0 && b.Clip.Intersect(screen) == b.Clip, $"part {b.Clip} off the screen"));
        bool Inside(Vector2 p)
        {
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                var (a, b, c) = (triangles[t], triangles[t + 1], triangles[t + 2]);
                float d1 = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                float d2 = (c.X - b.X) * (p.Y - b.Y) - (c.Y - b.Y) * (p.X - b.X);
                float d3 = (a.X - c.X) * (p.Y - c.Y) - (a.Y - c.Y) * (p.X - c.X);
                if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) return true;
            }
            return false;
        }
        // Every pixel: drawn by as many parts as the whole drawing draws it (once, inside its clip), but
        // none where it lies wholly inside a rectangle on the target or (upright) a bare part.
        var bareOnScreen = what == "upright with bare parts too" ? cutImage.Element.WorldBounds : default;
        int left = 0;
        for (int y = 0; y < 900; y += 2)
            for (int x = 0; x < 1440; x += 2)
            {
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                bool drawn = Inside(centre) && (!whole[0].Clipped || whole[0].Clip.Contains(centre));
                bool hidden = onTarget.Any(r => x >= r.XMin && x + 1 <= r.XMax && y >= r.YMin && y + 1 <= r.YMax);
                int parts = cut.Count(b => b.Clip.Contains(centre));
                if (!drawn || hidden)
                {
                    if (drawn) left++;
                    if (!drawn || what != "upright with bare parts too") Assert.True(!drawn || parts == 0, $"({x}, {y}) drawn inside a rectangle");
                    continue;
                }
                if (what == "upright with bare parts too" && parts == 0)
                {
                    // Left out by the bare part alone: its centre lies in it (half a texel in) on the screen.
                    var bare = Rect.FromMinMax(bareOnScreen.Min + new Vector2(0.6f + 0.5f / 16, 0.6f + 0.5f / 16) * bareOnScreen.Size,
                        bareOnScreen.Min + new Vector2(0.9f - 0.5f / 16, 0.9f - 0.5f / 16) * bareOnScreen.Size);
                    Assert.True(bare.Contains(centre), $"({x}, {y}) left out");
                    continue;
                }
                Assert.True(parts == 1, $"({x}, {y}) drawn by {parts} parts");
            }
        Assert.True(left > 1000, $"{left} pixels left out");
    }

    [Fact]
    public void NestedRectMasksClipToTheirIntersection()
    {
        var (host, page) = Make();
        var outer = At(page, "outer", 100, 100, 200, 200);
        outer.AddComponent<RectMask>();
        var inner = At(outer, "inner", 150, 50, 200, 100);
        inner.AddComponent<RectMask>().Padding = new Vector4(10, 0, 0, 0);
        At(inner, "img", 0, 0, 50, 50).AddComponent<Image>();
        host.Step();
        var batch = host.DrawList.Batches.Single(b => b.Clipped && b.IndexCount > 0 && b.Clip.Width < 100);
        // inner spans x 250–450 (260 with padding), outer 100–300; y (screen, up) inner 650–750 within outer 600–800.
        Assert.Equal(new Rect(260, 650, 40, 100), batch.Clip);
    }

    [Fact]
    public void GraphicsWhollyOutsideTheClipAreCulled()
    {
        var (host, page) = Make();
        var mask = At(page, "mask", 0, 0, 100, 100);
        mask.AddComponent<RectMask>();
        At(mask, "inside", 10, 10, 10, 10).AddComponent<Image>();
        At(mask, "outside", 300, 300, 10, 10).AddComponent<Image>();
        host.Step();
        Assert.Equal(6, host.DrawList.IndexCount);
    }

    [Fact]
    public void GroupAlphaMultipliesDownTheTreeUnlessAGroupIgnoresItsParents()
    {
        var (host, page) = Make();
        var a = At(page, "a", 0, 0, 100, 100);
        a.AddComponent<OpacityGroup>().Alpha = 0.5f;
        var b = At(a, "b", 0, 0, 100, 100);
        b.AddComponent<OpacityGroup>().Alpha = 0.5f;
        var img = At(b, "img", 0, 0, 10, 10).AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0.8f);
        var c = At(a, "c", 0, 0, 100, 100);
        c.AddComponent<OpacityGroup>().IgnoreParentGroups = true;
        At(c, "img2", 0, 0, 10, 10).AddComponent<Image>();
        host.Step();
        var list = host.DrawList;
        Assert.Equal(51, list.Vertices[0].Color.a);   // 204 × 0.25
        Assert.Equal(255, list.Vertices[4].Color.a);
        Assert.Equal(0.25f, OpacityGroup.AlphaOf(img.Element), 5);
    }

    [Fact]
    public void AShapeMaskWritesItsShapeDrawsItsChildrenInsideAndErasesAfter()
    {
        var (host, page) = Make();
        var mask = At(page, "mask", 0, 0, 100, 100);
        mask.AddComponent<Image>();
        mask.AddComponent<ShapeMask>().ShowGraphic = false;
        At(mask, "child", 0, 0, 10, 10).AddComponent<Image>();
        At(page, "after", 0, 0, 10, 10).AddComponent<Image>();
        host.Step();
        var kinds = host.DrawList.Batches.Where(b => b.IndexCount > 0).Select(b => (b.Kind, b.MaskDepth)).ToList();
        Assert.Equal(
            new[] { (DrawBatchKind.MaskWrite, 1), (DrawBatchKind.Draw, 1), (DrawBatchKind.MaskErase, 1), (DrawBatchKind.Draw, 0) },
            kinds);
        Assert.False(host.DrawList.Batches.Single(b => b.Kind == DrawBatchKind.MaskWrite).WriteColor);
    }

    [Fact]
    public void RenderTextureViewsDrawFirstAndTheirSubtreeStaysOffTheScreen()
    {
        var (host, page) = Make();
        var target = new RenderTexture(64, 32);
        var view = At(page, "view", 0, 0, 200, 100);
        view.AddComponent<RenderTextureView>().Target = target;
        At(view, "content", 100, 0, 100, 50).AddComponent<Image>();
        host.Step();
        var passes = host.DrawList.Passes;
        Assert.Equal(2, passes.Count);
        Assert.Same(target, passes[0].Target);
        Assert.Null(passes[1].Target);
        // The content's top-right quarter of the view maps to the texture's top-right quarter.
        var first = host.DrawList.Batches[passes[0].BatchStart];
        var xs = Enumerable.Range(0, 4).Select(i => host.DrawList.Vertices[host.DrawList.Indices[first.IndexStart] + i].Position).ToArray();
        Assert.Equal(new Vector2(32, 16), xs[0]);
        Assert.Equal(new Vector2(64, 32), xs[2]);
        Assert.Equal(0, passes[1].BatchCount);
    }

    [Fact]
    public void InactiveAndPendingDestroyedElementsAreNotDrawn()
    {
        var (host, page) = Make();
        var hidden = At(page, "hidden", 0, 0, 10, 10);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        var doomed = At(page, "doomed", 0, 0, 10, 10);
        doomed.AddComponent<Image>();
        doomed.Destroy();
        host.Step();
        Assert.Equal(0, host.DrawList.IndexCount);
    }

    [Fact]
    public void GraphicsFadedOutWhollyAreLeftOutUnlessAMaterialOrAMaskDrawsThem()
    {
        var (host, page) = Make();
        var clear = new Color(1, 1, 1, 0);
        At(page, "faded", 0, 0, 1440, 900).AddComponent<Image>().Color = clear;
        At(page, "all but faded", 0, 0, 10, 10).AddComponent<Image>().Color = new Color(1, 1, 1, 0.001f);
        At(page, "faint", 0, 0, 20, 20).AddComponent<Image>().Color = new Color(1, 1, 1, 0.01f);
        var shaded = At(page, "shaded", 0, 0, 30, 30).AddComponent<Image>();
        shaded.Color = clear;
        shaded.Material = new Material(new Shader("glow", "uniform float _Grow;"));
        var mask = At(page, "mask", 0, 0, 40, 40);
        mask.AddComponent<Image>().Color = clear;
        mask.AddComponent<ShapeMask>();
        At(mask, "inside", 0, 0, 50, 50).AddComponent<Image>();
        host.Step();
        var list = host.DrawList;
        // The faint picture, the shaded one (its shader may not follow the vertex alpha), and the
        // mask's shape with what it holds and its erasing; nothing of the two fully transparent ones.
        var drawn = list.Batches.Where(b => b.IndexCount > 0).Select(b =>
        {
            var corner = list.Vertices[list.Indices[b.IndexStart]];
            return (b.Kind, b.Material != null, corner.Color.a);
        }).ToList();
        Assert.Equal(new[]
        {
            (DrawBatchKind.Draw, false, (byte)3),
            (DrawBatchKind.Draw, true, (byte)0),
            (DrawBatchKind.MaskWrite, false, (byte)0),
            (DrawBatchKind.Draw, false, (byte)255),
            (DrawBatchKind.MaskErase, false, (byte)0),
        }, drawn);
    }
}
