using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The data texture behind the light cracking over the president's true form when the elder sign
// strikes: nine jagged spokes from her chest with side branches and three rings of cross links,
// rasterised into crack strength (red), depth along the cracks from the centre (green) and glow (blue).
public sealed partial class GameApp
{
    /// <summary>Where the sign strikes: the chest point on the portrait, in texture units from the bottom left.</summary>
    public static readonly Vector2 SealChestUV = new(0.5f, 0.576f);

    public const int SealCrackWidth = 512, SealCrackHeight = 599;

    readonly record struct CrackSegment(Vector2 A, Vector2 B, float W0, float W1, float K, float D0, float D1);

    /// <summary>The crack texture, generated on the first call (and again after it was destroyed), the same on every run.</summary>
    public static Texture SealCrackTexture()
    {
        if (ToolkitState.Current.sealCrack is { IsDestroyed: false } known) return known;
        var pixels = new Color32[SealCrackWidth * SealCrackHeight];
        SealCrackPixels(pixels);
        return SealCrackFrom(pixels);
    }

    static Texture SealCrackFrom(Color32[] pixels)
    {
        var texture = new Texture(SealCrackWidth, SealCrackHeight, pixels) { Name = "Seal cracks", Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        texture.Apply();
        return ToolkitState.Current.sealCrack = texture;
    }

    // The crack pattern being generated on a task (see PreloadSealCrack), until it is taken over.
    Task<Color32[]>? sealCrackLoad;

    /// <summary>
    /// Starts generating the crack pattern on a task, unless the texture is made or on its way: the
    /// generation (and its code's compiling) takes some tens of milliseconds, which the break's first
    /// frame of cracks then does not wait for.
    /// </summary>
    public void PreloadSealCrack()
    {
        if (ToolkitState.Current.sealCrack is { IsDestroyed: false } || sealCrackLoad != null) return;
        // The task only fills its own array: it reads nothing of the application's state.
        sealCrackLoad = Task.Run(() =>
        {
            var pixels = new Color32[SealCrackWidth * SealCrackHeight];
            SealCrackPixels(pixels);
            return pixels;
        });
    }

    /// <summary>The crack texture, taking over a preloaded pattern (waiting for it if still on its way), else as <see cref="SealCrackTexture"/>.</summary>
    public Texture SealCrack()
    {
        if (sealCrackLoad is { } load)
        {
            sealCrackLoad = null;
            if (ToolkitState.Current.sealCrack is not { IsDestroyed: false }) return SealCrackFrom(load.GetAwaiter().GetResult());
        }
        return SealCrackTexture();
    }

    /// <summary>The crack texture if it is made or its preloaded pattern is ready (then taken over), else null: nothing waits.</summary>
    public Texture? SealCrackIfReady()
    {
        if (ToolkitState.Current.sealCrack is { IsDestroyed: false } known) return known;
        return sealCrackLoad is { IsCompleted: true } ? SealCrack() : null;
    }

    /// <summary>Generates the crack pattern into a 512 × 599 pixel array, bottom row first.</summary>
    public static void SealCrackPixels(Color32[] pixels)
    {
        const int W = SealCrackWidth, H = SealCrackHeight;
        var rnd = new SceneRandom(7);
        var segs = new List<CrackSegment>(1024);
        float big = 0;
        float Range(float a, float b) => rnd.Range(a, b);
        float Normal(float s)
        {
            float r1 = rnd.Value(), r2 = rnd.Value();
            return MathF.Sqrt(-2 * MathF.Log(1 - r1)) * s * MathF.Cos(MathF.Tau * r2);
        }
        float Width(float f) => MathF.Pow(1 - f, 1.6f) * big + 0.3072f;
        var points = new List<Vector2>(8);
        var widths = new List<float>(8);
        void Line(Vector2 a, Vector2 b, float w0, float w1, float d0, float d1, int parts)
        {
            float k = Range(0.55f, 1);
            points.Clear();
            widths.Clear();
            points.Add(a);
            widths.Add(w0);
            var dir = b - a;
            var side = new Vector2(-dir.Y, dir.X);
            for (int i = 1; i < parts; i++)
            {
                float f = (float)i / parts;
                float n = Normal(0.1f);
                points.Add(a + dir * f + 0.35f * n * side);
                widths.Add((w0 + (w1 - w0) * f) * Range(0.6f, 1.35f));
            }
            points.Add(b);
            widths.Add(w1);
            int count = parts + 1;
            for (int j = 0; j + 1 < count; j++)
                segs.Add(new CrackSegment(points[j], points[j + 1], widths[j], widths[j + 1], k,
                    d0 + (d1 - d0) * j / (count - 1), d0 + (d1 - d0) * (j + 1) / (count - 1)));
        }

        var c = new Vector2(SealChestUV.X * W, (1 - SealChestUV.Y) * H);
        var spokes = new (Vector2 p, float d)[9][];
        for (int i = 0; i < 9; i++)
        {
            float theta = (i + Range(-0.28f, 0.28f)) / 9 * MathF.Tau - MathF.PI / 2;
            float length = (1 - 0.5f * MathF.Abs(MathF.Sin(theta))) * Range(0.7f, 1.15f) * 184.32f;
            float step = length / 6;
            big = (rnd.Value() < 0.55f ? 6.144f : 3.072f) * Range(0.8f, 1.2f);
            var p = c;
            float d = 0, phi = theta;
            var spoke = spokes[i] = new (Vector2, float)[7];
            spoke[0] = (c, 0);
            for (int s = 0; s < 6; s++)
            {
                phi += Normal(0.16f);
                if (rnd.Value() < 0.18f)
                {
                    float sign = rnd.Value() < 0.5f ? -1 : 1;
                    phi += sign * Range(0.3f, 0.5f);
                }
                float len = step * Range(0.75f, 1.25f);
                var q = p + len * new Vector2(MathF.Cos(phi), MathF.Sin(phi));
                Line(p, q, Width(s / 6f), Width((s + 1) / 6f), d, d + len, 3);
                if (s > 0 && rnd.Value() < 0.45f)
                {
                    float sign = rnd.Value() < 0.5f ? -1 : 1;
                    float angle = phi + sign * Range(0.5f, 1);
                    float branch = len * Range(0.5f, 1);
                    Line(q, q + branch * new Vector2(MathF.Cos(angle), MathF.Sin(angle)), 0.55f * Width((s + 1) / 6f), 0.256f,
                        d + len, d + len + branch, 3);
                }
                spoke[s + 1] = (q, d + len);
                p = q;
                d += len;
            }
        }
        foreach (int s in (ReadOnlySpan<int>)[1, 2, 4])
        {
            float v = 1.1264f / MathF.Sqrt(s);
            float skip = s == 1 ? 0.4f : 0.3f;
            for (int j = 0; j < 9; j++)
            {
                if (rnd.Value() < skip) continue;
                var (pp, pd) = spokes[j][s];
                var (qp, qd) = spokes[(j + 1) % 9][s];
                float dmax = MathF.Max(pd, qd);
                float ra = rnd.Value(), rb = rnd.Value();
                Line(pp, qp, v * (0.4f + 0.8f * ra), v * (0.4f + 0.8f * rb), dmax, dmax + 0.5f * Vector2.Distance(pp, qp), 4);
            }
        }

        float depthMax = 0;
        foreach (var g in segs) depthMax = MathF.Max(depthMax, g.D1);
        var crack = new float[W * H];
        var glow = new float[W * H];
        var depth = new float[W * H];
        Array.Fill(depth, 1f);
        foreach (var g in segs)
        {
            float pad = 8 * MathF.Max(g.W0, g.W1) + 4;
            int y0 = Math.Max(0, (int)(MathF.Min(g.A.Y, g.B.Y) - pad)), y1 = Math.Min(H - 1, (int)(MathF.Max(g.A.Y, g.B.Y) + pad));
            int x0 = Math.Max(0, (int)(MathF.Min(g.A.X, g.B.X) - pad)), x1 = Math.Min(W - 1, (int)(MathF.Max(g.A.X, g.B.X) + pad));
            if (y1 < y0) continue;
            var ab = g.B - g.A;
            float len2 = ab.LengthSquared() + 0.000001f;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x - g.A.X, py = y - g.A.Y;
                    float t = Math.Clamp((px * ab.X + py * ab.Y) / len2, 0f, 1f);
                    float ex = px - t * ab.X, ey = py - t * ab.Y;
                    float dist = MathF.Sqrt(ex * ex + ey * ey);
                    float w = g.W0 + (g.W1 - g.W0) * t;
                    int i = y * W + x;
                    float core = Math.Clamp(1 - (dist - w / 2) / 0.9f, 0f, 1f);
                    float cv = g.K * MathF.Min(1, (w + 0.3f) / 1.2f) * core;
                    if (cv > crack[i]) crack[i] = cv;
                    float gv = (0.6f * g.K + 0.4f) * MathF.Exp(-dist / (1.4f * w + 1)) * (0.8f * MathF.Min(1, w / 4) + 0.2f);
                    if (gv > glow[i]) glow[i] = gv;
                    if (gv > 0.05f)
                    {
                        float dv = (g.D0 + (g.D1 - g.D0) * t) / depthMax;
                        if (dv < depth[i]) depth[i] = dv;
                    }
                }
        }
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = y * W + x;
                pixels[(H - 1 - y) * W + x] = new Color32(Pack(crack[i]), Pack(depth[i]), Pack(glow[i]), 255);
            }
    }

    static byte Pack(float v) => (byte)Math.Clamp((int)(255 * v), 0, 255);
}
