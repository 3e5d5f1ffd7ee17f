/*
 * Replaces a plain quad, in place, with a grid of 8 by 8 cells, so that a slant and a sine wave
 * can bend the graphic along its height instead of only moving its corners.
 */
using Inkmire.Engine;

namespace Inkmire.EngineDemo;

/// <summary>Pushes the top of a graphic sideways, on a subdivided mesh bent by a sine, to show mesh effects at work.</summary>
internal sealed class SkewEffect : MeshEffect
{
    public float Shift = 60;

    public override void ModifyMesh(VertexList mesh)
    {
        // The corners are read by index below, so a mesh of any other size is left as it came.
        if (mesh.Count != 4) return;
        var bl = mesh.GetVertex(0);
        var tl = mesh.GetVertex(1);
        var tr = mesh.GetVertex(2);
        var br = mesh.GetVertex(3);
        mesh.Clear();
        const int N = 8;
        for (int i = 0; i <= N; i++)
        for (int j = 0; j <= N; j++)
        {
            float w = i / (float)N, u = j / (float)N;
            var v = bl;
            var bottom = System.Numerics.Vector3.Lerp(bl.Position, br.Position, u);
            var top = System.Numerics.Vector3.Lerp(tl.Position, tr.Position, u);
            v.Position = System.Numerics.Vector3.Lerp(bottom, top, w);
            // With Shift at 60, the bottom row (w = 0) stays put, a quarter of the way up moves 15
            // + 8 = 23, and the top moves 60.
            v.Position.X += Shift * w + 8 * MathF.Sin(w * MathF.PI * 2);
            v.Uv0 = System.Numerics.Vector2.Lerp(System.Numerics.Vector2.Lerp(bl.Uv0, br.Uv0, u), System.Numerics.Vector2.Lerp(tl.Uv0, tr.Uv0, u), w);
            mesh.AddVertex(v);
        }
        for (int i = 0; i < N; i++)
        for (int j = 0; j < N; j++)
        {
            // A row holds N + 1 = 9 vertices, so the first cell joins 0, 9, 10 and 10, 1, 0.
            int k = i * (N + 1) + j;
            mesh.AddTriangle(k, k + N + 1, k + N + 2);
            mesh.AddTriangle(k + N + 2, k + 1, k);
        }
    }
}
