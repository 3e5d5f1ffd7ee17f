using Inkmire.Engine;

namespace Inkmire;

public static partial class BrushArt
{
    /// <summary>Wave tables: one sine per (cycles per tile, amplitude) term.</summary>
    public static readonly (int Cycles, float Amplitude)[] EdgeAlong = [(4, 0.13f), (5, 0.12f), (19, 0.04f), (23, 0.035f)];
    public static readonly (int Cycles, float Amplitude)[] EdgeAcross = [(7, 0.13f), (9, 0.12f), (19, 0.04f), (23, 0.035f)];
    public static readonly (int Cycles, float Amplitude)[] FineX = [(29, 0.15f), (31, 0.1f)];
    public static readonly (int Cycles, float Amplitude)[] FineY = [(29, 0.15f), (37, 0.1f)];

    /// <summary>
    /// The period in force while a job paints on this thread; off at all other times. Painting is
    /// not re-entrant. A paint job's own passing state, read for every pixel, so kept by the thread.
    /// </summary>
    [ThreadStatic] internal static Period period;

    /// <summary>An integer hash in [0, 1), in wrapping unsigned arithmetic (negative inputs are valid).</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 144665u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h = (h ^ (h >> 16)) & 0xFFFFFFu;
            return h / 16777216f;
        }
    }

    /// <summary><see cref="Hash"/> of a pixel, wrapped to the tile while painting is periodic.</summary>
    public static float PixelHash(int px, int py, int seed)
    {
        if (!period.On) return Hash(px, py, seed);
        int t = RoundInt(period.Tile * 2), ox = RoundInt(period.X * 2), oy = RoundInt(period.Y * 2);
        return Hash(Mod(px - ox, t), Mod(py - oy, t), seed);
    }

    /// <summary>A sum of sines with hashed phases that repeats after exactly one tile of the current period.</summary>
    public static float Wave(float t, int seed, (int Cycles, float Amplitude)[] terms)
    {
        float sum = 0;
        for (int i = 0; i < terms.Length; i++)
            sum += terms[i].Amplitude * MathF.Sin(MathF.PI * 2f * (Hash(i, seed, 31) + terms[i].Cycles * t / period.Tile));
        return sum;
    }

    public static float Noise(float x, float y) => Perlin.Noise(x, y) - 0.5f;

    /// <summary>
    /// A bound on the size of <see cref="Edge"/> on this thread, well above its true largest: each sine
    /// lies within ±1 and each noise within 0..1, so the wobble within the sum of their weights (for the
    /// noises, 0.5 + 0.35 × 0.5); the bound takes twice the noises' swing, and a little over the sines'
    /// for rounding. A painter may take a pixel that lies this much further inside an edge than its
    /// softening for wholly covered, without working the wobble out.
    /// </summary>
    public static float EdgeMost => period.On ? (Weights(EdgeAlong) + Weights(EdgeAcross)) * 1.001f : 2 * 0.675f;

    static float Weights((int Cycles, float Amplitude)[] terms)
    {
        float sum = 0;
        foreach (var (_, amplitude) in terms) sum += MathF.Abs(amplitude);
        return sum;
    }

    /// <summary>The brush-edge wobble, within about ±0.7; each shape passes its own seed.</summary>
    public static float Edge(float x, float y, float seed)
    {
        if (!period.On)
            return (Perlin.Noise(x * 0.045f + seed, y * 0.08f + seed * 1.7f) - 0.5f)
                + (Perlin.Noise(x * 0.21f + seed * 3f, y * 0.21f + seed) - 0.5f) * 0.35f;
        int s = RoundInt(seed * 10);
        return Wave(x - period.X, s, EdgeAlong) + Wave(y - period.Y, s + 1, EdgeAcross);
    }

    /// <summary>A finer wobble for brush lines.</summary>
    public static float Fine(float x, float y)
    {
        if (!period.On) return Perlin.Noise(x * 0.3f, y * 0.3f) - 0.5f;
        return Wave(x - period.X, 41, FineX) + Wave(y - period.Y, 43, FineY);
    }

    /// <summary>Sparse grain: 0.93 for about 3 % of pixels, 1.03 for 1.5 %, else 1.</summary>
    public static float Grain(int x, int y, int seed)
    {
        float h = PixelHash(x, y, seed);
        return h < 0.03f ? 0.93f : h > 0.985f ? 1.03f : 1f;
    }

    /// <summary>Faint long horizontal streaks, about 0.975..1.015.</summary>
    public static float Streak(float x, float y)
    {
        if (!period.On) return Perlin.Noise(x * 0.015f, y * 0.3f) * 0.04f + 0.975f;
        float across = MathF.Sin(MathF.PI * 2f * ((x - period.X) / period.Tile + 0.3f)) * 0.25f + 0.5f;
        float along = MathF.Sin(MathF.PI * 2f * ((y - period.Y) * 5f / period.Tile + 0.7f)) * 0.2f;
        return (across + along) * 0.04f + 0.975f;
    }

    /// <summary>Position across 45° stripes; shapes keep the odd stripes of floor (Diagonal / width).</summary>
    public static float Diagonal(float x, float y) => period.On ? (x - period.X) + (y - period.Y) : x + y;

    /// <summary>Coverage of a pixel at signed distance <paramref name="d"/> from an edge: a soft band of half a unit.</summary>
    public static float Cover(float d) => Clamp01(0.5f - 2f * d);

    /// <summary>Red, green and blue multiplied by <paramref name="k"/> and limited to 0..1; alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(Clamp01(c.r * k), Clamp01(c.g * k), Clamp01(c.b * k), c.a);

    public static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    internal static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    internal static float Lerp(float a, float b, float t) => a + (b - a) * t;

    internal static float Smooth(float t)
    {
        t = Clamp01(t);
        return 3f * t * t - 2f * t * t * t;
    }

    /// <summary>Rounds to the nearest integer, halves to even.</summary>
    internal static int RoundInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    private static int Mod(int v, int m)
    {
        int r = v % m;
        return r < 0 ? r + m : r;
    }
}
