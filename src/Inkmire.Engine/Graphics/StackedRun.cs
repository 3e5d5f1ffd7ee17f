namespace Inkmire.Engine;

/// <summary>
/// Finds a run of copies of one draw in a pass: several groups of batches one after another, each
/// group drawing the very triangles of the first (the same positions and texture coordinates, the
/// same clip rectangles, the same texture and a material of the same shader and values, which has a
/// <see cref="Material.Stack"/> program), every batch in one colour and the groups' colours differing
/// in alpha alone. Blended one after another, each pixel of the group's area goes through each copy's
/// blend in turn; a window that knows what the screen held before the run can work that out in one
/// pass. That needs every pixel drawn once a copy: the batches of a group must share no pixel (their
/// clip rectangles apart, each batch unclipped only when alone), and each batch's triangles must
/// pair into upright rectangles that do not overlap (as a picture drawn around its bare parts or
/// over its content tiles is).
/// </summary>
public static class StackedRun
{
    /// <summary>The most copies a run holds (the programs' <c>stackAlphas</c>).</summary>
    public const int Most = 16;

    /// <summary>
    /// The number of copies in the run starting at batch <paramref name="at"/> (before <paramref name="end"/>),
    /// with the batches each copy takes in <paramref name="parts"/>; 0 when there is no run of two or more there.
    /// </summary>
    public static int Find(DrawList list, int at, int end, out int parts)
    {
        parts = 0;
        if (at < 0 || at >= end || !Stackable(list, list.Batches[at])) return 0;
        // The first group ends where a batch drawing the first one's triangles comes again.
        int p = 1;
        while (at + p < end && !SameDraw(list, list.Batches[at], list.Batches[at + p]))
        {
            if (!Stackable(list, list.Batches[at + p]) || !Alike(list.Batches[at], list.Batches[at + p])) return 0;
            p++;
        }
        if (at + p >= end || !Apart(list, at, p)) return 0;
        int copies = 1;
        while (copies < Most && at + (copies + 1) * p <= end)
        {
            int from = at + copies * p;
            bool same = true;
            for (int j = 0; j < p && same; j++) same = SameDraw(list, list.Batches[at + j], list.Batches[from + j]);
            if (!same) break;
            copies++;
        }
        if (copies < 2) return 0;
        parts = p;
        return copies;
    }

    /// <summary>The alpha of each copy of the run found at <paramref name="at"/>, in the order drawn.</summary>
    public static byte Alpha(DrawList list, int at, int parts, int copy) =>
        list.Vertices[list.Indices[list.Batches[at + copy * parts].IndexStart]].Color.a;

    // A plain draw through a material with a stack program, outside any mask and soft edge, in one colour.
    static bool Stackable(DrawList list, in DrawBatch b)
    {
        if (b.Kind != DrawBatchKind.Draw || b.MaskDepth != 0 || b.Soft != System.Numerics.Vector4.Zero) return false;
        if (b.Material is not { IsDestroyed: false, Stack: not null } || b.Texture == null || b.Texture.IsDestroyed) return false;
        if (b.IndexCount == 0 || b.IndexCount % 6 != 0) return false;
        var colour = list.Vertices[list.Indices[b.IndexStart]].Color;
        for (int i = b.IndexStart; i < b.IndexStart + b.IndexCount; i++)
            if (!list.Vertices[list.Indices[i]].Color.Equals(colour)) return false;
        return true;
    }

    // The same texture through the same program with the same values.
    static bool Alike(in DrawBatch a, in DrawBatch b)
    {
        if (a.Texture != b.Texture || a.Material is not { } m || b.Material is not { } n) return false;
        if (ReferenceEquals(m, n)) return true;
        return m.Shader == n.Shader && m.Stack == n.Stack && Same(m.floats, n.floats) && Same(m.colors, n.colors) && Same(m.textures, n.textures);

        static bool Same<T>(Dictionary<string, T> x, Dictionary<string, T> y)
        {
            if (x.Count != y.Count) return false;
            foreach (var kv in x)
                if (!y.TryGetValue(kv.Key, out var v) || !EqualityComparer<T>.Default.Equals(v, kv.Value)) return false;
            return true;
        }
    }

    // Batch `b` draws what `a` draws, its colour's alpha aside.
    static bool SameDraw(DrawList list, in DrawBatch a, in DrawBatch b)
    {
        if (!Stackable(list, b) || !Alike(a, b) || a.IndexCount != b.IndexCount || a.Clipped != b.Clipped) return false;
        if (a.Clipped && !a.Clip.Equals(b.Clip)) return false;
        var ca = list.Vertices[list.Indices[a.IndexStart]].Color;
        var cb = list.Vertices[list.Indices[b.IndexStart]].Color;
        if (ca.r != cb.r || ca.g != cb.g || ca.b != cb.b) return false;
        for (int i = 0; i < a.IndexCount; i++)
        {
            var u = list.Vertices[list.Indices[a.IndexStart + i]];
            var v = list.Vertices[list.Indices[b.IndexStart + i]];
            if (u.Position != v.Position || u.Uv != v.Uv) return false;
        }
        return true;
    }

    // The group's batches share no pixel, nor do any two of a batch's triangles.
    static bool Apart(DrawList list, int at, int p)
    {
        var boxes = new StillPrefix.Box[p];
        for (int j = 0; j < p; j++)
        {
            var b = list.Batches[at + j];
            if (!b.Clipped)
            {
                if (p > 1) return false;
            }
            else
            {
                boxes[j] = new StillPrefix.Box((int)MathF.Floor(b.Clip.XMin), (int)MathF.Floor(b.Clip.YMin),
                    (int)MathF.Ceiling(b.Clip.XMax), (int)MathF.Ceiling(b.Clip.YMax));
                for (int k = 0; k < j; k++)
                    if (boxes[k].Overlaps(boxes[j])) return false;
            }
            if (!Tiles(list, b)) return false;
        }
        return true;
    }

    // The batch's triangles pair into upright rectangles, no two of them overlapping.
    static bool Tiles(DrawList list, in DrawBatch b)
    {
        int n = b.IndexCount / 6;
        var rects = new (float x0, float y0, float x1, float y1)[n];
        for (int q = 0; q < n; q++)
        {
            int i = b.IndexStart + q * 6;
            if (!Rectangle(list, i, out var r)) return false;
            rects[q] = r;
            for (int k = 0; k < q; k++)
            {
                var o = rects[k];
                if (o.x0 < r.x1 && r.x0 < o.x1 && o.y0 < r.y1 && r.y0 < o.y1) return false;
            }
        }
        return true;
    }

    // Whether the two triangles from index `at` tile one upright rectangle: each on three of its four
    // corners, the two leaving out opposite corners.
    static bool Rectangle(DrawList list, int at, out (float x0, float y0, float x1, float y1) r)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 6; i++)
        {
            var v = list.Vertices[list.Indices[at + i]].Position;
            x0 = MathF.Min(x0, v.X);
            y0 = MathF.Min(y0, v.Y);
            x1 = MathF.Max(x1, v.X);
            y1 = MathF.Max(y1, v.Y);
        }
        r = (x0, y0, x1, y1);
        if (!(x1 > x0 && y1 > y0)) return false;
        Span<int> corners = stackalloc int[2];
        for (int t = 0; t < 2; t++)
        {
            int seen = 0;
            for (int i = 0; i < 3; i++)
            {
                var p = list.Vertices[list.Indices[at + 3 * t + i]].Position;
                if ((p.X != x0 && p.X != x1) || (p.Y != y0 && p.Y != y1)) return false;
                int corner = (p.X == x0 ? 0 : 1) | (p.Y == y0 ? 0 : 2);
                if ((seen & (1 << corner)) != 0) return false;
                seen |= 1 << corner;
            }
            // The corner left out: its opposite is the one the triangle's right angle is at.
            corners[t] = 15 & ~seen;
        }
        // Opposite corners differ in both bits (0 and 3, or 1 and 2).
        int a = System.Numerics.BitOperations.TrailingZeroCount(corners[0]), b = System.Numerics.BitOperations.TrailingZeroCount(corners[1]);
        return (a ^ b) == 3;
    }
}
