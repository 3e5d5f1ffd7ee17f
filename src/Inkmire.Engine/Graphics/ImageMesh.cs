using System.Numerics;

namespace Inkmire.Engine;

/// <summary>The geometry of sliced, tiled and filled images. Uv vectors are (xMin, yMin, xMax, yMax); borders (left, bottom, right, top).</summary>
internal static class ImageMesh
{
    /// <summary>Borders shrunk in proportion when the rectangle is smaller than the two borders of an axis.</summary>
    public static Vector4 AdjustedBorders(Vector4 border, Rect rect)
    {
        float w = border.X + border.Z, h = border.Y + border.W;
        if (w > rect.Width && w > 0)
        {
            float k = rect.Width / w;
            border.X *= k;
            border.Z *= k;
        }
        if (h > rect.Height && h > 0)
        {
            float k = rect.Height / h;
            border.Y *= k;
            border.W *= k;
        }
        return border;
    }

    public static void Sliced(VertexList mesh, Rect rect, Color32 color, Vector4 outer, Vector4 inner, Vector4 border, bool fillCenter)
    {
        border = AdjustedBorders(border, rect);
        Span<float> xs = [rect.XMin, rect.XMin + border.X, rect.XMax - border.Z, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y, rect.YMax - border.W, rect.YMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            if (!fillCenter && i == 1 && j == 1) continue;
            if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
            mesh.AddQuad(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), color,
                new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]));
        }
    }

    /// <summary>
    /// Corners at their size; the edges repeat the sprite's edge pieces along, the centre repeats
    /// the middle piece both ways, starting at the bottom-left; the last tile of a row or column
    /// is cropped (its texture coordinates too) where the space ends.
    /// </summary>
    public static void Tiled(VertexList mesh, Rect rect, Color32 color, Vector4 outer, Vector4 inner, Vector4 border, Vector2 tile, bool fillCenter)
    {
        border = AdjustedBorders(border, rect);
        float x0 = rect.XMin, x1 = rect.XMin + border.X, x2 = rect.XMax - border.Z, x3 = rect.XMax;
        float y0 = rect.YMin, y1 = rect.YMin + border.Y, y2 = rect.YMax - border.W, y3 = rect.YMax;
        if (tile.X <= 0) tile.X = x2 - x1;
        if (tile.Y <= 0) tile.Y = y2 - y1;
        // Too many tiles would swamp the frame; past this the tiles grow so the count stays bounded.
        const int MaxTiles = 16384;
        float cols = tile.X > 0 ? MathF.Ceiling((x2 - x1) / tile.X) : 0, rows = tile.Y > 0 ? MathF.Ceiling((y2 - y1) / tile.Y) : 0;
        if (cols * rows > MaxTiles)
        {
            float k = MathF.Sqrt(cols * rows / MaxTiles);
            tile *= k;
        }
        // Corners.
        Quad(mesh, x0, y0, x1, y1, color, outer.X, outer.Y, inner.X, inner.Y);
        Quad(mesh, x2, y0, x3, y1, color, inner.Z, outer.Y, outer.Z, inner.Y);
        Quad(mesh, x0, y2, x1, y3, color, outer.X, inner.W, inner.X, outer.W);
        Quad(mesh, x2, y2, x3, y3, color, inner.Z, inner.W, outer.Z, outer.W);
        const float Eps = 1e-4f;
        // Bottom and top edges, tiled along x.
        if (tile.X > 0)
            for (float a = x1; a < x2 - Eps; a += tile.X)
            {
                float b = MathF.Min(a + tile.X, x2), ub = inner.X + (inner.Z - inner.X) * (b - a) / tile.X;
                Quad(mesh, a, y0, b, y1, color, inner.X, outer.Y, ub, inner.Y);
                Quad(mesh, a, y2, b, y3, color, inner.X, inner.W, ub, outer.W);
            }
        // Left and right edges, tiled along y.
        if (tile.Y > 0)
            for (float a = y1; a < y2 - Eps; a += tile.Y)
            {
                float b = MathF.Min(a + tile.Y, y2), vb = inner.Y + (inner.W - inner.Y) * (b - a) / tile.Y;
                Quad(mesh, x0, a, x1, b, color, outer.X, inner.Y, inner.X, vb);
                Quad(mesh, x2, a, x3, b, color, inner.Z, inner.Y, outer.Z, vb);
            }
        if (!fillCenter || tile.X <= 0 || tile.Y <= 0) return;
        for (float ya = y1; ya < y2 - Eps; ya += tile.Y)
        {
            float yb = MathF.Min(ya + tile.Y, y2), vb = inner.Y + (inner.W - inner.Y) * (yb - ya) / tile.Y;
            for (float xa = x1; xa < x2 - Eps; xa += tile.X)
            {
                float xb = MathF.Min(xa + tile.X, x2), ub = inner.X + (inner.Z - inner.X) * (xb - xa) / tile.X;
                Quad(mesh, xa, ya, xb, yb, color, inner.X, inner.Y, ub, vb);
            }
        }
    }

    private static void Quad(VertexList mesh, float xa, float ya, float xb, float yb, Color32 color, float ua, float va, float ub, float vb)
    {
        if (xb - xa <= 0 || yb - ya <= 0) return;
        mesh.AddQuad(new Vector2(xa, ya), new Vector2(xb, yb), color, new Vector2(ua, va), new Vector2(ub, vb));
    }

    /// <summary>A horizontal (or vertical) fill: the rectangle and its texture cut at <paramref name="amount"/> from the origin side.</summary>
    public static void Linear(VertexList mesh, Rect rect, Color32 color, Vector4 uv, float amount, bool vertical, bool fromFar)
    {
        if (amount <= 0) return;
        float x0 = rect.XMin, x1 = rect.XMax, y0 = rect.YMin, y1 = rect.YMax;
        float u0 = uv.X, u1 = uv.Z, v0 = uv.Y, v1 = uv.W;
        if (!vertical)
        {
            if (fromFar) { x0 = x1 - rect.Width * amount; u0 = u1 - (uv.Z - uv.X) * amount; }
            else { x1 = x0 + rect.Width * amount; u1 = u0 + (uv.Z - uv.X) * amount; }
        }
        else
        {
            if (fromFar) { y0 = y1 - rect.Height * amount; v0 = v1 - (uv.W - uv.Y) * amount; }
            else { y1 = y0 + rect.Height * amount; v1 = v0 + (uv.W - uv.Y) * amount; }
        }
        mesh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), color, new Vector2(u0, v0), new Vector2(u1, v1));
    }

    /// <summary>
    /// A radial fill: a fan from the centre covering the part of the rectangle swept from the
    /// origin edge's middle through <paramref name="amount"/> × 360°, angles taken in the rectangle's
    /// normalised square so that each quarter of the amount covers one quarter of the picture.
    /// </summary>
    public static void Radial(VertexList mesh, Rect rect, Color32 color, Vector4 uv, float amount, int origin, bool clockwise)
    {
        if (amount <= 0) return;
        if (amount >= 1)
        {
            mesh.AddQuad(rect.Min, rect.Max, color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
            return;
        }
        // Start angle of each origin (bottom, right, top, left), in normalised space.
        float start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0, 2 => MathF.PI / 2, _ => MathF.PI };
        float sweep = amount * MathF.Tau * (clockwise ? -1 : 1);
        int centre = mesh.Count;
        Add(mesh, rect, color, uv, Vector2.Zero);
        int prev = mesh.Count;
        Add(mesh, rect, color, uv, OnSquare(start));
        // Square corners sit at odd multiples of 45°: add each one the sweep passes.
        float end = start + sweep;
        float step = MathF.PI / 2;
        float k = clockwise ? MathF.Floor((start - MathF.PI / 4) / step) : MathF.Ceiling((start - MathF.PI / 4) / step);
        while (true)
        {
            float corner = MathF.PI / 4 + k * step;
            bool within = clockwise ? corner < start - 1e-6f && corner > end + 1e-6f : corner > start + 1e-6f && corner < end - 1e-6f;
            bool beyond = clockwise ? corner <= end + 1e-6f : corner >= end - 1e-6f;
            if (beyond) break;
            if (within)
            {
                int idx = mesh.Count;
                Add(mesh, rect, color, uv, OnSquare(corner));
                Tri(mesh, centre, prev, idx, clockwise);
                prev = idx;
            }
            k += clockwise ? -1 : 1;
        }
        int last = mesh.Count;
        Add(mesh, rect, color, uv, OnSquare(end));
        Tri(mesh, centre, prev, last, clockwise);
    }

    private static void Tri(VertexList mesh, int c, int a, int b, bool clockwise)
    {
        if (clockwise) mesh.AddTriangle(c, a, b);
        else mesh.AddTriangle(c, b, a);
    }

    /// <summary>The point of the square [−1, 1]² boundary in the direction of <paramref name="angle"/>.</summary>
    private static Vector2 OnSquare(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }

    private static void Add(VertexList mesh, Rect rect, Color32 color, Vector4 uv, Vector2 n)
    {
        var t = (n + Vector2.One) * 0.5f;
        mesh.AddVertex(new Vector2(rect.XMin + rect.Width * t.X, rect.YMin + rect.Height * t.Y), color,
            new Vector2(uv.X + (uv.Z - uv.X) * t.X, uv.Y + (uv.W - uv.Y) * t.Y));
    }
}
