using System.Numerics;

namespace Inkmire.Tools.ArtBake;

/// <summary>Signed distances in scene units (negative inside) for the scripts' shapes.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>An ellipse, approximately (exact on the axes; good enough for brush edges).</summary>
    public static float Ellipse(Vector2 p, Vector2 c, float rx, float ry)
    {
        var q = (p - c) / new Vector2(rx, ry);
        float k = q.Length();
        return (k - 1) * MathF.Min(rx, ry);
    }

    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r) => BrushArt.Segment(p, a, b) - r;

    /// <summary>A capsule whose radius runs from <paramref name="ra"/> at a to <paramref name="rb"/> at b.</summary>
    public static float Taper(Vector2 p, Vector2 a, Vector2 b, float ra, float rb)
    {
        var ba = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ba) / ba.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ba * t) - (ra + (rb - ra) * t);
    }

    public static float Rect(Vector2 p, float x0, float y0, float x1, float y1, float r = 0) =>
        BrushArt.RoundRect(p.X, p.Y, (x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2, (y1 - y0) / 2, r);

    public static float Poly(Vector2 p, Vector2[] points) => BrushArt.Polygon(p, points);

    /// <summary>
    /// A tube along a polyline with radius tapering from <paramref name="r0"/> to <paramref name="r1"/> by arc
    /// length, as a shape. Its segments are measured once here, not at every point the shape is asked
    /// about; the distance at a point is the same sum for sum.
    /// </summary>
    public static Func<Vector2, float> Tube(IReadOnlyList<Vector2> path, float r0, float r1)
    {
        float total = 0;
        for (int i = 1; i < path.Count; i++) total += Vector2.Distance(path[i - 1], path[i]);
        var segments = new TubeSegment[Math.Max(path.Count - 1, 0)];
        float walked = 0;
        for (int i = 1; i < path.Count; i++)
        {
            Vector2 a = path[i - 1], b = path[i];
            float len = Vector2.Distance(a, b);
            segments[i - 1] = new TubeSegment(a, b - a, len, walked);
            walked += len;
        }
        float span = MathF.Max(total, 1e-3f);
        return p =>
        {
            float best = float.MaxValue;
            foreach (ref readonly var s in segments.AsSpan())
            {
                float len = s.Length;
                float t = len > 0 ? Math.Clamp(Vector2.Dot(p - s.From, s.Along) / (len * len), 0f, 1f) : 0;
                float along = (s.Walked + t * len) / span;
                float d = Vector2.Distance(p, s.From + s.Along * t) - (r0 + (r1 - r0) * along);
                if (d < best) best = d;
            }
            return best;
        };
    }

    /// <summary>One segment of a tube: where it starts, its run to its end, its length and the path's length before it.</summary>
    readonly record struct TubeSegment(Vector2 From, Vector2 Along, float Length, float Walked);

    /// <summary>A box around a polyline grown by <paramref name="pad"/>.</summary>
    public static Box Bounds(IReadOnlyList<Vector2> path, float pad)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in path) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        return new Box(x0 - pad, y0 - pad, x1 + pad, y1 + pad);
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Cut(float a, float b) => MathF.Max(a, -b);
    public static float Both(float a, float b) => MathF.Max(a, b);

    /// <summary>A smooth union, blending over <paramref name="k"/> units.</summary>
    public static float Blend(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1 - h);
    }
}
