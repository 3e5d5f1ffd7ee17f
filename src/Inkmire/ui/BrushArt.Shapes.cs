using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

public static partial class BrushArt
{
    // Signed distances in units: negative inside, positive outside. Written out in scalar float
    // arithmetic so that every machine paints the same pixels.

    /// <summary>A rectangle of half size hw × hh centred at (cx, cy) with corners of radius r; r = hh gives a capsule.</summary>
    public static float RoundRect(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float mx = MathF.Max(qx, 0f), my = MathF.Max(qy, 0f);
        return MathF.Min(MathF.Max(qx, qy), 0f) + MathF.Sqrt(mx * mx + my * my) - r;
    }

    /// <summary>A square-cornered box: exact inside, approximate outside.</summary>
    public static float Box(Vector2 p, float cx, float cy, float hx, float hy) =>
        MathF.Max(MathF.Abs(p.X - cx) - hx, MathF.Abs(p.Y - cy) - hy);

    public static float Segment(Vector2 p, Vector2 a, Vector2 b) => MathF.Sqrt(SegmentSquared(p, a, b));

    /// <summary>
    /// The square of <see cref="Segment"/> before its root. The rounded root never decreases as its
    /// argument grows, so the root of the least square is the least of the roots, bit for bit: the
    /// outlines take one root, not one per segment.
    /// </summary>
    static float SegmentSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        float pax = p.X - a.X, pay = p.Y - a.Y, bax = b.X - a.X, bay = b.Y - a.Y;
        float t = Clamp01((pax * bax + pay * bay) / (bax * bax + bay * bay));
        float dx = p.X - (a.X + bax * t), dy = p.Y - (a.Y + bay * t);
        return dx * dx + dy * dy;
    }

    public static float Polyline(Vector2 p, params Vector2[] points)
    {
        float squared = float.PositiveInfinity;
        for (int i = 1; i < points.Length; i++) squared = MathF.Min(squared, SegmentSquared(p, points[i - 1], points[i]));
        return MathF.Min(float.MaxValue, MathF.Sqrt(squared));
    }

    /// <summary>Signed distance to a closed outline, inside by the even-odd rule.</summary>
    public static float Polygon(Vector2 p, params Vector2[] v)
    {
        if (v.Length == 0) return float.MaxValue;
        float squared = float.PositiveInfinity;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            squared = MathF.Min(squared, SegmentSquared(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y)
                && p.X < v[i].X + (p.Y - v[i].Y) * (v[j].X - v[i].X) / (v[j].Y - v[i].Y))
                inside = !inside;
        }
        float d = MathF.Min(float.MaxValue, MathF.Sqrt(squared));
        return inside ? -d : d;
    }

    /// <summary>A heart in the unit square, point down, in y-down coordinates.</summary>
    public static float Heart(Vector2 p)
    {
        float qx = MathF.Abs(p.X - 0.5f) / 0.66f, qy = (0.86f - p.Y) / 0.66f;
        float d;
        if (qx + qy > 1f)
        {
            float ax = qx - 0.25f, ay = qy - 0.75f;
            d = MathF.Sqrt(ax * ax + ay * ay) - MathF.Sqrt(2f) / 4f;
        }
        else
        {
            float s = MathF.Max(qx + qy, 0f) * 0.5f;
            float by = qy - 1f, cx = qx - s, cy = qy - s;
            d = MathF.Sqrt(MathF.Min(qx * qx + by * by, cx * cx + cy * cy));
            if (qx - qy < 0f) d = -d;
        }
        return d * 0.66f;
    }

    /// <summary>
    /// The corners of a regular polygon, the first straight up (y grows downwards); with 10 points
    /// the odd ones lie at <paramref name="inner"/> × radius, making a five-pointed star.
    /// </summary>
    public static Vector2[] Regular(int count, float radius, float inner, Vector2 center)
    {
        var points = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float angle = i * MathF.PI * 2f / count - MathF.PI / 2f;
            float r = count == 10 && i % 2 == 1 ? inner * radius : radius;
            points[i] = new Vector2(center.X + r * MathF.Cos(angle), center.Y + r * MathF.Sin(angle));
        }
        return points;
    }

    /// <summary>
    /// The look of every outlined shape at distance <paramref name="d"/>: the palette's dark
    /// translucent ground inside, a cream brush line about 2.6 units wide along the inside of the edge.
    /// </summary>
    public static Color Outline(float d, float x, float y, int px, int py)
    {
        var ground = GameUI.Shade;
        if (d < -4f) return ground;
        if (d > 1f) return Clear;
        float line = Clamp01(0.5f - 2f * ((MathF.Abs(d + 1.4f) - 1.3f) + Fine(x, y) * 0.5f));
        float fill = Clamp01(0.5f - 2f * d);
        if (line <= 0f && fill <= 0f) return Clear;
        var c = Shade(GameUI.Cream, Streak(x, y) * Grain(px, py, 2));
        return new Color(
            Lerp(ground.r, c.r, line), Lerp(ground.g, c.g, line), Lerp(ground.b, c.b, line),
            MathF.Max(fill * ground.a, line * 0.92f));
    }
}
