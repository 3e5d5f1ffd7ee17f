using System.Numerics;
using System.Runtime.CompilerServices;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Round pictures on a clear ground (a swirl, a ring): how far from its centre a picture has any texel
/// that is not clear, worked out once a texture version while its pixels are in main memory, and from
/// it the rectangles of the screen outside the ellipse a graphic shows that disc as, however it is
/// turned, for the graphic's <see cref="Graphic.BareOnTarget"/>. A turned picture cannot be drawn
/// around its clear corners in its own rectangle, and a software rasteriser pays the most for turned
/// pictures: drawn around the ellipse, it fills the disc's pixels and not its square's. The application keeps one.
/// </summary>
public sealed class ClearDisc
{
    // How far off the point drawn a smooth sample reads, in texels: the four texels round it have their
    // centres less than one texel away each way (√2 at most); the rest is spared for rounding.
    const float Footprint = 2f;

    readonly PixelFacts<float> known = new((pixels, width, height) => Reach(pixels, width, height));
    readonly PixelFacts<float[]> faint = new((pixels, width, height) => Reaches(pixels, width, height));

    /// <summary>Works out <paramref name="texture"/>'s reach when its pixels are in main memory and it is not known yet.</summary>
    public void Measure(Texture texture) => known.Measure(texture);

    /// <summary>
    /// The working out of <paramref name="texture"/>'s reach, to run on any thread later (its pixels as
    /// they are now are kept for it); null when its pixels are not in main memory or it is known already.
    /// </summary>
    public Action? Later(Texture texture) => known.Later(texture);

    /// <summary>The texture's reach as it is now (see <see cref="Reach(ReadOnlySpan{Color32}, int, int)"/>), or null while it is not known.</summary>
    public float? Known(Texture texture) => known.Known(texture, out float reach) ? reach : null;

    /// <summary>
    /// Works out <paramref name="texture"/>'s reach at every faintness (see <see cref="Reaches"/>) when its
    /// pixels are in main memory and it is not known yet: a pass over every texel, for small pictures
    /// drawn faint (a soft light).
    /// </summary>
    public void MeasureFaint(Texture texture) => faint.Measure(texture);

    /// <summary>
    /// The reach of <paramref name="texture"/>'s texels that still show when it is drawn at
    /// <paramref name="alpha"/> (see <see cref="Unseen"/>), or null while its reaches are not known.
    /// </summary>
    public float? KnownAt(Texture texture, float alpha) => faint.Known(texture, out var reaches) ? reaches[Unseen(alpha)] : null;

    /// <summary>
    /// The largest texel alpha that leaves no trace when its picture is drawn blended at
    /// <paramref name="alpha"/> (the vertices' alpha, before any group's fade makes it fainter): the
    /// drawn alpha, the texel's times the vertices', is then under half a level, so an 8-bit blend rounds
    /// it to nothing and a blend worked out in floats moves no byte by half a level. A texel a smooth
    /// sample reads no more than that gives no more than that. Taken a little short of the half level.
    /// </summary>
    public static int Unseen(float alpha) => UnseenAtLevel((int)MathF.Ceiling(Math.Clamp(alpha, 0f, 1f) * 255));

    /// <summary>As <see cref="Unseen(float)"/>, for the vertices' alpha given in levels of 255.</summary>
    public static int UnseenAtLevel(int level) => level <= 0 ? 255 : Math.Min(255, UnseenProduct / Math.Min(255, level));

    /// <summary>The largest product of a texel's alpha and the vertices' alpha (levels of 255 each) taken as leaving no trace (half a level is 127.5).</summary>
    public const int UnseenProduct = 120;

    /// <summary>
    /// For each texel alpha k, the largest distance from the centre of a texel's centre whose alpha is
    /// above k, in texels (−1 when there is none): entry 0 is <see cref="Reach(ReadOnlySpan{Color32}, int, int)"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Reaches(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        // The farthest texel of each alpha, then the farthest of those above each.
        var most = new float[256];
        Array.Fill(most, -1f);
        float cx = width / 2f, cy = height / 2f;
        for (int y = 0; y < height; y++)
        {
            float dy = y + 0.5f - cy;
            var row = pixels.Slice(y * width, width);
            for (int x = 0; x < width; x++)
            {
                int a = row[x].a;
                if (a == 0) continue;
                float dx = x + 0.5f - cx;
                most[a] = MathF.Max(most[a], dx * dx + dy * dy);
            }
        }
        var reaches = new float[256];
        float above = -1;
        for (int k = 255; k >= 0; k--)
        {
            reaches[k] = above < 0 ? -1 : MathF.Sqrt(above);
            above = MathF.Max(above, most[k]);
        }
        return reaches;
    }

    /// <summary>
    /// The largest distance of a texel's centre that is not fully clear from the centre of a
    /// <paramref name="width"/> × <paramref name="height"/> picture, in texels; −1 when every texel is clear.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Reach(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        float cx = width / 2f, cy = height / 2f, most = -1;
        for (int y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * width, width);
            int first = 0, last = width - 1;
            while (first < width && row[first].a == 0) first++;
            if (first == width) continue;
            while (row[last].a == 0) last--;
            // The row's farthest texel is one of its ends.
            float dy = y + 0.5f - cy;
            float dx = MathF.Max(MathF.Abs(first + 0.5f - cx), MathF.Abs(last + 0.5f - cx));
            most = MathF.Max(most, dx * dx + dy * dy);
        }
        return most < 0 ? -1 : MathF.Sqrt(most);
    }

    // Far beyond any target: the rectangles outside the ellipse reach this far.
    const float Far = 65536;

    /// <summary>
    /// Adds to <paramref name="into"/> rectangles of the target (its pixels, y up) where
    /// <paramref name="image"/>, showing its whole texture over its rectangle, shows none of it: outside
    /// the ellipse its texture's disc of radius <paramref name="reach"/> texels (and a smooth sample's
    /// reach beyond) becomes on the target, in <paramref name="bands"/> bands across it. The disc stays
    /// the same under the picture's own turn, so they hold however it is turned. None for an image drawn
    /// flat to a line.
    /// </summary>
    public static void Outside(RawImage image, float reach, int bands, List<Engine.Rect> into)
    {
        var texture = image.Texture;
        if (texture == null || reach < 0 || image.UvRect != new Engine.Rect(0, 0, 1, 1)) return;
        var rect = image.Element.Rect;
        var m = image.Element.LocalToWorld;
        // A texel's offset from the centre, u, lands on the target at c + u.X a + u.Y b.
        var a = new Vector2(m.M11, m.M12) * (rect.Width / texture.Width);
        var b = new Vector2(m.M21, m.M22) * (rect.Height / texture.Height);
        var c = Vector2.Transform(rect.Center, m);
        float det = a.X * b.Y - a.Y * b.X;
        if (MathF.Abs(det) < 1e-9f) return;
        float rho = reach + Footprint;
        // The ellipse: A x² + 2B x y + C y² ≤ ρ² for x, y off its centre.
        float d2 = det * det;
        float qa = (a.Y * a.Y + b.Y * b.Y) / d2, qb = -(a.X * a.Y + b.X * b.Y) / d2, qc = (a.X * a.X + b.X * b.X) / d2;
        float hx = rho * MathF.Sqrt(a.X * a.X + b.X * b.X), hy = rho * MathF.Sqrt(a.Y * a.Y + b.Y * b.Y);
        // The heights of its leftmost and rightmost points.
        float leftY = qb * hx / qc, rightY = -qb * hx / qc;
        float Half(float dy) => MathF.Sqrt(MathF.Max(0, qb * qb * dy * dy - qa * (qc * dy * dy - rho * rho)));
        float Left(float dy) => (-qb * dy - Half(dy)) / qa;
        float Right(float dy) => (-qb * dy + Half(dy)) / qa;
        // Bands between whole rows (so that no row is left between two of them), even in the angle round
        // the ellipse: thinner where its side is flattest.
        float bottom = MathF.Floor(c.Y - hy), top = MathF.Ceiling(c.Y + hy);
        into.Add(Engine.Rect.FromMinMax(new Vector2(-Far, top), new Vector2(Far, Far)));
        into.Add(Engine.Rect.FromMinMax(new Vector2(-Far, -Far), new Vector2(Far, bottom)));
        float from = bottom;
        for (int i = 1; i <= bands; i++)
        {
            float to = i == bands ? top : MathF.Round(c.Y + hy * MathF.Sin(-MathF.PI / 2 + MathF.PI * i / bands));
            if (to <= from) continue;
            // Its left side is convex and its right concave in the height: each is farthest out at an
            // end of the band or at the ellipse's own leftmost (rightmost) point.
            float y0 = Math.Clamp(from - c.Y, -hy, hy), y1 = Math.Clamp(to - c.Y, -hy, hy);
            float left = MathF.Min(Left(y0), Left(y1)), right = MathF.Max(Right(y0), Right(y1));
            if (leftY > y0 && leftY < y1) left = MathF.Min(left, Left(leftY));
            if (rightY > y0 && rightY < y1) right = MathF.Max(right, Right(rightY));
            into.Add(Engine.Rect.FromMinMax(new Vector2(-Far, from), new Vector2(c.X + left, to)));
            into.Add(Engine.Rect.FromMinMax(new Vector2(c.X + right, from), new Vector2(Far, to)));
            from = to;
        }
    }
}
