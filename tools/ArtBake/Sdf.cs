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
    /// length, as a shape: at a point, the least over the path's segments of the distance to the segment
    /// less the radius there. Its segments are measured once here, not at every point the shape is asked
    /// about, and kept in runs of a few, each with the box round its segments and the largest radius it
    /// reaches. A run whose box lies clearly further from the point than the best segment found so far
    /// holds no segment that could be nearer, so it is passed over; every other segment is worked out
    /// as a whole walk of the path would work it out, and of equal distances the first along the path
    /// is kept. The value at a point is the same, bit for bit, as that walk's, in whatever order the
    /// points are asked about. The run nearest the last point asked about is tried first: a painter asks
    /// about neighbouring pixels one after another, so the best distance is found early.
    /// </summary>
    public static Func<Vector2, float> Tube(IReadOnlyList<Vector2> path, float r0, float r1) => new TubeShape(path, r0, r1).Distance;

    /// <summary>
    /// A shape asked within a reach: at a point and a limit, the shape's distance when it is at most the
    /// limit, otherwise some value above the limit. A painter that only fills what lies within a reach
    /// of the shape asks this. A tube passes over the runs that lie clearly beyond the limit as it passes
    /// over those beyond the best distance, so a point far from it costs a few boxes, and a point within
    /// the reach gets the exact distance, as <see cref="Tube"/> gives it. Any other shape gives its distance.
    /// </summary>
    public static Func<Vector2, float, float> Within(Func<Vector2, float> shape) =>
        shape.Target is TubeShape tube ? tube.Nearest : (p, _) => shape(p);

    sealed class TubeShape
    {
        readonly TubeSegment[] segments;
        readonly TubeRun[] runs;
        readonly float r0, r1, span, slack;
        int hint;

        public TubeShape(IReadOnlyList<Vector2> path, float r0, float r1)
        {
            (this.r0, this.r1) = (r0, r1);
            float total = 0;
            for (int i = 1; i < path.Count; i++) total += Vector2.Distance(path[i - 1], path[i]);
            segments = new TubeSegment[Math.Max(path.Count - 1, 0)];
            float walked = 0;
            for (int i = 1; i < path.Count; i++)
            {
                Vector2 a = path[i - 1], b = path[i];
                float len = Vector2.Distance(a, b);
                segments[i - 1] = new TubeSegment(a, b - a, len, walked);
                walked += len;
            }
            span = MathF.Max(total, 1e-3f);
            runs = new TubeRun[(segments.Length + TubeRun.Size - 1) / TubeRun.Size];
            float extent = MathF.Abs(r0) + MathF.Abs(r1);
            for (int k = 0; k < runs.Length; k++)
            {
                int first = k * TubeRun.Size, end = Math.Min(first + TubeRun.Size, segments.Length);
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, radius = float.MinValue;
                for (int i = first; i < end; i++)
                {
                    var s = segments[i];
                    var to = s.From + s.Along;
                    x0 = MathF.Min(x0, MathF.Min(s.From.X, to.X)); x1 = MathF.Max(x1, MathF.Max(s.From.X, to.X));
                    y0 = MathF.Min(y0, MathF.Min(s.From.Y, to.Y)); y1 = MathF.Max(y1, MathF.Max(s.From.Y, to.Y));
                    // The radius is linear along the path, so a segment's largest is at one of its ends.
                    radius = MathF.Max(radius, MathF.Max(r0 + (r1 - r0) * (s.Walked / span), r0 + (r1 - r0) * ((s.Walked + s.Length) / span)));
                    extent = MathF.Max(extent, MathF.Max(MathF.Max(MathF.Abs(x0), MathF.Abs(x1)), MathF.Max(MathF.Abs(y0), MathF.Abs(y1))));
                }
                runs[k] = new TubeRun(first, end, x0, y0, x1, y1, radius);
            }
            // A segment's worked-out distance is within a few units in the last place of the coordinates
            // of its exact one; a box is passed over only when it lies this much further than the best.
            slack = 1e-5f * (1 + extent);
        }

        public float Distance(Vector2 p) => Nearest(p, float.MaxValue);

        /// <summary>The distance at <paramref name="p"/> when it is at most <paramref name="limit"/>, else a value above it.</summary>
        public float Nearest(Vector2 p, float limit)
        {
            float best = float.MaxValue;
            int bestAt = int.MaxValue;
            if (runs.Length == 0) return best;
            int start = hint < runs.Length ? hint : 0;
            Walk(runs[start], p, ref best, ref bestAt);
            float margin = slack * (1 + MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            for (int k = 0; k < runs.Length; k++)
            {
                if (k == start) continue;
                ref readonly var run = ref runs[k];
                // The run's nearest distance is at least its box's distance less its largest radius:
                // a run that lies clearly beyond the best so far, or beyond the limit, is passed over.
                float reach = MathF.Min(best, limit) + run.Radius + margin;
                if (reach < 0) continue;
                float dx = MathF.Max(MathF.Max(run.X0 - p.X, p.X - run.X1), 0), dy = MathF.Max(MathF.Max(run.Y0 - p.Y, p.Y - run.Y1), 0);
                if (dx * dx + dy * dy > reach * reach) continue;
                Walk(run, p, ref best, ref bestAt);
            }
            // A point beyond the limit may not have found its nearest run; the hint stays where it was.
            if (bestAt != int.MaxValue && best <= limit) hint = bestAt / TubeRun.Size;
            return best;
        }

        void Walk(in TubeRun run, Vector2 p, ref float best, ref int bestAt)
        {
            for (int i = run.First; i < run.End; i++)
            {
                ref readonly var s = ref segments[i];
                float len = s.Length;
                float t = len > 0 ? Math.Clamp(Vector2.Dot(p - s.From, s.Along) / (len * len), 0f, 1f) : 0;
                float along = (s.Walked + t * len) / span;
                float d = Vector2.Distance(p, s.From + s.Along * t) - (r0 + (r1 - r0) * along);
                if (d < best || (d == best && i < bestAt)) (best, bestAt) = (d, i);
            }
        }
    }

    /// <summary>One segment of a tube: where it starts, its run to its end, its length and the path's length before it.</summary>
    readonly record struct TubeSegment(Vector2 From, Vector2 Along, float Length, float Walked);

    /// <summary>A run of a tube's segments (from <c>First</c> up to <c>End</c>), the box round them and the largest radius along them.</summary>
    readonly record struct TubeRun(int First, int End, float X0, float Y0, float X1, float Y1, float Radius)
    {
        public const int Size = 4;
    }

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
