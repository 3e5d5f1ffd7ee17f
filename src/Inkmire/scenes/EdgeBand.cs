using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Keeps of a picture's rectangles only the parts within <see cref="Reach"/> of its left or right
/// edge, as a fraction of the texture's width: for a layer whose shader shows nothing farther in (the
/// ritual's veins, growing in from the edges), so that the middle is not filled for nothing. A
/// rectangle wholly within reach keeps its corners; one crossing the limit is cut there. Meshes of
/// anything but rectangles are left whole.
/// </summary>
public sealed class EdgeBand : MeshEffect
{
    /// <summary>How far in from either edge the picture is kept, in texture widths; 0.5 or more keeps it all.</summary>
    public float Reach
    {
        get => reach;
        set
        {
            if (reach == value) return;
            reach = value;
            Graphic?.SetVerticesDirty();
        }
    }

    float reach = 1;
    readonly List<(Vertex bl, Vertex tr)> rects = [];

    /// <summary>The parts kept show the texels the whole rectangles show there: the picture's placement is kept.</summary>
    public override bool KeepsPlacement => true;

    public override void ModifyMesh(VertexList mesh)
    {
        if (reach >= 0.5f || mesh.Count % 4 != 0 || mesh.IndexCount != mesh.Count / 4 * 6) return;
        rects.Clear();
        for (int i = 0; i < mesh.Count; i += 4) rects.Add((mesh.GetVertex(i), mesh.GetVertex(i + 2)));
        mesh.Clear();
        foreach (var (bl, tr) in rects)
        {
            Keep(mesh, bl, tr, bl.Uv0.X, MathF.Min(tr.Uv0.X, reach));
            Keep(mesh, bl, tr, MathF.Max(bl.Uv0.X, 1 - reach), tr.Uv0.X);
        }
    }

    // The part of the rectangle from texture x u0 to u1: the rectangle itself when that is all of it.
    static void Keep(VertexList mesh, in Vertex bl, in Vertex tr, float u0, float u1)
    {
        if (u1 <= u0) return;
        var min = new Vector2(bl.Position.X, bl.Position.Y);
        var max = new Vector2(tr.Position.X, tr.Position.Y);
        if (u0 != bl.Uv0.X || u1 != tr.Uv0.X)
        {
            float span = tr.Uv0.X - bl.Uv0.X;
            float x0 = min.X + (max.X - min.X) * ((u0 - bl.Uv0.X) / span);
            float x1 = min.X + (max.X - min.X) * ((u1 - bl.Uv0.X) / span);
            min.X = x0;
            max.X = x1;
        }
        mesh.AddQuad(min, max, bl.Color, new Vector2(u0, bl.Uv0.Y), new Vector2(u1, tr.Uv0.Y));
    }
}
