/*
 * Checks when mesh effects run and what they change. Image.Mesh is rebuilt on reading only if
 * something has marked it dirty; each rebuild starts from the plain rectangle and passes it to the
 * element's enabled effects. Shift counts its calls, which shows when a rebuild happened.
 */
using System.Numerics;

namespace Inkmire.Engine.Tests;

public class MeshEffectTests
{
    private sealed class Shift : MeshEffect
    {
        public float By = 5;
        public int Calls;
        public override void ModifyMesh(VertexList mesh)
        {
            Calls++;
            for (int i = 0; i < mesh.Count; i++) mesh[i].Position.X += By;
        }
    }

    private sealed class Grid : MeshEffect
    {
        public override void ModifyMesh(VertexList mesh)
        {
            var stream = new List<Vertex>();
            mesh.GetTriangleStream(stream);
            // The image's two triangles give 6 stream vertices; doubled and written back unshared,
            // they make 12.
            stream.AddRange(stream.ToArray());
            mesh.SetTriangleStream(stream);
        }
    }

    [Fact]
    public void EffectsRunInOrderOnEveryRebuildAndOnlyThen()
    {
        var e = new Element("e") { SizeDelta = new Vector2(10, 10), Pivot = Vector2.Zero };
        var img = e.AddComponent<Image>();
        var shift = e.AddComponent<Shift>();
        e.AddComponent<Grid>();
        var mesh = img.Mesh;
        Assert.Equal(12, mesh.Count);
        Assert.Equal(5, mesh.Vertices[0].Position.X);
        _ = img.Mesh;
        Assert.Equal(1, shift.Calls);
        shift.By = 7;
        // By is a plain field, so changing it marks nothing dirty.
        img.SetVerticesDirty();
        Assert.Equal(7, img.Mesh.Vertices[0].Position.X);
        e.SizeDelta = new Vector2(20, 10);
        Assert.Equal(27, img.Mesh.Vertices.ToArray().Max(v => v.Position.X));
        // The resize caused the third rebuild by itself: 20 wide plus 7 gives 27.
        Assert.Equal(3, shift.Calls);
    }

    [Fact]
    public void ADisabledEffectLeavesTheMeshAlone()
    {
        var e = new Element("e") { SizeDelta = new Vector2(10, 10), Pivot = Vector2.Zero };
        var img = e.AddComponent<Image>();
        var shift = e.AddComponent<Shift>();
        shift.Enabled = false;
        Assert.Equal(0, img.Mesh.Vertices[0].Position.X);
        // Enabling the effect is enough to have the mesh rebuilt.
        shift.Enabled = true;
        Assert.Equal(5, img.Mesh.Vertices[0].Position.X);
    }
}
