/*
 * Checks MeshWarp, which bends a RawImage's rectangle into a wavy grid, and the Offset and Unwarp
 * pair that maps points into the wave and back. Each test puts a warped image under a canvas on a
 * headless host, runs frames so that the mesh is rebuilt, and reads the vertices. Reduced motion
 * is a static switch that freezes the wave, so Dispose turns it off again.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Paint;

public class MeshWarpTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Element root;

    public MeshWarpTests() => root = host.CreateCanvas().Element;

    public void Dispose()
    {
        GameUI.ReducedMotion = false;
        host.Dispose();
    }

    (RawImage image, MeshWarp warp) Warped(string name, float amplitude, float seed = 0.3f)
    {
        var element = new Element(name, root) { SizeDelta = new Vector2(400, 300) };
        var image = element.AddComponent<RawImage>();
        var warp = element.AddComponent(new MeshWarp { Amplitude = amplitude, Seed = seed });
        return (image, warp);
    }

    [Fact]
    public void WithoutAmplitudeTheRectangleStaysFourVertices()
    {
        var (image, warp) = Warped("Flat", 0);
        host.RunFrames(1);
        Assert.Equal(4, image.Mesh.Count);
        // With no amplitude both mappings must hand the point back exactly, not just nearly.
        Assert.Equal(Vector2.Zero, warp.Offset(new Vector2(30, 40)));
        Assert.Equal(new Vector2(30, 40), warp.Unwarp(new Vector2(30, 40)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwitchingTheWarpOffFlattensTheGraphicAgain(bool reducedMotion)
    {
        // A frozen wave has no movement to prompt a rebuild, so the change of amplitude has to do
        // it in both modes.
        GameUI.ReducedMotion = reducedMotion;
        var (image, warp) = Warped("Bent", 12);
        host.RunFrames(1);
        // 21 × 21 vertices, for 20 cells a side.
        Assert.Equal(441, image.Mesh.Count);
        warp.Amplitude = 0;
        host.RunFrames(2);
        Assert.Equal(4, image.Mesh.Count);
    }

    [Fact]
    public void ARectangleBecomesAGridOfOneColour()
    {
        var (image, _) = Warped("Bent", 12);
        image.Color = new Color(1, 0.5f, 0.25f, 1);
        host.RunFrames(1);
        var mesh = image.Mesh;
        Assert.Equal(441, mesh.Count);
        // 20 × 20 cells of two triangles make 800 triangles with three indices each, 2400 in all.
        Assert.Equal(800 * 3, mesh.IndexCount);
        var corner = mesh[0].Color;
        for (int i = 0; i < mesh.Count; i++) Assert.Equal(corner, mesh[i].Color);

        // Vertex (i, j) is 21 i + j: the last one of the first row lies near the bottom-right corner.
        var rect = image.Element.Rect;
        // A vertex strays from its flat place by at most the amplitude of 12; the extra 0.01
        // absorbs rounding.
        Assert.InRange(mesh[20].Position.X, rect.Max.X - 12.01f, rect.Max.X + 12.01f);
        Assert.InRange(mesh[20].Position.Y, rect.Min.Y - 12.01f, rect.Min.Y + 12.01f);
        // Texture coordinates stay on the flat grid while positions bend, which is what distorts
        // the picture. Vertex 420 = 21 × 20 + 0 starts the last row.
        Assert.Equal(new Vector2(1, 0), mesh[20].Uv0);
        Assert.Equal(new Vector2(0, 1), mesh[420].Uv0);
    }

    [Theory]
    [InlineData(0f, 0f, 8f)]
    [InlineData(120f, -80f, 20f)]
    [InlineData(-190f, 140f, 30f)]
    public void UnwarpReturnsThePointThatWasWarped(float x, float y, float amplitude)
    {
        var (_, warp) = Warped("Bent", amplitude);
        // Time is pinned so that Offset and Unwarp see the same wave; the round trip means nothing
        // between two different moments.
        warp.TimeSource = () => 12.5f;
        var p = new Vector2(x, y);
        var offset = warp.Offset(p);
        Assert.InRange(MathF.Abs(offset.X), 0, amplitude);
        Assert.InRange(MathF.Abs(offset.Y), 0, amplitude);
        // The offset is taken at the flat point, but Unwarp is given only the bent one and has to
        // find its way back, hence a tolerance of 0.05 pixels.
        Assert.True(Vector2.Distance(p, warp.Unwarp(p + offset)) < 0.05f);
    }

    [Fact]
    public void ReducedMotionFreezesOneShapeSharedBySameSeedAndSpace()
    {
        GameUI.ReducedMotion = true;
        var (first, a) = Warped("First", 10);
        var (second, b) = Warped("Second", 10);
        // Measuring both waves in the root's space, with the equal seeds from Warped, gives the
        // two images the same shape vertex for vertex.
        a.Space = root;
        b.Space = root;
        host.RunFrames(1);
        // Copied out, since the mesh may be refilled by the 30 frames that follow.
        var before = first.Mesh.Vertices.ToArray();
        Assert.Equal(before.Select(v => v.Position), second.Mesh.Vertices.ToArray().Select(v => v.Position));

        host.RunFrames(30);
        Assert.Equal(before.Select(v => v.Position), first.Mesh.Vertices.ToArray().Select(v => v.Position));
    }

    [Fact]
    public void TheWaveMovesWithTime()
    {
        var (image, _) = Warped("Bent", 10);
        host.RunFrames(1);
        var before = image.Mesh.Vertices.ToArray();
        host.RunFrames(30);
        Assert.NotEqual(before.Select(v => v.Position), image.Mesh.Vertices.ToArray().Select(v => v.Position));
    }
}
