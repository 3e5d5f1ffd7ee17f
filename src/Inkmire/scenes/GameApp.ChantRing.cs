using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// Ending B's ring of chant glyphs, the preference of a pre-made picture over a generated texture,
// and the centring of a rectangle's pivot.
public sealed partial class GameApp
{
    public const int ChantRingSize = 580;

    /// <summary>
    /// The picture at <paramref name="path"/> when it exists (shared, not the page's); otherwise a new
    /// w × h texture filled from <paramref name="pixels"/> (bottom row first), owned by the page: the
    /// one made ahead for this page (see <see cref="Ahead"/>), once, or one whose pixels were drawn
    /// ahead (waited for while still on their way), else drawn now.
    /// </summary>
    public Texture BakedTexture(string path, int w, int h, Func<Color32[]> pixels)
    {
        if (Picture(path) is { } baked) return baked;
        if (bakedReady.Remove(path, out var ready) && ready.version == pageVersion && !ready.texture.IsDestroyed) return ready.texture;
        if (bakedLoads.Remove(path, out var load) && load.GetAwaiter().GetResult() is { } drawn && drawn.Length == w * h) return BakedFrom(path, w, h, drawn);
        return BakedFrom(path, w, h, pixels());
    }

    /// <summary>The ring of chant glyphs: the picture "UI/ChantRing", else generated.</summary>
    public Texture ChantRing() => BakedTexture("UI/ChantRing", ChantRingSize, ChantRingSize, ChantRingPixels);

    /// <summary>Two rings of small three-stroke glyphs in dark rose, drawn with a generator seeded with 3; a new array each call.</summary>
    public static Color32[] ChantRingPixels()
    {
        const int S = ChantRingSize;
        var pixels = new Color32[S * S];
        var rnd = new SceneRandom(3);
        void Line(float x0, float y0, float x1, float y1, int alpha)
        {
            int n = (int)MathF.Ceiling(2 * MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0))) + 1;
            for (int i = 0; i <= n; i++)
            {
                float t = Math.Clamp((float)i / n, 0f, 1f);
                float qx = x0 + t * (x1 - x0), qy = y0 + t * (y1 - y0);
                int cx = (int)MathF.Floor(qx), cy = (int)MathF.Floor(qy);
                for (int y = cy - 2; y <= cy + 2; y++)
                {
                    if ((uint)y >= S) continue;
                    for (int x = cx - 2; x <= cx + 2; x++)
                    {
                        if ((uint)x >= S) continue;
                        float dx = x - qx, dy = y - qy;
                        float coverage = Math.Clamp(1.4f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                        byte a = (byte)(int)(coverage * alpha);
                        ref var p = ref pixels[y * S + x];
                        if (p.a < a) p = new Color32(210, 74, 94, a);
                    }
                }
            }
        }
        foreach (var (radius, count, alpha) in (ReadOnlySpan<(float, int, int)>)[(200f, 44, 220), (268f, 58, 140)])
            for (int k = 0; k < count; k++)
            {
                float angle = k * MathF.Tau / count;
                float px = 290 + radius * MathF.Cos(angle), py = 290 + radius * MathF.Sin(angle);
                int strokes = rnd.Int(2, 4);
                float ox = 0, oy = 0;
                for (int s = 0; s < strokes; s++)
                {
                    float dx = rnd.Int(0, 2) * 6 - 6;
                    float dy = rnd.Int(0, 2) * 8 - 8;
                    Line(px + ox, py + oy, px + dx, py + dy, alpha);
                    ox = dx;
                    oy = dy;
                }
            }
        return pixels;
    }

    /// <summary>Moves the pivot of <paramref name="rect"/> to its centre without moving it.</summary>
    public static void Centered(Element rect)
    {
        var size = rect.SizeDelta;
        var shift = new Vector2((0.5f - rect.Pivot.X) * size.X, (0.5f - rect.Pivot.Y) * size.Y);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition += shift;
    }
}
