/*
 * Draws the icon glyphs from formulas instead of pictures. Each glyph maps a point of the unit
 * square to a signed distance, negative inside the shape; the smaller of two distances joins
 * shapes, the larger intersects them, and the larger with a negated one cuts a hole. IconSpec
 * looks the glyph up once, then scales each pixel's position into the unit square and turns the
 * distance into the alpha of a white pixel. A new kind needs an entry in the glyph table and in
 * IconKinds.
 */
using System.Numerics;

namespace Inkmire;

public static partial class BrushArt
{
    private static readonly Vector2[] leftArrow = [new(0.58f, 0.26f), new(0.4f, 0.5f), new(0.58f, 0.74f)];
    private static readonly Vector2[] rightArrow = [new(0.42f, 0.26f), new(0.6f, 0.5f), new(0.42f, 0.74f)];
    private static readonly Vector2[] nextTriangle = [new(0.2f, 0.3f), new(0.8f, 0.3f), new(0.5f, 0.74f)];
    /// <summary>
    /// The lower corners lie about 0.24 from (0.5, 0.62), just within the drop's disc of radius
    /// 0.25, so tip and disc join without a notch.
    /// </summary>
    private static readonly Vector2[] dropTip = [new(0.5f, 0.1f), new(0.27f, 0.55f), new(0.73f, 0.55f)];
    private static readonly Vector2[] star = Regular(10, 0.4f, 0.42f, new(0.5f, 0.53f));
    /// <summary>
    /// The lower arrow is this one turned by 180 degrees about the centre, each point (u, v)
    /// becoming (1 - u, 1 - v); change both together.
    /// </summary>
    private static readonly Vector2[] swapUpper = [new(0.2f, 0.36f), new(0.78f, 0.36f), new(0.6f, 0.2f)];
    private static readonly Vector2[] swapLower = [new(0.8f, 0.64f), new(0.22f, 0.64f), new(0.4f, 0.8f)];
    private static readonly Vector2[] checkMark = [new(0.26f, 0.52f), new(0.43f, 0.7f), new(0.76f, 0.3f)];
    private static readonly Vector2[] crown =
        [new(0.06f, 0.8f), new(0.14f, 0.3f), new(0.34f, 0.56f), new(0.5f, 0.2f), new(0.66f, 0.56f), new(0.86f, 0.3f), new(0.94f, 0.8f)];
    /// <summary>
    /// The band in the "eraser" glyph ends on two edges of this outline, so moving these corners
    /// means moving the band too.
    /// </summary>
    private static readonly Vector2[] eraser = [new(0.18f, 0.58f), new(0.5f, 0.2f), new(0.85f, 0.5f), new(0.56f, 0.82f), new(0.4f, 0.82f)];
    private static readonly Vector2[] triangle = Regular(3, 0.38f, 1f, new(0.5f, 0.56f));

    /// <summary>The twenty glyph kinds, as signed distances in the unit square (v downwards).</summary>
    private static readonly Dictionary<string, Func<Vector2, float>> glyphs = new(StringComparer.Ordinal)
    {
        ["eye"] = p => MathF.Min(Len(p) - 0.11f,
            MathF.Abs(MathF.Max(Dist(p, 0.5f, 0.85f) - 0.5f, Dist(p, 0.5f, 0.15f) - 0.5f)) - 0.04f),
        ["page"] = p =>
        {
            float g = MathF.Abs(p.X - 0.5f), n = MathF.Abs(p.Y - 0.5f);
            // A line of print centred at height k with half-width r: bar(0.36, 0.17) spans 0.33 to
            // 0.67 across and 0.335 to 0.385 down.
            float bar(float k, float r) => MathF.Max(g - r, MathF.Abs(p.Y - k) - 0.025f);
            // The negated bars are cut out of the sheet: at the centre the sheet gives -0.28 and
            // the middle bar -0.025, so the result is +0.025, outside.
            return MathF.Max(MathF.Max(g - 0.28f, n - 0.36f), -MathF.Min(MathF.Min(bar(0.36f, 0.17f), bar(0.5f, 0.17f)), bar(0.64f, 0.12f)));
        },
        ["left"] = p => Polyline(p, leftArrow) - 0.065f,
        ["right"] = p => Polyline(p, rightArrow) - 0.065f,
        ["next"] = p => Polygon(p, nextTriangle),
        ["plus"] = p => MathF.Min(Segment(p, new(0.5f, 0.26f), new(0.5f, 0.74f)), Segment(p, new(0.26f, 0.5f), new(0.74f, 0.5f))) - 0.05f,
        ["lock"] = p =>
        {
            float body = MathF.Max(MathF.Abs(p.X - 0.5f) - 0.25f, MathF.Abs(p.Y - 0.64f) - 0.19f);
            // A ring cut off below 0.48, while the body starts at 0.45; the overlap keeps the two
            // joined.
            float shackle = MathF.Max(MathF.Abs(Dist(p, 0.5f, 0.42f) - 0.15f) - 0.045f, p.Y - 0.48f);
            return MathF.Max(MathF.Min(body, shackle), -(Dist(p, 0.5f, 0.62f) - 0.05f));
        },
        ["drop"] = p => MathF.Min(Polygon(p, dropTip), Dist(p, 0.5f, 0.62f) - 0.25f),
        ["star"] = p => Polygon(p, star),
        ["swap"] = p => MathF.Min(Polyline(p, swapUpper), Polyline(p, swapLower)) - 0.06f,
        ["check"] = p => Polyline(p, checkMark) - 0.07f,
        ["frame"] = p =>
        {
            float g = MathF.Abs(p.X - 0.5f), n = MathF.Abs(p.Y - 0.5f);
            // A solid square reaching 0.16 from the centre, inside an outline running from 0.29 to
            // 0.39.
            return MathF.Min(MathF.Max(g - 0.16f, n - 0.16f), MathF.Abs(MathF.Max(g - 0.34f, n - 0.34f)) - 0.05f);
        },
        ["heart"] = Heart,
        ["close"] = p => MathF.Min(Segment(p, new(0.28f, 0.28f), new(0.72f, 0.72f)), Segment(p, new(0.72f, 0.28f), new(0.28f, 0.72f))) - 0.055f,
        ["crown"] = p => Polygon(p, crown),
        ["circle"] = p => Len(p) - 0.32f,
        ["eraser"] = p => MathF.Min(MathF.Abs(Polygon(p, eraser)) - 0.035f, Segment(p, new(0.35f, 0.39f), new(0.7f, 0.67f)) - 0.025f),
        ["square"] = p =>
        {
            float qx = MathF.Abs(p.X - 0.5f) - 0.26f, qy = MathF.Abs(p.Y - 0.5f) - 0.26f;
            float mx = MathF.Max(qx, 0f), my = MathF.Max(qy, 0f);
            // The first term measures inside the box, the second outside it, and 0.04 rounds the
            // corners and widens the half-side from 0.26 to 0.3. At (0.85, 0.5) this gives 0 +
            // 0.09 - 0.04 = 0.05.
            return MathF.Min(MathF.Max(qx, qy), 0f) + MathF.Sqrt(mx * mx + my * my) - 0.04f;
        },
        ["triangle"] = p => Polygon(p, triangle),
        ["heart-line"] = p => MathF.Abs(Heart(p)) - 0.035f,
    };

    /// <summary>The icon kinds, in the order of the catalogue.</summary>
    public static readonly IReadOnlyList<string> IconKinds =
    [
        "eye", "page", "left", "next", "plus", "lock", "drop", "star", "swap", "check",
        "right", "frame", "heart", "close", "crown", "circle", "eraser", "square", "triangle", "heart-line",
    ];

    /// <summary>
    /// A white glyph of one of the twenty kinds. With a key given (the pre-rendered base form) the
    /// spec carries mipmaps. Any other kind fails when painted, with the kind as the message.
    /// </summary>
    public static Spec IconSpec(string kind, float size, string? key = null)
    {
        // An unknown kind leaves glyph null and still yields a spec, so its key and size can be
        // read; only the pixel function throws.
        glyphs.TryGetValue(kind, out var glyph);
        var spec = new Spec(key ?? Key("icon {0} {1}", kind, size), size, size, (x, y, px, py) =>
        {
            if (glyph is null) throw new ArgumentException(kind);
            float l = glyph(new Vector2(x / size, y / size));
            // The distance is scaled back to sprite units, so the edge fades over half a unit at
            // any size: alpha is 1 at -0.25, 0.5 at 0 and 0 at +0.25. Dividing the Edge offset by
            // size cancels that scaling, which keeps its strength at 1.2 units for small and large
            // icons alike.
            return WhiteAlpha(Clamp01(0.5f - 2f * (l + Edge(x, y, 13) * 1.2f / size) * size));
        });
        spec.Mip = key is not null;
        return spec;
    }

    /// <summary>
    /// Distance from the centre of the unit square, not from the origin: (0.5, 0.5) gives 0.
    /// </summary>
    private static float Len(Vector2 p)
    {
        float g = p.X - 0.5f, n = p.Y - 0.5f;
        return MathF.Sqrt(g * g + n * n);
    }

    /// <summary>
    /// Callers subtract a radius to get a disc, or take the absolute value of that and subtract
    /// half a thickness to get a ring.
    /// </summary>
    private static float Dist(Vector2 p, float x, float y)
    {
        float dx = p.X - x, dy = p.Y - y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
