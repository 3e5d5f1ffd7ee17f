using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Bench;

/// <summary>
/// What one frame's draw list asks of a backend, every pass and batch of it (nothing skipped for
/// being covered or still): its textured pieces, the batches holding them, the passes, and the
/// pixels the pieces cover, each clipped to its target and scissor rectangle. A piece is what the
/// window backend sends its batcher: a pair of triangles tiling a quad, or a triangle alone.
/// </summary>
public readonly record struct FramePieces(int Pieces, int Batches, int Passes, double Pixels)
{
    /// <summary>Counts <paramref name="list"/>; allocates nothing, so it can run between timed frames.</summary>
    public static FramePieces Of(DrawList list)
    {
        int pieces = 0, batches = 0;
        double pixels = 0;
        var idx = list.Indices;
        var v = list.Vertices;
        foreach (var pass in list.Passes)
        {
            var bounds = new Rect(0, 0, pass.Width, pass.Height);
            for (int b = pass.BatchStart; b < pass.BatchStart + pass.BatchCount; b++)
            {
                var batch = list.Batches[b];
                if (batch.IndexCount < 3) continue;
                batches++;
                var clip = batch.Clipped ? bounds.Intersect(batch.Clip) : bounds;
                int end = batch.IndexStart + batch.IndexCount;
                for (int i = batch.IndexStart; i + 2 < end; pieces++)
                {
                    int a = idx[i], c = idx[i + 2];
                    pixels += ClippedArea(v[a].Position, v[idx[i + 1]].Position, v[c].Position, clip);
                    if (i + 5 < end && idx[i + 3] == c && idx[i + 5] == a)
                    {
                        pixels += ClippedArea(v[c].Position, v[idx[i + 4]].Position, v[a].Position, clip);
                        i += 6;
                    }
                    else i += 3;
                }
            }
        }
        return new FramePieces(pieces, batches, list.Passes.Count, pixels);
    }

    /// <summary>The area of a triangle's part inside a rectangle (Sutherland–Hodgman against its four sides).</summary>
    public static double ClippedArea(Vector2 a, Vector2 b, Vector2 c, Rect r)
    {
        if (r.IsEmpty) return 0;
        float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)), x1 = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float y0 = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), y1 = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        if (x1 <= r.XMin || x0 >= r.XMax || y1 <= r.YMin || y0 >= r.YMax) return 0;
        if (x0 >= r.XMin && x1 <= r.XMax && y0 >= r.YMin && y1 <= r.YMax)
            return Math.Abs(((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)c.X - a.X) * ((double)b.Y - a.Y)) / 2;
        Span<Vector2> one = stackalloc Vector2[12], two = stackalloc Vector2[12];
        one[0] = a; one[1] = b; one[2] = c;
        int n = 3;
        n = Cut(one, n, two, true, r.XMin, 1);
        n = Cut(two, n, one, true, r.XMax, -1);
        n = Cut(one, n, two, false, r.YMin, 1);
        n = Cut(two, n, one, false, r.YMax, -1);
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            var p = one[i];
            var q = one[(i + 1) % n];
            sum += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return Math.Abs(sum) / 2;
    }

    // Keeps the part of the polygon on the inside of the line x = at (or y = at): where
    // side × (coordinate − at) is not negative.
    static int Cut(ReadOnlySpan<Vector2> from, int n, Span<Vector2> into, bool x, float at, float side)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = from[i];
            var q = from[(i + 1) % n];
            float dp = side * ((x ? p.X : p.Y) - at), dq = side * ((x ? q.X : q.Y) - at);
            if (dp >= 0) into[m++] = p;
            if ((dp >= 0) != (dq >= 0)) into[m++] = p + (q - p) * (dp / (dp - dq));
        }
        return m;
    }
}
