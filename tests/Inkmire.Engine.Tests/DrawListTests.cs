/*
 * Checks the draw list a host builds in a frame: its batches, clips, vertex colours, mask order
 * and passes. Each test makes its own host and page with Make, puts elements on it with At, sets
 * up their components, calls host.Step() and only then reads host.DrawList, so the tests share no
 * state. Places given to At run down from the top left, while the positions read back run up: on
 * the 900-high page an element at y 50 and 700 high covers 150 to 850. The bare-parts theory also
 * uses the mesh effect Halves to see when a changed mesh still allows drawing in parts.
 */
using System.Numerics;
using static Inkmire.Engine.Tests.TestPage;

namespace Inkmire.Engine.Tests;

public class DrawListTests
{
    /// <summary>
    /// The names also steer the test, which compares them with literals and prefixes ("places",
    /// "material"). A name changed only here would quietly run as the plain case, which is what
    /// "point" is.
    /// </summary>
    public static TheoryData<string> BareCases() => ["point", "smooth", "clipped", "two parts", "turned", "mipmapped", "material", "material drawn whole", "places kept", "places moved"];

    // Splits a quad into its left and right halves, each point where it was, or (moving) shifts it a pixel.
    sealed class Halves(bool moving) : MeshEffect
    {
        /// <summary>
        /// Tells the renderer whether the parts worked out for the untouched quad still hold. It
        /// must agree with the shift in ModifyMesh: true only when the two halves together cover
        /// the same rectangle as before.
        /// </summary>
        public override bool KeepsPlaces => !moving;

        public override void ModifyMesh(VertexList mesh)
        {
            // Only a lone quad can be split, since the corners are read from vertices 0 and 2, the
            // bottom-left and top-right ends of its diagonal.
            if (mesh.Count != 4) return;
            var bl = mesh.GetVertex(0);
            var tr = mesh.GetVertex(2);
            var shift = moving ? new Vector2(1, 0) : Vector2.Zero;
            var min = new Vector2(bl.Position.X, bl.Position.Y) + shift;
            var max = new Vector2(tr.Position.X, tr.Position.Y) + shift;
            var middle = new Vector2((min.X + max.X) / 2, max.Y);
            mesh.Clear();
            // The halves meet at the middle x and at u 0.5, so the picture looks the same as from
            // one quad while the mesh has four triangles instead of two.
            mesh.AddQuad(min, middle, bl.Color, Vector2.Zero, new Vector2(0.5f, 1));
            mesh.AddQuad(new Vector2(middle.X, min.Y), max, bl.Color, new Vector2(0.5f, 0), Vector2.One);
        }
    }

    // A picture over 1440 × 900 whose texture (16 × 10 texels, 90 pixels each) is clear in its middle:
    // drawn as parts around the clear pixels that share no pixel, cover all the rest, and leave out only
    // pixels whose samples read clear texels; drawn whole when turned or mipmapped, or through a
    // material unless its owner says the parts hold for it too; through a mesh effect only when it keeps
    // every point of the mesh where it was.
    [Theory]
    [MemberData(nameof(BareCases))]
    public void AGraphicIsDrawnAroundItsBarePartsAndNowhereTwice(string what)
    {
        var (host, page) = Make();
        Element parent = page;
        if (what == "clipped")
        {
            // The half pixel makes the mask's edges fall inside pixels: 100.5 to 1300.5 must grow
            // to whole pixels, 100 to 1301, which gives the 1201 wide box expected below.
            parent = At(page, "clip", 100.5f, 50, 1200, 700);
            parent.AddComponent<RectMask>();
        }
        // Takes the mask's offset back, so the picture still covers the whole page and the texel
        // arithmetic below holds for the clipped case too.
        var e = At(parent, "grain", what == "clipped" ? -100.5f : 0, what == "clipped" ? -50 : 0, 1440, 900);
        if (what == "turned") e.Rotation = 0.5f;
        if (what.StartsWith("places", StringComparison.Ordinal)) e.AddComponent(new Halves(what == "places moved"));
        var t = new Texture(16, 10, null, what == "smooth" ? TextureFilter.Bilinear : TextureFilter.Point, mipmaps: what == "mipmapped") { Name = "Grain" };
        var image = e.AddComponent<RawImage>();
        image.Texture = t;
        // Fractions of the texture. The single part covers texels 4 to 12 across and 2 to 8 up, or
        // pixels 360 to 1080 and 180 to 720. The two parts touch at v 0.5 and differ in width, so
        // the drawn parts must follow a stepped outline.
        Rect[] bare = what == "two parts" ? [new(0.25f, 0.2f, 0.5f, 0.3f), new(0.125f, 0.5f, 0.75f, 0.3f)] : [new(0.25f, 0.2f, 0.5f, 0.6f)];
        image.Bare = bare;
        if (what.StartsWith("material", StringComparison.Ordinal))
        {
            image.Material = new Material(new Shader("shade", "uniform float _Clock;"));
            // Both material cases set a material; only "material" declares that the clear pixels
            // stay clear under it, so "material drawn whole" must come out as one batch.
            image.BareUnderMaterial = what == "material";
        }
        host.Step();
        var batches = host.DrawList.Batches.Where(b => b.Texture == t && b.IndexCount > 0).ToList();
        Assert.All(batches, b => Assert.Same(image.Material, b.Material));
        if (what is "turned" or "mipmapped" or "material drawn whole" or "places moved")
        {
            // Drawn whole means one batch without a clip of its own; the checks on parts below
            // would not apply to it.
            Assert.Single(batches);
            Assert.False(batches[0].Clipped);
            return;
        }
        // The parts: whole pixels, within the picture (and its clip), no two sharing a pixel.
        var parts = batches.Select(b => b.Clip).ToList();
        Assert.All(batches, b => Assert.True(b.Clipped));
        Assert.All(parts, r => Assert.True(r.X == MathF.Floor(r.X) && r.Y == MathF.Floor(r.Y) && r.Width == MathF.Floor(r.Width) && r.Height == MathF.Floor(r.Height)));
        // Compares each pair once. The pixel count below relies on this, because it adds up the
        // areas of the parts.
        for (int a = 0; a < parts.Count; a++)
            for (int b = a + 1; b < parts.Count; b++)
                Assert.False(parts[a].Overlaps(parts[b]), $"{parts[a]} and {parts[b]} share pixels");
        // Of a mesh of more than one quad, each part draws the triangles that reach it, and only those.
        if (what == "places kept")
            foreach (var b in batches)
            {
                var list = host.DrawList;
                var drawn = new HashSet<(Vector2, Vector2, Vector2)>();
                // Reads the batch three indices at a time and keeps each triangle by its corner
                // positions, so a triangle drawn twice counts once.
                for (int i = b.IndexStart; i < b.IndexStart + b.IndexCount; i += 3)
                    drawn.Add((list.Vertices[list.Indices[i]].Position, list.Vertices[list.Indices[i + 1]].Position, list.Vertices[list.Indices[i + 2]].Position));
                var halves = new[] { new Rect(0, 0, 720, 900), new Rect(720, 0, 720, 900) };
                // Two triangles make a half. A part within x 0 to 360 reaches only the left half
                // and must draw 2 triangles, giving 1; a band across the whole width reaches both
                // and must draw 4, giving 2.
                Assert.Equal(halves.Count(h => h.Overlaps(b.Clip)), drawn.Count / 2);
            }
        var box = what == "clipped" ? new Rect(100, 150, 1201, 700) : new Rect(0, 0, 1440, 900);
        // A part equal to its own intersection with the box lies wholly inside it.
        Assert.All(parts, r => Assert.Equal(r, r.Intersect(box)));
        // Every pixel of the picture left out has its centre in a bare part, half a texel in when sampled smoothly.
        float margin = what == "smooth" ? 0.5f : 0;
        long covered = 0;
        foreach (var r in parts) covered += (long)(r.Width * r.Height);
        long left = 0;
        // Looks at every third pixel each way, 480 × 300 points on the full page, which keeps the
        // search through the parts short.
        for (int y = (int)box.YMin; y < box.YMax; y += 3)
            for (int x = (int)box.XMin; x < box.XMax; x += 3)
            {
                var c = new Vector2(x + 0.5f, y + 0.5f);
                if (parts.Any(r => r.Contains(c))) continue;
                left++;
                // Turns the pixel centre into texel units, 90 pixels to a texel: x 360 has its
                // centre at 360.5, or u 4.006, just inside the bare part that starts at 4. With
                // smooth sampling u must reach 4.5.
                float u = c.X / 1440 * 16, v = c.Y / 900 * 10;
                Assert.Contains(bare, r => u >= r.XMin * 16 + margin && u <= r.XMax * 16 - margin && v >= r.YMin * 10 + margin && v <= r.YMax * 10 - margin);
            }
        // Without a left-out sample the check in the loop would never have run.
        Assert.True(left > 0);
        long holes = (long)(box.Width * box.Height) - covered;
        // The left-out pixels may not exceed the bare area: 0.3 of 1,296,000 is 388,800 for the
        // single part, and one more is allowed for rounding. The upper limit also fails a graphic
        // that drew nothing.
        Assert.InRange(holes, 1, (long)(bare.Sum(r => r.Width * r.Height) * 1440 * 900) + 1);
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
        // The outer mask is 200 wide, so a clip narrower than 100 can only be the intersection of
        // the two.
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
        // One quad is two triangles, six indices, so only the inside image was drawn.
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
        // Vertex 4 starts the second image's quad. Its group ignores the 0.5 of the group above,
        // so the white image keeps its full alpha.
        Assert.Equal(255, list.Vertices[4].Color.a);
        // Group alpha alone, 0.5 × 0.5, without the image's own 0.8.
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
        // The order matters as much as the kinds: the child is drawn between the write and the
        // erase at depth 1, and the sibling after the mask is back at depth 0.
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
        // The batch's first index serves as the base of four consecutive vertices, where 0 is the
        // bottom-left corner and 2 the top-right. The 200 × 100 view shrinks to 64 × 32, so x 100
        // becomes 32.
        var xs = Enumerable.Range(0, 4).Select(i => host.DrawList.Vertices[host.DrawList.Indices[first.IndexStart] + i].Position).ToArray();
        Assert.Equal(new Vector2(32, 16), xs[0]);
        Assert.Equal(new Vector2(64, 32), xs[2]);
        // The screen's pass still exists but holds no batch, which shows the content was not drawn
        // a second time there.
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
        // Destroyed before the step, so the element must already be missing from the first list
        // built afterwards.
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
        // Vertex alpha is a byte: 0.001 × 255 is 0.255 and rounds to 0, so this counts as fully
        // transparent, while the 0.01 below gives 2.55, rounds to 3 and is drawn.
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
            // The alpha of a batch's first vertex, with its kind and whether it has a material, is
            // enough to tell the graphics apart.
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
