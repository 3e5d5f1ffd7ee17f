using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// A drop shadow under a graphic: a copy of its mesh, moved by <see cref="Offset"/> and filled with
/// <see cref="Color"/> (its alpha times each vertex's own), drawn before it.
/// </summary>
public sealed class DropShadow : MeshEffect
{
    Color color = new(0, 0, 0, 0.5f);
    Vector2 offset = new(1, -1);
    readonly List<Vertex> stream = [];
    readonly List<Vertex> shadowed = [];

    public Color Color
    {
        get => color;
        set { color = value; Graphic?.SetVerticesDirty(); }
    }

    /// <summary>The shadow's shift in the graphic's own units, y up.</summary>
    public Vector2 Offset
    {
        get => offset;
        set { offset = value; Graphic?.SetVerticesDirty(); }
    }

    public override void ModifyMesh(VertexList mesh)
    {
        if (mesh.IndexCount == 0) return;
        mesh.GetTriangleStream(stream);
        shadowed.Clear();
        foreach (var v in stream)
        {
            var s = v;
            s.Position += new Vector3(offset, 0);
            s.Color = new Color32(Color.ToByte(color.r), Color.ToByte(color.g), Color.ToByte(color.b), (byte)(color.a * v.Color.a + 0.5f));
            shadowed.Add(s);
        }
        shadowed.AddRange(stream);
        mesh.SetTriangleStream(shadowed);
    }
}
