using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

public static partial class BrushArt
{
    private static readonly int[] paperWaves = [4, 5, 17, 19, 23, 31, 37];
    private static readonly float[] paperSizes = [0.25f, 0.22f, 0.08f, 0.08f, 0.07f, 0.05f, 0.05f];

    /// <summary>
    /// The sheet with a torn, wobbling edge that backs every panel (with a soft drop shadow), or its
    /// white shadowless twin that masks drawings. Its edge wobble repeats every 96 units, the width
    /// of the tiled centre, so one sprite serves every size.
    /// </summary>
    public static Spec PaperSpec(bool artwork)
    {
        float drop = artwork ? 0f : 6f;
        const float bh = 120f, hw = 56.8f;
        const float hh = bh * 0.5f - 2.2f - 1f;
        var spec = new Spec(artwork ? "artwork paper" : "paper slice", 120, drop + 24 + 96, (x, y, px, py) =>
        {
            float a = Wobble(y, x < 60f ? 2 : 3);
            float b = Wobble(x, y < 60f ? 0 : 1);
            float k = Smooth(((MathF.Abs(y - 60f) - (hh - 6f)) + ((hw - 6f) - MathF.Abs(x - 60f))) / 6f + 0.5f);
            float e = Lerp(a, b, k);
            float d = e + RoundRect(x, y, 60, 60, hw, hh, 6);
            float s = artwork ? 0f : Clamp01(0.5f - 2f * (e + RoundRect(x, y, 60, 60 + drop, hw, hh, 6))) * 0.38f;
            float l = 0.5f - 2f * d;
            if (l <= 0f) return s > 0f ? new Color(0, 0, 0, s) : Clear;
            l = MathF.Min(l, 1f);
            float m = l + s * (1f - l);
            if (artwork) return WhiteAlpha(m);
            float o = d > -3f ? Lerp(0.9f, 1f, Clamp01(d / -3f)) : 1f;
            var c = Shade(GameUI.Surface, o);
            return new Color(l * c.r / m, l * c.g / m, l * c.b / m, m);
        });
        spec.Ppu = 200;
        spec.Border = new Vector4(24, (drop + 12) * 2, 24, 24);
        return spec;
    }

    private static float Wobble(float t, int side)
    {
        float sum = 0;
        for (int i = 0; i < paperWaves.Length; i++)
            sum += paperSizes[i] * MathF.Sin(MathF.PI * 2f * (Hash(i, side, 21) + paperWaves[i] * t / 96f));
        return 2.2f * 0.8f * sum;
    }
}
