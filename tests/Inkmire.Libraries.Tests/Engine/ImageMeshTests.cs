/*
 * Checks the geometry an Image builds for its types: simple, sliced, tiled and filled. MakeImage
 * sets up a lone element with its pivot at zero, so mesh positions run from (0, 0) at the bottom
 * left to the element's size, with y upwards. Reading Mesh gives the vertices and indices for the
 * properties set so far. Meshes made of rectangles are read back through Quads, while radial
 * fills, whose cuts can be slanted, are measured triangle by triangle with Area and Covers.
 */
using System.Numerics;

namespace Inkmire.Engine.Tests;

public class ImageMeshTests
{
    private static Image MakeImage(float w, float h, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var e = new Element("img") { SizeDelta = new Vector2(w, h), Pivot = Vector2.Zero };
        var img = e.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = type;
        return img;
    }

    private static Sprite Bordered(int size, float ppu, int border) =>
        Sprite.Create(new Texture(size, size), ppu, new Vector4(border, border, border, border));

    /// <summary>The quads of a mesh as (min, max) rectangles with their uv rectangles.</summary>
    private static List<(Rect pos, Rect uv)> Quads(VertexList mesh)
    {
        var v = mesh.Vertices;
        var result = new List<(Rect, Rect)>();
        // Vertices are taken in fours, with the first as the lower left corner and the third as
        // the upper right. This holds only for meshes that keep the order checked in
        // ASimpleImageIsFourVerticesInTheToolkitsOrder.
        for (int i = 0; i + 3 < v.Length; i += 4)
        {
            var min = new Vector2(v[i].Position.X, v[i].Position.Y);
            var max = new Vector2(v[i + 2].Position.X, v[i + 2].Position.Y);
            result.Add((Rect.FromMinMax(min, max), Rect.FromMinMax(v[i].Uv0, v[i + 2].Uv0)));
        }
        return result;
    }

    [Theory]
    [InlineData(100f, 1f, 8f)]     // 8 px border at 100 px per unit: 8 units
    [InlineData(200f, 1f, 4f)]     // the painted sprites' 200 px per unit: half the size
    [InlineData(100f, 2f, 4f)]     // a multiplier of 2 also halves it
    public void NineSliceCornersKeepTheirSize(float ppu, float multiplier, float corner)
    {
        // A corner measures border × 100 / (pixels per unit × multiplier): 8 × 100 / 200 = 4 units
        // in the second case.
        var img = MakeImage(200, 100, Bordered(32, ppu, 8), ImageType.Sliced);
        img.PixelsPerUnitMultiplier = multiplier;
        var quads = Quads(img.Mesh);
        Assert.Equal(9, quads.Count);
        var bottomLeft = quads[0].pos;
        Assert.Equal(new Rect(0, 0, corner, corner), bottomLeft);
        // Texture coordinates depend on the border in pixels alone, 8 of 32, so they stay the same
        // in all three cases while the corner's size changes.
        Assert.Equal(new Rect(0, 0, 8 / 32f, 8 / 32f), quads[0].uv);
        var topRight = quads[8].pos;
        Assert.Equal(new Rect(200 - corner, 100 - corner, corner, corner), topRight);
        var centre = quads[4].pos;
        Assert.Equal(new Rect(corner, corner, 200 - 2 * corner, 100 - 2 * corner), centre);
    }

    [Fact]
    public void NineSliceBordersShrinkInProportionWhenTheRectangleIsTooSmall()
    {
        // The border's first component is the left side and its third the right, so the first quad
        // is 12 × 10 / 16 = 7.5 wide and the last 4 × 10 / 16 = 2.5. Each axis scales on its own:
        // 8 + 8 = 16 fits into a height of 40, so the heights stay at 8.
        var img = MakeImage(10, 40, Sprite.Create(new Texture(32, 32), 100, new Vector4(12, 8, 4, 8)), ImageType.Sliced);
        var quads = Quads(img.Mesh);
        // 12 + 4 = 16 units of border in 10 units: both scale by 10 / 16.
        Assert.Equal(7.5f, quads[0].pos.Width, 4);
        Assert.Equal(2.5f, quads[^1].pos.Width, 4);
        Assert.Equal(8f, quads[0].pos.Height, 4);
    }

    [Fact]
    public void NineSliceWithoutCentreLeavesTheMiddleOpen()
    {
        var img = MakeImage(100, 100, Bordered(32, 100, 8), ImageType.Sliced);
        img.FillCenter = false;
        var quads = Quads(img.Mesh);
        Assert.Equal(8, quads.Count);
        Assert.DoesNotContain(quads, q => q.pos == new Rect(8, 8, 84, 84));
    }

    [Fact]
    public void TiledRepeatsAtTheSpriteSizeAndCropsTheLastTile()
    {
        // 24 px sprite with 4 px borders: a 16 × 16 middle piece; 100 × 60 leaves 92 × 52 to tile.
        var img = MakeImage(100, 60, Bordered(24, 100, 4), ImageType.Tiled);
        var quads = Quads(img.Mesh);
        // The bounds are the rectangle less its 4 unit borders, which leaves out the corner and
        // edge quads and keeps the tiles of the middle piece.
        var centre = quads.Where(q => q.pos.XMin >= 4 && q.pos.XMax <= 96 && q.pos.YMin >= 4 && q.pos.YMax <= 56).ToList();
        Assert.Equal(6 * 4, centre.Count); // ceil(92 / 16) = 6 columns, ceil(52 / 16) = 4 rows
        // The sixth column starts at 4 + 5 × 16 = 84 and has 12 units left before 96; the fourth
        // row starts at 4 + 3 × 16 = 52 and has 4 left before 56.
        var last = centre.Single(q => q.pos.XMin == 84 && q.pos.YMin == 52);
        Assert.Equal(new Rect(84, 52, 12, 4), last.pos);
        // The cropped tile shows only the matching part of the middle piece: 12 / 16 and 4 / 16 of it.
        Assert.Equal(4 / 24f, last.uv.XMin, 5);
        Assert.Equal((4 + 12) / 24f, last.uv.XMax, 5);
        Assert.Equal((4 + 4) / 24f, last.uv.YMax, 5);
        // Corners are whole, at the border size.
        Assert.Contains(quads, q => q.pos == new Rect(0, 0, 4, 4));
        Assert.Contains(quads, q => q.pos == new Rect(96, 56, 4, 4));
    }

    [Fact]
    public void TiledWithoutBorderTilesTheWholeRectangle()
    {
        var img = MakeImage(50, 20, Sprite.Create(new Texture(20, 20)), ImageType.Tiled);
        var quads = Quads(img.Mesh);
        // Tiles 20 wide start at 0, 20 and 40; the last has only 10 units left, so it shows half
        // of the texture.
        Assert.Equal(3, quads.Count);
        Assert.Equal(new Rect(40, 0, 10, 20), quads[2].pos);
        Assert.Equal(0.5f, quads[2].uv.XMax, 5);
    }

    [Theory]
    [InlineData(0, 0f, 30f)]   // from the left
    [InlineData(1, 70f, 100f)] // from the right
    public void HorizontalFillCutsRectangleAndTexture(int origin, float x0, float x1)
    {
        var img = MakeImage(100, 50, type: ImageType.Filled);
        img.FillMethod = FillMethod.Horizontal;
        img.FillOrigin = origin;
        img.FillAmount = 0.3f;
        // The texture is cut along with the rectangle, not squeezed into it: a fill of 0.3 from
        // the right keeps x 70 to 100 and u 0.7 to 1.
        var q = Quads(img.Mesh).Single();
        Assert.Equal(x0, q.pos.XMin, 4);
        Assert.Equal(x1, q.pos.XMax, 4);
        Assert.Equal(x0 / 100f, q.uv.XMin, 4);
        Assert.Equal(x1 / 100f, q.uv.XMax, 4);
    }

    [Fact]
    public void AnEmptyFillDrawsNothing()
    {
        var img = MakeImage(100, 50, type: ImageType.Filled);
        img.FillAmount = 0;
        Assert.Equal(0, img.Mesh.Count);
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(0.875f)]
    public void RadialFillCoversItsShareOfTheRectangle(float amount)
    {
        var img = MakeImage(200, 100, type: ImageType.Filled);
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = amount;
        // The share holds on a rectangle that isn't square because the sweep is stretched with it.
        // An eighth runs from the middle of an edge to a corner, a triangle with legs of 100 and
        // 50, so 2500 of the 20000 units; a true 45 degree turn would end short of the corner or
        // past it.
        Assert.Equal(amount * 200 * 100, Area(img.Mesh), 1);
    }

    [Theory]
    [InlineData(2, true, 75f, 75f, 25f, 75f)]    // from the top, clockwise: the top-right quarter
    [InlineData(2, false, 25f, 75f, 75f, 75f)]   // counter-clockwise: the top-left quarter
    [InlineData(0, true, 25f, 25f, 75f, 25f)]    // from the bottom, clockwise: the bottom-left quarter
    public void RadialQuarterFillsTheQuarterOnItsSide(int origin, bool clockwise, float inX, float inY, float outX, float outY)
    {
        var img = MakeImage(100, 100, type: ImageType.Filled);
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = 0.25f;
        // The points are the centres of two quarters, well away from the cuts, so rounding at an
        // edge can't change the answer.
        Assert.True(Covers(img.Mesh, new Vector2(inX, inY)));
        Assert.False(Covers(img.Mesh, new Vector2(outX, outY)));
    }

    private static float Area(VertexList mesh)
    {
        float sum = 0;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]].Position; var b = v[idx[i + 1]].Position; var c = v[idx[i + 2]].Position;
            // Half the cross product of two sides is a triangle's area. The absolute value keeps
            // triangles of opposite winding from cancelling out; overlapping ones would be counted
            // twice.
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return sum;
    }

    private static bool Covers(VertexList mesh, Vector2 p)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]].Position; var b = v[idx[i + 1]].Position; var c = v[idx[i + 2]].Position;
            float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            // The point is outside a triangle only when it lies to the left of one side and to the
            // right of another. Either winding therefore works, and a point exactly on an edge
            // counts as covered.
            if (!(neg && pos)) return true;
        }
        return false;
    }

    private static float Cross(Vector2 p, Vector3 a, Vector3 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    [Fact]
    public void ASimpleImageIsFourVerticesInTheToolkitsOrder()
    {
        var img = MakeImage(40, 20);
        img.Color = new Color(1, 0, 0);
        var v = img.Mesh.Vertices;
        Assert.Equal(4, v.Length);
        Assert.Equal(new Vector3(0, 0, 0), v[0].Position);
        Assert.Equal(new Vector3(0, 20, 0), v[1].Position);
        Assert.Equal(new Vector3(40, 20, 0), v[2].Position);
        Assert.Equal(new Vector3(40, 0, 0), v[3].Position);
        // Two triangles share the diagonal from vertex 0 to vertex 2, both wound the same way.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, img.Mesh.Indices.ToArray());
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].Color);
    }

    [Fact]
    public void PreserveAspectCentresTheSpriteAtItsProportions()
    {
        var img = MakeImage(200, 100, Sprite.Create(new Texture(10, 10)));
        img.Element.Pivot = new Vector2(0.5f, 0.5f);
        img.PreserveAspect = true;
        var q = Quads(img.Mesh).Single();
        // A square sprite in 200 by 100 is limited by the height, so it is drawn at 100 by 100.
        // With the pivot in the middle, positions are measured from the centre and run from -50 to
        // 50.
        Assert.Equal(new Rect(-50, -50, 100, 100), q.pos);
    }
}
