using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tools.ArtBake;

/// <summary>
/// A picture in progress: a pastel canvas seen through a view (scene units, y down, mapped to
/// pixels by a scale and an origin), and the painter's moves the scripts are written in: a ground
/// wash, flat shapes with wobbling brush edges, strokes, hatching clipped to a shape, light, and
/// the paper's tooth at the end. One view of a scene can be painted at any size and crop.
/// </summary>
public sealed class Scene
{
    public readonly PastelCanvas Canvas;
    public readonly int Width, Height;
    /// <summary>Pixels per scene unit, and the scene point at the picture's top-left corner.</summary>
    public readonly float Scale, Left, Top;
    // The scene coordinate of each column's and each row's pixel centres, worked out once: every
    // move that visits pixels asks for them at every pixel.
    readonly float[] columns, rows;

    public Scene(int width, int height, float scale = 1, float left = 0, float top = 0)
    {
        Canvas = new PastelCanvas(width, height);
        (Width, Height, Scale, Left, Top) = (width, height, scale, left, top);
        columns = new float[width];
        for (int x = 0; x < width; x++) columns[x] = (x + 0.5f) / scale + left;
        rows = new float[height];
        for (int y = 0; y < height; y++) rows[y] = (y + 0.5f) / scale + top;
    }

    Scene(Scene from)
    {
        Canvas = from.Canvas.Copy();
        (Width, Height, Scale, Left, Top) = (from.Width, from.Height, from.Scale, from.Left, from.Top);
        (columns, rows) = (from.columns, from.rows);
    }

    /// <summary>A scene of its own, painted so far as this one, that goes on exactly as this one would.</summary>
    public Scene Copy() => new(this);

    public Color32[] Pixels => Canvas.Pixels;

    /// <summary>A scene point in the brush's pixel space (y from the bottom row).</summary>
    public Vector2 Brush(Vector2 p) => new((p.X - Left) * Scale, Height - (p.Y - Top) * Scale);

    /// <summary>The scene point at the centre of a pixel (column, row from the top) of the picture.</summary>
    public Vector2 At(int column, int rowFromTop) => new(columns[column], rows[rowFromTop]);

    /// <summary>Pixel bounds (columns, rows from the top, inclusive) of a scene box, clipped to the picture.</summary>
    (int x0, int y0, int x1, int y1) Span(Box box)
    {
        int x0 = Math.Max(0, (int)MathF.Floor((box.X0 - Left) * Scale)), y0 = Math.Max(0, (int)MathF.Floor((box.Y0 - Top) * Scale));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling((box.X1 - Left) * Scale)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling((box.Y1 - Top) * Scale));
        return (x0, y0, x1, y1);
    }

    /// <summary>Covers the whole picture with a wash; <paramref name="body"/> is how much pastel it lays (0..1).</summary>
    public void Ground(Func<Vector2, Color> wash, float body)
    {
        var under = new Color32[Width * Height];
        Parallel.For(0, Height, row =>
        {
            int at = (Height - 1 - row) * Width;
            for (int x = 0; x < Width; x++) under[at + x] = wash(At(x, row)).To32();
        });
        Canvas.Lay(under, body);
    }

    /// <summary>
    /// A flat shape laid over the picture: inside where <paramref name="shape"/> is negative, its
    /// edge wobbling by <paramref name="wobble"/> units and softened over <paramref name="soft"/>
    /// units; <paramref name="colour"/> may vary over the shape. Lays pastel the brush can smear.
    /// </summary>
    public void Fill(Func<Vector2, float> shape, Box box, Func<Vector2, Color> colour, float soft = 1.2f, float wobble = 2.5f, float seed = 1, float body = 0.8f)
    {
        var (x0, y0, x1, y1) = Span(box);
        var pixels = Canvas.Pixels;
        var paint = Canvas.Paint;
        float softPx = MathF.Max(soft, 0.5f / Scale);
        // Past this distance a pixel takes nothing, however the edge wobbles.
        float reach = wobble + softPx;
        // Further inside than this a pixel is wholly covered, however the edge wobbles: the bound is
        // kept well clear of what rounding could move, so the wobble need not be worked out there.
        float covered = -((0.5f * softPx + wobble * BrushArt.EdgeMost) * 1.001f + 1e-3f);
        var within = Sdf.Within(shape);
        for (int row = y0; row <= y1; row++)
        {
            int at = (Height - 1 - row) * Width;
            for (int x = x0; x <= x1; x++)
            {
                var p = At(x, row);
                float d = within(p, reach);
                if (d > reach) continue;
                float cover = 1;
                if (wobble <= 0 || d > covered)
                {
                    if (wobble > 0) d += wobble * BrushArt.Edge(p.X * 0.6f, p.Y * 0.6f, seed);
                    cover = Math.Clamp(0.5f - d / softPx, 0f, 1f);
                }
                if (cover <= 0) continue;
                var c = colour(p);
                float a = cover * c.a;
                if (a <= 0) continue;
                pixels[at + x] = Over(c, a, pixels[at + x]);
                paint[at + x] = (byte)Math.Max(paint[at + x], (int)(255 * body * a));
            }
        }
    }

    public void Fill(Func<Vector2, float> shape, Box box, Color colour, float soft = 1.2f, float wobble = 2.5f, float seed = 1, float body = 0.8f) =>
        Fill(shape, box, _ => colour, soft, wobble, seed, body);

    /// <summary>A pastel stroke through scene points; the radius is in scene units.</summary>
    public void Stroke(IReadOnlyList<Vector2> points, Color colour, float radius)
    {
        var brush = new List<Vector2>(points.Count);
        foreach (var p in points) brush.Add(Brush(p));
        Canvas.Stroke(brush, colour, MathF.Max(radius * Scale, 0.8f));
    }

    public void Stroke(Vector2 from, Vector2 to, Color colour, float radius) => Stroke([from, to], colour, radius);

    /// <summary>A smooth stroke through control points (Catmull-Rom), for hair, tentacles and outlines.</summary>
    public void Curve(IReadOnlyList<Vector2> control, Color colour, float radius, int steps = 10) =>
        Stroke(Spline(control, steps), colour, radius);

    public static List<Vector2> Spline(IReadOnlyList<Vector2> c, int steps)
    {
        var points = new List<Vector2>();
        if (c.Count < 2) return [.. c];
        for (int i = 0; i < c.Count - 1; i++)
        {
            Vector2 p0 = c[Math.Max(i - 1, 0)], p1 = c[i], p2 = c[i + 1], p3 = c[Math.Min(i + 2, c.Count - 1)];
            for (int s = 0; s < steps; s++)
            {
                float t = s / (float)steps, t2 = t * t, t3 = t2 * t;
                points.Add(0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3));
            }
        }
        points.Add(c[^1]);
        return points;
    }

    /// <summary>
    /// Parallel pastel strokes at <paramref name="angle"/> degrees, <paramref name="spacing"/> apart,
    /// kept <paramref name="inset"/> inside the shape; each stroke's colour wanders a little around
    /// <paramref name="colour"/> (seeded), as a hand reloading the stick would.
    /// </summary>
    public void Hatch(Func<Vector2, float> shape, Box box, Func<Vector2, Color> colour, float radius, float angle, float spacing,
        ulong seed, float wander = 0.05f, float inset = 0, float wave = 0, float dash = 0)
    {
        var dice = new Dice(seed);
        float a = angle * MathF.PI / 180f;
        var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var across = new Vector2(-along.Y, along.X);
        var within = Sdf.Within(shape);
        Vector2[] corners = [new(box.X0, box.Y0), new(box.X1, box.Y0), new(box.X0, box.Y1), new(box.X1, box.Y1)];
        float n0 = corners.Min(c => Vector2.Dot(c, across)), n1 = corners.Max(c => Vector2.Dot(c, across));
        float s0 = corners.Min(c => Vector2.Dot(c, along)), s1 = corners.Max(c => Vector2.Dot(c, along));
        float step = MathF.Max(radius * 0.7f, 0.6f / Scale);
        var run = new List<Vector2>();
        float left = dash > 0 ? dash * dice.Range(0.3f, 1.7f) : float.MaxValue;
        for (float t = n0 + spacing * dice.Unit(); t <= n1; t += spacing * dice.Range(0.7f, 1.3f))
        {
            float offset = dice.Range(0, step);
            float phase = dice.Range(0, 100);
            for (float s = s0 - offset; ; s += step)
            {
                bool end = s > s1;
                Vector2 p = default;
                bool inside = false;
                if (!end)
                {
                    float bend = wave * (Perlin.Noise(s * 0.01f + phase, t * 0.01f) - 0.5f) * 2;
                    p = along * s + across * (t + bend);
                    inside = within(p, -inset) < -inset;
                    // A broken stroke: the stick lifts after a while and comes down a little further on.
                    if (inside && (left -= step) < 0)
                    {
                        inside = false;
                        left = dash * dice.Range(0.3f, 1.7f);
                    }
                }
                if (inside) run.Add(p);
                else if (run.Count > 0)
                {
                    if (run.Count >= 2)
                    {
                        var mid = run[run.Count / 2];
                        Stroke(run, Wander(colour(mid), dice, wander), radius * dice.Range(0.85f, 1.15f));
                    }
                    run.Clear();
                }
                if (end) break;
            }
        }
    }

    public void Hatch(Func<Vector2, float> shape, Box box, Color colour, float radius, float angle, float spacing,
        ulong seed, float wander = 0.05f, float inset = 0, float wave = 0, float dash = 0) =>
        Hatch(shape, box, _ => colour, radius, angle, spacing, seed, wander, inset, wave, dash);

    /// <summary>A colour moved a little in lightness and warmth.</summary>
    public static Color Wander(Color c, Dice dice, float amount)
    {
        float k = 1 + dice.Jitter() * amount * 2, w = dice.Jitter() * amount;
        return new Color(Math.Clamp(c.r * k + w, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k - w, 0, 1), c.a);
    }

    /// <summary>Light added over a soft disc: <paramref name="strength"/> at the centre, none from <paramref name="radius"/> on.</summary>
    public void Light(Vector2 centre, float radius, Color colour, float strength, float squash = 1)
    {
        var box = new Box(centre.X - radius, centre.Y - radius * squash, centre.X + radius, centre.Y + radius * squash);
        var (x0, y0, x1, y1) = Span(box);
        var pixels = Canvas.Pixels;
        for (int row = y0; row <= y1; row++)
        {
            int at = (Height - 1 - row) * Width;
            for (int x = x0; x <= x1; x++)
            {
                var p = At(x, row);
                float dx = (p.X - centre.X) / radius, dy = (p.Y - centre.Y) / (radius * squash);
                float f = 1 - MathF.Sqrt(dx * dx + dy * dy);
                if (f <= 0) continue;
                f = f * f * strength;
                var q = pixels[at + x];
                pixels[at + x] = new Color32(Add(q.r, colour.r * f), Add(q.g, colour.g * f), Add(q.b, colour.b * f), q.a);
            }
        }
    }

    static byte Add(byte v, float light) => (byte)Math.Min(255, (int)MathF.Round(v + light * 255f * (1 - v / 320f)));

    /// <summary>Changes every pixel by a function of its colour and scene point.</summary>
    public void Tone(Func<Color32, Vector2, Color32> tone)
    {
        var pixels = Canvas.Pixels;
        Parallel.For(0, Height, row =>
        {
            int at = (Height - 1 - row) * Width;
            for (int x = 0; x < Width; x++) pixels[at + x] = tone(pixels[at + x], At(x, row));
        });
    }

    /// <summary>The paper's tooth: fine grain and sparse flecks over every painted pixel, then the pixels.</summary>
    public Color32[] Finish(float grain = 0.05f, int seed = 7)
    {
        var pixels = Canvas.Pixels;
        Parallel.For(0, Height, row =>
        {
            int at = (Height - 1 - row) * Width;
            for (int x = 0; x < Width; x++)
            {
                var q = pixels[at + x];
                if (q.a == 0) continue;
                float k = (1 + (BrushArt.Hash(x, row, seed) - 0.5f) * grain) * BrushArt.Grain(x, row, seed + 1);
                pixels[at + x] = new Color32(Mul(q.r, k), Mul(q.g, k), Mul(q.b, k), q.a);
            }
        });
        return pixels;
    }

    static byte Mul(byte v, float k) => (byte)Math.Clamp((int)MathF.Round(v * k), 0, 255);

    /// <summary>Each byte over 255, as the blends below divide it.</summary>
    static readonly float[] Unit = [.. Enumerable.Range(0, 256).Select(v => v / 255f)];

    /// <summary>Straight-alpha "over" of a colour at coverage <paramref name="a"/>.</summary>
    public static Color32 Over(Color c, float a, Color32 under)
    {
        var unit = Unit;
        float ua = unit[under.a];
        float oa = a + ua * (1 - a);
        if (oa <= 0) return new Color32(0, 0, 0, 0);
        float Mix(float top, byte bottom) => (top * a + unit[bottom] * ua * (1 - a)) / oa;
        return new Color(Mix(c.r, under.r), Mix(c.g, under.g), Mix(c.b, under.b), oa).To32();
    }
}

/// <summary>A box of scene units, left, top, right, bottom.</summary>
public readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public static Box Around(Vector2 c, float rx, float ry) => new(c.X - rx, c.Y - ry, c.X + rx, c.Y + ry);
}
